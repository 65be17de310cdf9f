using System.Diagnostics;
using RunningSum.Tests.Cli;

namespace RunningSum.Tests.Window;

/// <summary>Runs the built program (or a shell script around it) inside xvfb-run with a screen large enough for the window.</summary>
internal static class WindowRunner
{
    public const string ScreenOption = "-screen 0 1920x2048x24";

    /// <summary>Runs bash with <paramref name="script"/> under xvfb-run; the script starts the program as dotnet "$RUNNINGSUM_DLL".</summary>
    public static (int Code, string Output) RunScript(string script, IDictionary<string, string>? environment = null, int timeoutSeconds = 600)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", ScreenOption, "bash", "-c", script })
            start.ArgumentList.Add(a);
        start.Environment["RUNNINGSUM_DLL"] = ProgramRunner.ProgramPath;
        ProgramRunner.KeepOffTheSoundServer(start);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
                start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, stdout.Result + stderr.Result + "\n(timed out)");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    public static DirectoryInfo TempDir() => Directory.CreateTempSubdirectory("runningsum-window-");
}
