using System.Diagnostics;
using System.Globalization;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Report;

namespace RunningSum.Tools.Telemetry.Simulation;

/// <summary>Runs the simulated installations as memory-capped child processes of the game.</summary>
public sealed class Simulator
{
    private readonly SimulationOptions _options;
    private readonly TextWriter _log;

    public Simulator(SimulationOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
        PlayersDir = Path.GetFullPath(Path.Combine(options.OutDir, "players"));
    }

    /// <summary>The folder holding one data folder per simulated player.</summary>
    public string PlayersDir { get; }

    public sealed record Result(int Completed, int Failed);

    public Result Run()
    {
        var game = FindGame(_options.Game) ?? throw new UsageException("cannot find the game's RunningSum.dll; build it (dotnet build -c Release) or pass --game PATH");
        // Old data folders would be played on as the same installations and spoil the figures.
        if (Directory.Exists(PlayersDir) && Directory.EnumerateFileSystemEntries(PlayersDir).Any())
            throw new UsageException(PlayersDir + " is not empty: choose another --out or remove it");
        Directory.CreateDirectory(PlayersDir);
        var failed = 0;
        var done = 0;
        var width = Math.Max(5, _options.Players.ToString(CultureInfo.InvariantCulture).Length);
        var progress = Stopwatch.StartNew();
        var lastReport = 0L;
        string? refused = null;
        Parallel.For(0, _options.Players, new ParallelOptions { MaxDegreeOfParallelism = _options.Jobs }, (i, loop) =>
        {
            var folder = Path.Combine(PlayersDir, "p" + i.ToString(CultureInfo.InvariantCulture).PadLeft(width, '0'));
            Directory.CreateDirectory(folder);
            var (seed, settings) = _options.Population.Draw(_options.Seed, i, _options.LevelsPerPlayer);
            var problem = RunChild(game, folder, seed, settings, out var exitCode);
            if (exitCode == 2)
            {
                // The game refused its command line (a forwarded --ab it does not know): every other run would too.
                refused ??= problem;
                loop.Stop();
                return;
            }
            if (problem is not null)
            {
                Interlocked.Increment(ref failed);
                lock (_log)
                    _log.WriteLine("player " + i + " (" + folder + "): " + problem);
            }
            var n = Interlocked.Increment(ref done);
            lock (_log)
            {
                if (n == _options.Players || progress.ElapsedMilliseconds - lastReport >= 2000)
                {
                    lastReport = progress.ElapsedMilliseconds;
                    _log.WriteLine("simulated " + n + " / " + _options.Players + " players");
                }
            }
        });
        if (refused is not null)
            throw new UsageException("the game refused the simulation's command line: " + refused);
        return new Result(_options.Players - failed, failed);
    }

    /// <summary>The arguments of one player's run, after the game's path.</summary>
    internal List<string> GameArguments(string folder, int seed, string settings)
    {
        var args = new List<string>
        {
            "--headless", "--autoplay",
            "--data-dir", folder,
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--levels", _options.LevelsPerPlayer.ToString(CultureInfo.InvariantCulture),
            "--player", settings,
            "--report", Path.Combine(folder, EventNames.RunReportFile),
        };
        foreach (var ab in _options.Ab)
        {
            args.Add("--ab");
            args.Add(ab);
        }
        if (_options.Collector is { } collector)
        {
            args.Add("--collector");
            args.Add(collector);
        }
        return args;
    }

    /// <returns>Null on success, otherwise what went wrong.</returns>
    private string? RunChild(string game, string folder, int seed, string settings, out int exitCode)
    {
        exitCode = -1;
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        if (!OperatingSystem.IsWindows())
        {
            // The cap is set in the child's own shell; the arguments pass through "$@" untouched.
            start.FileName = "/bin/sh";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("ulimit -v " + SimulateCommand.MemoryCapKb.ToString(CultureInfo.InvariantCulture) + " && exec \"$@\"");
            start.ArgumentList.Add("sh");
            start.ArgumentList.Add(dotnet);
            // The runtime sizes its heap reservation off the cap, and glibc reserves 64 MB of address space for each
            // thread's malloc arena on top: with the game's worker threads the arenas, not the heap, ran the cap out
            // at start-up ("Out of memory.", exit 134). Two arenas are plenty for the game's native allocations.
            start.Environment["MALLOC_ARENA_MAX"] = "2";
        }
        else
        {
            start.FileName = dotnet;
        }
        start.ArgumentList.Add(game);
        foreach (var a in GameArguments(folder, seed, settings))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        if (process is null)
            return "could not start " + start.FileName;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        // A watchdog on the resident size as well, for systems where ulimit does not apply.
        while (!process.WaitForExit(500))
        {
            string? reason = null;
            try
            {
                process.Refresh();
                if (process.WorkingSet64 > SimulateCommand.MemoryCapKb * 1024)
                    reason = "killed: resident memory above " + SimulateCommand.MemoryCapKb / 1000 + " MB";
            }
            catch (InvalidOperationException)
            {
            }
            if (clock.Elapsed.TotalSeconds > _options.TimeoutSeconds)
                reason = "killed: still running after " + _options.TimeoutSeconds + " s";
            if (reason is not null)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
                process.WaitForExit();
                return reason;
            }
        }
        process.WaitForExit();
        exitCode = process.ExitCode;
        if (process.ExitCode != 0)
        {
            var text = stderr.Result.Trim();
            return "exit code " + process.ExitCode + (text.Length > 0 ? ": " + text[..Math.Min(text.Length, 400)] : "");
        }
        _ = stdout.Result;
        return null;
    }

    /// <summary>
    /// The given path, or the build of src/RunningSum in the repository this tool was built from: the tool's own
    /// configuration first (its tests build the game beside it), then Release, then Debug.
    /// </summary>
    public static string? FindGame(string? given)
    {
        if (given is not null)
            return File.Exists(given) ? Path.GetFullPath(given) : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var configuration in new[] { OwnConfiguration, "Release", "Debug" })
            {
                var candidate = Path.Combine(dir.FullName, "src", "RunningSum", "bin", configuration, "net10.0", "RunningSum.dll");
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        return null;
    }

    /// <summary>"Release" or "Debug": the configuration this tool was built in, read from its own folder.</summary>
    private static string OwnConfiguration =>
        AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Debug" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "Debug" : "Release";
}
