/*
 * Takes batches of events over HTTP and passes them to the store. AppendAsync checks the token,
 * the headers and the declared length before it reads the body, then unpacks and parses the body,
 * compares its owner with the token and validates its fields. A failed check ends the request at
 * that point with a problem answer and one count in TrafficCounters. VerifiedInstallation is
 * shared with the rate-limit policy, which runs before the handler and leaves its result in
 * HttpContext.Items. The store's outcome then decides between 200 with the counts and 503.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json;
using RunningSum.Collector.Logging;
using RunningSum.Collector.Security;
using RunningSum.Warehouse.Store;
using RunningSum.Warehouse.Wire;

namespace RunningSum.Collector.Endpoints;

/// <summary>
/// <c>POST /v1/events</c>: checks the token, the body's encoding and size, every field of the batch, then
/// answers 200 only after the store committed it. Nothing of a refused batch is stored.
/// </summary>
internal static class EventEndpoints
{
    /// <summary>Name of the per-installation rate-limit policy.</summary>
    public const string RatePolicy = "installation";

    /// <summary>Where the rate limiter leaves the id of a verified token for the handler.</summary>
    public const string VerifiedIdItem = "RunningSum.InstallationId";

    /// <summary>
    /// Deeper nesting than 8 levels makes the parser throw a JsonException, which AppendAsync
    /// answers with 400.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 8 };

    public static void Map(IEndpointRouteBuilder app)
    {
        // The policy name must match the one CollectorHost registers with AddPolicy, since the
        // limiter looks the policy up by name when a request arrives.
        app.MapGroup("/v1/events").MapPost("", AppendAsync).RequireRateLimiting(RatePolicy);
    }

    /// <summary>The installation id of the request's bearer token, or null when it has none or a forged one.</summary>
    public static string? VerifiedInstallation(HttpContext context, TokenIssuer tokens)
    {
        // A stored null also counts as found: it means the token was already checked and refused,
        // so the token is verified at most once per request.
        if (context.Items.TryGetValue(VerifiedIdItem, out var known))
            return known as string;
        string? id = null;
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            && tokens.TryVerify(header["Bearer ".Length..].Trim(), out var verified))
            id = verified;
        context.Items[VerifiedIdItem] = id;
        return id;
    }

    /// <summary>
    /// A missing or malformed content type fails the parse and gives false. "application/json" and
    /// "application/json; charset=utf-8" pass, "text/json" and other charsets do not.
    /// </summary>
    internal static bool IsJson(string? contentType)
        => MediaTypeHeaderValue.TryParse(contentType, out var media)
           && string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
           && (media.CharSet is null || string.Equals(media.CharSet, "utf-8", StringComparison.OrdinalIgnoreCase));

    private static async Task<IResult> AppendAsync(HttpContext context, TokenIssuer tokens, IEventStore store,
        TrafficCounters counters, TimeProvider clock, ILogger<TokenIssuer> logger)
    {
        var request = context.Request;
        var tokenId = VerifiedInstallation(context, tokens);
        if (tokenId is null)
            return Refuse(counters, logger, null, Problems.Unauthorized("a valid Authorization: Bearer TOKEN header is required (POST /v1/installations issues one)"));
        if (!IsJson(request.ContentType))
            return Refuse(counters, logger, tokenId, Problems.UnsupportedMedia("batches are sent as Content-Type: application/json"));
        if (!string.Equals(request.Headers.ContentEncoding.ToString(), "gzip", StringComparison.OrdinalIgnoreCase))
            return Refuse(counters, logger, tokenId, Problems.UnsupportedMedia("batches are sent with Content-Encoding: gzip"));
        // ContentLength is null for a chunked body, and a comparison with null is false, so such a
        // request goes on and meets the same cap while its body is read.
        if (request.ContentLength > WireLimits.MaxCompressedBytes)
            return Refuse(counters, logger, tokenId, Problems.TooLarge($"a compressed batch holds at most {WireLimits.MaxCompressedBytes} bytes"));

        JsonDocument document;
        try
        {
            // The two caps guard different sizes: the inner one counts bytes as they arrive, the
            // outer one counts what gzip makes of them. A small body that expands enormously
            // passes the first and stops at the second. Either one throws BodyTooLargeException
            // through the parser, and its message names the cap that was hit.
            await using var compressed = new CappedStream(request.Body, WireLimits.MaxCompressedBytes, "compressed");
            await using var gzip = new GZipStream(compressed, CompressionMode.Decompress);
            await using var plain = new CappedStream(gzip, WireLimits.MaxUncompressedBytes, "uncompressed");
            document = await JsonDocument.ParseAsync(plain, DocumentOptions, context.RequestAborted);
        }
        catch (BodyTooLargeException ex)
        {
            return Refuse(counters, logger, tokenId, Problems.TooLarge(ex.Message));
        }
        catch (InvalidDataException)
        {
            return Refuse(counters, logger, tokenId, Problems.BadRequest("the body is not valid gzip"));
        }
        catch (JsonException ex)
        {
            return Refuse(counters, logger, tokenId, Problems.BadRequest($"the body is not valid JSON ({ex.Message})"));
        }

        // The document holds pooled memory and stays open until the append has ended, so anything
        // the batch may still refer to remains readable.
        using (document)
        {
            var root = document.RootElement;
            // Only a well-formed foreign id is refused here with 403; a missing or malformed one
            // goes on to the validator, which can name the field. Case is ignored because the
            // token carries the id in lower case while the body may not.
            if (BodyInstallation(root) is { } bodyId && WireLimits.IsCanonicalUuid(bodyId)
                && !string.Equals(bodyId, tokenId, StringComparison.OrdinalIgnoreCase))
                return Refuse(counters, logger, tokenId, Problems.Forbidden("the token belongs to another installation"));

            var batch = BatchValidator.Validate(root, clock.GetUtcNow(), out var error);
            if (batch is null)
            {
                logger.LogInformation(LogEvents.BatchRefused, "Refused a batch of {InstallationId}: event {EventIndex}, field {Field}: {Detail}",
                    tokenId, error!.EventIndex, error.Field, error.Detail);
                counters.Refused();
                return Problems.InvalidBatch(error);
            }

            var started = Stopwatch.GetTimestamp();
            AppendResult result;
            try
            {
                result = await store.AppendAsync(batch, context.RequestAborted);
            }
            catch (StoreUnavailableException ex)
            {
                logger.LogWarning(LogEvents.StoreFailed, "The store did not take a batch of {Count} events: {Reason}", batch.Events.Count, ex.Message);
                counters.Refused();
                // Set before the result runs, because headers can no longer change once the answer
                // has started.
                context.Response.Headers.RetryAfter = "5";
                return Problems.Unavailable("the store is unavailable; send the batch again later");
            }
            // Raw Stopwatch ticks, whose length depends on Stopwatch.Frequency, not milliseconds.
            var elapsed = Stopwatch.GetTimestamp() - started;
            counters.Stored(result.Accepted, result.Duplicates, elapsed);
            logger.LogDebug(LogEvents.BatchStored, "Stored a batch of {InstallationId}: {Accepted} accepted, {Duplicates} duplicates, {Ms:F1} ms",
                tokenId, result.Accepted, result.Duplicates, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return Results.Ok(new AppendResponse { Accepted = result.Accepted, Duplicates = result.Duplicates });
        }
    }

    /// <summary>The batch's installationId when it is a readable string (the validator reports anything else).</summary>
    private static string? BodyInstallation(JsonElement root)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object, and
        // the root may be an array or a plain value.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("installationId", out var id) || id.ValueKind != JsonValueKind.String)
            return null;
        try
        {
            return id.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Counts the refusal and hands the same result back, so a caller can return it in one
    /// statement. The status for the log is read from the result itself, which keeps the two from
    /// differing.
    /// </summary>
    private static IResult Refuse(TrafficCounters counters, ILogger logger, string? installationId, IResult problem)
    {
        counters.Refused();
        if (problem is IStatusCodeHttpResult { StatusCode: { } status })
            logger.LogInformation(LogEvents.BatchRefused, "Refused a batch of {InstallationId} with {Status}", installationId ?? "(no valid token)", status);
        return problem;
    }
}
