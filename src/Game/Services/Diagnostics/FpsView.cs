using System.Globalization;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The frame-rate overlay: a running average of the frame time, a running average of the frame time
/// raised to <see cref="spikePower"/> (which a few long frames pull up strongly), and the render
/// resolution. The averages run every frame, shown or not, so the figures are current when it appears.
/// </summary>
public sealed class FpsView : Component, IFpsView
{
    /// <summary>Resource path of the overlay's template.</summary>
    public const string TemplatePath = DiagnosticsOverlays.FpsViewTemplatePath;

    /// <summary>The overlay's text; its enabled flag is the overlay's visibility.</summary>
    public UiText? text;

    /// <summary>Exponent that weights long frames.</summary>
    public float spikePower = 8f;

    /// <summary>Weight of the newest frame in both running averages, 0 to 1.</summary>
    public float interpolation = 0.05f;

    /// <summary>Source of the resolution figures.</summary>
    public IDiagnosticsHost? systemService;

    /// <summary>Running average of the frame time, seconds.</summary>
    public float frameTime;

    /// <summary>Running average of the frame time raised to <see cref="spikePower"/>.</summary>
    public float frameTimePowered;

    private int _shownAverage = int.MinValue;
    private int _shownSpike = int.MinValue;
    private int _shownWidth = int.MinValue;
    private int _shownHeight = int.MinValue;
    private float _shownDpi = float.NaN;

    /// <summary>Keeps the owner and shows the text.</summary>
    public void Show(IDiagnosticsHost host)
    {
        systemService = host;
        if (text is not null)
            text.Enabled = true;
    }

    /// <summary>Hides the text; the averages keep running.</summary>
    public void Hide()
    {
        if (text is not null)
            text.Enabled = false;
    }

    /// <summary>The average frame rate, frames per second.</summary>
    public float AverageRate => 1f / frameTime;

    /// <summary>The spike-weighted frame rate, frames per second.</summary>
    public float SpikeRate => 1f / MathF.Pow(frameTimePowered, 1f / spikePower);

    protected override void Update() => Step(Clock.UnscaledDeltaTime);

    /// <summary>One frame of <paramref name="dt"/> real seconds: both averages, then the text when shown.</summary>
    public void Step(float dt)
    {
        var weight = Math.Clamp(interpolation, 0f, 1f);
        frameTime += (dt - frameTime) * weight;
        frameTimePowered += (MathF.Pow(dt, spikePower) - frameTimePowered) * weight;
        if (text is null || !text.Enabled)
            return;
        var average = AverageRate;
        var spike = SpikeRate;
        var width = systemService?.ScreenWidth ?? 0;
        var height = systemService?.ScreenHeight ?? 0;
        var dpi = systemService?.ScreenDpi ?? 0f;
        // The text is made again only when a figure changes at the precision shown.
        var a = Tenths(average);
        var s = Tenths(spike);
        if (a == _shownAverage && s == _shownSpike && width == _shownWidth && height == _shownHeight && dpi.Equals(_shownDpi))
            return;
        _shownAverage = a;
        _shownSpike = s;
        _shownWidth = width;
        _shownHeight = height;
        _shownDpi = dpi;
        text.Text = Format(average, spike, width, height, dpi);
    }

    /// <summary>"AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0} dpi={4}", with the dpi in its default number format.</summary>
    public static string Format(float average, float spike, int width, int height, float dpi) =>
        string.Format(CultureInfo.InvariantCulture, "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0} dpi={4}", average, spike, width, height, dpi);

    private static int Tenths(float rate) =>
        float.IsFinite(rate) ? (int)Math.Clamp(MathF.Round(rate * 10f, MidpointRounding.AwayFromZero), int.MinValue / 2, int.MaxValue / 2) : int.MaxValue;
}
