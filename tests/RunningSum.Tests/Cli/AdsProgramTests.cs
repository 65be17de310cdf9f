/*
 * Runs the built program headless in a process of its own and checks what it leaves behind in a
 * fresh temporary data folder: the log, the JSON report, the analytics database and the saved
 * preferences. A test sets up its case before the start, through environment variables or an
 * ad-network.json written into the folder, and reads the results after the process has ended. The
 * exit code is checked first, with stderr in the message, because a failed run makes the later
 * checks hard to read. FindString digs a saved value out of the preferences, and Scalar fetches
 * one figure from the database.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Tests.Cli;

/// <summary>Headless runs of the program with the ad network simulator, as a maker would check them.</summary>
public sealed class AdsProgramTests
{
    /// <summary>
    /// The two Chinese rows show that the region counts as well as the language: zh_CN gets the
    /// Chinese text, while zh_TW falls back to English as fr_FR does.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", NoConnectionWindow.JapaneseMessage)]
    [InlineData("zh_CN.UTF-8", NoConnectionWindow.ChineseMessage)]
    [InlineData("zh_TW.UTF-8", NoConnectionWindow.EnglishMessage)]
    [InlineData("fr_FR.UTF-8", NoConnectionWindow.EnglishMessage)]
    public void OfflineTheNoConnectionWindowSpeaksTheSystemLanguage(string lang, string message)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-offline-");
        // A null value makes ProgramRunner remove the variable. The other three could outrank LANG
        // on the machine that runs the test, so they must go for LANG to decide.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANGUAGE"] = null };

        // The first level ends after about 27 s of play; the window opens 2 s later and stays while offline.
        var (code, _, stderr) = ProgramRunner.Run(env, "--headless", "--autoplay", "--offline", "--frames", "2400", "--data-dir", dir.FullName);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        var log = File.ReadAllText(Path.Combine(dir.FullName, "log.txt"));
        // The message has line breaks but is expected on one log line, with a space for each
        // break.
        Assert.Contains("No connection window: " + message.Replace('\n', ' '), log);
        Assert.DoesNotContain("LoadInterstitial", log);
    }

    [Fact]
    public void AFullRunCountsItsAdsAsTheDatabaseDoesAndNeverWritesAKey()
    {
        // The folder starts empty, so the database holds this run alone and its totals can be
        // compared with the report directly.
        var dir = Directory.CreateTempSubdirectory("runningsum-ads-");
        var report = Path.Combine(dir.FullName, "report.json");

        var (code, _, stderr) = ProgramRunner.Run("--headless", "--autoplay", "--levels", "6", "--data-dir", dir.FullName, "--report", report);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var ads = json.RootElement.GetProperty("ads");
        var shown = ads.GetProperty("interstitialsShown").GetInt32();
        var revenue = ads.GetProperty("revenueUsd").GetDouble();
        // This also gives the comparisons below their weight: with no ad shown, both sides would
        // be 0 and agree without proving anything.
        Assert.True(shown >= 1, "six levels take more than 30 s of play, so an interstitial is due");

        // Read-only mode keeps the test from changing the data it checks, and without pooling the
        // file is closed on dispose, before the folder's files are read below.
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(dir.FullName, "analytics.db") + ";Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            Assert.Equal(shown, Scalar<long>(db, "SELECT count(*) FROM events WHERE name = 'zv_ad_hidden'"));
            // SQLite's total() gives 0.0 where no row matches, while sum() would give NULL. The
            // sums are compared to 6 decimals because floating-point additions can differ in the
            // last digits.
            Assert.Equal(revenue, Scalar<double>(db, "SELECT total(json_extract(params, '$.revenue')) FROM events WHERE name = 'zv_revenue'"), 6);
            // The same revenue has to reach the attribution table too, so a payment recorded in
            // one place alone fails here.
            Assert.Equal(revenue, Scalar<double>(db, "SELECT total(json_extract(params, '$.revenue')) FROM attribution WHERE kind = 'ad_revenue'"), 6);
            // The start record tells only whether a token was present. json_extract turns a JSON
            // true into 1, hence the comparison with a number.
            Assert.Equal(1L, Scalar<long>(db, "SELECT count(*) FROM attribution WHERE kind = 'start' AND json_extract(params, '$.app_token_present') = 1"));
        }
        SqliteConnection.ClearAllPools();

        var keys = new AdKeysPloomix();
        var secrets = new[] { keys.MaxSdkKey!, keys.MaxInterstitialAdUnitId!, keys.MaxBannerAdUnitId!, keys.AdjustAppToken! };
        // The search covers subfolders and whatever the run wrote, so a new output file is checked
        // without a change here.
        foreach (var file in Directory.EnumerateFiles(dir.FullName, "*", SearchOption.AllDirectories))
        {
            // Decoding raw bytes lets binary files such as the database be searched as well:
            // invalid sequences become replacement characters instead of throwing, and plain ASCII
            // text stays findable.
            var bytes = File.ReadAllBytes(file);
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), Path.GetFileName(file) + " holds a key of the key set");
        }
    }

    [Fact]
    public void WhereConsentIsAskedForTheDialogComesOnTheFirstStartOnly()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-consent-");
        File.WriteAllText(Path.Combine(dir.FullName, "ad-network.json"), "{\"consentDialogState\": \"Applies\"}");
        var log = Path.Combine(dir.FullName, "log.txt");

        var lines = new List<string[]>();
        // Both runs share the folder, so the second finds what the first saved. The log is deleted
        // after each reading, which leaves lines[1] with the second start alone.
        for (var run = 0; run < 2; run++)
        {
            var (code, _, stderr) = ProgramRunner.Run("--headless", "--autoplay", "--frames", "300", "--data-dir", dir.FullName);
            Assert.True(code == 0, "exit code " + code + ": " + stderr);
            lines.Add(File.ReadAllLines(log));
            File.Delete(log);
        }

        // Only the end of the line is compared, so whatever the log puts in front of the message
        // does not matter.
        Assert.Contains(lines[0], l => l.EndsWith("ConsentDialogState: Required", StringComparison.Ordinal));
        Assert.Contains(lines[0], l => l.EndsWith("Accept Gdpr: True", StringComparison.Ordinal));
        // The SDK kept the consent, so the second start does not ask again.
        Assert.DoesNotContain(lines[1], l => l.Contains("ConsentDialogState", StringComparison.Ordinal) || l.Contains("Gdpr", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ad network settings that break the ads, attribution or review in different ways, with the log line
    /// (or the report's ad figure) that shows the failure was met. Four levels give two interstitial
    /// opportunities, and with a review threshold of 0 the first of them asks for the review.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is malformed", null)]
    [InlineData("{\"initFails\": true}", "initialisation fails (initFails is set)", null)]
    [InlineData("{\"fillRate\": 0}", "Interstitial Load Failed: 3 t=8", null)]
    [InlineData("{\"displayFailureRate\": 1}", null, "displayFailures")]
    [InlineData("{\"neverClosesRate\": 1}", null, "emergencyButtonPresses")]
    [InlineData("{\"storeReview\": {\"requestError\": \"PlayStoreNotFound\", \"reviewRequestTimeInSeconds\": 0}}", "RequestReviewFlow Error: PlayStoreNotFound", null)]
    [InlineData("{\"storeReview\": {\"launchError\": \"InvalidRequest\", \"reviewRequestTimeInSeconds\": 0}}", "InvalidRequest", null)]
    public void AFailingAdNetworkNeverStopsTheGameNorLosesTheRecord(string settings, string? logLine, string? reportCount)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-adfail-");
        // The settings are written as raw text, not serialized, so that a case can hold malformed
        // JSON.
        File.WriteAllText(Path.Combine(dir.FullName, "ad-network.json"), settings);
        var report = Path.Combine(dir.FullName, "report.json");

        var (code, _, stderr) = ProgramRunner.Run("--headless", "--autoplay", "--levels", "4", "--data-dir", dir.FullName, "--report", report);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(4, root.GetProperty("levels").GetArrayLength());
        // A simulated failure has to be handled where it occurs: it may show as a log line or a
        // counter, but not as a logged exception.
        Assert.Equal(0, root.GetProperty("loggedExceptions").GetInt32());
        // Each case gives either a log line or a report counter and leaves the other null, so one
        // of the two checks applies.
        if (reportCount is not null)
            Assert.True(root.GetProperty("ads").GetProperty(reportCount).GetInt32() >= 1, reportCount + " stays 0");
        var log = File.ReadAllText(Path.Combine(dir.FullName, "log.txt"));
        if (logLine is not null)
            Assert.Contains(logLine, log);
        // A broken settings file is reported, not replaced.
        Assert.Equal(settings, File.ReadAllText(Path.Combine(dir.FullName, "ad-network.json")));

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "prefs.json")));
        // Four finished levels move the saved index to 4. The number sits under "int", the name of
        // its type.
        Assert.Equal(4, prefs.RootElement.GetProperty("Name_LevelIndex").GetProperty("int").GetInt32());
        // The record is JSON text stored as a string inside the preferences' JSON, so it needs a
        // second parse. If FindString returns null, the test fails here.
        using var record = JsonDocument.Parse(FindString(prefs.RootElement, SystemService.saveDataKey)!);
        // The record is saved after each interstitial opportunity, the ad shown or not: the first comes after two levels.
        Assert.True(record.RootElement.GetProperty("interstitialCount").GetInt32() >= 1, "the interstitial opportunity was counted");
        // The bound lies below twice the roughly 27 s of the first level (54 s), which leaves room
        // for some variation.
        Assert.True(record.RootElement.GetProperty("totalPlayTime").GetDouble() > 45, "the play time of two levels is in the record");
    }

    /// <summary>
    /// The Japanese pattern allows an hour of one digit, so a run at 9 o'clock passes as well as
    /// one at 14. The other two need two digits.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", @"^\d{4}/\d{2}/\d{2} \d{1,2}:\d{2}:\d{2}$")]
    [InlineData("de_DE.UTF-8", @"^\d{2}\.\d{2}\.\d{4} \d{2}:\d{2}:\d{2}$")]
    [InlineData("fr_FR.UTF-8", @"^\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}$")]
    public void TheFirstOpenTimeIsWrittenInTheSystemsCulture(string lang, string pattern)
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-culture-");
        // LC_ALL and LC_TIME go before LANG for time formats, so they are removed from the child's
        // environment.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = null, ["LC_TIME"] = null };

        // No level has to be played: the record with the first open time is already saved after
        // five frames.
        var (code, _, stderr) = ProgramRunner.Run(env, "--headless", "--frames", "5", "--data-dir", dir.FullName);

        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "prefs.json")));
        var record = FindString(prefs.RootElement, SystemService.saveDataKey);
        Assert.NotNull(record);
        using var saved = JsonDocument.Parse(record!);
        Assert.Matches(pattern, saved.RootElement.GetProperty("firstOpenTime").GetString()!);
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null. In {"a": {"k": {"string": "x"}}}
    /// a search for "k" goes into "a", finds the typed value and returns "x". Arrays are not
    /// searched.
    /// </summary>
    private static string? FindString(JsonElement element, string key)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in element.EnumerateObject())
            {
                if (p.Name == key && p.Value.ValueKind == JsonValueKind.String)
                    return p.Value.GetString();
                // The store keeps each value under its type's name.
                if (p.Name == key && p.Value.TryGetProperty("string", out var typed))
                    return typed.GetString();
                if (FindString(p.Value, key) is { } found)
                    return found;
            }
        }
        return null;
    }

    /// <summary>
    /// SQLite hands back long or double, whichever the expression gives, and ChangeType converts it
    /// to T. The query must yield a row with a value; the aggregates used here do so even on empty
    /// tables.
    /// </summary>
    private static T Scalar<T>(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
