/*
 * Issues a token to a client that names its installation id, which the events endpoint later
 * demands. RegisterAsync checks size and content type, reads the small JSON body under a cap,
 * checks the id and returns it with the token from TokenIssuer. The handler uses no store.
 * Refusals are counted in the same TrafficCounters as those of batches.
 */
using System.Text.Json;
using RunningSum.Collector.Logging;
using RunningSum.Collector.Security;
using RunningSum.Warehouse.Wire;

namespace RunningSum.Collector.Endpoints;

/// <summary><c>POST /v1/installations</c>: hands an installation the token for its batches.</summary>
internal static class InstallationEndpoints
{
    private const int MaxBodyBytes = 4096;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGroup("/v1/installations").MapPost("", RegisterAsync);
    }

    private static async Task<IResult> RegisterAsync(HttpRequest request, TokenIssuer tokens, TrafficCounters counters,
        ILogger<TokenIssuer> logger, CancellationToken cancellationToken)
    {
        // Refuses early on the declared length; a body without one is caught by the CappedStream
        // below, with the same answer.
        if (request.ContentLength > MaxBodyBytes)
            return Refuse(counters, Problems.TooLarge($"a registration body holds at most {MaxBodyBytes} bytes"));
        if (!EventEndpoints.IsJson(request.ContentType))
            return Refuse(counters, Problems.UnsupportedMedia("a registration is sent as application/json"));
        string? id;
        try
        {
            await using var body = new CappedStream(request.Body, MaxBodyBytes, "");
            var registration = await JsonSerializer.DeserializeAsync<RegistrationRequest>(body, WireJson.Options, cancellationToken);
            // A body that is the JSON literal null deserializes to null, which ends in the 400 for
            // a bad id instead of an exception.
            id = registration?.InstallationId;
        }
        catch (BodyTooLargeException)
        {
            return Refuse(counters, Problems.TooLarge($"a registration body holds at most {MaxBodyBytes} bytes"));
        }
        catch (JsonException)
        {
            return Refuse(counters, Problems.BadRequest("the body is not JSON of the form {\"installationId\":\"<uuid>\"}"));
        }
        if (id is null || !WireLimits.IsCanonicalUuid(id))
            return Refuse(counters, Problems.BadRequest("installationId must be a UUID in canonical 36-character form"));
        // Lower case gives an installation one spelling, so the id in the token, the rate-limit
        // key taken from it and the logs agree however the client wrote it.
        id = id.ToLowerInvariant();
        logger.LogDebug(LogEvents.Registered, "Registered installation {InstallationId}", id);
        return Results.Ok(new RegistrationResponse { InstallationId = id, Token = tokens.Issue(id) });
    }

    private static IResult Refuse(TrafficCounters counters, IResult problem)
    {
        counters.Refused();
        return problem;
    }
}
