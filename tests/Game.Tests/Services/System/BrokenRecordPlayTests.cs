/*
 * Starts the game on a stored record that is damaged in a field, cut short or not an object, and
 * checks that a level can still be reached and completed. FlowScenario writes the record before
 * the game starts.
 */
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class BrokenRecordPlayTests
{
    [Theory]
    [InlineData("{\"msaa\":3,\"renderDpi\":\"high\",\"totalPlayTime\":-1,\"testGroupValues\":{\"a\":1},\"testGroupAssigned\":true}")]
    [InlineData("{\"totalPlayTime\":")]
    [InlineData("\"just a string\"")]
    public void ABrokenStoredRecordStillReachesLevelPlay(string stored)
    {
        using var s = FlowScenario.Create([new LevelFixture()], writeContent: root =>
        {
            // The record goes into the preferences under the service's own key, and Save puts it
            // on disk for the game to load.
            var store = new KeyValueStore(Path.Combine(root, "prefs.json"));
            store.SetString(SystemService.saveDataKey, stored);
            store.Save();
        });

        s.RunUntil(() => s.Manager.state == Manager.State.Game, 30);

        var record = s.Manager.SystemService!.SaveData!;
        // The first case stores an msaa of 3, which is repaired to 1. The other two cannot be read
        // as a record at all, and a fresh one also has 1.
        Assert.Equal(1, record.msaa);
        Assert.Equal(4, record.testGroupValues!.Count);
        Assert.True(float.IsFinite(record.renderDpi) && record.renderDpi > 0);
        Assert.Equal("completed", s.PlayAttempt().Outcome);
    }
}
