using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace RunningSum.Game.Tests.Platform.Upload;

/// <summary>
/// A small collector on a free local port for the uploader's tests: it registers installations, stores
/// events by (installation, seq) once, and answers each request by a script that a test fills (a status
/// to return before or instead of storing). The real collector's own tests live with it; this one lets
/// the uploader's tests make every refusal happen on cue.
/// </summary>
public sealed class FakeCollector : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;
    private readonly object gate = new();
    private readonly Queue<Func<Batch?, Reply?>> script = new();

    public FakeCollector()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            Url = new Uri("http://127.0.0.1:" + port + "/");
            listener.Prefixes.Clear();
            listener.Prefixes.Add(Url.AbsoluteUri);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        loop = Task.Run(ServeAsync);
    }

    /// <summary>One posted batch, decompressed.</summary>
    public sealed record Batch(string InstallationId, string Authorization, string ContentEncoding, JsonElement Root, List<long> Seqs, int CompressedBytes);

    /// <summary>A scripted answer: status, JSON body and an optional Retry-After in seconds; <c>Store</c> stores the batch first.</summary>
    public sealed record Reply(int Status, string Body, int? RetryAfter = null, bool Store = false);

    public Uri Url { get; private set; } = null!;

    /// <summary>Registrations received.</summary>
    public int Registrations { get; private set; }

    /// <summary>Every batch posted, in order.</summary>
    public List<Batch> Batches { get; } = new();

    /// <summary>Stored seqs by installation, each once.</summary>
    public Dictionary<string, SortedSet<long>> Stored { get; } = new();

    /// <summary>Stored events' JSON by seq.</summary>
    public Dictionary<long, JsonElement> StoredEvents { get; } = new();

    /// <summary>When set, requests get no answer at all until the test ends (a collector that hangs).</summary>
    public bool Hang { get; set; }

    /// <summary>Answers the next batch request with <paramref name="reply"/> (a null result: answer normally).</summary>
    public void Then(Func<Batch?, Reply?> reply)
    {
        lock (gate)
            script.Enqueue(reply);
    }

    public void Then(Reply reply) => Then(_ => reply);

    public SortedSet<long> StoredFor(string installationId)
    {
        lock (gate)
            return new SortedSet<long>(Stored.GetValueOrDefault(installationId) ?? []);
    }

    public int BatchCount
    {
        get
        {
            lock (gate)
                return Batches.Count;
        }
    }

    public static string Token(string installationId) => "t-" + installationId;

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
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            if (Hang)
            {
                Thread.Sleep(TimeSpan.FromSeconds(30));
                return;
            }
            var request = context.Request;
            var path = request.Url!.AbsolutePath;
            if (path == "/v1/installations")
            {
                using var json = JsonDocument.Parse(new StreamReader(request.InputStream).ReadToEnd());
                var id = json.RootElement.GetProperty("installationId").GetString()!;
                lock (gate)
                    Registrations++;
                Write(context, new Reply(200, JsonSerializer.Serialize(new { installationId = id, token = Token(id) })));
                return;
            }
            var raw = new MemoryStream();
            request.InputStream.CopyTo(raw);
            var compressed = (int)raw.Length;
            raw.Position = 0;
            var text = new StreamReader(new GZipStream(raw, CompressionMode.Decompress), Encoding.UTF8).ReadToEnd();
            var root = JsonDocument.Parse(text).RootElement.Clone();
            var installation = root.GetProperty("installationId").GetString()!;
            var seqs = root.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("seq").GetInt64()).ToList();
            var batch = new Batch(installation, request.Headers["Authorization"] ?? string.Empty, request.Headers["Content-Encoding"] ?? string.Empty, root, seqs, compressed);
            Func<Batch?, Reply?>? scripted = null;
            lock (gate)
            {
                Batches.Add(batch);
                if (script.Count > 0)
                    scripted = script.Dequeue();
            }
            var reply = scripted?.Invoke(batch);
            if (reply is not null && !reply.Store)
            {
                Write(context, reply);
                return;
            }
            if (batch.Authorization != "Bearer " + Token(installation))
            {
                Write(context, new Reply(401, "{\"title\":\"wrong token\",\"status\":401}"));
                return;
            }
            long accepted = 0, duplicates = 0;
            lock (gate)
            {
                if (!Stored.TryGetValue(installation, out var set))
                    Stored[installation] = set = new SortedSet<long>();
                foreach (var e in root.GetProperty("events").EnumerateArray())
                {
                    var seq = e.GetProperty("seq").GetInt64();
                    if (set.Add(seq))
                    {
                        accepted++;
                        StoredEvents[seq] = e.Clone();
                    }
                    else
                    {
                        duplicates++;
                    }
                }
            }
            Write(context, reply ?? new Reply(200, "{\"accepted\":" + accepted + ",\"duplicates\":" + duplicates + "}"));
        }
        catch (Exception e) when (e is HttpListenerException or IOException or JsonException or InvalidDataException or ObjectDisposedException or KeyNotFoundException)
        {
            try
            {
                context.Response.StatusCode = 400;
                context.Response.Close();
            }
            catch (Exception inner) when (inner is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    private static void Write(HttpListenerContext context, Reply reply)
    {
        var response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.Status == 200 ? "application/json" : "application/problem+json";
        if (reply.RetryAfter is { } seconds)
            response.Headers["Retry-After"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
