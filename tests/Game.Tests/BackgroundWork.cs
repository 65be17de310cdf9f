using System.Diagnostics;

namespace RunningSum.Game.Tests;

/// <summary>
/// Waits for work done on other threads (pool tasks, a writer thread) that hands its result back, typically
/// through a main-thread queue the test runs. The deadline only stops a hang: the thread pool, the disk and
/// the cores are the whole test process's, shared with every test running beside this one (a property test
/// may hold half the pool for seconds), so how soon the work is done says nothing about the code under test.
/// </summary>
internal static class BackgroundWork
{
    /// <summary>Longest wait for background work before a test gives up on it.</summary>
    public static readonly TimeSpan HangDeadline = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="pump"/> (the main-thread queue, say) until <paramref name="done"/> holds; false when the deadline passed first.</summary>
    public static bool WaitUntil(Func<bool> done, Action? pump = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            pump?.Invoke();
            if (done())
                return true;
            if (waited.Elapsed > HangDeadline)
                return false;
            Thread.Sleep(1);
        }
    }
}
