/*
 * Starts the collector and keeps it running until shutdown. RunAsync goes through fixed stages:
 * command line, data folder and secret, configuration, services, store, request pipeline,
 * listening; each needs the results of those before it. Errors before the logger exists go to
 * standard error, later ones to the log, and the return value becomes the exit code. ResolveStore
 * and BucketOptions turn validated settings into a store address and rate-limit numbers, and
 * InitializeStoreAsync decides whether an unreachable store ends start-up.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using RunningSum.Collector.Endpoints;
using RunningSum.Collector.Health;
using RunningSum.Collector.Logging;
using RunningSum.Collector.Security;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Hosting;

/// <summary>Builds and runs the collector: command line, data folder, settings, store, endpoints.</summary>
public static class CollectorHost
{
    /// <summary>Default listening address.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Runs until stopped; returns the process exit code (0 normal, 1 start-up failed, 2 bad command line).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var cli = CommandLine.Parse(args, out var cliError);
        if (cli is null)
        {
            Console.Error.WriteLine("RunningSum.Collector: " + cliError);
            return 2;
        }
        if (cli.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        var folder = new DataFolder(cli.DataDir);
        // Remarks made while the folder is prepared; they are kept because no logger exists yet,
        // and are logged once the application is built.
        List<string> notes;
        byte[] secret;
        try
        {
            notes = folder.Prepare();
            secret = folder.LoadOrCreateSecret(notes);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"RunningSum.Collector: cannot prepare the data folder {folder.Path}: {ex.Message}");
            return 1;
        }

        // Args stays empty so that the host does not read the command line by its own rules; the
        // parsed values are put in by hand below.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Later configuration sources win, so the settings file overrides the builder's default
        // sources, such as environment variables, and the command line's store added next
        // overrides the file.
        builder.Configuration.AddJsonFile(folder.SettingsFile, optional: false, reloadOnChange: false);
        var overrides = new Dictionary<string, string?>();
        if (cli.Store is not null)
            overrides["store"] = cli.Store;
        builder.Configuration.AddInMemoryCollection(overrides);
        // The first address present wins: command line, then configuration, then the default.
        builder.WebHost.UseUrls(cli.Urls ?? builder.Configuration["urls"] ?? DefaultUrls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);

        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
        });
        builder.Logging.AddProvider(new FileLoggerProvider(folder.LogFile));

        // The validator runs when the options' value is first read, which happens below when the
        // store is resolved, before anything listens.
        builder.Services.AddSingleton<IValidateOptions<CollectorOptions>, CollectorOptionsValidator>();
        builder.Services.AddOptions<CollectorOptions>().Bind(builder.Configuration).ValidateOnStart();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(new TokenIssuer(secret));
        builder.Services.AddSingleton<TrafficCounters>();
        builder.Services.AddHostedService<TrafficSummary>();
        // Readers (reports, dashboard) take the address from here to open connections of their own.
        builder.Services.AddSingleton(services => ResolveStore(services.GetRequiredService<IOptions<CollectorOptions>>().Value, folder));
        // One store instance serves the endpoints, the health check and the start-up code. The
        // factory runs at the first request for it, so options and address are already available.
        builder.Services.AddSingleton<IEventStore>(services =>
        {
            var o = services.GetRequiredService<IOptions<CollectorOptions>>().Value;
            return EventStores.Create(services.GetRequiredService<StoreAddress>(),
                new StoreTuning(TimeSpan.FromMilliseconds(o.GroupWaitMs), o.InsertConcurrency));
        });
        builder.Services.AddSingleton(services => ResolveStore(services.GetRequiredService<IOptions<CollectorOptions>>().Value, folder));
        Dashboard.DashboardServices.Add(builder.Services);
        builder.Services.AddProblemDetails();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        builder.Services.AddRateLimiter(limiter =>
        {
            // Runs for each request to an endpoint that names this policy, before its handler, and
            // picks the bucket the request draws from.
            limiter.AddPolicy(EventEndpoints.RatePolicy, context =>
            {
                var id = EventEndpoints.VerifiedInstallation(context, context.RequestServices.GetRequiredService<TokenIssuer>());
                // A request without a valid token has no id to count against, so it passes
                // unlimited and the handler answers it with 401.
                if (id is null)
                    return RateLimitPartition.GetNoLimiter("");
                var o = context.RequestServices.GetRequiredService<IOptions<CollectorOptions>>().Value;
                // The id is the partition key, which gives each installation its own bucket. The
                // factory runs only when an id has no bucket yet.
                return RateLimitPartition.GetTokenBucketLimiter(id, _ => BucketOptions(o));
            });
            // The handler does not run for a rejected request, so counting, logging and the answer
            // are done here. The result sets 429 itself, in place of the limiter's default 503.
            limiter.OnRejected = async (rejected, cancellationToken) =>
            {
                // Retry-After takes whole seconds, so the wait is rounded up and kept at 1 or
                // more: 0.1 s gives 1, 2.3 s gives 3, and a lease without the metadata gives 1.
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry)
                    ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds))
                    : 1;
                var http = rejected.HttpContext;
                http.RequestServices.GetRequiredService<TrafficCounters>().Refused();
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(EventEndpoints.LogCategory).LogInformation(LogEvents.RateLimited,
                    "Rate limit reached by {InstallationId}; retry after {Seconds} s", http.Items[EventEndpoints.VerifiedIdItem], seconds);
                http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Results.Problem($"too many batches from this installation; retry after {seconds} s",
                    statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests").ExecuteAsync(http);
            };
        });

        WebApplication app;
        IEventStore store;
        ILogger logger;
        try
        {
            app = builder.Build();
            logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RunningSum.Collector");
            // Resolving the store here reads the options and so brings bad settings to light as an
            // OptionsValidationException, while they can still be reported in one line.
            store = app.Services.GetRequiredService<IEventStore>();
        }
        catch (OptionsValidationException ex)
        {
            Console.Error.WriteLine($"RunningSum.Collector: bad settings in {folder.SettingsFile}: {string.Join("; ", ex.Failures)}");
            return 1;
        }
        foreach (var note in notes)
            logger.LogInformation(LogEvents.SetupNote, "{Note}", note);

        // With --init-store the tables are the whole job, and SQLite is a local file rather than a
        // server that may come back, so in both cases a failure ends the run. Otherwise true may
        // also mean that the store is still being retried.
        if (!await InitializeStoreAsync(store, logger, exitOnFailure: cli.InitStoreOnly || store.Kind == "sqlite"))
            return 1;
        if (cli.InitStoreOnly)
        {
            logger.LogInformation(LogEvents.Started, "Created the {Kind} store's tables", store.Kind);
            await app.DisposeAsync();
            return 0;
        }

        // Placed ahead of the rate limiter so that requests it rejects are counted as well.
        app.Use((context, next) =>
        {
            context.RequestServices.GetRequiredService<TrafficCounters>().Request();
            return next(context);
        });
        app.UseRateLimiter();
        InstallationEndpoints.Map(app);
        EventEndpoints.Map(app);
        StatsEndpoints.Map(app);
        Dashboard.DashboardServices.Map(app);
        app.MapHealthChecks("/v1/health", StoreHealthCheck.Options(store.Kind));

        try
        {
            // Starts the hosted services and binds the addresses; an address already in use
            // surfaces as an IOException.
            await app.StartAsync();
        }
        catch (Exception ex) when (ex is IOException or OptionsValidationException)
        {
            logger.LogError(LogEvents.StartFailed, "The collector cannot start: {Reason}", ex.Message);
            return 1;
        }
        logger.LogInformation(LogEvents.Started, "Collector listening on {Urls}, store {Store}, data folder {DataDir}",
            string.Join(" ", app.Urls), app.Services.GetRequiredService<StoreAddress>(), folder.Path);
        await app.WaitForShutdownAsync();
        logger.LogInformation(LogEvents.Stopping, "Collector stopping");
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// Without a store setting, the events go to the SQLite file in the data folder.
    /// </summary>
    private static StoreAddress ResolveStore(CollectorOptions options, DataFolder folder)
    {
        if (options.Store is null)
            return StoreAddress.Sqlite(folder.DefaultSqliteFile);
        // The options were validated at start, so a parse failure here is a fault of this program.
        if (!StoreAddress.TryParse(options.Store, out var address, out var error))
            throw new InvalidOperationException("the validated store address no longer parses: " + error);
        return address!;
    }

    /// <summary>
    /// Turns a rate per second into whole tokens per period, because a bucket cannot gain part of a
    /// token. From 10 per second up the period is fixed and the tokens grow: 50 gives 5 tokens
    /// every 100 ms. Below 10 the token count is fixed and the period grows: 4 gives 1 token every
    /// 250 ms. Validation keeps the rate at 1 or more, so the division cannot meet zero.
    /// </summary>
    private static TokenBucketRateLimiterOptions BucketOptions(CollectorOptions o)
    {
        // Refill in steps of at most 100 ms so a bucket's average holds without bursts at each second.
        var period = o.RequestsPerSecond >= 10 ? TimeSpan.FromMilliseconds(100) : TimeSpan.FromSeconds(1 / o.RequestsPerSecond);
        var perPeriod = o.RequestsPerSecond >= 10 ? (int)Math.Max(1, Math.Round(o.RequestsPerSecond / 10)) : 1;
        // With no queue, a request that finds the bucket empty is rejected at once instead of
        // waiting. At the default settings 40 batches may come together, and an empty bucket is
        // full again after 4 s.
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = o.Burst,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    /// <summary>
    /// Creates the store's tables. A store that cannot be reached either ends start-up or, for a server store,
    /// is retried in the background while requests get 503.
    /// </summary>
    private static async Task<bool> InitializeStoreAsync(IEventStore store, ILogger logger, bool exitOnFailure)
    {
        try
        {
            await store.InitializeAsync(CancellationToken.None);
            return true;
        }
        catch (StoreUnavailableException ex)
        {
            if (exitOnFailure)
            {
                logger.LogError(LogEvents.StartFailed, "The store cannot be used: {Reason}", ex.Message);
                return false;
            }
            logger.LogWarning(LogEvents.StoreFailed, "The store is unavailable at start ({Reason}); batches get 503 until it answers", ex.Message);
            // Deliberately not awaited, so that the collector can start listening meanwhile. The
            // loop ends at the first success, and only StoreUnavailableException leads to another
            // try. InitializeAsync must therefore bear being called again after a failed attempt.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    await Task.Delay(TimeSpan.FromSeconds(2));
                    try
                    {
                        await store.InitializeAsync(CancellationToken.None);
                        logger.LogInformation(LogEvents.Started, "The store answers again; its tables are ready");
                        return;
                    }
                    catch (StoreUnavailableException)
                    {
                    }
                }
            });
            return true;
        }
    }
}
