namespace RunningSum.Tests.Window;

public sealed class SuspendWindowTests
{
    [WindowFact("xdotool")]
    public void HidingTheWindowSuspendsTheGameAndShowingItAgainResumesIt()
    {
        var dir = WindowRunner.TempDir();
        // Unmapping the window takes its focus away (there is no window manager to minimise it); mapping
        // and focusing it again brings it back.
        var script = string.Join("\n",
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --frames 1200 --data-dir " + WindowRunner.Quote(dir.FullName) + " &",
            "pid=$!",
            "win=$(timeout 300 xdotool search --sync --onlyvisible --name RunningSum | head -n 1)",
            "[ -n \"$win\" ] || { echo 'no window appeared'; kill $pid; exit 3; }",
            // The window opens before the scene is built: wait until the scene is built and frames run.
            "for i in $(seq 600); do grep -q 'LevelTable: ' " + WindowRunner.Quote(Path.Combine(dir.FullName, "log.txt")) + " 2>/dev/null && break; sleep 0.1; done",
            "sleep 3",
            "timeout 10 xdotool windowfocus --sync $win",
            "sleep 1",
            "timeout 10 xdotool windowunmap --sync $win",
            "sleep 2",
            "timeout 10 xdotool windowmap --sync $win",
            "sleep 0.5",
            "timeout 10 xdotool windowfocus $win",
            "wait $pid");

        var (code, output) = WindowRunner.RunScript(script);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var log = File.ReadAllLines(Path.Combine(dir.FullName, "log.txt"));
        var suspended = Array.FindIndex(log, l => l.Contains("Window lost focus: suspended"));
        var resumed = Array.FindIndex(log, l => l.Contains("Window in the foreground again: resumed"));
        Assert.True(suspended >= 0 && resumed > suspended, "no suspend followed by a resume in the log:\n" + string.Join("\n", log));
        // The screen is read from the window before the services start: its size and dpi, logged once.
        Assert.Single(log, l => l.Contains("] Screen dpi "));
        Assert.Contains(log, l => l.Contains("SetReso: physicalDpi=") && l.Contains(" 540x960 "));
    }
}
