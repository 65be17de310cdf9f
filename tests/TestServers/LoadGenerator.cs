using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace RunningSum.TestServers;

/// <summary>
/// Simulated installations that post batches to a collector as fast as it answers, each in seq order, and
/// resend a batch until it is acknowledged (as the game does). Records what was acknowledged and how long
/// each acknowledged request took.
/// </summary>
public sealed class LoadGenerator : IDisposable
{
    private readonly HttpClient _http;
    private readonly string[] _ids;
    private readonly string?[] _tokens;
    private readonly long[] _ackedUpTo;
    private readonly ConcurrentQueue<double> _latenciesMs = new();
    private readonly DateTimeOffset _baseTime = DateTimeOffset.UtcNow.AddHours(-1);
    private long _acknowledged;
    private long _duplicates;
    private long _refusals;
    private long _failures;

    /// <param name="collector">The collector's base address.</param>
    /// <param name="installations">Simulated installations, each posting one batch at a time.</param>
    /// <param name="batchSize">Events per batch (1 to 500).</param>
    public LoadGenerator(Uri collector, int installations, int batchSize)
    {
        BatchSize = batchSize;
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = installations,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(2),
        };
        _http = new HttpClient(handler) { BaseAddress = collector, Timeout = TimeSpan.FromSeconds(20) };
        _ids = new string[installations];
        _tokens = new string?[installations];
        _ackedUpTo = new long[installations];
        for (var i = 0; i < installations; i++)
            _ids[i] = Guid.NewGuid().ToString();
    }

    /// <summary>Events per batch.</summary>
    public int BatchSize { get; }

    private long _intervalTicks;

    /// <summary>
    /// Time between the starts of one installation's batches, or zero to send the next batch as soon as the
    /// last is answered. Can change while running.
    /// </summary>
    public TimeSpan Interval
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _intervalTicks));
        set => Interlocked.Exchange(ref _intervalTicks, value.Ticks);
    }

    /// <summary>The simulated installations' ids.</summary>
    public IReadOnlyList<string> InstallationIds => _ids;

    /// <summary>Highest seq acknowledged per installation (all of 1..it were acknowledged).</summary>
    public IReadOnlyList<long> AcknowledgedUpTo => _ackedUpTo;

    /// <summary>Events answered 200 as accepted.</summary>
    public long Acknowledged => Interlocked.Read(ref _acknowledged);

    /// <summary>Events answered 200 as duplicates (resends of a batch whose answer was lost).</summary>
    public long Duplicates => Interlocked.Read(ref _duplicates);

    /// <summary>Requests answered with a status other than 200 (429, 503, ...).</summary>
    public long Refusals => Interlocked.Read(ref _refusals);

    /// <summary>Requests that got no answer (connection refused or cut).</summary>
    public long Failures => Interlocked.Read(ref _failures);

    /// <summary>Takes the latencies (ms) of acknowledged requests since the last call.</summary>
    public List<double> TakeLatencies()
    {
        var list = new List<double>();
        while (_latenciesMs.TryDequeue(out var ms))
            list.Add(ms);
        return list;
    }

    /// <summary>Posts until <paramref name="stop"/> is cancelled; a batch in flight at that moment is left unacknowledged.</summary>
    public Task RunAsync(CancellationToken stop)
    {
        var loops = new Task[_ids.Length];
        for (var i = 0; i < loops.Length; i++)
        {
            var index = i;
            loops[i] = Task.Run(() => InstallationLoopAsync(index, stop), CancellationToken.None);
        }
        return Task.WhenAll(loops);
    }

    private async Task InstallationLoopAsync(int index, CancellationToken stop)
    {
        var json = new ArrayBufferWriter<byte>(BatchSize * 200);
        var compressed = new MemoryStream();
        // Installations start at random phases of the interval, as players do; the interval is read anew for
        // each batch, so a change of rate applies at once.
        var lastStart = Stopwatch.GetTimestamp() - (long)(Random.Shared.NextDouble() * Interval.TotalSeconds * Stopwatch.Frequency);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Short sleeps, so that a change of the interval also applies to a sender already waiting.
                while (Interval is { Ticks: > 0 } interval)
                {
                    var due = lastStart + (long)(interval.TotalSeconds * Stopwatch.Frequency);
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                    if (wait <= TimeSpan.Zero)
                        break;
                    await Task.Delay(wait < TimeSpan.FromMilliseconds(200) ? wait : TimeSpan.FromMilliseconds(200), stop);
                }
                lastStart = Stopwatch.GetTimestamp();
                _tokens[index] ??= await RegisterAsync(_ids[index], stop);
                var first = _ackedUpTo[index] + 1;
                EncodeBatch(_ids[index], first, json, compressed);
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/events");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tokens[index]);
                var content = new ByteArrayContent(compressed.GetBuffer(), 0, (int)compressed.Length);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                content.Headers.ContentEncoding.Add("gzip");
                request.Content = content;
                var started = Stopwatch.GetTimestamp();
                using var response = await _http.SendAsync(request, stop);
                var body = await response.Content.ReadAsByteArrayAsync(stop);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    _latenciesMs.Enqueue(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    using var answer = JsonDocument.Parse(body);
                    Interlocked.Add(ref _acknowledged, answer.RootElement.GetProperty("accepted").GetInt32());
                    Interlocked.Add(ref _duplicates, answer.RootElement.GetProperty("duplicates").GetInt32());
                    _ackedUpTo[index] = first + BatchSize - 1;
                }
                else
                {
                    Interlocked.Increment(ref _refusals);
                    var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMilliseconds(200);
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(wait.TotalMilliseconds, 500)), stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
                Interlocked.Increment(ref _failures);
                try
                {
                    await Task.Delay(50, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task<string> RegisterAsync(string id, CancellationToken stop)
    {
        using var content = new StringContent($"{{\"installationId\":\"{id}\"}}", System.Text.Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync("v1/installations", content, stop);
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync(stop));
        return answer.RootElement.GetProperty("token").GetString()!;
    }

    private void EncodeBatch(string id, long firstSeq, ArrayBufferWriter<byte> json, MemoryStream compressed)
    {
        json.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteString("installationId", id);
            writer.WriteStartObject("userProperties");
            writer.WriteString("test_group_0", "LevelTable_Tamble");
            writer.WriteString("test_group_2", "Loading_off");
            writer.WriteEndObject();
            writer.WriteStartArray("events");
            for (var i = 0; i < BatchSize; i++)
            {
                var seq = firstSeq + i;
                writer.WriteStartObject();
                writer.WriteNumber("seq", seq);
                writer.WriteString("time", _baseTime.AddMilliseconds(seq).ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
                writer.WriteString("session", "9b2f3c1e-0d4a-4f6b-8e2a-5c7d9e1f3a2b");
                writer.WriteString("name", (seq % 3) switch { 0 => "level_start", 1 => "level_end", _ => "ad_impression" });
                writer.WriteStartObject("params");
                writer.WriteNumber("level", seq % 30 + 1);
                writer.WriteNumber("level_time", 12.5 + seq % 7);
                writer.WriteString("result", "won");
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        compressed.SetLength(0);
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(json.WrittenSpan);
    }

    public void Dispose() => _http.Dispose();
}
