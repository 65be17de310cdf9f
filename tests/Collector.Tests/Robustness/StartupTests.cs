/*
 * Starts the collector as a child process with bad arguments, bad settings or an unreachable
 * store, and checks its exit code and output, or its HTTP answers when it keeps running. A command
 * line it cannot read exits with 2 and a settings file it cannot accept with 1. An unreachable
 * database stops nothing: the process stays up and answers 503.
 */
using RunningSum.TestServers;

namespace RunningSum.Collector.Tests.Robustness;

/// <summary>The command line and the settings file: a bad one is one clear line and a non-zero exit.</summary>
public sealed class StartupTests
{
    [Fact]
    public async Task HelpListsTheOptions()
    {
        var (exit, output) = await CollectorProcess.RunOnceAsync("--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--data-dir", "--store", "--urls", "--init-store" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// The last two are known options given without their value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--store")]
    [InlineData("--data-dir")]
    public async Task BadCommandLineExitsWith2(string arg)
    {
        var (exit, output) = await CollectorProcess.RunOnceAsync(arg);
        Assert.Equal(2, exit);
        Assert.Contains("RunningSum.Collector:", output);
    }

    [Theory]
    [InlineData("""{"groupWaitMs":500}""", "groupWaitMs")]
    [InlineData("""{"requestsPerSecond":0}""", "requestsPerSecond")]
    [InlineData("""{"store":"mysql://x"}""", "store")]
    [InlineData("""{"makerKey":"short"}""", "makerKey")]
    [InlineData("""[1,2,3]""", "JSON object")]
    [InlineData("""{"burst":""", "not valid JSON")]
    public async Task BadSettingsStopTheStartNamingTheSetting(string settings, string named)
    {
        using var folder = new TempFolder("rs-settings");
        File.WriteAllText(Path.Combine(folder.Path, "settings.json"), settings);
        var (exit, output) = await CollectorProcess.RunOnceAsync("--data-dir", folder.Path, "--urls", $"http://127.0.0.1:{FreePorts.Next()}");
        Assert.True(exit == 1, output);
        Assert.Contains(named, output);
        // The operator's values stay as written (a missing maker key is the only addition).
        var after = File.ReadAllText(Path.Combine(folder.Path, "settings.json"));
        // An object is compared key by key, because the collector may add a key of its own. Text
        // that is no object, such as an array or cut-off JSON, must come back unchanged to the
        // character.
        if (TryObject(settings) is { } before)
        {
            var now = TryObject(after)!;
            foreach (var (key, value) in before)
                Assert.Equal(value?.ToJsonString(), now[key]?.ToJsonString());
        }
        else
        {
            Assert.Equal(settings, after);
        }
    }

    /// <summary>
    /// Gives null both for invalid JSON, through the catch, and for valid JSON with another root,
    /// through the cast; the caller treats the two alike.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject? TryObject(string text)
    {
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(text) as System.Text.Json.Nodes.JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    [Fact]
    public async Task UnreachableClickHouseAtStartIsA503UntilItAnswers()
    {
        // No database is started on the chosen port, so waiting for a healthy answer would be in
        // vain.
        await using var collector = await CollectorProcess.StartAsync($"clickhouse:http://127.0.0.1:{FreePorts.Next()}/events", waitHealthy: false);
        Assert.Equal(503, await collector.HealthStatusAsync());
        using var client = new CollectorClient(collector.BaseAddress);
        var id = Guid.NewGuid().ToString();
        // Registration has to succeed without the store, since its token is needed for the post
        // that is then turned away.
        var answer = await client.PostEventsAsync(await client.RegisterAsync(id), Batches.Make(id, 1, 1));
        Assert.Equal(503, (int)answer.Status);
        Assert.NotNull(answer.Headers.RetryAfter);
    }
}
