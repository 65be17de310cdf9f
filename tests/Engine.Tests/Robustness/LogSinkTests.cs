using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>The log's file on a disk that is full, and a line repeated hundreds of times a second.</summary>
public sealed class LogSinkTests
{
    [Fact]
    public void AFullDiskIsReportedOnceAndNeitherWritingNorDisposingThrows()
    {
        if (!File.Exists("/dev/full"))
            return;
        using var scope = Log.BeginScope();
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        try
        {
            // Every write to /dev/full fails with "No space left on device", as on a full disk.
            var sink = new FileLogSink("/dev/full");
            for (var i = 0; i < 20; i++)
                Log.Error("entry " + i);
            sink.Dispose();
        }
        finally
        {
            Console.SetError(previous);
        }

        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void ALineRepeatedWithinTheWindowIsCountedAndWrittenWithItsCountAfterIt()
    {
        using var scope = Log.BeginScope();
        using var dir = TestScenes.TempDirectory();
        var path = dir.File("log.txt");
        var time = new ManualTime();
        using (new FileLogSink(path, time: time))
        {
            for (var i = 0; i < 400; i++)
            {
                Log.Info("Interstitial Load Failed: 1 t=2");
                if (i % 100 == 0)
                    Log.Info("another line " + i);
                time.Advance(TimeSpan.FromMilliseconds(20));
            }
            Log.Info("Interstitial Load Failed: 1 t=2");
            Log.Warning("held back at the end");
            Log.Warning("held back at the end");
        }

        var lines = File.ReadAllLines(path);
        var repeated = lines.Where(l => l.Contains("Interstitial Load Failed", StringComparison.Ordinal)).ToList();
        // 8 s of lines every 20 ms: the first, one with a count after each 5 s window, and the last.
        Assert.True(repeated.Count is >= 2 and <= 4, string.Join("\n", repeated));
        Assert.EndsWith("] Interstitial Load Failed: 1 t=2", repeated[0]);
        Assert.Contains("(repeated 2", repeated[1]);
        Assert.Equal(4, lines.Count(l => l.Contains("another line", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("held back at the end (repeated 1 more times", StringComparison.Ordinal));
    }

    /// <summary>Real time that moves only when told.</summary>
    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
