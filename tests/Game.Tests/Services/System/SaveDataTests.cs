/*
 * Checks how the saved record is written, read and repaired. Some tests call SaveDataJson
 * directly; the others start a ServiceScene on a stored text and look at the loaded record, the
 * logged lines and the store. Damage is made by replacing one piece of a valid record, so the
 * remaining fields show whether the rest survived. Text that is not valid JSON must also be kept
 * under a second key.
 */
using System.Text.Json;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class SaveDataTests
{
    /// <summary>
    /// The order matters as well as the names, since the written keys are compared with this list
    /// as a sequence.
    /// </summary>
    private static readonly string[] KeyOrder =
    [
        "totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues",
        "renderDpi", "msaa", "interstitialCount", "rewardedCount", "bannerCount", "firstOpenTime",
    ];

    /// <summary>A record as the build before this one stored it (reflection over the fields, same keys and order).</summary>
    private const string StoredRecord =
        "{\"totalPlayTime\":812.25,\"vibrationEnabled\":false,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":false," +
        "\"testGroupValues\":[\"LevelTable_Tamble_long\",\"\",\"Loading_off\",\"Mirror_on\"],\"renderDpi\":250,\"msaa\":2," +
        "\"interstitialCount\":7,\"rewardedCount\":1,\"bannerCount\":0,\"firstOpenTime\":\"03/01/2026 12:00:00\"}";

    [Fact]
    public void AnEmptyStoreGivesAFreshRecordWhoseCompactJsonHoldsTheDrawnGroupsInFieldOrder()
    {
        using var s = new ServiceScene(dpi: 400f).Start();

        Assert.True(s.Record.vibrationEnabled && s.Record.soundEnabled);
        Assert.Equal(1, s.Record.msaa);
        // The 400 dpi screen gives a starting value of 250, not its full resolution.
        Assert.Equal(250f, s.Record.renderDpi);
        Assert.False(string.IsNullOrEmpty(s.Record.firstOpenTime));
        var text = s.StoredText;
        Assert.DoesNotContain('\n', text);
        // The date holds a space of its own, so it is taken out before the text is checked for the
        // spaces of indented JSON.
        Assert.DoesNotContain(' ', text.Replace(s.Record.firstOpenTime, ""));
        using var json = JsonDocument.Parse(text);
        var keys = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(KeyOrder, keys);
        var groups = json.RootElement.GetProperty("testGroupValues").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(4, groups.Length);
        Assert.StartsWith("LevelTable_", groups[0]);
        // Index 1 belongs to no test and holds an empty filler, which keeps the later groups at
        // indexes 2 and 3.
        Assert.Equal("", groups[1]);
        Assert.StartsWith("Loading_", groups[2]);
        Assert.StartsWith("Mirror_", groups[3]);
        Assert.True(json.RootElement.GetProperty("testGroupAssigned").GetBoolean());
    }

    [Fact]
    public void ARecordStoredByTheCurrentBuildLoadsAndIsWrittenBackUnchanged()
    {
        var record = SaveDataJson.Read(StoredRecord, 250f)!;

        Assert.Equal(812.25, record.totalPlayTime);
        Assert.False(record.vibrationEnabled);
        Assert.Equal("Mirror_on", record.testGroupValues![3]);
        Assert.Equal(2, record.msaa);
        Assert.Equal(7, record.interstitialCount);
        // Comparing the text as a whole also covers key order and number format: 250 must not come
        // back as 250.0.
        Assert.Equal(StoredRecord, SaveDataJson.Write(record));
    }

    /// <summary>
    /// The last value says whether a warning is expected. An msaa or renderDpi of 0 is replaced
    /// silently, while 3, -40 or a value of the wrong type is replaced with a warning. For example,
    /// msaa 3 becomes 1 and is logged.
    /// </summary>
    [Theory]
    [InlineData("\"msaa\":2", "\"msaa\":0", "msaa", "1", false)]
    [InlineData("\"renderDpi\":250", "\"renderDpi\":0", "renderDpi", "250", false)]
    [InlineData("\"msaa\":2", "\"msaa\":3", "msaa", "1", true)]
    [InlineData("\"msaa\":2", "\"msaa\":\"4\"", "msaa", "1", true)]
    [InlineData("\"renderDpi\":250", "\"renderDpi\":-40", "renderDpi", "250", true)]
    [InlineData("\"totalPlayTime\":812.25", "\"totalPlayTime\":\"NaN\"", "totalPlayTime", "0", true)]
    [InlineData("\"interstitialCount\":7", "\"interstitialCount\":-3", "interstitialCount", "0", true)]
    [InlineData("\"interstitialCount\":7", "\"interstitialCount\":1e40", "interstitialCount", "0", true)]
    [InlineData("\"vibrationEnabled\":false", "\"vibrationEnabled\":\"no\"", "vibrationEnabled", "True", true)]
    [InlineData("\"firstOpenTime\":\"03/01/2026 12:00:00\"", "\"firstOpenTime\":17", "firstOpenTime", "", true)]
    public void AStoredValueOutOfRangeIsRepairedAndTheRestOfTheRecordKept(string original, string broken, string field, string repaired, bool warned)
    {
        // The original piece must match StoredRecord character for character. Otherwise Replace
        // changes nothing and the case tests an intact record.
        using var s = new ServiceScene(dpi: 400f).WithRecord(StoredRecord.Replace(original, broken)).Start();

        // The field is looked up by its name in the record, which is also its JSON key. The
        // invariant culture keeps the text the same on every machine.
        var value = typeof(SaveData).GetField(field)!.GetValue(s.Record);
        Assert.Equal(repaired, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(warned, s.Lines.Any(l => l.StartsWith("Warning: Saved record: " + field, StringComparison.Ordinal)));
        // The groups and counters beside the broken value survive.
        Assert.Equal("Mirror_on", s.Record.testGroupValues![3]);
        Assert.Equal(1, s.Record.rewardedCount);
    }

    /// <summary>
    /// Each entry holds the original piece, its replacement and the field named in the warning. The
    /// 65 nested brackets are well formed but exceed the default depth limit of 64 in
    /// System.Text.Json, so they fail in the parser like the others.
    /// </summary>
    public static TheoryData<string, string, string> ValuesThatAreNotJson => new()
    {
        { "\"totalPlayTime\":812.25", "\"totalPlayTime\":NaN", "totalPlayTime" },
        { "\"renderDpi\":250", "\"renderDpi\":-Infinity", "renderDpi" },
        { "\"interstitialCount\":7", "\"interstitialCount\":Infinity", "interstitialCount" },
        { "\"soundEnabled\":true", "\"soundEnabled\":tru", "soundEnabled" },
        { "\"firstOpenTime\":\"03/01/2026 12:00:00\"", "\"firstOpenTime\":" + new string('[', 65) + new string(']', 65), "firstOpenTime" },
        { "\"\",\"Loading_off\"", "NaN,\"Loading_off\"", "testGroupValues[1]" },
    };

    [Theory]
    [MemberData(nameof(ValuesThatAreNotJson))]
    public void AValueThatIsNotJsonCostsOnlyItsOwnFieldAndTheStoredTextIsKept(string original, string broken, string field)
    {
        // reviewRequested is turned to true first, because a fresh record has false. Otherwise a
        // record that was thrown away could not be told from one that was kept.
        var stored = StoredRecord.Replace("\"reviewRequested\":false", "\"reviewRequested\":true").Replace(original, broken);
        using var s = new ServiceScene(dpi: 400f).WithRecord(stored).Start();

        Assert.Single(s.Lines, l => l.StartsWith("Warning: Saved record: " + field + " is not", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("Exception: ", StringComparison.Ordinal));
        var r = s.Record;
        // The comparison is a lower bound because frames run since the start may already have
        // added play time.
        if (field != "totalPlayTime")
            Assert.True(r.totalPlayTime >= 812.25, "play time " + r.totalPlayTime);
        Assert.False(r.vibrationEnabled);
        Assert.True(r.reviewRequested);
        // The list is the same in every case: the broken entry at index 1 falls back to the empty
        // text that stood there before.
        Assert.Equal(["LevelTable_Tamble_long", "", "Loading_off", "Mirror_on"], r.testGroupValues!);
        Assert.Equal(field == "interstitialCount" ? 0 : 7, r.interstitialCount);
        Assert.Equal(1, r.rewardedCount);
        Assert.Equal(field == "firstOpenTime" ? "" : "03/01/2026 12:00:00", r.firstOpenTime);
        // The text is kept exactly as it was stored, damage included, although most of its fields
        // could be recovered.
        Assert.Equal(stored, s.Store.GetString(SystemService.unreadableSaveDataKey));
    }

    [Fact]
    public void AGroupListOfTheWrongTypeIsDrawnAgain()
    {
        // The number 5 is valid JSON but not a list. The record still says that groups were
        // assigned, so the draw must not depend on that flag alone.
        using var s = new ServiceScene().WithRecord(StoredRecord.Replace("[\"LevelTable_Tamble_long\",\"\",\"Loading_off\",\"Mirror_on\"]", "5")).Start();

        Assert.Equal(4, s.Record.testGroupValues!.Count);
        Assert.True(s.Record.testGroupAssigned);
        Assert.Equal(7, s.Record.interstitialCount);
    }

    /// <summary>
    /// The cases are an object cut short, an array and a null. None of them gives a record whose
    /// fields could be rescued one by one.
    /// </summary>
    [Theory]
    [InlineData("{\"totalPlayTime\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void UnreadableStoredTextIsLoggedKeptAsideAndReplacedByAFreshRecord(string text)
    {
        using var s = new ServiceScene().WithRecord(text).Start();

        Assert.Contains(s.Lines, l => l.StartsWith("Exception: ", StringComparison.Ordinal));
        // The first case contains a play time of 1, so 0 shows that nothing is taken from a text
        // that breaks off.
        Assert.Equal(0, s.Record.totalPlayTime);
        Assert.True(s.Record.testGroupAssigned, "a record that could not be read counts as a first start: the groups are drawn");
        Assert.Equal(text, s.Store.GetString(SystemService.unreadableSaveDataKey));
    }

    [Fact]
    public void ANonFiniteValueInMemoryIsStoredAsZeroInsteadOfBreakingTheSave()
    {
        // JSON has no notation for infinity or NaN, so the writer has to replace them or the whole
        // save would fail.
        var text = SaveDataJson.Write(new SaveData(250f) { totalPlayTime = double.PositiveInfinity, renderDpi = float.NaN });

        var back = SaveDataJson.Read(text, 250f)!;
        Assert.Equal(0, back.totalPlayTime);
    }
}
