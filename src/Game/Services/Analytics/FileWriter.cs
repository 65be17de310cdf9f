using System.Text;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Storage;

namespace RunningSum.Game.Services.Analytics;

/// <summary>
/// Writes whole files one after another without blocking the main thread. Each write goes to a
/// temporary file beside the target, is flushed, and then renamed over it, so a crash leaves the old or
/// the new file, never half of one. Requests, the queue and the completion callbacks belong to the main
/// thread; the writing itself runs on a pool thread, and its completion comes back through the scene's
/// main-thread queue.
/// </summary>
public sealed class FileWriter
{
    private readonly Queue<Item> queue = new();
    private readonly MainThreadQueue mainThread;

    public FileWriter(MainThreadQueue mainThread) => this.mainThread = mainThread;

    /// <summary>The queue through which completions reach the main thread.</summary>
    public MainThreadQueue MainThread => mainThread;

    /// <summary>Writes waiting or under way.</summary>
    public int Pending => queue.Count;

    /// <summary>One write: the file and its whole new content, and who to tell when it has ended.</summary>
    public sealed class Item
    {
        public readonly string path;
        public readonly byte[] bytes;
        public readonly Action<Exception?>? onComplete;

        public Item(string path, byte[] bytes, Action<Exception?>? onComplete)
        {
            this.path = path;
            this.bytes = bytes;
            this.onComplete = onComplete;
        }
    }

    /// <summary>Queues <paramref name="text"/> as UTF-8 (no byte-order mark) for <paramref name="path"/>.</summary>
    public void SaveAsync(string path, string text, Action<Exception?>? onComplete) =>
        SaveAsync(path, new UTF8Encoding(false).GetBytes(text), onComplete);

    /// <summary>Queues <paramref name="bytes"/> for <paramref name="path"/>; writes happen in request order.</summary>
    public void SaveAsync(string path, byte[] bytes, Action<Exception?>? onComplete)
    {
        queue.Enqueue(new Item(path, bytes, onComplete));
        if (queue.Count == 1)
            StartWrite();
    }

    /// <summary>Largest file <see cref="LoadBinaryAsync"/> reads, in bytes.</summary>
    public const long MaxLoadBytes = 16L << 20;

    /// <summary>
    /// Reads a whole file on a pool thread; <paramref name="onComplete"/> gets the bytes and null, or null
    /// and the failure (a missing file, a special file, one over <see cref="MaxLoadBytes"/>), on the main thread.
    /// </summary>
    public static void LoadBinaryAsync(string path, MainThreadQueue mainThread, Action<byte[]?, Exception?> onComplete)
    {
        Task.Run(() =>
        {
            var status = SafeFile.TryReadAllBytes(path, MaxLoadBytes, out var bytes, out var error);
            Exception? failure = status switch
            {
                SafeReadStatus.Read => null,
                SafeReadStatus.Missing => new FileNotFoundException(error ?? "Could not find file '" + Path.GetFileName(path) + "'.", path),
                _ => new IOException(error),
            };
            mainThread.Post(() => onComplete(failure is null ? bytes : null, failure));
        });
    }

    private void StartWrite()
    {
        var item = queue.Peek();
        Task.Run(() => Write(item)).ContinueWith(t => mainThread.Post(() => Completed(item, t.Exception?.GetBaseException())),
            TaskScheduler.Default);
    }

    private void Completed(Item item, Exception? failure)
    {
        try
        {
            item.onComplete?.Invoke(failure);
        }
        finally
        {
            queue.Dequeue();
            if (queue.Count > 0)
                StartWrite();
        }
    }

    private static void Write(Item item) => AtomicFile.Write(item.path, item.bytes, static (stream, bytes) => stream.Write(bytes));
}
