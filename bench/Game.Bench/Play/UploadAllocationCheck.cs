using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using RunningSum.Game.Platform.Analytics;

namespace RunningSum.Game.Bench.Play;

/// <summary>
/// The main thread's cost of the upload to the collector: steady play frames of <see cref="PushScene"/> while
/// the uploader sends batch after batch to a local stand-in collector (rounds every 10 ms; a side thread adds
/// events to the database as a busy game would). Counts the bytes the frames allocate on the main thread and
/// exits with 1 when they are not zero or when nothing was uploaded while they ran.
/// </summary>
internal static class UploadAllocationCheck
{
    public static int Run(int frames)
    {
        frames = Math.Clamp(frames, 1, PushScene.PushFrames);
        using var scene = PushScene.Build();
        using var collector = new StandInCollector();
        var timing = new UploadTiming(TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(10));
        var uploader = new EventUploader(scene.Analytics.DatabasePath, scene.DataDir, collector.Url, () => scene.Analytics.IsOpen, timing);
        using var stopFeeding = new CancellationTokenSource();
        var feeder = Task.Run(() => Feed(scene.Analytics.DatabasePath, stopFeeding.Token));
        uploader.Start();
        // The first rounds register and open the outbox; the measured frames see the steady upload.
        var warmUp = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (uploader.Acknowledged == 0 && DateTime.UtcNow < warmUp)
        {
            scene.Host.Step();
            Thread.Sleep(1);
        }
        var batchesBefore = collector.Batches;
        var sentBefore = uploader.Sent;
        var total = 0L;
        var allocatingFrames = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            total += allocated;
            if (allocated > 0)
                allocatingFrames++;
            // Real frames take milliseconds; headless ones take microseconds. Pace them so rounds interleave.
            if (i % 4 == 0)
                Thread.Sleep(1);
        }
        var uploaded = collector.Batches - batchesBefore;
        var events = uploader.Sent - sentBefore;
        stopFeeding.Cancel();
        feeder.Wait();
        uploader.Dispose();
        Console.WriteLine($"upload: {frames} frames, {uploaded} batches ({events} events) sent and acknowledged during them, {uploader.Rounds} rounds in all");
        Console.WriteLine($"allocated on the main thread: {total} bytes, {(double)total / frames:F1} bytes per frame, in {allocatingFrames} frames");
        return total == 0 && uploaded > 0 ? 0 : 1;
    }

    /// <summary>Adds ten events every few milliseconds until cancelled.</summary>
    private static void Feed(string path, CancellationToken stop)
    {
        using var c = AnalyticsSchema.Open(path, DateTime.UtcNow);
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO events(utc_time, session, name, params) VALUES ($t, 'bench', 'level_start', '{\"total_play_time\":1.5}');";
        var time = insert.Parameters.Add("$t", SqliteType.Text);
        while (!stop.IsCancellationRequested)
        {
            using (var t = c.BeginTransaction())
            {
                insert.Transaction = t;
                for (var i = 0; i < 10; i++)
                {
                    time.Value = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
                    insert.ExecuteNonQuery();
                }
                t.Commit();
            }
            Thread.Sleep(3);
        }
    }

    /// <summary>Answers registrations with a token and every batch with "stored".</summary>
    private sealed class StandInCollector : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Task loop;
        private int batches;

        public StandInCollector()
        {
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Url = new Uri("http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port + "/");
            }
            listener.Prefixes.Add(Url.AbsoluteUri);
            listener.Start();
            loop = Task.Run(ServeAsync);
        }

        public Uri Url { get; }

        public int Batches => Volatile.Read(ref batches);

        public void Dispose()
        {
            listener.Close();
            try
            {
                loop.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }
        }

        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                context.Request.InputStream.CopyTo(Stream.Null);
                var registering = context.Request.Url!.AbsolutePath.EndsWith("/installations", StringComparison.Ordinal);
                if (!registering)
                    Interlocked.Increment(ref batches);
                var body = Encoding.UTF8.GetBytes(registering ? "{\"token\":\"bench\"}" : "{\"accepted\":1,\"duplicates\":0}");
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = body.Length;
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
        }
    }
}
