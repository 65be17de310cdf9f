using System.Diagnostics;

namespace RunningSum.Tests.Cli;

/// <summary>Runs the built program as a separate process, as a player or a script would.</summary>
public sealed class ProgramExitTests
{
    [Fact]
    public void HeadlessRunOfSomeFramesEndsNormallyAndWritesItsReport()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-cli-");
        var report = Path.Combine(dir.FullName, "report.json");

        var (code, _, stderr) = ProgramRunner.Run("--headless", "--frames", "30", "--data-dir", dir.FullName, "--report", report);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.True(File.Exists(report), "no report written");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(30, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AFirstRunLogsPathsInItsDataFolderWithoutTheFolder()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-cli-");
        // A first run logs the missing configuration cache; a directory where the store's temporary file
        // belongs is logged as well.
        Directory.CreateDirectory(Path.Combine(dir.FullName, "prefs.json.tmp"));

        var (code, stdout, stderr) = ProgramRunner.Run("--headless", "--frames", "30", "--data-dir", dir.FullName);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        var log = File.ReadAllText(Path.Combine(dir.FullName, "log.txt"));
        Assert.Contains("'zarvo_firebase_manager_cache.json'", log);
        Assert.Contains("prefs.json.tmp is a directory", log);
        foreach (var output in new[] { log, stdout, stderr })
            Assert.DoesNotContain(dir.FullName, output);
    }

    [Theory]
    [InlineData("", "no display server")]
    [InlineData(":4711", "cannot be opened")]
    public void WithoutAUsableDisplayTheWindowedGameExitsWithAMessage(string display, string expected)
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        var dir = Directory.CreateTempSubdirectory("runningsum-nodisplay-");

        // An empty DISPLAY and one that names no running server must give different messages.
        // WAYLAND_DISPLAY is removed so that the desktop running the tests cannot offer a window
        // after all.
        var (code, _, stderr) = ProgramRunner.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", dir.FullName);

        Assert.True(code == 1, "exit code " + code + ": " + stderr);
        Assert.Contains(expected, stderr);
    }

    [Fact]
    public void VersionPrintsTheProgramsVersionAndExitsWithZero()
    {
        var (code, stdout, stderr) = ProgramRunner.Run("--version");

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.Matches(@"^RunningSum \d+\.\d+\.\d+\S*\n$", stdout.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void UnknownOptionPrintsUsageAndExitsWithTwo()
    {
        var (code, _, stderr) = ProgramRunner.Run("--no-such-option");

        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }
}

/// <summary>Starts the program's built assembly with dotnet and collects its exit code and output.</summary>
internal static class ProgramRunner
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "RunningSum.dll");

    /// <summary>
    /// Points the program at a sound server that does not exist, so it plays silently: the audio tests
    /// record a real sound server at the same time and must hear only their own sounds.
    /// </summary>
    public static void KeepOffTheSoundServer(ProcessStartInfo start) =>
        start.Environment["PULSE_SERVER"] = "unix:/nonexistent/runningsum-tests-play-silently";

    /// <summary>
    /// Runs the program with <paramref name="args"/>; without a --seed (or --replay) of their own, with
    /// "--seed 0", so that a test sees the same A/B groups and draws on every run.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(params string[] args) => Run(null, TimeSpan.FromMinutes(3), args);

    /// <summary>Runs the program with exactly <paramref name="args"/>: without --seed it draws a seed of its own, as an installation does.</summary>
    public static (int Code, string Stdout, string Stderr) RunUnseeded(params string[] args) => Run(null, TimeSpan.FromMinutes(3), args, null, seeded: false);

    /// <summary>Runs the program with some environment variables set (a null value removes one).</summary>
    public static (int Code, string Stdout, string Stderr) Run(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run(null, TimeSpan.FromMinutes(3), args, environment);

    /// <summary>
    /// With a wrapper the command becomes "wrapper dotnet RunningSum.dll args"; without one, dotnet
    /// is started directly.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(string? wrapper, TimeSpan timeout, params string[] args) => Run(wrapper, timeout, args, null);

    private static (int Code, string Stdout, string Stderr) Run(string? wrapper, TimeSpan timeout, string[] args, IReadOnlyDictionary<string, string?>? environment,
        bool seeded = true)
    {
        if (seeded && !args.Contains("--seed") && !args.Contains("--replay"))
            args = ["--seed", "0", .. args];
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        KeepOffTheSoundServer(start);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null)
                    start.Environment.Remove(key);
                else
                    start.Environment[key] = value;
            }
        }
        if (wrapper is not null)
            start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, stdout.Result, stderr.Result + "\n(timed out)");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
