/*
 * Serves the dashboard page, its two refreshable fragments, sign-in and sign-out, and the embedded
 * script and style sheet. PageAsync builds the full page from the same two helpers whose output
 * the content and status paths return alone, so a first view and a refresh carry the same markup.
 * Those three handlers set the headers, then ask DashboardAuth, and only then touch the store.
 * Nothing is kept here: ReportCache holds the aggregation, IngestStatus the rate, and the browser
 * its session cookie. A store that is unavailable becomes a message inside its fragment with
 * status 200, so the other fragment still shows.
 */
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Dashboard;

/// <summary>
/// <c>/dashboard</c>: the A/B verdicts, the per-test and per-level tables and the report's charts (rendered by
/// the report code, each with its numbers beside it), the store's ingest rate and installations seen,
/// refreshed by a small script of its own on a timer. Every file the page uses comes from the collector.
/// Without the maker key (header or session cookie) every path answers 401, the page itself with a login form.
/// </summary>
internal static class DashboardEndpoints
{
    /// <summary>Seconds between refreshes of the status line and of the report.</summary>
    public const int StatusSeconds = 10, ReportSeconds = 30;

    /// <summary>
    /// Inline scripts and inline styles are blocked under this policy, so new markup must use the
    /// served script and style sheet. The data: source for images also admits the empty icon in
    /// Head.
    /// </summary>
    private const string Security = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/dashboard", PageAsync);
        // The sign-in form carries no antiforgery token, so this endpoint opts out of that check.
        app.MapPost("/dashboard/login", LoginAsync).DisableAntiforgery();
        app.MapPost("/dashboard/logout", Logout);
        app.MapGet("/dashboard/content", ContentAsync);
        app.MapGet("/dashboard/status", StatusAsync);
        // Script and style sheet are served without asking DashboardAuth; the sign-in page links
        // the style sheet before any session exists.
        app.MapGet("/dashboard/dashboard.js", (HttpContext c) => Asset(c, "dashboard.js", "text/javascript; charset=utf-8"));
        app.MapGet("/dashboard/dashboard.css", (HttpContext c) => Asset(c, "dashboard.css", "text/css; charset=utf-8"));
    }

    /// <summary>
    /// Must run before anything is written to the body, since headers are fixed once the response
    /// has started. Because of no-store, browsers fetch the page afresh instead of keeping a copy
    /// of the figures.
    /// </summary>
    private static void Headers(HttpContext context)
    {
        context.Response.Headers.ContentSecurityPolicy = Security;
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    private static async Task PageAsync(HttpContext context, DashboardAuth auth, ReportCache cache, IngestStatus status, CancellationToken cancellationToken)
    {
        Headers(context);
        if (!auth.IsAllowed(context.Request))
        {
            await Login(context, StatusCodes.Status401Unauthorized, null);
            return;
        }
        var sb = new StringBuilder();
        Head(sb, "RunningSum dashboard");
        // The refresh periods travel as data attributes, which keeps the constants in one place
        // without an inline script. Status and report are awaited in turn and nothing is sent
        // until both are ready, so an aggregation that has to run first delays the whole page.
        sb.Append("<body data-status-seconds=\"").Append(StatusSeconds).Append("\" data-report-seconds=\"").Append(ReportSeconds).Append("\">\n")
          .Append("<header><h1>RunningSum dashboard</h1><form method=\"post\" action=\"/dashboard/logout\"><button type=\"submit\">Sign out</button></form></header>\n")
          .Append("<section id=\"status\">").Append(await StatusHtmlAsync(status, cancellationToken)).Append("</section>\n")
          .Append("<main id=\"report\">").Append(await ReportHtmlAsync(cache, cancellationToken)).Append("</main>\n")
          .Append("<script src=\"/dashboard/dashboard.js\"></script>\n</body></html>\n");
        await Html(context, StatusCodes.Status200OK, sb.ToString());
    }

    private static async Task ContentAsync(HttpContext context, DashboardAuth auth, ReportCache cache, CancellationToken cancellationToken)
    {
        Headers(context);
        if (!auth.IsAllowed(context.Request))
        {
            // A bare 401 without the sign-in form, because the caller expects a fragment and not a
            // full page.
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        await Html(context, StatusCodes.Status200OK, await ReportHtmlAsync(cache, cancellationToken));
    }

    private static async Task StatusAsync(HttpContext context, DashboardAuth auth, IngestStatus status, CancellationToken cancellationToken)
    {
        Headers(context);
        if (!auth.IsAllowed(context.Request))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        // Unlike the report, the counts are not cached: each call counts the store again.
        await Html(context, StatusCodes.Status200OK, await StatusHtmlAsync(status, cancellationToken));
    }

    private static async Task LoginAsync(HttpContext context, DashboardAuth auth)
    {
        Headers(context);
        // Checked first because ReadFormAsync throws on a body that is not a form. A declared
        // length above 4096 bytes is refused before the body is read.
        if (!context.Request.HasFormContentType || context.Request.ContentLength is > 4096)
        {
            await Login(context, StatusCodes.Status400BadRequest, "The sign-in form was not sent as a form.");
            return;
        }
        var form = await context.Request.ReadFormAsync();
        // A missing field gives an empty string, which KeyMatches rejects like any wrong key. With
        // no maker key configured it rejects everything, so nobody can sign in.
        var key = form["key"].ToString();
        if (!auth.KeyMatches(key))
        {
            await Login(context, StatusCodes.Status401Unauthorized, "That is not the maker key.");
            return;
        }
        // The value depends on the maker key alone, so a session survives a restart of the
        // collector. The path limits the cookie to the dashboard, and Secure follows the request's
        // scheme because browsers do not generally accept a Secure cookie over plain HTTP.
        context.Response.Cookies.Append(DashboardAuth.CookieName, auth.SessionValue(), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/dashboard",
            MaxAge = TimeSpan.FromDays(7),
        });
        // A 303 makes the browser load the dashboard with GET, so reloading the page does not send
        // the key again.
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = "/dashboard";
    }

    private static IResult Logout(HttpContext context)
    {
        // The path must equal the one used at sign-in; otherwise the browser treats it as another
        // cookie and keeps the session.
        context.Response.Cookies.Delete(DashboardAuth.CookieName, new CookieOptions { Path = "/dashboard" });
        return Results.Redirect("/dashboard", permanent: false);
    }

    /// <summary>
    /// The caller picks the status: 401 for a missing session or wrong key, 400 for an unusable
    /// form. A null message, as on a first visit, leaves the alert out.
    /// </summary>
    private static async Task Login(HttpContext context, int status, string? message)
    {
        var sb = new StringBuilder();
        Head(sb, "RunningSum dashboard: sign in");
        sb.Append("<body><h1>RunningSum dashboard</h1>\n<p>The dashboard shows the makers' data: sign in with the collector's maker key (\"makerKey\" in its settings file).</p>\n");
        if (message is not null)
            sb.Append("<p class=\"alert\">").Append(WebUtility.HtmlEncode(message)).Append("</p>\n");
        sb.Append("<form method=\"post\" action=\"/dashboard/login\"><label>Maker key <input type=\"password\" name=\"key\" autocomplete=\"current-password\" required></label> <button type=\"submit\">Sign in</button></form>\n</body></html>\n");
        await Html(context, status, sb.ToString());
    }

    /// <summary>
    /// Ends after the head element, so the caller must open and close the body. The empty data:
    /// icon keeps the browser from requesting a favicon.
    /// </summary>
    private static void Head(StringBuilder sb, string title) =>
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title))
          .Append("</title><link rel=\"icon\" href=\"data:,\"><link rel=\"stylesheet\" href=\"/dashboard/dashboard.css\"></head>\n");

    private static async Task<string> ReportHtmlAsync(ReportCache cache, CancellationToken cancellationToken)
    {
        try
        {
            var snapshot = await cache.GetAsync(cancellationToken);
            // The read time can stay the same across refreshes, as the cache serves a snapshot for
            // at least 10 s or three times its query time: one that took 20 s is served for 60 s.
            // Snapshot.Html is already markup and goes in unencoded.
            return "<p class=\"meta\">Report read at " + snapshot.ReadAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC, aggregated in the store in "
                + snapshot.QuerySeconds.ToString("F2", CultureInfo.InvariantCulture) + " s; refreshed every " + ReportSeconds + " s.</p>\n" + snapshot.Html;
        }
        catch (StoreUnavailableException e)
        {
            // Only an unavailable store is turned into text; other exceptions, cancellation
            // included, pass to the caller.
            return "<p class=\"alert\">The store cannot be read now: " + WebUtility.HtmlEncode(e.Message) + "</p>\n";
        }
    }

    private static async Task<string> StatusHtmlAsync(IngestStatus status, CancellationToken cancellationToken)
    {
        try
        {
            var r = await status.ReadAsync(cancellationToken);
            // The rate is NaN until a second reading comes at least 5 s after the first. From
            // 1,000 events to 1,600 in 10 s it shows "60.0 events/s". IngestStatus is a singleton,
            // so all browsers share the same baseline.
            var rate = double.IsFinite(r.EventsPerSecond) ? r.EventsPerSecond.ToString("F1", CultureInfo.InvariantCulture) + " events/s" : "measuring (needs two readings 5 s apart)";
            return "<table class=\"status\"><tr><th>store</th><th>installations seen</th><th>events stored</th><th>ingest rate</th><th>read at (UTC)</th></tr><tr><td>"
                + WebUtility.HtmlEncode(r.Store) + "</td><td id=\"installations\">" + r.Installations.ToString(CultureInfo.InvariantCulture) + "</td><td id=\"events\">"
                + r.Events.ToString(CultureInfo.InvariantCulture) + "</td><td id=\"rate\">" + rate + "</td><td>" + r.At.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "</td></tr></table>\n";
        }
        catch (StoreUnavailableException e)
        {
            return "<p class=\"alert\">The store cannot be counted now: " + WebUtility.HtmlEncode(e.Message) + "</p>\n";
        }
    }

    /// <summary>
    /// Status and content type are set before the write, which starts the response.
    /// </summary>
    private static async Task Html(HttpContext context, int status, string html)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(html);
    }

    /// <summary>
    /// The name comes from the fixed routes in Map, never from the request. It must match the
    /// embedded resource's name exactly, or the request throws instead of answering 404.
    /// </summary>
    private static async Task Asset(HttpContext context, string name, string type)
    {
        Headers(context);
        await using var stream = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream("RunningSum.Collector.Dashboard." + name)
            ?? throw new InvalidOperationException("the dashboard's " + name + " is not embedded in this build");
        context.Response.ContentType = type;
        await stream.CopyToAsync(context.Response.Body);
    }
}
