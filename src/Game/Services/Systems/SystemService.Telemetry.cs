using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // The level being played, sent with the level events so that analysis need not rebuild it from their order.
    private long playedLevel;
    private string? playedTable;
    private int playedEntry;

    /// <summary>
    /// Names the level the next level events are about: its number as shown (index plus one, ≥ 1), the level
    /// table's name and the table entry played (index modulo the table's length). Sent as "level",
    /// "level_table" and "level_entry" with "level_start", "level_end" and "zv_level_fail" (the first two also with
    /// the "zv_render_quality" step that a level's end causes).
    /// </summary>
    public void SetPlayedLevel(long levelNumber, string? tableName, int entry)
    {
        playedLevel = levelNumber;
        playedTable = tableName;
        playedEntry = entry;
    }

    /// <summary>Starts measuring a level: wall-clock start and frame count; optionally reports the level start.</summary>
    public void OnLevelStart(bool sendFirebaseEvent)
    {
        levelStartTime = Now();
        levelStartFrame = Clock.FrameCount;
        if (sendFirebaseEvent)
        {
            if (playedLevel > 0)
                firebase?.AddEvent(FirebaseWrapper.EventType.LevelStart,
                [
                    new FirebaseWrapper.Param("total_play_time", TotalPlayTime),
                    new FirebaseWrapper.Param("level", playedLevel),
                    new FirebaseWrapper.Param("level_table", playedTable),
                    new FirebaseWrapper.Param("level_entry", (long)playedEntry),
                ]);
            else
                firebase?.AddEvent(FirebaseWrapper.EventType.LevelStart, [new FirebaseWrapper.Param("total_play_time", TotalPlayTime)]);
        }
    }

    /// <summary>A won level: its time and average frame time to the log and, optionally, to analytics; then the quality step (reported only with the level).</summary>
    public void OnLevelEnd(bool sendFirebaseEvent) => EndLevel("LevelEnd: t=", sendFirebaseEvent, null);

    /// <summary>A lost level: as <see cref="OnLevelEnd"/>, reported as "zv_level_fail".</summary>
    public void OnLevelFail(bool sendFirebaseEvent) => EndLevel("LevelFail: t=", sendFirebaseEvent, AnalyticsEventNames.LevelFail);

    private void EndLevel(string logPrefix, bool send, string? customEvent)
    {
        var t = (Now() - levelStartTime).TotalSeconds;
        // A level ended in the frame it started in has no frames to average over; one keeps the figures finite.
        var n = Math.Max(1, Clock.FrameCount - levelStartFrame);
        var a = t * 1000.0 / n;
        Log.Info(logPrefix + t.ToString("F3", Invariant) + " avgFrameTime=" + a.ToString("F2", Invariant));
        if (send && firebase is not null)
        {
            FirebaseWrapper.Param[] parameters = playedLevel > 0
                ?
                [
                    new("level_time", t),
                    new("avg_frame_time", t / n),
                    new("total_play_time", TotalPlayTime),
                    new("level", playedLevel),
                    new("level_table", playedTable),
                    new("level_entry", (long)playedEntry),
                ]
                :
                [
                    new("level_time", t),
                    new("avg_frame_time", t / n),
                    new("total_play_time", TotalPlayTime),
                ];
            if (customEvent is null)
                firebase.AddEvent(FirebaseWrapper.EventType.LevelEnd, parameters);
            else
                firebase.AddEvent(customEvent, parameters);
        }
        AdaptQuality(a, send);
    }

    /// <summary>
    /// One quality step from an average frame time in milliseconds (see <see cref="RenderQualityAdapter.Adapt"/>):
    /// a change is applied, saved and reported as "zv_render_quality".
    /// </summary>
    public void TryChangeResolution(double avgFrameTime) => AdaptQuality(avgFrameTime, report: true);

    /// <summary>Asks render quality to adapt to the level's frame time; saves a changed record and, when
    /// <paramref name="report"/>, reports a step that shows as "zv_render_quality".</summary>
    private void AdaptQuality(double avgFrameTime, bool report)
    {
        if (saveData is null)
            return;
        if (Quality.Adapt(avgFrameTime, saveData) is not { } step)
            return;
        Save();
        if (!report || !step.Visible)
            return;
        if (playedLevel > 0)
            firebase?.AddEvent(AnalyticsEventNames.RenderQuality,
            [
                new("fps", step.Fps),
                new("old_scale", (double)step.OldScale),
                new("new_scale", (double)step.NewScale),
                new("old_msaa", (long)step.OldMsaa),
                new("new_msaa", (long)step.NewMsaa),
                new("old_preset", step.OldPreset),
                new("new_preset", step.NewPreset),
                new("level", playedLevel),
                new("level_table", playedTable),
            ]);
        else
            firebase?.AddEvent(AnalyticsEventNames.RenderQuality,
            [
                new("fps", step.Fps),
                new("old_scale", (double)step.OldScale),
                new("new_scale", (double)step.NewScale),
                new("old_msaa", (long)step.OldMsaa),
                new("new_msaa", (long)step.NewMsaa),
                new("old_preset", step.OldPreset),
                new("new_preset", step.NewPreset),
            ]);
    }

    /// <summary>Applies a dpi and sample count (see <see cref="RenderQualityAdapter.Apply"/>); returns the dpi reached.</summary>
    public float UpdateResolution(float dpi, int msaa) => Quality.Apply(dpi, msaa);

    /// <summary>See <see cref="RenderQualityAdapter.ChoosePreset"/>.</summary>
    public static int ChoosePreset(IReadOnlyList<RenderQualityPreset> presets, float longerSide, out RenderQualityPreset? chosen) =>
        RenderQualityAdapter.ChoosePreset(presets, longerSide, out chosen);
}
