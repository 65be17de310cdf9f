using System.Diagnostics;
using System.Threading.Channels;

namespace RunningSum.Warehouse.Store;

/// <summary>
/// Gathers batches from concurrent requests into groups and hands each group to one commit. A group closes
/// when it holds <see cref="MaxEvents"/> events or when its first batch has waited <see cref="Linger"/>; each
/// caller's task completes only after its group's commit returned.
/// </summary>
internal sealed class GroupedWriter : IAsyncDisposable
{
    /// <summary>A batch waiting for its group's commit.</summary>
    internal sealed class Pending(ValidatedBatch batch)
    {
        public ValidatedBatch Batch { get; } = batch;
        public TaskCompletionSource<AppendResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public AppendResult Result { get; set; }
    }

    private readonly Channel<Pending> _queue;
    private readonly Func<List<Pending>, CancellationToken, Task> _commit;
    private readonly Task[] _loops;

    /// <param name="commit">Stores a group and sets each <see cref="Pending.Result"/>; throws to fail them all.</param>
    /// <param name="linger">Longest wait for more batches once a group has its first, 0 to 200 ms.</param>
    /// <param name="maxEvents">Events at which a group closes at once.</param>
    /// <param name="writers">Groups committed at the same time (1 for a store with one writer).</param>
    public GroupedWriter(Func<List<Pending>, CancellationToken, Task> commit, TimeSpan linger, int maxEvents, int writers)
    {
        Debug.Assert(linger >= TimeSpan.Zero && linger <= TimeSpan.FromMilliseconds(200));
        _commit = commit;
        Linger = linger;
        MaxEvents = maxEvents;
        // Bounded so that a store slower than the load pushes back on requests instead of filling memory.
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(20_000) { FullMode = BoundedChannelFullMode.Wait });
        _loops = new Task[writers];
        for (var i = 0; i < writers; i++)
            _loops[i] = Task.Run(RunAsync);
    }

    /// <summary>Longest wait for more batches once a group has its first.</summary>
    public TimeSpan Linger { get; }

    /// <summary>Events at which a group closes without waiting.</summary>
    public int MaxEvents { get; }

    /// <summary>Queues the batch and waits for its group's commit.</summary>
    public async Task<AppendResult> AppendAsync(ValidatedBatch batch, CancellationToken cancellationToken)
    {
        var pending = new Pending(batch);
        await _queue.Writer.WriteAsync(pending, cancellationToken).ConfigureAwait(false);
        // NOTE: the caller stops waiting on cancellation, but the batch still commits with its group.
        return await pending.Done.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var reader = _queue.Reader;
        var group = new List<Pending>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            var events = 0;
            var started = Stopwatch.GetTimestamp();
            while (events < MaxEvents)
            {
                if (reader.TryRead(out var next))
                {
                    group.Add(next);
                    events += next.Batch.Events.Count;
                    continue;
                }
                var left = Linger - Stopwatch.GetElapsedTime(started);
                if (group.Count == 0 || left <= TimeSpan.Zero)
                    break;
                using var timeout = new CancellationTokenSource(left);
                try
                {
                    if (!await reader.WaitToReadAsync(timeout.Token).ConfigureAwait(false))
                        break;
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            if (group.Count == 0)
                continue;
            try
            {
                await _commit(group, CancellationToken.None).ConfigureAwait(false);
                foreach (var p in group)
                    p.Done.TrySetResult(p.Result);
            }
            catch (Exception ex)
            {
                var failure = ex as StoreUnavailableException ?? new StoreUnavailableException(ex.Message, ex);
                foreach (var p in group)
                    p.Done.TrySetException(failure);
            }
        }
    }

    /// <summary>Stops taking batches, commits what is queued, and waits for the writers.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops).ConfigureAwait(false);
    }
}
