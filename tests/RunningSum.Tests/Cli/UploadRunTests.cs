using System.Text.Json;

namespace RunningSum.Tests.Cli;

/// <summary>
/// Headless runs of the program and the upload's switches: off unless a collector is configured, and
/// with one configured, nothing sent while analytics is off or the consent dialog waits for the player.
/// The collector here is a closed port: a run that may send tries and fails, one that may not never tries.
/// </summary>
public sealed class UploadRunTests
{
    private const string ClosedCollector = "http://127.0.0.1:1/";

    private static JsonElement RunReport(string dir, string? adNetworkJson, params string[] args)
    {
        if (adNetworkJson is not null)
            File.WriteAllText(Path.Combine(dir, "ad-network.json"), adNetworkJson);
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = ProgramRunner.Run(["--headless", "--data-dir", dir, "--report", report, .. args]);
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.Clone();
    }

    [Fact]
    public void WithoutACollectorNothingIsUploadedAndTheSettingsFileIsWrittenWithNone()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-upload-off-").FullName;
        var report = RunReport(dir, null, "--autoplay", "--levels", "1");
        Assert.Equal(JsonValueKind.Null, report.GetProperty("upload").ValueKind);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "collector.json")));
        Assert.Equal(JsonValueKind.Null, settings.RootElement.GetProperty("collectorUrl").ValueKind);
        Assert.False(File.Exists(Path.Combine(dir, "collector-token.json")));
    }

    [Theory]
    [InlineData("{\"countryCode\":\"CN\",\"initDelaySeconds\":0.1}", false, false, "waiting for permission")]
    [InlineData("{\"consentDialogState\":\"Applies\",\"initDelaySeconds\":0.1}", false, true, "waiting for permission")]
    [InlineData("{\"consentDialogState\":\"Applies\",\"initDelaySeconds\":0.1}", true, true, "backing off")]
    [InlineData("{\"initDelaySeconds\":0.1}", false, true, "backing off")]
    public void NothingIsSentWhileAnalyticsIsOffOrConsentIsPending(string adNetworkJson, bool autoplay, bool analyticsOn, string state)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-upload-gate-").FullName;
        string[] args = autoplay ? ["--autoplay", "--frames", "400", "--collector", ClosedCollector] : ["--frames", "400", "--collector", ClosedCollector];
        var report = RunReport(dir, adNetworkJson, args);
        var upload = report.GetProperty("upload");
        // With analytics on, the gate that held the upload back is the consent; off, it is analytics itself.
        Assert.Equal(analyticsOn, report.GetProperty("analyticsEvents").GetProperty("written").GetInt64() > 0);
        Assert.Equal(state, upload.GetProperty("state").GetString());
        Assert.Equal(0, upload.GetProperty("acknowledged").GetInt64());
        if (state == "waiting for permission")
            Assert.Equal(0, upload.GetProperty("sent").GetInt64());
        else
            Assert.True(upload.GetProperty("waiting").GetInt64() > 0, "the events wait for the collector: " + upload);
    }

    [Fact]
    public void ACollectorInTheSettingsFileIsUsedAndABadOneIsOneLoggedError()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-upload-file-").FullName;
        File.WriteAllText(Path.Combine(dir, "collector.json"), "{\"collectorUrl\":\"" + ClosedCollector + "\"}");
        var upload = RunReport(dir, "{\"initDelaySeconds\":0.1}", "--frames", "400").GetProperty("upload");
        Assert.Equal("backing off", upload.GetProperty("state").GetString());

        File.WriteAllText(Path.Combine(dir, "collector.json"), "{\"collectorUrl\":\"javascript:alert(1)\"}");
        var report = RunReport(dir, null, "--frames", "60");
        Assert.Equal(JsonValueKind.Null, report.GetProperty("upload").ValueKind);
        Assert.Equal(1, report.GetProperty("loggedErrors").GetInt32());
    }
}
