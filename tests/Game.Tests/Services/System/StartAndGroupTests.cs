/*
 * Checks how test groups are drawn, forced, stored and read back, and how they become a scene's
 * switches. A group is stored as prefix, underscore and value at the index of its test. The draw
 * happens in Start, so seeds and forced groups must be set before it. Tests that share a folder
 * simulate a second launch; those using RecordWith start from a chosen stored group and exercise
 * the typed getters.
 */
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class StartAndGroupTests
{
    [Fact]
    public void ASecondStartOnTheSameStoreDrawsNothingAndSendsTheStoredGroupsAgain()
    {
        // A new folder name for each run gives the two scenes a common store that no other run has
        // written to.
        var folder = Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));
        var a = new ServiceScene(folder: folder).Start();
        var drawn = a.Record.testGroupValues!.ToArray();
        a.Scene.Clear();

        var b = new ServiceScene(folder: folder);
        // Another seed makes it unlikely that a fresh draw would happen to repeat the stored
        // groups.
        b.Scene.Random.Reseed(12345);
        b.Start();
        b.Frames(2);
        Assert.Equal(drawn, b.Record.testGroupValues);
        // The user properties go out first, filler included, before any event.
        Assert.Equal(["test_group_0=" + drawn[0], "test_group_1=", "test_group_2=" + drawn[2], "test_group_3=" + drawn[3]],
            b.Analytics.Calls.Take(4));
        b.Dispose();
    }

    [Fact]
    public void TheSameSeedDrawsTheSameGroups()
    {
        // Every call uses a new scene and reseeds it before Start, so the seed is the only thing
        // that differs between draws.
        string[] Draw(int seed)
        {
            using var s = new ServiceScene();
            s.Scene.Random.Reseed(seed);
            s.Start();
            return s.Record.testGroupValues!.ToArray();
        }

        Assert.Equal(Draw(3), Draw(3));
        // Over a few seeds both values of every test come up: the draw is not stuck on one value.
        var seen = Enumerable.Range(0, 16).SelectMany(Draw).ToHashSet();
        Assert.Contains("Mirror_on", seen);
        Assert.Contains("Mirror_off", seen);
        Assert.Contains("LevelTable_Tamble_long", seen);
    }

    [Fact]
    public void AForcedGroupIsStoredLikeADrawnOneAndKeptByTheNextStart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));
        var a = new ServiceScene(folder: folder);
        // Both groups are forced before Start, which then stores them in place of drawn ones. The
        // second scene forces nothing and must find them in the store.
        a.Service.ForceTestGroup("Mirror", "on");
        a.Service.ForceTestGroup("LevelTable", "Tamble_long");
        a.Start();
        a.Scene.Clear();

        using var b = new ServiceScene(folder: folder).Start();
        Assert.Equal("Mirror_on", b.Service.GetTestGroupRawValue(3));
        // The default passed here is "Tamble", so "Tamble_long" can only come from the stored
        // group. It also shows that an underscore inside a value is kept.
        Assert.Equal("Tamble_long", b.Service.GetTestGroupStringValue(ABTestParameters.ABTestEntries[0], "Tamble"));
        // Loading the record does not fill the switches by itself. This call turns the stored
        // groups into the scene's values.
        ABTestParameters.InitializeParameters(b.Service);
        Assert.True(ABTestParameters.Of(b.Scene).MirrorLevel);
        Assert.Equal("Tamble_long", ABTestParameters.Of(b.Scene).LevelTableName);
    }

    /// <summary>
    /// Loading_on has the wrong prefix and index 5 lies past the four stored groups, so both give
    /// the default. Mirror_yes is listed with both defaults to show that the result follows the
    /// default and not the text.
    /// </summary>
    [Theory]
    [InlineData("Mirror_ON", 3, "Mirror", true, true)]
    [InlineData("Mirror_yes", 3, "Mirror", true, true)]
    [InlineData("Mirror_yes", 3, "Mirror", false, false)]
    [InlineData("Mirror_off", 3, "Mirror", true, false)]
    [InlineData("Loading_on", 3, "Mirror", false, false)]
    [InlineData("Mirror_", 3, "Mirror", true, true)]
    [InlineData("Mirror_on", 5, "Mirror", false, false)]
    public void TheBoolGetterReadsOnAndOffInAnyCaseAndAnythingElseAsTheDefault(string stored, int index, string prefix, bool defaultValue, bool expected)
    {
        using var s = new ServiceScene().WithRecord(RecordWith(stored)).Start();

        Assert.Equal(expected, s.Service.GetTestGroupBoolValue(index, prefix, defaultValue));
    }

    /// <summary>
    /// Nothing after the underscore is still a value and gives an empty string. Only a group of
    /// another test gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("LevelTable_Tamble_long", "Tamble_long")]
    [InlineData("LevelTable_", "")]
    [InlineData("Mirror_on", "fallback")]
    public void TheStringGetterDropsThePrefixAndGivesTheDefaultForAnotherTest(string stored, string expected)
    {
        using var s = new ServiceScene().WithRecord(RecordWith(stored, index: 0)).Start();

        Assert.Equal(expected, s.Service.GetTestGroupStringValue(0, "LevelTable", "fallback"));
    }

    /// <summary>
    /// 1.5e1 is 15 as a float but no integer, so the int getter gives its default of 7. A space
    /// before the number is accepted by both.
    /// </summary>
    [Theory]
    [InlineData("Size_ 12", 12, 12f)]
    [InlineData("Size_-3", -3, -3f)]
    [InlineData("Size_1.5e1", 7, 15f)]
    [InlineData("Size_big", 7, 7f)]
    [InlineData("Size_", 7, 7f)]
    public void TheNumberGettersParseOrGiveTheDefault(string stored, int asInt, float asFloat)
    {
        using var s = new ServiceScene().WithRecord(RecordWith(stored, index: 0)).Start();

        Assert.Equal(asInt, s.Service.GetTestGroupIntValue(0, "Size", 7));
        Assert.Equal(asFloat, s.Service.GetTestGroupFloatValue(0, "Size", 7f));
    }

    [Fact]
    public void AnEntryWithoutValuesIsLoggedAndSkippedAndTheTestsAfterItAreStillDrawn()
    {
        using var s = new ServiceScene();
        s.Service.ManualStart([new AbTestEntry(0, "Empty", []), AbTestEntry.CreateBool(1, "After")], null);

        Assert.Contains("Error: SystemService.InitializeAbTest(): Entry has no value. index=0 prefix=Empty", s.Lines);
        // The skipped entry still takes up index 0. Without that, After would move down and no
        // longer be found at its own index.
        Assert.Equal(2, s.Record.testGroupValues!.Count);
        Assert.StartsWith("After_", s.Record.testGroupValues[1]);
    }

    [Fact]
    public void TwoScenesKeepTheirOwnSwitches()
    {
        // Both scenes are alive at once with opposite groups, so a switch shared between them
        // would make one of the assertions below fail.
        using var a = new ServiceScene().WithRecord(RecordWith("Mirror_on")).Start();
        using var b = new ServiceScene().WithRecord(RecordWith("Mirror_off")).Start();
        ABTestParameters.InitializeParameters(a.Service);
        ABTestParameters.InitializeParameters(b.Service);

        Assert.True(ABTestParameters.Of(a.Scene).MirrorLevel);
        Assert.False(ABTestParameters.Of(b.Scene).MirrorLevel);
        // Outside a frame the static properties give the defaults (one logged error), never a scene's switches.
        Assert.False(ABTestParameters.MirrorLevel);
    }

    /// <summary>A stored record whose group list holds <paramref name="value"/> at <paramref name="index"/>.</summary>
    internal static string RecordWith(string value, int index = 3)
    {
        // The index must be from 0 to 3, and the value goes between quotes unescaped, so it may
        // hold no quote or backslash. The flag testGroupAssigned is true so that the start keeps
        // these groups instead of drawing new ones.
        var groups = new[] { "LevelTable_Tamble", "", "Loading_off", "Mirror_off" };
        groups[index] = value;
        var list = string.Join(",", groups.Select(g => "\"" + g + "\""));
        return "{\"testGroupAssigned\":true,\"testGroupValues\":[" + list + "],\"renderDpi\":250,\"msaa\":1}";
    }
}
