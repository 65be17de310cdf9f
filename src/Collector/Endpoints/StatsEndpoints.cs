/*
 * Answers a read-only query for the store's totals, behind the maker key, and turns an unreachable
 * store into 503.
 */
using RunningSum.Collector.Security;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Endpoints;

/// <summary><c>GET /v1/stats</c> (maker key): how many distinct events and installations the store holds.</summary>
internal static class StatsEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // The key is required on the group, so an endpoint added to this group later falls under
        // it too.
        app.MapGroup("/v1/stats").RequireMakerKey().MapGet("", GetAsync);
    }

    private static async Task<IResult> GetAsync(IEventStore store, CancellationToken cancellationToken)
    {
        try
        {
            var counts = await store.CountAsync(cancellationToken);
            return Results.Ok(new { store = store.Kind, events = counts.Events, installations = counts.Installations });
        }
        catch (StoreUnavailableException ex)
        {
            // The store's own reason goes out here, unlike in the events endpoint, which sends a
            // fixed text and only logs the reason.
            return Problems.Unavailable(ex.Message);
        }
    }
}
