using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>How the collector answered a batch.</summary>
public enum UploadOutcome
{
    /// <summary>Stored: <see cref="UploadAnswer.Accepted"/> new, <see cref="UploadAnswer.Duplicates"/> already there.</summary>
    Stored,
    /// <summary>Not reached, timed out, or the store is down (5xx): try again later.</summary>
    Unavailable,
    /// <summary>Too many requests: try again after <see cref="UploadAnswer.RetryAfterSeconds"/>.</summary>
    RateLimited,
    /// <summary>The token is missing, wrong or another installation's (401, 403): register again.</summary>
    Unauthorized,
    /// <summary>The batch is bad (400; <see cref="UploadAnswer.EventIndex"/> names the first bad event when known).</summary>
    Invalid,
    /// <summary>The body is too large (413).</summary>
    TooLarge,
    /// <summary>Any other answer: a fault on one side; try again later.</summary>
    Other,
}

/// <summary>The collector's answer to one request.</summary>
public readonly record struct UploadAnswer(UploadOutcome Outcome, int Status, long Accepted = 0, long Duplicates = 0,
    int? EventIndex = null, string? Field = null, string? Detail = null, double RetryAfterSeconds = 0);

/// <summary>
/// The collector's HTTP endpoints as the game uses them: registering the installation for a token, and
/// posting a compressed batch. Answers are read with a size cap; the token is never put in a message.
/// </summary>
public sealed class CollectorClient : IDisposable
{
    /// <summary>Largest answer body read, in bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Longest wait one request may take, in seconds.</summary>
    public const double RequestTimeoutSeconds = 30;

    private readonly HttpClient http;
    private readonly Uri installations;
    private readonly Uri events;

    /// <param name="collector">The collector's base address (checked by <see cref="CollectorSettings.TryParseUrl"/>).</param>
    /// <param name="handler">The message handler; a fresh one when null.</param>
    public CollectorClient(Uri collector, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        installations = new Uri(collector, "v1/installations");
        events = new Uri(collector, "v1/events");
    }

    /// <summary>Registers the installation; the token, or null with <paramref name="answer"/> saying why.</summary>
    public async Task<(string? Token, UploadAnswer Answer)> RegisterAsync(string installationId, CancellationToken cancel)
    {
        var body = "{\"installationId\":" + JsonSerializer.Serialize(installationId) + "}";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        try
        {
            using var response = await http.PostAsync(installations, content, cancel).ConfigureAwait(false);
            var text = await ReadCapped(response, cancel).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return (null, Refusal(response, text));
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("token", out var token)
                && token.ValueKind == JsonValueKind.String && token.GetString() is { Length: > 0 and <= 1024 } value && IsHeaderSafe(value))
                return (value, new UploadAnswer(UploadOutcome.Stored, 200));
            return (null, new UploadAnswer(UploadOutcome.Other, 200, Detail: "the registration's answer holds no token"));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return (null, new UploadAnswer(UploadOutcome.Unavailable, 0, Detail: Reason(e, cancel)));
        }
    }

    /// <summary>Posts one gzip-compressed batch (<see cref="UploadPayload.Write"/>).</summary>
    public async Task<UploadAnswer> SendAsync(string token, MemoryStream gzipBody, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, events);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        gzipBody.Position = 0;
        var content = new ByteArrayContent(gzipBody.GetBuffer(), 0, (int)gzipBody.Length);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        request.Content = content;
        try
        {
            using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
            var text = await ReadCapped(response, cancel).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return Refusal(response, text);
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("accepted", out var a) && a.TryGetInt64(out var accepted)
                && root.TryGetProperty("duplicates", out var d) && d.TryGetInt64(out var duplicates) && accepted >= 0 && duplicates >= 0)
                return new UploadAnswer(UploadOutcome.Stored, 200, accepted, duplicates);
            return new UploadAnswer(UploadOutcome.Other, 200, Detail: "the answer holds no accepted and duplicates counts");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return new UploadAnswer(UploadOutcome.Unavailable, 0, Detail: Reason(e, cancel));
        }
    }

    public void Dispose() => http.Dispose();

    private static UploadAnswer Refusal(HttpResponseMessage response, string text)
    {
        var status = (int)response.StatusCode;
        string? detail = null;
        string? field = null;
        int? index = null;
        try
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String)
                    detail = d.GetString();
                else if (root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String)
                    detail = t.GetString();
                if (root.TryGetProperty("field", out var f) && f.ValueKind == JsonValueKind.String)
                    field = f.GetString();
                if (root.TryGetProperty("eventIndex", out var i) && i.TryGetInt32(out var n) && n >= 0)
                    index = n;
            }
        }
        catch (JsonException)
        {
        }
        detail = detail is null ? null : Engine.Logging.LogText.Cut(detail);
        field = field is null ? null : Engine.Logging.LogText.Cut(field);
        var outcome = status switch
        {
            400 => UploadOutcome.Invalid,
            401 or 403 => UploadOutcome.Unauthorized,
            413 => UploadOutcome.TooLarge,
            429 => UploadOutcome.RateLimited,
            >= 500 => UploadOutcome.Unavailable,
            _ => UploadOutcome.Other,
        };
        return new UploadAnswer(outcome, status, EventIndex: index, Field: field, Detail: detail, RetryAfterSeconds: RetryAfter(response));
    }

    /// <summary>The Retry-After header in seconds (delta or date), 0 when absent or unreadable.</summary>
    private static double RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
            return Math.Max(0, delta.TotalSeconds);
        if (header?.Date is { } date)
            return Math.Max(0, (date - DateTimeOffset.UtcNow).TotalSeconds);
        return 0;
    }

    private static async Task<string> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
            length += read;
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    private static bool IsHeaderSafe(string token)
    {
        foreach (var c in token)
        {
            if (c is <= ' ' or > '~')
                return false;
        }
        return true;
    }

    private static string Reason(Exception e, CancellationToken cancel) =>
        e is TaskCanceledException ? (cancel.IsCancellationRequested ? "cancelled" : "timed out") : Engine.Logging.LogText.Cut(e.Message);
}
