using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;
using RunningSum.Tests.Cli;

namespace RunningSum.Tests.Robustness;

/// <summary>The game killed (SIGKILL) at random moments of play: the store always opens and no won level is played again.</summary>
public sealed partial class KillTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Kills = 50;
    private const int Seed = 19;

    /// <summary>Short levels, so a good share of the time is spent between a win and the next level.</summary>
    private const string Level = "{\"_goalDistance\":12,\"_maximuSizeNumber\":1000,\"nodes\":[{\"piece\":\"runner\",\"_startNumber\":50,\"_speed\":0.2},"
        + "{\"piece\":\"ground\",\"position\":[0,0,20],\"scale\":[4,0.5,44]}]}";

    [GeneratedRegex(@"\[info\] Level (\d+) completed")]
    private static partial Regex Completed();

    [Fact]
    public void AKilledGameNeverLosesAWonLevelAndItsStoreAlwaysOpens()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var dir = Directory.CreateTempSubdirectory("runningsum-kill-").FullName;
        var content = BuildContent(dir);
        var data = Path.Combine(dir, "data");
        var store = Path.Combine(data, "prefs.json");
        var random = new Random(Seed);
        var lostWins = new List<string>();
        var storeFaults = new List<string>();
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) => { if (level >= LogLevel.Error) errors.Add(text); };

        for (var kill = 0; kill < Kills; kill++)
        {
            // The kill waits for the game's own progress (one or two more wins in its log), then falls at a random
            // moment of the next level or the pause between two: the machine's load changes how long that takes,
            // never whether a win happened before the kill.
            var wonBefore = LastWonLevelNumber(data);
            var winsToWait = 1 + random.Next(2);
            var killAfter = TimeSpan.FromMilliseconds(random.Next(300));
            using (var game = StartCapped("--headless", "--frames", "100000000", "--content", content, "--data-dir", data))
            {
                var progressed = WaitForWins(game, data, wonBefore + winsToWait);
                if (progressed)
                    Thread.Sleep(killAfter);
                if (!game.HasExited)
                    game.Kill(); // SIGKILL: no handler, no flush, no goodbye
                game.WaitForExit();
                Assert.True(progressed, "kill " + kill + ": the game won no level within " + ProgressTimeout.TotalSeconds + " s (exit code "
                    + (game.HasExited ? game.ExitCode.ToString(CultureInfo.InvariantCulture) : "none") + ")");
            }

            errors.Clear();
            Log.MessageReceived += onLog;
            int stored;
            try
            {
                stored = new KeyValueStore(store).GetInt("Name_LevelIndex", 0);
            }
            finally
            {
                Log.MessageReceived -= onLog;
            }
            if (errors.Count > 0 || File.Exists(store + ".corrupt"))
                storeFaults.Add("kill " + kill + ": " + string.Join(" | ", errors));
            // Every win the log reports must already be in the store: the level after it is the one to play.
            var won = LastWonLevelNumber(data);
            if (won > stored)
                lostWins.Add("kill " + kill + " " + killAfter.TotalMilliseconds + " ms after win " + (wonBefore + winsToWait) + ": level " + won + " was won, the store says level " + (stored + 1));
        }

        var final = new KeyValueStore(store).GetInt("Name_LevelIndex", 0);
        output.WriteLine(Kills + " kills (seed " + Seed + "), " + final + " levels won in all, " + lostWins.Count + " wins lost, " + storeFaults.Count + " store faults");
        // Each kill came after at least one new win, so a store that kept every win holds at least one per kill.
        Assert.True(final >= Kills, "the store holds fewer wins than the kills waited for: " + final);
        Assert.Empty(storeFaults);
        Assert.Empty(lostWins);
    }

    /// <summary>Longest wait for the game's next win: a guard against a hung child, far beyond a level's time at any load.</summary>
    private static readonly TimeSpan ProgressTimeout = TimeSpan.FromMinutes(3);

    /// <summary>Waits until the log reports level <paramref name="level"/> won; false when the game ended or the wait ran out first.</summary>
    private static bool WaitForWins(Process game, string data, int level)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < ProgressTimeout)
        {
            if (LastWonLevelNumber(data) >= level)
                return true;
            if (game.HasExited)
                return false;
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>A content folder with the game's digit meshes and a table of one short level.</summary>
    private static string BuildContent(string dir)
    {
        var content = Path.Combine(dir, "content");
        var numbers = Path.Combine(ProgramContent, "Numbers");
        foreach (var file in Directory.GetFiles(numbers, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, "Numbers", Path.GetRelativePath(numbers, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        Directory.CreateDirectory(Path.Combine(content, "LevelTables"));
        File.WriteAllText(Path.Combine(content, "Levels", "Short.json"), Level);
        File.WriteAllText(Path.Combine(content, "LevelTables", "Tamble.json"), "{\"_levelMetaDataList\":[{\"loadPath\":\"Levels/Short\",\"guid\":\"s\"}]}");
        return content;
    }

    private static string ProgramContent => Engine.Content.ResourceLoader.FindContentRoot();

    /// <summary>The program under a 4 GB address-space cap, so a runaway child cannot push the host into the OOM killer.</summary>
    private static Process StartCapped(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        ProgramRunner.KeepOffTheSoundServer(start);
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("ulimit -v 4000000 && exec dotnet \"$@\"");
        // glibc reserves 64 MB of address space per thread's malloc arena; under the cap that, not the heap, ran out.
        start.Environment["MALLOC_ARENA_MAX"] = "2";
        start.ArgumentList.Add("bash");
        start.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The highest level number the log reports as won (0 when none), over the log and its rolled-over part.</summary>
    private static int LastWonLevelNumber(string data)
    {
        var best = 0;
        foreach (var name in new[] { "log.txt.1", "log.txt" })
        {
            var path = Path.Combine(data, name);
            if (!File.Exists(path))
                continue;
            string text;
            // The running game appends to the log while it is read.
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var reader = new StreamReader(stream))
                text = reader.ReadToEnd();
            foreach (Match m in Completed().Matches(text))
                best = Math.Max(best, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return best;
    }
}
