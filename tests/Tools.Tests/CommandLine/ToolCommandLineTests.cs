/*
 * Starts the built command-line tools as separate processes and checks what a caller sees: exit
 * code, stdout and stderr. Both theories go through Run, which returns these three together once
 * the process has ended. A rejected argument must give code 2, one line on stderr and nothing on
 * stdout, while --help must give code 0 and its text on stdout.
 */
using System.Diagnostics;

namespace RunningSum.Tools.Tests;

/// <summary>The tools' command lines, run as a maker runs them: --help, and one line with exit code 2 for a bad option.</summary>
public sealed class ToolCommandLineTests
{
    /// <summary>
    /// Each row holds a tool, its arguments and the middle of the expected message; the test adds
    /// the tool name in front and the --help hint behind. The first row therefore expects
    /// "DigitGen: unexpected argument 'again.json'; --help lists the options".
    /// </summary>
    [Theory]
    [InlineData("DigitGen", new[] { "out.json", "again.json" }, "unexpected argument 'again.json'")]
    [InlineData("DigitGen", new[] { "--preview" }, "--preview needs a value (FILE)")]
    [InlineData("SoundGen", new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData("CursorGen", new[] { "a", "b" }, "unexpected argument 'b'")]
    [InlineData("LevelCheck", new[] { "--jobs" }, "--jobs needs a value (N)")]
    [InlineData("LevelCheck", new[] { "--jobs", "abc" }, "--jobs needs a whole number from 1 to 1024, not 'abc'")]
    [InlineData("LevelCheck", new[] { "--jobs", "0" }, "--jobs needs a whole number from 1 to 1024, not '0'")]
    [InlineData("LevelCheck", new[] { "--tables" }, "--tables needs a value (A,B)")]
    [InlineData("LevelCheck", new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData("LevelBuilder", new[] { "--difficulty", "NaN" }, "--difficulty needs a number from 0 to 1, not 'NaN'")]
    [InlineData("LevelBuilder", new[] { "--seed", "1.5" }, "--seed needs a whole number from -2147483648 to 2147483647, not '1.5'")]
    [InlineData("LevelBuilder", new[] { "stray" }, "unexpected argument 'stray'")]
    public void ABadOptionEndsWithTwoAndOneLine(string tool, string[] args, string expected)
    {
        var (code, stdout, stderr) = Run(tool, args);

        // The exit code is checked first, with stderr in the message, so a tool that crashes shows
        // its own error instead of a bare number.
        Assert.True(code == 2, tool + " exit code " + code + ": " + stderr);
        // Only newlines at the end are trimmed, so a second line of output would stay in the
        // string and fail the comparison.
        Assert.Equal(tool + ": " + expected + "; --help lists the options", stderr.TrimEnd('\n'));
        Assert.Empty(stdout);
    }

    [Theory]
    [InlineData("DigitGen")]
    [InlineData("SoundGen")]
    [InlineData("CursorGen")]
    [InlineData("LevelCheck")]
    [InlineData("LevelBuilder")]
    public void HelpListsTheOptionsAndEndsWithZero(string tool)
    {
        var (code, stdout, stderr) = Run(tool, ["--help"]);

        Assert.True(code == 0, tool + " exit code " + code + ": " + stderr);
        Assert.StartsWith(tool + ": ", stdout);
        Assert.Contains("-h, --help", stdout);
    }

    private static (int Code, string Stdout, string Stderr) Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The tool's dll is loaded from the test's own output folder, so the build has to place it
        // there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, tool + ".dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Stdout is drained in the background while stderr is read here. Reading one to its end
        // before the other could hang, because a child blocks once the pipe nobody reads is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr);
    }
}
