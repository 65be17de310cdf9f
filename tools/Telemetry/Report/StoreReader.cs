using System.Text.Json;
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Warehouse.Queries;
using RunningSum.Warehouse.Store;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>The report's tables from a store (its SQL does the aggregation) or from a collector's read endpoint.</summary>
public static class StoreReader
{
    /// <summary>The collector's endpoint that answers the report's tables (maker key required).</summary>
    public const string TablesPath = "/v1/report/tables";

    /// <summary>Longest wait for the collector's answer.</summary>
    public static readonly TimeSpan CollectorTimeout = TimeSpan.FromMinutes(5);

    /// <exception cref="StoreUnavailableException">The store could not be read.</exception>
    public static async Task<ReportTables> ReadStoreAsync(StoreAddress address, CancellationToken cancellationToken = default) =>
        StoreTables.Build(await ReportQueries.RunAsync(address, cancellationToken), address.ToString());

    /// <summary>Asks the collector at <paramref name="baseAddress"/> for the report's tables with the maker key.</summary>
    /// <exception cref="IOException">The collector could not be reached, refused the key, or answered something else.</exception>
    public static async Task<ReportTables> ReadCollectorAsync(Uri baseAddress, string makerKey, CancellationToken cancellationToken = default)
    {
        using var http = new HttpClient { BaseAddress = baseAddress, Timeout = CollectorTimeout };
        using var request = new HttpRequestMessage(HttpMethod.Get, TablesPath);
        request.Headers.Add("X-Maker-Key", makerKey);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new IOException("the collector at " + baseAddress + " cannot be reached: " + e.Message);
        }
        using (response)
        {
            if ((int)response.StatusCode == 401)
                throw new IOException("the collector at " + baseAddress + " refused the maker key (401)");
            if (!response.IsSuccessStatusCode)
                throw new IOException("the collector at " + baseAddress + " answered " + (int)response.StatusCode + " for the report's tables");
            if (response.Content.Headers.ContentLength > QueryTablesJson.MaxLength)
                throw new IOException("the collector's answer is larger than " + QueryTablesJson.MaxLength + " bytes");
            await using var body = await response.Content.ReadAsStreamAsync(cancellationToken);
            try
            {
                using var document = await JsonDocument.ParseAsync(body, cancellationToken: cancellationToken);
                return StoreTables.Build(QueryTablesJson.Read(document.RootElement), "collector " + baseAddress);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                throw new IOException("the collector's answer is not the report's tables: " + e.Message);
            }
        }
    }
}
