/*
 * Tells a monitor whether the store can be used right now. CheckHealthAsync asks the store under a
 * time limit, and Options turns the resulting report into a status code and a short JSON body.
 * CollectorHost registers the check and maps the route with these options.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Health;

/// <summary>Healthy when the store answers a trivial query within 3 s.</summary>
internal sealed class StoreHealthCheck(IEventStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Linked to the caller's token, so the query ends after 3 s or when the caller gives up,
        // whichever comes first; both arrive below as OperationCanceledException and count as
        // unhealthy.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            return await store.IsHealthyAsync(timeout.Token)
                ? HealthCheckResult.Healthy(store.Kind)
                : HealthCheckResult.Unhealthy(store.Kind);
        }
        catch (OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy(store.Kind);
        }
    }

    /// <summary>The answer of <c>GET /v1/health</c>: 200 or 503 with {"status":"ok"|"unavailable","store":KIND}.</summary>
    public static HealthCheckOptions Options(string storeKind) => new()
    {
        ResultStatusCodes =
        {
            [HealthStatus.Healthy] = StatusCodes.Status200OK,
            [HealthStatus.Degraded] = StatusCodes.Status200OK,
            [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
        },
        ResponseWriter = (context, report) =>
        {
            context.Response.ContentType = "application/json";
            // Degraded reads as "ok", in line with its status code 200 above.
            var status = report.Status == HealthStatus.Unhealthy ? "unavailable" : "ok";
            return context.Response.WriteAsync(JsonSerializer.Serialize(new { status, store = storeKind }));
        },
    };
}
