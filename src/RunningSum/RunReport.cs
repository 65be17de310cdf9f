/*
 * Gathers the counters a run left in the program context, the scene's services and the log into
 * nested dictionaries, and saves them as one indented JSON object. Write is the entry point: it
 * builds the level list, calls the private helpers for the ad, analytics and upload sections, then
 * serializes the whole. The dictionary keys are the JSON names, so renaming one changes the
 * report's format. Nothing is accumulated here; each figure is read as it stands at the call, so
 * call Write once the run's counters have settled.
 */
using System.Text.Json;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum;

/// <summary>Writes the JSON report of a run: levels played, frame times, allocations and logged failures.</summary>
public static class RunReport
{
    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    /// <summary>
    /// Looks the ad counters up among the scene's services; without them it returns null, and the
    /// report shows "ads": null rather than zeros.
    /// </summary>
    private static Dictionary<string, object>? AdFigures(Scene scene)
    {
        if (scene.Services.Get<Game.Services.Ads.AdStatistics>() is not { } a)
            return null;
        // Revenue keeps nine decimals because a single event can be worth a tiny fraction of a
        // dollar: 0.0012345 survives, where three decimals would leave 0.001.
        return new Dictionary<string, object>
        {
            ["interstitialRequests"] = a.InterstitialRequests,
            ["interstitialsShown"] = a.InterstitialsShown,
            ["emergencyButtonPresses"] = a.EmergencyButtonPresses,
            ["displayFailures"] = a.DisplayFailures,
            ["loadFailures"] = a.LoadFailures,
            ["revenueEvents"] = a.RevenueEvents,
            ["revenueUsd"] = Math.Round(a.RevenueUsd, 9),
            ["interstitialRevenueUsd"] = Math.Round(a.InterstitialRevenueUsd, 9),
            ["bannerRevenueUsd"] = Math.Round(a.BannerRevenueUsd, 9),
        };
    }

    /// <summary>
    /// Null when the context has no analytics service, so a reader can tell "no analytics" from "no
    /// events written".
    /// </summary>
    private static Dictionary<string, object?>? AnalyticsFigures(ProgramContext context)
    {
        if (context.Analytics is not { } a)
            return null;
        return new Dictionary<string, object?>
        {
            ["written"] = a.EventsWritten,
            ["dropped"] = a.EventsDropped,
            ["failed"] = a.EventsFailed,
            ["byName"] = a.WrittenByName(),
            ["session"] = a.Session,
            ["database"] = a.DatabasePath,
        };
    }

    /// <summary>
    /// Follows the same rule as the analytics section: null means no uploader was set, while zeros
    /// mean it had nothing to count.
    /// </summary>
    private static Dictionary<string, object?>? UploadFigures(ProgramContext context)
    {
        if (context.Uploader is not { } u)
            return null;
        return new Dictionary<string, object?>
        {
            ["sent"] = u.Sent,
            ["acknowledged"] = u.Acknowledged,
            ["duplicates"] = u.Duplicates,
            ["waiting"] = u.Waiting,
            ["setAside"] = u.SetAside,
            ["dropped"] = u.Dropped,
            ["state"] = u.State,
        };
    }

    /// <summary>
    /// Replaces an existing report at the path. IO and access failures end up on standard error and
    /// the method returns normally, so the caller is not told; other exceptions pass through.
    /// </summary>
    public static void Write(string path, ProgramContext context, Scene scene)
    {
        var s = context.Statistics;
        var levels = new List<object>();
        foreach (var l in context.History.Levels)
        {
            // Values are typed as object, so the serializer writes each by its runtime type, and a
            // null stays in the output as an explicit null.
            levels.Add(new Dictionary<string, object?>
            {
                ["index"] = l.Index,
                ["tableEntry"] = l.TableEntry,
                ["outcome"] = l.Outcome,
                ["cause"] = l.Cause,
                ["finalNumber"] = l.FinalNumber,
                ["panelsBroken"] = l.PanelsBroken,
                ["duration"] = Math.Round(l.Duration, 3),
                ["frames"] = l.Frames,
            });
        }
        var median = s.FrameTimeQuantile(0.5);
        // Averages guard their divisors, so a run without frames reports 0 instead of dividing by
        // zero. For example, 120 frames totalling 2000 ms give a mean of 16.667 ms and 60 frames
        // per second. Allocations are divided by their own frame count, not by FrameCount.
        var report = new Dictionary<string, object?>
        {
            ["levels"] = levels,
            ["frames"] = s.FrameCount,
            ["frameTimeMs"] = new Dictionary<string, object>
            {
                ["median"] = Math.Round(median, 3),
                ["p99"] = Math.Round(s.FrameTimeQuantile(0.99), 3),
                ["mean"] = s.FrameCount == 0 ? 0 : Math.Round(s.TotalFrameMilliseconds / s.FrameCount, 3),
                ["longest"] = Math.Round(s.LongestFrameMilliseconds, 3),
            },
            // The longest a level's first steering frame waited for the bot's route (planned on a worker thread).
            ["planWaitMs"] = context.Pilot is { } pilot
                ? new Dictionary<string, double>
                {
                    ["longest"] = Math.Round(pilot.LongestPlanWaitSeconds * 1000.0, 1),
                    ["total"] = Math.Round(pilot.TotalPlanWaitSeconds * 1000.0, 1),
                }
                : null,
            ["firstFrameMs"] = s.FirstFrameMilliseconds is { } first ? Math.Round(first, 1) : null,
            ["framesPerSecond"] = s.TotalFrameMilliseconds <= 0 ? 0 : Math.Round(1000.0 * s.FrameCount / s.TotalFrameMilliseconds, 1),
            ["simulatedSeconds"] = Math.Round(scene.Clock.UnscaledTime, 3),
            ["bytesAllocatedPerFrame"] = s.AllocationFrames == 0 ? 0 : Math.Round((double)s.AllocatedBytes / s.AllocationFrames, 1),
            ["rendering"] = scene.Services.Get<RenderingInfo>(),
            ["analyticsEvents"] = AnalyticsFigures(context),
            ["upload"] = UploadFigures(context),
            ["loggedErrors"] = Log.ErrorCount,
            ["loggedExceptions"] = Log.ExceptionCount,
            ["ads"] = AdFigures(scene),
            ["headless"] = context.Options.Headless,
            ["seed"] = context.Options.Seed,
        };
        try
        {
            // Making the path absolute first gives a bare file name a directory to create;
            // creating one that exists does nothing.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(report, IndentedJson));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("RunningSum: cannot write the report " + path + ": " + e.Message);
        }
    }
}

/// <summary>Rendering figures for the report, registered by the window back end's owner.</summary>
public sealed record RenderingInfo(string Preset, float RenderScale, int Samples, int Width, int Height);
