/*
 * Checks how logged exceptions become "zv_exception" analytics events and error lines, and how the
 * log copes with subscribers that log in turn. Most tests start a ServiceScene, provoke a fault or
 * call OnLogReceived directly, then read the recorded events and lines. Event names and their
 * parameters sit in two parallel lists, so a name's index finds its parameters. The depth guard
 * test uses a log scope alone, and the last test covers missing overlay templates.
 */
using RunningSum.Engine.Core;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Services.Systems;

public sealed class ExceptionReportTests
{
    [Fact]
    public void TwelveStackLinesGiveMessageAndEightTracesTheLastHoldingTheRestCutTo99()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);
        // Numbered lines make it visible which stack line ended up in which trace parameter.
        var lines = Enumerable.Range(1, 12).Select(i => "   at Frame" + i + "() in /src/File" + i + ".cs:line " + i).ToArray();

        s.Service.OnLogReceived("Boom", string.Join("\n", lines) + "\n", LogLevel.Exception);

        var parameters = s.Analytics.EventParameters[s.Analytics.EventNames.IndexOf("zv_exception")];
        Assert.Equal(["message", "trace1", "trace2", "trace3", "trace4", "trace5", "trace6", "trace7", "trace8"], parameters.Select(p => p.Name));
        Assert.Equal("Boom", parameters[0].StringValue);
        // The message takes index 0, so index 7 is trace7 and holds the seventh line, lines[6].
        Assert.Equal(lines[6], parameters[7].StringValue);
        var rest = string.Join("\n", lines[7..]) + "\n";
        Assert.Equal(rest[..99], parameters[8].StringValue);
        // The log keeps the uncut pieces, as an error that does not come back as another report.
        var logged = s.Lines.Single(l => l.StartsWith("Error: Send Error to Firebase: Boom\n", StringComparison.Ordinal));
        Assert.Contains("\ttrace8: " + rest, logged);
        // The service logs an error of its own while reporting. A second event here would mean
        // that this error was taken for another exception.
        Assert.Single(s.Analytics.EventNames, n => n == "zv_exception");
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    public void AnEmptyStackTraceGivesTheMessageAlone(string stack)
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);

        s.Service.OnLogReceived("Nothing below", stack, LogLevel.Exception);

        var parameters = s.Analytics.EventParameters[s.Analytics.EventNames.IndexOf("zv_exception")];
        Assert.Equal(["message"], parameters.Select(p => p.Name));
    }

    [Fact]
    public void AnExceptionLoggedAnywhereIsReportedAndOtherLevelsAreNot()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);

        // The error and the warning come first, so if either were reported, the Single below would
        // find more than one event.
        Log.Error("an error");
        Log.Warning("a warning");
        try
        {
            // The exception is really thrown, not just constructed, because only a thrown one
            // carries a stack trace, and trace1 is checked for this class's name.
            throw new InvalidOperationException("caught and logged");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }

        var reports = s.Analytics.EventParameters.Where((_, i) => s.Analytics.EventNames[i] == "zv_exception").ToList();
        var report = Assert.Single(reports);
        Assert.Equal("InvalidOperationException: caught and logged", report[0].StringValue);
        Assert.Contains(report, p => p.Name == "trace1" && p.StringValue!.Contains(nameof(ExceptionReportTests)));
    }

    [Fact]
    public void TheReportOfAnExceptionReachesTheLogFileAfterTheExceptionItself()
    {
        using var s = new ServiceScene().Start();
        s.Frames(2);
        var dir = Directory.CreateTempSubdirectory("runningsum-report-").FullName;
        var path = Path.Combine(dir, "log.txt");

        // The sink is attached after the service has started and is disposed before the file is
        // read. The report is written in answer to the exception, yet it must land between that
        // exception and the next entry.
        using (new FileLogSink(path))
        {
            try
            {
                throw new InvalidOperationException("written to the file");
            }
            catch (InvalidOperationException e)
            {
                Log.Exception(e);
            }
            Log.Info("the next entry");
        }

        var lines = File.ReadAllLines(path);
        var exception = Array.FindIndex(lines, l => l.Contains("[exception] InvalidOperationException: written to the file", StringComparison.Ordinal));
        var report = Array.FindIndex(lines, l => l.Contains("[error] Send Error to Firebase: InvalidOperationException: written to the file", StringComparison.Ordinal));
        var next = Array.FindIndex(lines, l => l.Contains("[info] the next entry", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. With the exception at 0 or above and each later
        // index greater than the one before, all three lines are proven present as well as in
        // order.
        Assert.True(exception >= 0 && report > exception && next > report, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith("\ttrace1: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASubscriberThatLogsForEveryEntryIsStoppedByTheDepthGuard()
    {
        using var scope = Log.BeginScope();
        var received = new List<string>();
        // Each entry received logs another from inside the handler, so without a limit this would
        // recurse until the stack overflowed.
        LogHandler echo = (text, _, _) =>
        {
            received.Add(text);
            Log.Info("echo of " + text);
        };
        Log.MessageReceived += echo;
        Log.Info("first");
        Log.MessageReceived -= echo;

        Assert.Equal("first", received[0]);
        Assert.Equal("echo of first", received[1]);
        // The two extra entries are "first" at the start and the notice of the dropped entry at
        // the end. The echoes between them number exactly MaxNestedDepth.
        Assert.Equal(LogScope.MaxNestedDepth + 2, received.Count);
        Assert.StartsWith("Log: 1 entries written by log subscribers were dropped", received[^1]);
    }

    /// <summary>A headless back end whose drawing fails in every frame, outside any component's guard.</summary>
    private sealed class FailingRender : IFrameBackend
    {
        public void ProcessInput(Scene scene) { }

        /// <summary>
        /// Throwing from the back end places the fault in the frame itself, not in a component or
        /// routine.
        /// </summary>
        public void Render(Scene scene) => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    public void AFaultThatEscapesEveryFrameIsReportedAtMostOncePerSecondAndPlayGoesOn()
    {
        using var s = new ServiceScene(backend: new FailingRender()).Start();
        var frames = 0;
        s.Scene.Routines.Start(CountFrames());
        // The baseline is read after the routine has started, so a count made during the start
        // itself does not disturb the comparison with 150 frames.
        var before = frames;

        s.Frames(150); // 2.5 s of frames: reported at 0, 1 and 2 s

        var reports = s.Analytics.EventParameters.Where((_, i) => s.Analytics.EventNames[i] == "zv_exception").ToList();
        // The 150 frames all fail with the same message, so the count of three shows the limit of
        // one report per second at work, not a single report for good.
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.Equal("InvalidOperationException: broken every frame", r[0].StringValue));
        Assert.All(reports, r => Assert.Contains(r, p => p.Name == "trace1" && p.StringValue!.Contains(nameof(FailingRender))));
        Assert.Equal(before + 150, frames); // every frame still ran its routines

        // Adds one each time it is resumed and then waits for the next frame, so its count shows
        // whether routines still run in frames whose drawing fails.
        IEnumerator<object?> CountFrames()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AMissingOverlayTemplateIsALoggedNotFoundAndNothingElse()
    {
        using var s = new ServiceScene().Start();

        // Three of these four calls ask for something to be shown, but only two errors are
        // expected, one of them for FpsView. Asking again must not add a line each time.
        s.Service.ShowDebugMenu();
        s.Service.SetEnableFpsView(true);
        s.Service.SetEnableFpsView(false);
        s.Service.SetEnableFpsView(true);

        Assert.Equal(2, s.Lines.Count(l => l.StartsWith("Error: File not found: ", StringComparison.Ordinal)));
        Assert.Contains("Error: File not found: Zarvo/Templates/FpsView", s.Lines);
    }
}
