/*
 * Records a bot run into a trace file, replays the trace in a second process and compares the
 * levels of the two reports. Each run has its own data folder, so the trace is the only thing
 * handed from the first to the second. A last test checks that an unusable trace ends the program
 * with an exit code and a message.
 */
using System.Text.Json;

namespace RunningSum.Tests.Cli;

public sealed class RecordReplayTests
{
    [Theory]
    // The perfect bot.
    [InlineData(null)]
    // A bot that plays like a clumsy person: the replay must play with the same person, not the perfect bot.
    [InlineData("reaction=0.3,noise=0.4,wrong=0.2")]
    public void ARecordedBotRunReplaysToTheSameLevelOutcomes(string? player)
    {
        string[] bot = player is null ? [] : ["--player", player];
        var dir = Directory.CreateTempSubdirectory("runningsum-replay-").FullName;
        var trace = Path.Combine(dir, "trace.json");

        var recorded = ProgramRunner.Run(["--headless", "--autoplay", .. bot, "--seed", "7", "--frames", "1800",
            "--record", trace, "--report", Path.Combine(dir, "a.json"), "--data-dir", Path.Combine(dir, "first")]);
        // The replay gets no seed, player model or frame count, and ProgramRunner adds no seed
        // when it sees --replay, so these have to come from the trace.
        var replayed = ProgramRunner.Run("--headless", "--replay", trace,
            "--report", Path.Combine(dir, "b.json"), "--data-dir", Path.Combine(dir, "second"));

        Assert.True(recorded.Code == 0, recorded.Stderr);
        Assert.True(replayed.Code == 0, replayed.Stderr);
        var a = Levels(Path.Combine(dir, "a.json"));
        var b = Levels(Path.Combine(dir, "b.json"));
        // Two runs without a finished level would also compare equal, so an empty list is ruled
        // out first.
        Assert.NotEqual("[]", a);
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The overlay is on in just one of the two runs, once on each side, so an effect on the play
    /// would make the reports differ.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheTouchCursorOverlayChangesNothingInARecordedRun(bool cursorWhileRecording, bool cursorWhileReplaying)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-cursor-replay-").FullName;
        var trace = Path.Combine(dir, "trace.json");
        string[] Cursor(bool on) => on ? ["--cursor"] : [];

        var recorded = ProgramRunner.Run([.. Cursor(cursorWhileRecording), "--headless", "--autoplay", "--seed", "11", "--frames", "1500",
            "--record", trace, "--report", Path.Combine(dir, "a.json"), "--data-dir", Path.Combine(dir, "first")]);
        var replayed = ProgramRunner.Run([.. Cursor(cursorWhileReplaying), "--headless", "--replay", trace,
            "--report", Path.Combine(dir, "b.json"), "--data-dir", Path.Combine(dir, "second")]);

        Assert.True(recorded.Code == 0, recorded.Stderr);
        Assert.True(replayed.Code == 0, replayed.Stderr);
        var a = Levels(Path.Combine(dir, "a.json"));
        Assert.NotEqual("[]", a);
        Assert.Equal(a, Levels(Path.Combine(dir, "b.json")));
    }

    [Fact]
    public void AMissingOrBrokenTraceIsRefusedWithAMessage()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-replay-").FullName;
        var broken = Path.Combine(dir, "broken.json");
        File.WriteAllText(broken, "{ not json");

        var missing = ProgramRunner.Run("--headless", "--replay", Path.Combine(dir, "none.json"), "--data-dir", dir);
        var malformed = ProgramRunner.Run("--headless", "--replay", broken, "--data-dir", dir);

        // Exit code 2 is also what an unknown option gives, so a bad trace counts as a usage
        // error.
        Assert.Equal(2, missing.Code);
        Assert.Contains("cannot replay", missing.Stderr);
        Assert.Equal(2, malformed.Code);
        Assert.Contains("cannot replay", malformed.Stderr);
    }

    /// <summary>
    /// Returns the array's text exactly as written, so the comparison covers every field and digit
    /// of the levels, not only their outcomes.
    /// </summary>
    private static string Levels(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.GetProperty("levels").GetRawText();
    }
}
