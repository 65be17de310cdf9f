using System.Diagnostics;

namespace RunningSum.Engine.Hosting;

/// <summary>
/// A start-up trace for finding where the time to the first frame goes: with RUNNINGSUM_STARTUP_TRACE=1 each
/// mark is written to standard error as milliseconds since the process started, with the JIT's and the
/// garbage collector's work so far and the thread it ran on.
/// Off, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    /// <summary>True when the environment switch RUNNINGSUM_STARTUP_TRACE=1 is set (read once).</summary>
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("RUNNINGSUM_STARTUP_TRACE") == "1";

    private static readonly DateTime ProcessStart = Enabled ? Process.GetCurrentProcess().StartTime : default;

    /// <summary>Writes "startup NNN.N ms [thread] what" when the trace is on.</summary>
    public static void Mark(string what)
    {
        if (!Enabled)
            return;
        var ms = (DateTime.Now - ProcessStart).TotalMilliseconds;
        var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        Console.Error.WriteLine("startup " + ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture).PadLeft(7) + " ms, jit " +
                                jit.ToString("F0", System.Globalization.CultureInfo.InvariantCulture).PadLeft(4) + " ms in " +
                                System.Runtime.JitInfo.GetCompiledMethodCount().ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(5) +
                                " methods, gc " + GC.CollectionCount(0).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                                GC.CollectionCount(2).ToString(System.Globalization.CultureInfo.InvariantCulture) + " (all/gen 2) pausing " +
                                GC.GetTotalPauseDuration().TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) +
                                " ms [" + Environment.CurrentManagedThreadId + "] " + what);
    }
}
