using RunningSum.Game.Flow;

namespace RunningSum.Game.Tests.Flow;

[Collection(GameSceneCollection.Name)]
public class GameFlowTests
{
    [Fact]
    public void FreshInstallPlaysTheFirstEntryLabelledLevel1()
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 50), new LevelFixture(StartNumber: 7));
        Assert.Equal(0, s.Manager.LevelIndex);
        Assert.Equal("Level 1", s.Handles.LevelText.Text);
        Assert.Equal(50, s.Player.CurrentNumber);
        var record = s.PlayAttempt();
        Assert.Equal("completed", record.Outcome);
        Assert.Equal(1, s.Manager.LevelIndex);
        Assert.Equal("Level 2", s.Handles.LevelText.Text);
        Assert.Equal(7, s.Player.CurrentNumber);
        Assert.Empty(s.Errors);
    }
}
