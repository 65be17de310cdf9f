using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Analytics;

namespace RunningSum.Game.Tests.Platform.Upload;

public sealed class CollectorSettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://collect.example.com/game/", "https://collect.example.com/game/")]
    [InlineData("https://collect.example.com/game", "https://collect.example.com/game/")]
    [InlineData("ftp://example.com/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("127.0.0.1:5080", null)]
    [InlineData("/v1/events", null)]
    [InlineData("https://user:secret@example.com/", null)]
    [InlineData("https://example.com/?key=1", null)]
    [InlineData("", null)]
    public void OnlyPlainHttpAndHttpsAddressesAreTaken(string text, string? expected)
    {
        var ok = CollectorSettings.TryParseUrl(text, out var uri, out var error);
        Assert.Equal(expected is not null, ok);
        Assert.Equal(expected, uri?.AbsoluteUri);
        if (!ok)
            Assert.DoesNotContain("secret", error!, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOverlongAddressIsRefused() =>
        Assert.False(CollectorSettings.TryParseUrl("https://example.com/" + new string('a', CollectorSettings.MaxUrlLength), out _, out _));

    [Theory]
    [InlineData(null, null, 0)]
    [InlineData("{\"collectorUrl\": null}", null, 0)]
    [InlineData("{\"collectorUrl\": \"http://127.0.0.1:5080\"}", "http://127.0.0.1:5080/", 0)]
    [InlineData("{\"collectorUrl\": \"gopher://x\"}", null, 1)]
    [InlineData("{\"collectorUrl\": 5}", null, 1)]
    [InlineData("{\"collectorUrl\": ", null, 1)]
    [InlineData("[]", null, 1)]
    public void TheFileIsWrittenWithNoCollectorOnTheFirstStartAndABadOneIsOneErrorAndNoUpload(string? content, string? expected, int errors)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-collector-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, CollectorSettings.FileName);
            if (content is not null)
                File.WriteAllText(path, content);
            var before = Log.ErrorCount;
            Assert.Equal(expected, CollectorSettings.Load(path)?.AbsoluteUri);
            Assert.Equal(errors, Log.ErrorCount - before);
            if (content is null)
                Assert.Null(CollectorSettings.Load(path));
            Assert.Equal(content ?? "{\n  \"collectorUrl\": null\n}\n", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
