/*
 * Drives GroupedWriter with commit delegates in place of a real store, so a test decides when a
 * commit finishes or fails. Appends are started without awaiting them, which lets them meet in one
 * group or fill the queue. Where a delegate waits on a gate, the test looks at the pending appends
 * first, then opens the gate and collects their results.
 */
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Tests.Behaviour;

/// <summary>The grouping of concurrent batches into one commit, its failure and its bound.</summary>
public sealed class GroupedWriterTests
{
    /// <summary>
    /// Seqs run from 1 to the given count under a new installation id, so no two batches are
    /// duplicates of each other.
    /// </summary>
    private static ValidatedBatch Batch(int events)
    {
        var list = new StoredEvent[events];
        for (var i = 0; i < events; i++)
            list[i] = new StoredEvent(i + 1, 0, "s", "level_end", "{}");
        return new ValidatedBatch(Guid.NewGuid().ToString(), list, [], 0);
    }

    [Fact]
    public async Task ConcurrentBatchesShareOneCommitAndAreAnsweredOnlyAfterIt()
    {
        var gate = new TaskCompletionSource();
        var groups = new List<int>();
        await using var writer = new GroupedWriter(async (group, _) =>
        {
            lock (groups)
                groups.Add(group.Count);
            // Holds the commit open; the results are filled in after the gate, before the delegate
            // returns.
            await gate.Task;
            foreach (var p in group)
                p.Result = new AppendResult(p.Batch.Events.Count, 0);
        }, TimeSpan.FromMilliseconds(200), maxEvents: 100_000, writers: 1);

        // Ten batches of 5 make 50 events, far below maxEvents, so the 200 ms wait closes the
        // group and not its size.
        var appends = Enumerable.Range(0, 10).Select(_ => writer.AppendAsync(Batch(5), CancellationToken.None)).ToArray();
        // Twice the grouping wait, so the commit should have begun and be blocked at the gate.
        await Task.Delay(400);
        Assert.All(appends, a => Assert.False(a.IsCompleted, "a batch was answered before its commit returned"));
        gate.SetResult();
        var results = await Task.WhenAll(appends);
        Assert.All(results, r => Assert.Equal(new AppendResult(5, 0), r));
        Assert.Equal([10], groups);
    }

    [Fact]
    public async Task AFailedCommitFailsEveryBatchOfItsGroupAsUnavailable()
    {
        // The delegate throws directly and returns no faulted task; the writer must turn that into
        // a failure for the three waiting appends.
        await using var writer = new GroupedWriter((_, _) => throw new IOException("disk full"), TimeSpan.FromMilliseconds(50), 100_000, 1);
        var appends = Enumerable.Range(0, 3).Select(_ => writer.AppendAsync(Batch(2), CancellationToken.None)).ToArray();
        foreach (var append in appends)
        {
            var failure = await Assert.ThrowsAsync<StoreUnavailableException>(() => append);
            Assert.Contains("disk full", failure.Message);
        }
    }

    [Fact]
    public async Task AStoreThatFallsBehindRefusesMoreThanTheQueueHolds()
    {
        var gate = new TaskCompletionSource();
        await using var writer = new GroupedWriter(async (group, _) =>
        {
            await gate.Task;
            foreach (var p in group)
                p.Result = new AppendResult(p.Batch.Events.Count, 0);
        }, TimeSpan.Zero, maxEvents: 500, writers: 1);

        var accepted = new List<Task<AppendResult>>();
        // The first group is taken by the writer and blocks; then the queue fills to its cap.
        accepted.Add(writer.AppendAsync(Batch(500), CancellationToken.None));
        // Gives the writer time to take the first batch off the queue, so that it doesn't count
        // towards the cap filled next.
        await Task.Delay(100);
        // A cap of 5,000, say, would take ten batches. Should the cap not divide by 500, the space
        // left is still too small for the next batch.
        for (var i = 0; i < GroupedWriter.MaxQueuedEvents / 500; i++)
            accepted.Add(writer.AppendAsync(Batch(500), CancellationToken.None));
        await Assert.ThrowsAsync<StoreUnavailableException>(() => writer.AppendAsync(Batch(500), CancellationToken.None));

        gate.SetResult();
        Assert.All(await Task.WhenAll(accepted), r => Assert.Equal(500, r.Accepted));
        // Once the queue drained, batches are taken again.
        Assert.Equal(1, (await writer.AppendAsync(Batch(1), CancellationToken.None)).Accepted);
    }
}
