using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using RunningSum.Engine.Storage;

namespace RunningSum.Tests.Cli;

/// <summary>Ctrl+C and a desktop's logout end the game as closing its window does.</summary>
public sealed partial class SignalTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [GeneratedRegex(@"\[info\] Level (\d+) completed")]
    private static partial Regex Completed();

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public async Task ASignalEndsTheRunWithZeroAndEverythingSaved(int signal)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var data = Directory.CreateTempSubdirectory("runningsum-signal-").FullName;
        // NOTE: a test run started in the background of a shell inherits SIGINT ignored, and the game, like any program,
        // keeps a signal that was ignored when it started ignored; env gives the game the signals' default disposition.
        var start = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        ProgramRunner.KeepOffTheSoundServer(start);
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", ProgramRunner.ProgramPath, "--headless", "--autoplay", "--frames", "100000000", "--data-dir", data })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        game.OutputDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        var log = Path.Combine(data, "log.txt");
        try
        {
            // The signal comes once the game has won a level: its record then has something to lose.
            var waited = Stopwatch.StartNew();
            while (LastWon(log) < 1 && !game.HasExited && waited.Elapsed < TimeSpan.FromMinutes(3))
                await Task.Delay(20);
            if (game.HasExited)
                Assert.Fail("the game ended before the signal: " + await stderr);
            Assert.Equal(0, SendSignal(game.Id, signal));
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not end after the signal");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }

        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ": " + await stderr);
        var text = ReadShared(log);
        Assert.Contains(" received: the game ends as when its window is closed", text);
        // The analytics database was closed: its write-ahead log is checkpointed and gone.
        Assert.False(File.Exists(Path.Combine(data, "analytics.db-wal")), "analytics.db-wal left behind");
        Assert.True(new KeyValueStore(Path.Combine(data, "prefs.json")).GetInt("Name_LevelIndex", 0) >= LastWon(log), "a won level is missing from the record");
    }

    private static int LastWon(string log)
    {
        if (!File.Exists(log))
            return 0;
        var best = 0;
        foreach (Match m in Completed().Matches(ReadShared(log)))
            best = Math.Max(best, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return best;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
