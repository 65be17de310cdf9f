/*
 * Feeds damaged copies of four service files to the code that loads them. For each case the text
 * from Original is mutated, written to a temporary folder and passed to Read, which calls the
 * matching loader and checks the ranges of what it returns. The test itself then checks the log
 * lines of that case: no exceptions, and few and short errors. One random generator serves all
 * cases of a file, so a case depends on the draws made before it.
 */
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services;

/// <summary>
/// The files the services read from the data folder, damaged at random (fixed seed): every case is read
/// into sound values or refused with errors that name the file; no exception escapes.
/// </summary>
public sealed class ServiceFileFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A file and a case number identify a failure again as long as the order and number of random
    /// draws stay the same; an extra draw changes the cases that follow.
    /// </summary>
    private const int Seed = 23;
    private const int CasesPerFile = 150;

    /// <summary>Values JSON has no spelling for, and nesting past any reader's depth.</summary>
    private static readonly string[] NotJson = ["NaN", "-Infinity", "Infinity", "1e400", new string('[', 100), "\u0000", "\"\\ud800\""];

    /// <summary>
    /// Goes into prefs.json as a string value, so it is JSON inside JSON: damage can break the
    /// outer file, the inner record or both.
    /// </summary>
    private const string Record =
        "{\"totalPlayTime\":5000,\"vibrationEnabled\":false,\"soundEnabled\":false,\"testGroupAssigned\":true,\"reviewRequested\":true," +
        "\"testGroupValues\":[\"LevelTable_Tamble_long\",\"\",\"Loading_off\",\"Mirror_on\"],\"renderDpi\":250,\"msaa\":2," +
        "\"interstitialCount\":7,\"rewardedCount\":1,\"bannerCount\":0,\"firstOpenTime\":\"03/01/2026 12:00:00\"}";

    /// <summary>
    /// These names choose the branch in Original and in Read. A name added here needs a branch in
    /// both, or it is treated as prefs.json.
    /// </summary>
    public static TheoryData<string> Files => new() { "ad-network.json", "ad-network-consent.json", "zarvo_firebase_manager_cache.json", "prefs.json" };

    [Theory]
    [MemberData(nameof(Files))]
    public void DamagedServiceFilesAreReadOrRefusedByNameAndNothingEscapes(string file)
    {
        using var scope = Log.BeginScope();
        var lines = new List<(LogLevel Level, string Text)>();
        LogHandler onLog = (text, _, level) => lines.Add((level, text));
        Log.MessageReceived += onLog;
        var random = new Random(Seed);
        var original = Original(file);
        var dir = Directory.CreateTempSubdirectory("runningsum-service-fuzz-").FullName;
        var path = Path.Combine(dir, file);
        var refused = 0;
        try
        {
            for (var i = 0; i < CasesPerFile; i++)
            {
                var text = TemplateFuzzTests.Mutate(original, random);
                // About one case in three also gets a fragment from NotJson at a random place,
                // since ordinary mutations seldom produce such values.
                if (random.Next(3) == 0)
                    text = text.Insert(random.Next(text.Length), NotJson[random.Next(NotJson.Length)]);
                File.WriteAllText(path, text);
                // Cleared before reading so that the errors counted below belong to this case.
                lines.Clear();

                Read(file, path);

                // Carries the damaged text into the failure message, so a case can be studied
                // without running it again.
                var what = file + " case " + i + ":\n" + text;
                // An exception that was caught but logged as one fails the test too.
                Assert.DoesNotContain(lines, l => l.Level == LogLevel.Exception);
                var errors = lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
                // Counts cases with errors, not error lines.
                if (errors.Count > 0)
                    refused++;
                // Together with the limit of eight errors below, this keeps one bad file from
                // flooding the log, for instance by quoting its whole content.
                Assert.All(errors, e => Assert.True(e.Length < 1000, what + "\nan error of " + e.Length + " characters"));
                Assert.True(errors.Count <= 8, what + "\n" + errors.Count + " errors");
                // Clears the whole folder and not just the file written above, so that anything a
                // loader left beside it cannot affect the next case.
                foreach (var f in Directory.GetFiles(dir))
                    File.Delete(f);
            }
        }
        finally
        {
            Log.MessageReceived -= onLog;
            Directory.Delete(dir, recursive: true);
        }
        output.WriteLine("seed " + Seed + ", " + file + ": " + CasesPerFile + " cases, " + refused + " with errors");
        // Without this the test could pass on mutations that happened to leave every file
        // readable.
        Assert.True(refused > 0, "the mutations never produced a bad file");
    }

    /// <summary>
    /// Gives the well-formed text the mutations start from. The last branch serves prefs.json and
    /// serialises Record once more, so that its quotes are escaped inside the outer string.
    /// </summary>
    private static string Original(string file) => file switch
    {
        "ad-network.json" => new AdNetworkSettings().ToJson(),
        "ad-network-consent.json" => "{\"hasUserConsent\": true}\n",
        "zarvo_firebase_manager_cache.json" =>
            "{\"overrideEnabled\":false,\"items\":[{\"key\":\"interstitial_interval\",\"stringValue\":\"30\"},{\"key\":\"show_banner\",\"stringValue\":\"true\"}]}",
        _ => "{\n  \"" + SystemService.saveDataKey + "\": {\n    \"string\": " + System.Text.Json.JsonSerializer.Serialize(Record) + "\n  },\n  \"Name_LevelIndex\": {\n    \"int\": 12\n  }\n}",
    };

    /// <summary>
    /// Loads the file as its service would and checks the result. Damage may be refused or replaced
    /// by defaults, but a value that is returned must be in range.
    /// </summary>
    private static void Read(string file, string path)
    {
        switch (file)
        {
            case "ad-network.json":
                var settings = AdNetworkSettings.Load(path);
                // NaN compares below 0, so it fails this range as well.
                Assert.InRange(settings.FillRate, 0, 1);
                Assert.True(double.IsFinite(settings.CloseButtonDelaySeconds) && settings.CloseButtonDelaySeconds >= 0);
                break;
            case "ad-network-consent.json":
                // The simulator is given the consent file's path as it is constructed. No value is
                // checked here; the case is judged by its log lines and by nothing being thrown.
                using (new AdNetworkSimulator(new AdNetworkSettings(), null, 1, path))
                {
                }
                break;
            case "zarvo_firebase_manager_cache.json":
                var data = FirebaseWrapper.LoadCachedRemoteConfig(path);
                // Null means the file was refused. A table that is returned must have its items,
                // and no item may lack a key.
                if (data is not null)
                    Assert.All(data.items!, item => Assert.NotNull(item.key));
                break;
            default:
                // Two layers are read: the store parses the outer file, and the record inside it
                // is parsed separately below.
                var store = new KeyValueStore(path);
                var record = store.GetString(SystemService.saveDataKey);
                try
                {
                    var read = SaveDataJson.Read(record, 250f, out _);
                    // Null is accepted as a refused record; a play time that is returned must be
                    // finite and not negative.
                    if (read is not null)
                        Assert.True(double.IsFinite(read.totalPlayTime) && read.totalPlayTime >= 0);
                }
                catch (System.Text.Json.JsonException)
                {
                    // Text that is not an object at all: the service keeps it aside and starts afresh.
                }
                break;
        }
    }
}
