namespace RunningSum.Tests.Window;

/// <summary>Starting the windowed game over and over against one display that other clients keep busy.</summary>
public sealed class WindowStartTests
{
    [WindowFact("xdpyinfo")]
    public void ThirtyStartsAgainstABusyDisplayNeverCrash()
    {
        var dir = WindowRunner.TempDir();
        // Another client connects and disconnects all the time; each time the last one leaves, the X server
        // resets and refuses connections for a moment.
        var script = string.Join("\n",
            "(while true; do xdpyinfo >/dev/null 2>&1; done) & busy=$!",
            "codes=''",
            "for i in $(seq 30); do",
            "  dotnet \"$RUNNINGSUM_DLL\" --seed 0 --frames 3 --data-dir " + WindowRunner.Quote(dir.FullName) + " >/dev/null 2>&1",
            "  codes=\"$codes $?\"",
            "done",
            "kill $busy",
            "echo \"codes:$codes\"");

        var (code, output) = WindowRunner.RunScript(script, timeoutSeconds: 900);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var codes = output[(output.LastIndexOf("codes:", StringComparison.Ordinal) + 6)..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(30, codes.Length);
        // A start may be refused with a message (exit 1) when the display truly cannot be had; it must never crash.
        Assert.All(codes, c => Assert.True(c is "0" or "1", "a start ended with " + c + ": " + string.Join(" ", codes)));
        Assert.True(codes.Count(c => c == "0") >= 27, "too few starts opened the window: " + string.Join(" ", codes));
    }
}
