namespace RunningSum.Collector.Dashboard;

/// <summary>Registers the read side: the report's tables for the telemetry tool and the dashboard.</summary>
internal static class DashboardServices
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<ReportCache>();
        services.AddSingleton<IngestStatus>();
        services.AddSingleton<DashboardAuth>();
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        ReportEndpoints.Map(app);
        DashboardEndpoints.Map(app);
    }
}
