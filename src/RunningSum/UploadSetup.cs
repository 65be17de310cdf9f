using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Sdk.Ads;

namespace RunningSum;

/// <summary>
/// Starts the upload of the analytics events when a collector is configured (<c>--collector</c>, else
/// "collector.json" in the data folder, written with no collector on the first start). Events go out only
/// while analytics is on for the run (its database opened: not in China, not failed) and, where the
/// consent dialog applies, once the player has accepted it.
/// </summary>
public static class UploadSetup
{
    public static EventUploader? Start(ProgramContext context, PlatformSetup.Parts platform)
    {
        var fromFile = CollectorSettings.Load(Path.Combine(context.DataDir, CollectorSettings.FileName));
        var collector = context.Options.Collector ?? fromFile;
        if (collector is null || context.Analytics is not { } analytics)
            return null;
        var settings = platform.Settings;
        var network = platform.Network;
        // Asked on the upload loop: both answers are safe to read from another thread.
        var uploader = new EventUploader(analytics.DatabasePath, context.DataDir, collector,
            () => analytics.IsOpen && (settings.ConsentDialogState != ConsentDialogState.Required || network.HasUserConsent));
        uploader.Start();
        return uploader;
    }
}
