using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// One quality step as applied: the frame rate that asked for it and what was on screen before and after
/// (render scale, the active preset's name and its sample count, read from the renderer's state).
/// </summary>
/// <param name="Visible">False when the step changed neither the screen nor the asked sample count (a dpi step
/// that the shorter side's minimum takes back): no step to report.</param>
public readonly record struct RenderQualityStep(double Fps, float OldScale, float NewScale, int OldMsaa, int NewMsaa,
    string OldPreset, string NewPreset, bool Visible);

/// <summary>
/// The scene's render quality: the frame-rate rule that steps the dpi and the sample count after a level,
/// the render scale that follows from a dpi, and the preset whose shadow map suits the render size. It only
/// renders: the system service saves the record it changes and reports the steps.
/// </summary>
public sealed class RenderQualityAdapter
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly Scene _scene;
    private readonly Func<SystemService.ResolutionSettings> _settings;
    private int _physicalWidth = 1;
    private int _physicalHeight = 1;
    private float _physicalDpi = 96f;
    private float _renderScale = 1f;
    private bool _emptyPresetsLogged;

    /// <param name="scene">The scene whose render settings and screen are used.</param>
    /// <param name="settings">The resolution settings in force, read at each use.</param>
    public RenderQualityAdapter(Scene scene, Func<SystemService.ResolutionSettings> settings)
    {
        _scene = scene;
        _settings = settings;
    }

    /// <summary>Render resolution divided by physical resolution, (0, 1].</summary>
    public float RenderScale => _renderScale;

    /// <summary>The screen size in pixels (at least 1) and its dpi (finite, positive), as last set.</summary>
    public (int Width, int Height, float Dpi) PhysicalScreen => (_physicalWidth, _physicalHeight, _physicalDpi);

    /// <summary>Sets the physical screen: pixels (at least 1 each) and a finite positive dpi.</summary>
    public void SetPhysicalScreen(int width, int height, float dpi)
    {
        _physicalWidth = Math.Max(1, width);
        _physicalHeight = Math.Max(1, height);
        _physicalDpi = float.IsFinite(dpi) && dpi > 0 ? dpi : 96f;
    }

    /// <summary>
    /// One quality step from an average frame time in milliseconds: above 55 fps the dpi rises by 10 % up to
    /// the screen's, then the sample count doubles up to 4; at 55 fps or less the sample count halves down to
    /// 1, and only below 24 fps the dpi falls by 10 %. A change is applied and written into <paramref name="record"/>;
    /// the caller saves it. Null when the rule changes nothing.
    /// </summary>
    public RenderQualityStep? Adapt(double avgFrameTime, SaveData record)
    {
        var fps = 1000.0 / avgFrameTime;
        var oldDpi = record.renderDpi;
        var oldMsaa = record.msaa;
        var newDpi = oldDpi;
        var newMsaa = oldMsaa;
        if (fps > 55)
        {
            if (oldDpi >= _scene.Screen.Dpi)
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
            return null;
        // What is on screen before and after, read from the applied state: the record's sample count may be
        // one the renderer does not take, and the active preset may have been chosen by someone else.
        var active = RenderSettings.Of(_scene).Quality.Active;
        var oldScale = _renderScale;
        var oldPreset = active.Name;
        var oldSamples = active.MsaaSamples;
        record.renderDpi = Apply(newDpi, newMsaa);
        record.msaa = newMsaa;
        active = RenderSettings.Of(_scene).Quality.Active;
        var visible = oldScale != _renderScale || oldMsaa != newMsaa || oldSamples != active.MsaaSamples || oldPreset != active.Name;
        return new RenderQualityStep(fps, oldScale, _renderScale, oldSamples, active.MsaaSamples, oldPreset, active.Name, visible);
    }

    /// <summary>
    /// Applies a dpi and sample count: the render scale (dpi / physical dpi, the shorter side held at
    /// <see cref="ResolutionSettings.minVmin"/>, never above 1), the preset whose shadow map is the smallest
    /// larger than the longer side, its sample count, and the scene's render resolution. The window itself
    /// is never resized. Returns the dpi reached: physical dpi × render scale.
    /// </summary>
    public float Apply(float dpi, int msaa)
    {
        float w0 = _physicalWidth, h0 = _physicalHeight;
        var s = dpi / _physicalDpi;
        if (!float.IsFinite(s) || s <= 0)
            s = 1f;
        var w = s * w0;
        var h = s * h0;
        var settings = _settings();
        var minVmin = settings.minVmin;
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
        _renderScale = MathF.Min(s, 1f);
        var longer = MathF.Max(w, h);

        var quality = RenderSettings.Of(_scene).Quality;
        var presets = settings.renderPipelineAssets.Count > 0 ? settings.renderPipelineAssets : quality.Presets;
        var index = ChoosePreset(presets, longer, out var preset);
        if (preset is null)
        {
            if (!_emptyPresetsLogged)
            {
                _emptyPresetsLogged = true;
                Log.Error("SetReso: no render-quality preset to choose from; the active one is kept");
            }
            preset = quality.Active;
        }
        Log.Info("SetReso: physicalDpi=" + _physicalDpi.ToString(Invariant) + " settingDpi=" + dpi.ToString(Invariant) + " " +
                 w0.ToString(Invariant) + "x" + h0.ToString(Invariant) + " scale=" + _renderScale.ToString(Invariant) +
                 " shadow=" + preset.ShadowMapResolution.ToString(Invariant) + " msaa=" + msaa.ToString(Invariant) +
                 " index=" + index.ToString(Invariant));
        preset.MsaaSamples = msaa is 1 or 2 or 4 ? msaa : 1;
        var width = (int)MathF.Ceiling(w0 * _renderScale);
        var height = (int)MathF.Ceiling(h0 * _renderScale);
        quality.SetResolution(width, height, true, _physicalWidth);
        preset.RenderScale = 1f;
        quality.Active = preset;
        return _physicalDpi * _renderScale;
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
