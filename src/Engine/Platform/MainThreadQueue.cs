using System.Collections.Concurrent;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Platform;

/// <summary>
/// Work that other threads hand back to the main thread: completions of background checks and writes,
/// events of platform services raised on their own threads. <see cref="Post"/> may be called from any
/// thread; the frame loop runs what was posted at the start of each frame, in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Actions posted and not yet run.</summary>
    public int Count => _pending.Count;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs every action posted so far; an action that throws is logged and the rest still run. Main thread only.</summary>
    /// <returns>The number of actions run.</returns>
    public int RunPending()
    {
        var count = 0;
        // Only what was there at the start: an action that posts again waits for the next frame.
        var limit = _pending.Count;
        while (count < limit && _pending.TryDequeue(out var action))
        {
            count++;
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        return count;
    }
}
