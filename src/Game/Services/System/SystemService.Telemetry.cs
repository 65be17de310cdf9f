using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private string lastPresetName = string.Empty;
    private bool emptyPresetsLogged;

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

    /// <summary>A won level: its time and average frame time to the log and, optionally, to analytics; then the quality step.</summary>
    public void OnLevelEnd(bool sendFirebaseEvent) => EndLevel("LevelEnd: t=", sendFirebaseEvent, null);

    /// <summary>A lost level: as <see cref="OnLevelEnd"/>, reported as "zv_level_fail".</summary>
    public void OnLevelFail(bool sendFirebaseEvent) => EndLevel("LevelFail: t=", sendFirebaseEvent, "zv_level_fail");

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
        TryChangeResolution(a);
    }

    /// <summary>
    /// One quality step from an average frame time in milliseconds: above 55 fps the dpi rises by 10 % up to
    /// the screen's, then the sample count doubles up to 4; at 55 fps or less the sample count halves down to
    /// 1, and only below 24 fps the dpi falls by 10 %. A change is applied, saved and reported as "zv_render_quality".
    /// </summary>
    public void TryChangeResolution(double avgFrameTime)
    {
        if (saveData is null)
            return;
        var fps = 1000.0 / avgFrameTime;
        var oldDpi = saveData.renderDpi;
        var oldMsaa = saveData.msaa;
        var newDpi = oldDpi;
        var newMsaa = oldMsaa;
        if (fps > 55)
        {
            if (oldDpi >= Scene.Screen.Dpi)
            {
                if (oldMsaa is 1 or 2)
                    newMsaa = oldMsaa * 2;
            }
            else
            {
                newDpi = oldDpi * 1.1f;
            }
        }
        else if (oldMsaa is 4 or 2)
        {
            newMsaa = oldMsaa / 2;
        }
        else if (fps < 24)
        {
            newDpi = oldDpi * 0.9f;
        }
        Log.Info("TryChangeReso: " + fps.ToString("F2", Invariant) + " dpi: " + oldDpi.ToString(Invariant) + " -> " + newDpi.ToString(Invariant) +
                 " msaa: " + oldMsaa.ToString(Invariant) + " -> " + newMsaa.ToString(Invariant));
        if (newDpi == oldDpi && newMsaa == oldMsaa)
            return;
        var oldScale = renderScale;
        var oldPreset = lastPresetName;
        saveData.renderDpi = UpdateResolution(newDpi, newMsaa);
        saveData.msaa = newMsaa;
        Save();
        // A dpi step that the shorter side's minimum takes back changes nothing on screen: no step to report.
        if (oldScale == renderScale && oldMsaa == newMsaa && oldPreset == lastPresetName)
            return;
        if (playedLevel > 0)
            firebase?.AddEvent("zv_render_quality",
            [
                new("fps", fps),
                new("old_scale", (double)oldScale),
                new("new_scale", (double)renderScale),
                new("old_msaa", (long)oldMsaa),
                new("new_msaa", (long)newMsaa),
                new("old_preset", oldPreset),
                new("new_preset", lastPresetName),
                new("level", playedLevel),
                new("level_table", playedTable),
            ]);
        else
            firebase?.AddEvent("zv_render_quality",
            [
                new("fps", fps),
                new("old_scale", (double)oldScale),
                new("new_scale", (double)renderScale),
                new("old_msaa", (long)oldMsaa),
                new("new_msaa", (long)newMsaa),
                new("old_preset", oldPreset),
                new("new_preset", lastPresetName),
            ]);
    }

    /// <summary>
    /// Applies a dpi and sample count: the render scale (dpi / physical dpi, the shorter side held at
    /// <see cref="ResolutionSettings.minVmin"/>, never above 1), the preset whose shadow map is the smallest
    /// larger than the longer side, its sample count, and the scene's render resolution. The window itself
    /// is never resized. Returns the dpi reached: physical dpi × render scale.
    /// </summary>
    public float UpdateResolution(float dpi, int msaa)
    {
        float w0 = physicalWidth, h0 = physicalHeight;
        var s = dpi / physicalDpi;
        if (!float.IsFinite(s) || s <= 0)
            s = 1f;
        var w = s * w0;
        var h = s * h0;
        var minVmin = resolutionSettings.minVmin;
        if (w < h && w < minVmin)
        {
            s = minVmin / w0;
            w = minVmin;
            h = s * h0;
        }
        if (h <= w && h < minVmin)
        {
            s = minVmin / h0;
            h = minVmin;
            w = s * w0;
        }
        renderScale = MathF.Min(s, 1f);
        var longer = MathF.Max(w, h);

        var quality = RenderSettings.Of(Scene).Quality;
        var presets = resolutionSettings.renderPipelineAssets.Count > 0 ? resolutionSettings.renderPipelineAssets : quality.Presets;
        var index = ChoosePreset(presets, longer, out var preset);
        if (preset is null)
        {
            if (!emptyPresetsLogged)
            {
                emptyPresetsLogged = true;
                Log.Error("SetReso: no render-quality preset to choose from; the active one is kept");
            }
            preset = quality.Active;
        }
        Log.Info("SetReso: physicalDpi=" + physicalDpi.ToString(Invariant) + " settingDpi=" + dpi.ToString(Invariant) + " " +
                 w0.ToString(Invariant) + "x" + h0.ToString(Invariant) + " scale=" + renderScale.ToString(Invariant) +
                 " shadow=" + preset.ShadowMapResolution.ToString(Invariant) + " msaa=" + msaa.ToString(Invariant) +
                 " index=" + index.ToString(Invariant));
        preset.MsaaSamples = msaa is 1 or 2 or 4 ? msaa : 1;
        var width = (int)MathF.Ceiling(w0 * renderScale);
        var height = (int)MathF.Ceiling(h0 * renderScale);
        quality.SetResolution(width, height, true, physicalWidth);
        preset.RenderScale = 1f;
        quality.Active = preset;
        lastPresetName = preset.Name;
        return physicalDpi * renderScale;
    }

    /// <summary>
    /// The preset with the smallest shadow-map resolution strictly above <paramref name="longerSide"/> (first
    /// of equals) and its index; when none is above, the largest (first of equals) and −1. Null for an empty list.
    /// </summary>
    public static int ChoosePreset(IReadOnlyList<RenderQualityPreset> presets, float longerSide, out RenderQualityPreset? chosen)
    {
        chosen = null;
        var index = -1;
        for (var i = 0; i < presets.Count; i++)
        {
            var p = presets[i];
            if (p.ShadowMapResolution > longerSide && (chosen is null || p.ShadowMapResolution < chosen.ShadowMapResolution))
            {
                chosen = p;
                index = i;
            }
        }
        if (chosen is not null)
            return index;
        for (var i = 0; i < presets.Count; i++)
        {
            if (chosen is null || presets[i].ShadowMapResolution > chosen.ShadowMapResolution)
                chosen = presets[i];
        }
        return -1;
    }
}
