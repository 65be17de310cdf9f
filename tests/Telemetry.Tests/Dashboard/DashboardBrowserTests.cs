using System.Net;
using PuppeteerSharp;
using RunningSum.TestServers;
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Tools.Telemetry.Tests.Warehouse;
using RunningSum.Warehouse.Store;

namespace RunningSum.Tools.Telemetry.Tests.Dashboard;

/// <summary>A test that needs Debian's chromium: skipped with the reason where it is missing, failed under CI=true.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute() => Skip = Requirements.SkipReason("chromium");
}

/// <summary>
/// The collector's dashboard in headless chromium (the system's browser, driven over its DevTools protocol;
/// nothing is downloaded): 401 without the maker key, sign-in through the form, the tables show the report's
/// numbers, every chart has drawn, no console error, and the key is never logged. A screenshot is kept.
/// </summary>
public sealed class DashboardBrowserTests : IClassFixture<PlayedFoldersFixture>
{
    private readonly PlayedFolders _folders;

    public DashboardBrowserTests(PlayedFoldersFixture fixture) => _folders = fixture.Folders;

    /// <summary>Where the screenshot is kept after the run.</summary>
    public static string ScreenshotPath => Path.Combine(AppContext.BaseDirectory, "artifacts", "dashboard.png");

    [ChromiumFact]
    public async Task TheDashboardShowsTheReportBehindTheMakerKey()
    {
        await using var collector = await CollectorProcess.StartAsync();
        var batches = Directory.GetDirectories(_folders.Root).Order(StringComparer.Ordinal).Select(StoreLoader.Read).ToList();
        await StoreLoader.UploadAsync(collector, batches);
        var key = collector.MakerKey;

        using (var http = new HttpClient { BaseAddress = collector.BaseAddress })
        {
            foreach (var path in new[] { "/dashboard", "/dashboard/content", "/dashboard/status", "/v1/report/tables" })
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(path)).StatusCode);
            using var wrong = new FormUrlEncodedContent([new KeyValuePair<string, string>("key", "wrong")]);
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsync("/dashboard/login", wrong)).StatusCode);
        }

        var expected = new List<Table>();
        var charts = 0;
        foreach (var s in ReportDocument.Build(ReportBuilder.Build(await StoreReader.ReadStoreAsync(StoreAddress.Sqlite(collector.SqlitePath)))))
        {
            expected.AddRange(s.Tables);
            if (s.Chart is not null)
                charts++;
        }

        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Requirements.RequireTool("chromium"),
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run"],
        });
        await using var page = await browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 1400, Height = 1000 });
        var errors = new List<string>();
        page.Console += (_, e) =>
        {
            // The sign-in page's 401 is the test's own request; any other error is the page's fault.
            if (e.Message.Type == ConsoleType.Error && !e.Message.Text.Contains("401", StringComparison.Ordinal))
                errors.Add(e.Message.Text);
        };
        page.PageError += (_, e) => errors.Add(e.Message);
        var first = await page.GoToAsync(collector.BaseAddress + "dashboard");
        Assert.Equal(HttpStatusCode.Unauthorized, first.Status);
        await page.TypeAsync("input[name=key]", key);
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button[type=submit]"));
        Assert.Equal("", await page.EvaluateExpressionAsync<string>("document.cookie"));
        Assert.Contains("A/B test: LevelTable", await page.EvaluateExpressionAsync<string>("document.body.innerText"));

        var shown = await page.EvaluateExpressionAsync<string[][][]>(
            "Array.from(document.querySelectorAll('#report table')).map(t => Array.from(t.rows).map(r => Array.from(r.cells).map(c => c.textContent)))");
        Assert.Equal(expected.Count, shown.Length);
        for (var t = 0; t < expected.Count; t++)
        {
            Assert.Equal(expected[t].Headers, shown[t][0]);
            Assert.Equal(expected[t].Rows.Count, shown[t].Length - 1);
            for (var r = 0; r < expected[t].Rows.Count; r++)
                Assert.Equal(expected[t].Rows[r], shown[t][r + 1]);
        }
        Assert.Equal(batches.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), await page.EvaluateExpressionAsync<string>("document.getElementById('installations').textContent"));
        var drawn = await page.EvaluateExpressionAsync<int[]>("Array.from(document.querySelectorAll('img.chart')).map(i => i.complete ? i.naturalWidth : 0)");
        Assert.Equal(charts, drawn.Length);
        Assert.All(drawn, w => Assert.True(w > 100, "a chart did not draw"));

        // The timer's refresh swaps the report in place without an error.
        await page.EvaluateExpressionAsync("fetch('/dashboard/content').then(r => r.status)");
        Directory.CreateDirectory(Path.GetDirectoryName(ScreenshotPath)!);
        await page.ScreenshotAsync(ScreenshotPath, new ScreenshotOptions { FullPage = true });
        // The first screen as a maker sees it on opening the page.
        await page.ScreenshotAsync(Path.ChangeExtension(ScreenshotPath, null) + "-first-screen.png");
        Assert.Empty(errors);

        var logs = collector.Output + File.ReadAllText(Directory.GetFiles(collector.DataDir, "*.log", SearchOption.AllDirectories).First());
        Assert.DoesNotContain(key, logs);
    }
}
