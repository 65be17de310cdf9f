using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk.Network;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Tests.Flow;

/// <summary>A level's end without a network: the no-connection window over the game, and nothing of the level's end showing through it.</summary>
public sealed class NoConnectionFlowTests
{
    [Fact]
    public void TheCompletionLabelIsGoneWhileTheNoConnectionWindowIsOpen()
    {
        using var s = FlowScenario.Create([new LevelFixture(StartNumber: 15), new LevelFixture(StartNumber: 15)],
            addServices: scene => scene.Services.Add<INetworkReachability>(new FixedNetworkReachability(false)));
        var window = s.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<NoConnectionWindow>(includeInactive: true)).Single();
        s.RunUntil(() => s.Handles.CompleteLabel.ActiveSelf, 1500);

        s.RunUntil(() => window.visible, 600);
        s.Run(2);
        Assert.False(s.Handles.CompleteLabel.ActiveInHierarchy, "\"Complete!\" shows through the no-connection window");
    }
}
