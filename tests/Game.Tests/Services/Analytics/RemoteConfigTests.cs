/*
 * Checks how FirebaseWrapper loads its configuration cache from disk, answers typed queries from
 * it and writes it back, and how FileWriter orders its writes. A test puts the cache text into its
 * own temporary folder before calling Create, because the wrapper reads the file while it is being
 * constructed. Log lines are collected as "Level: text", so a test can tell a warning from an
 * error. FileWriter reports through the main-thread queue, so a test that writes has to pump that
 * queue with WaitForWrites before it looks at the results.
 */
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Analytics;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly LogScope _logScope;
    private readonly MainThreadQueue _main = new();
    /// <summary>
    /// The random suffix keeps tests that run at the same time out of one another's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cache-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    /// <summary>
    /// Held in a field so that Dispose unsubscribes the very delegate that was subscribed.
    /// </summary>
    private readonly LogHandler _onLog;

    public RemoteConfigTests()
    {
        // The constructor runs before the test's own log scope opens: it opens one for the test.
        _logScope = Log.BeginScope();
        Directory.CreateDirectory(_folder);
        _onLog = (text, _, level) => _lines.Add(level + ": " + text);
        Log.MessageReceived += _onLog;
    }

    private string CachePath => Path.Combine(_folder, FirebaseWrapper.DefaultCacheFileName);

    private FirebaseWrapper Create(FileWriter? writer = null) => new(writer ?? new FileWriter(_main), null, null, _folder, () => 0);

    /// <summary>
    /// Nothing is escaped here, so keys and values must not contain quotes or backslashes.
    /// </summary>
    private void WriteCache(params (string Key, string Value)[] items) =>
        File.WriteAllText(CachePath, "{\"overrideEnabled\":false,\"items\":[" +
            string.Join(",", items.Select(i => "{\"key\":\"" + i.Key + "\",\"stringValue\":\"" + i.Value + "\"}")) + "]}");

    /// <summary>
    /// A key that is present does not fall back to the 99 passed as default: text that is no
    /// number, such as "yes", reads as 0, and so does the negative "-5". 4294967297 is 2^32 + 1, so
    /// the int getter keeps the low 32 bits and gives 1.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, 0, 0f)]
    [InlineData("false", false, 0, 0f)]
    [InlineData("yes", true, 0, 0f)]
    [InlineData("12", true, 12, 12f)]
    [InlineData("-5", true, 0, 0f)]
    [InlineData("4294967297", true, 1, 4294967297f)]
    public void TheTypedGettersReadTheCachedText(string stored, bool asBool, int asInt, float asFloat)
    {
        WriteCache(("k", stored));
        var wrapper = Create();

        Assert.Equal(asBool, wrapper.GetConfigBool("k", true));
        Assert.Equal(asInt, wrapper.GetConfigInt("k", 99));
        Assert.Equal(asFloat, wrapper.GetConfigFloat("k", 99f));
        Assert.Equal(stored, wrapper.GetConfigString("k", "d"));
        Assert.True(wrapper.RemoteConfigReady);
    }

    [Fact]
    public void AnAbsentKeyOrAMissingFileGivesTheDefaults()
    {
        var wrapper = Create();

        Assert.Equal(7, wrapper.GetConfigInt("none", 7));
        Assert.Equal(1.5f, wrapper.GetConfigFloat("none", 1.5f));
        Assert.False(wrapper.RemoteConfigReady);
        // A missing file is an ordinary first run, so it is logged as a warning and not as an
        // error.
        Assert.Contains(_lines, l => l.StartsWith("Warning: ", StringComparison.Ordinal) && l.Contains(FirebaseWrapper.DefaultCacheFileName));
    }

    /// <summary>
    /// The rows break the cache in different ways: cut-off text, a root that is an array or null,
    /// items of the wrong type, a bare NaN and a text where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"items\":[{\"key\":")]
    [InlineData("[]")]
    [InlineData("{\"items\":\"x\"}")]
    [InlineData("null")]
    [InlineData("{\"items\":[{\"key\":\"k\",\"stringValue\":NaN}]}")]
    [InlineData("{\"overrideEnabled\":\"yes\"}")]
    public void AMalformedCacheIsOneErrorLineNamingTheFileAndAnEmptyTable(string text)
    {
        File.WriteAllText(CachePath, text);

        var wrapper = Create();

        Assert.Equal("d", wrapper.GetConfigString("k", "d"));
        // Exception lines are matched as well, so a parse failure logged in that form would be
        // found here and then fail the prefix check.
        var line = Assert.Single(_lines, l => l.StartsWith("Error: ", StringComparison.Ordinal) || l.StartsWith("Exception: ", StringComparison.Ordinal));
        Assert.StartsWith("Error: Configuration cache " + FirebaseWrapper.DefaultCacheFileName + " ", line);
    }

    [Fact]
    public void TheCacheRoundTripsThroughTheFileWriterAsIndentedJson()
    {
        WriteCache(("level", "12"), ("flag", "true"));
        var writer = new FileWriter(_main);
        var wrapper = Create(writer);

        // With the file gone, whatever is read below must come from the table the wrapper holds in
        // memory.
        File.Delete(CachePath);
        wrapper.SaveCache();
        WaitForWrites(writer);

        var text = File.ReadAllText(CachePath);
        Assert.Contains("\n", text);
        // Carriage returns are removed so that the expected text holds for either line ending.
        Assert.StartsWith("{\n  \"overrideEnabled\": false,\n  \"items\": [", text.Replace("\r", ""));
        var again = Create();
        Assert.Equal(12, again.GetConfigInt("level", 0));
        Assert.True(again.GetConfigBool("flag", false));
        Assert.False(File.Exists(CachePath + ".tmp"));
    }

    [Fact]
    public void ADumpCutsLongValuesTo32Characters()
    {
        var text = FirebaseWrapper.DumpRemoteConfig([new FirebaseWrapper.ConfigDataItem("k", new string('v', 40)), new FirebaseWrapper.ConfigDataItem("s", "short")]);

        // Of the 40 characters 32 are kept and "..." is added; "short" is under the limit and
        // stays whole.
        Assert.Equal("[Fireabse.RemoteConfig]\n\tk = " + new string('v', 32) + "...\n\ts = short\n", text);
    }

    [Fact]
    public void TwoWritesInOneFrameHappenInOrderAndAFailedOneDoesNotStopTheNext()
    {
        var writer = new FileWriter(_main);
        var order = new List<string>();
        var target = Path.Combine(_folder, "a.txt");
        // The callback reads the file back. It must still find "first" although "third" is already
        // queued for the same path, so a later write may not overtake an earlier callback.
        writer.SaveAsync(target, "first", e => order.Add("first " + (e is null) + " " + File.ReadAllText(target)));
        // The parent folder does not exist, so this write fails and its callback receives the
        // exception.
        writer.SaveAsync(Path.Combine(_folder, "no-such-folder", "b.txt"), "lost", e => order.Add("failed " + (e is not null)));
        writer.SaveAsync(target, "third", e => order.Add("third " + (e is null) + " " + File.ReadAllText(target)));
        // The queue has not been pumped yet, so no caller has been told and all three writes still
        // count.
        Assert.Equal(3, writer.Pending);

        WaitForWrites(writer);

        Assert.Equal(["first True first", "failed True", "third True third"], order);
    }

    /// <summary>Runs the main-thread queue until every write of <paramref name="writer"/> has ended and told its caller.</summary>
    private void WaitForWrites(FileWriter writer) =>
        Assert.True(BackgroundWork.WaitUntil(() => writer.Pending == 0, () => _main.RunPending()), "the writes did not end");

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        _logScope.Dispose();
        // A folder that is still in use is left behind rather than failing the test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
