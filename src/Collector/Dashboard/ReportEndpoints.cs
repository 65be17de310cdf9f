using System.Text.Json;
using RunningSum.Collector.Endpoints;
using RunningSum.Collector.Security;
using RunningSum.Warehouse.Queries;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Dashboard;

/// <summary>
/// <c>GET /v1/report/tables</c> (maker key): the report's small aggregated tables, computed in the store, for
/// <c>Telemetry report --collector</c>. The statements are fixed; nothing of the request reaches them.
/// </summary>
internal static class ReportEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGroup("/v1/report").RequireMakerKey().MapGet("/tables", GetTablesAsync);
    }

    private static async Task GetTablesAsync(HttpContext context, ReportCache cache, CancellationToken cancellationToken)
    {
        ReportCache.Snapshot snapshot;
        try
        {
            snapshot = await cache.GetAsync(cancellationToken);
        }
        catch (StoreUnavailableException ex)
        {
            await Problems.Unavailable(ex.Message).ExecuteAsync(context);
            return;
        }
        context.Response.ContentType = "application/json";
        context.Response.Headers.CacheControl = "no-store";
        await using var json = new Utf8JsonWriter(context.Response.Body);
        QueryTablesJson.Write(json, snapshot.Tables);
        await json.FlushAsync(cancellationToken);
    }
}
