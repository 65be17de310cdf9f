using System.Collections.Concurrent;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// Brings SDK events to the main thread: the SDK's thread posts them, the owner's frame update runs them
/// in the order they were posted. Handlers can then share the owner's state without a lock. Draining an
/// empty queue allocates nothing.
/// </summary>
public sealed class SdkEventQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Number of posted actions not yet run.</summary>
    public int Count => _pending.Count;

    /// <summary>Queues <paramref name="action"/>; any thread.</summary>
    public void Post(Action action) => _pending.Enqueue(action);

    /// <summary>Wraps a handler so that calling it from any thread posts the call.</summary>
    public Action<T1> Wrap<T1>(Action<T1> handler) => a => Post(() => handler(a));

    /// <inheritdoc cref="Wrap{T1}"/>
    public Action<T1, T2> Wrap<T1, T2>(Action<T1, T2> handler) => (a, b) => Post(() => handler(a, b));

    /// <inheritdoc cref="Wrap{T1}"/>
    public Action<T1, T2, T3> Wrap<T1, T2, T3>(Action<T1, T2, T3> handler) => (a, b, c) => Post(() => handler(a, b, c));

    /// <summary>Runs what has been posted, on the calling (main) thread; a handler that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        while (_pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
