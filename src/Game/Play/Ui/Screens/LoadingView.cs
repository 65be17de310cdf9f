using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui.Screens;

/// <summary>
/// The loading view shown before the first level when the A/B group asks for it. Its gauge fills at a
/// steady pace per frame (full after five seconds' worth of frames at the target rate) and, once the
/// ad mediation SDK reports that it has finished initialising, fills the rest within one second's worth
/// of frames. The game manager waits on <see cref="WaitForComplete"/> and then hides the view.
/// </summary>
public sealed class LoadingView : Component
{
    /// <summary>Width over height of the screen below which the view fits by width (4:7).</summary>
    public const float _baseScreenRatio = 0.5714285969734192f;

    /// <summary>Seconds' worth of frames the gauge takes while the SDK is not ready.</summary>
    public const int SlowFillSeconds = 5;

    /// <summary>Scales the view's interface to the screen.</summary>
    public CanvasScaler? _canvasScaler;

    /// <summary>The gauge bar; its authored width is the width of a full gauge.</summary>
    public Image? _gauge;

    /// <summary>The ad mediation SDK's query whether it has finished initialising; never ready when null.</summary>
    public Func<bool>? MediationInitialized { get; set; }

    /// <summary>The gauge's progress in the running (or last) wait, 0 to 1.</summary>
    public double Progress { get; private set; }

    /// <summary>Whether the running wait has seen the SDK ready.</summary>
    public bool SawReady { get; private set; }

    protected override void Start()
    {
        if (_canvasScaler is not null)
            _canvasScaler.MatchWidthOrHeight = MatchFor(Scene.Screen.Width, Scene.Screen.Height);
    }

    /// <summary>0 (match the width) on screens narrower than 4:7, 1 (match the height) on all others.</summary>
    public static float MatchFor(int width, int height) => height > 0 && (float)width / height < _baseScreenRatio ? 0f : 1f;

    /// <summary>A routine that grows the gauge from its sprite's own width to its authored width and ends when it is full.</summary>
    public IEnumerator<object?> WaitForComplete()
    {
        var rect = _gauge?.Node.GetComponent<RectTransform>();
        var maxWidth = rect?.SizeDelta.X ?? 0f;
        var minWidth = _gauge?.Sprite?.Rect.Width ?? 0f;
        if (rect is not null)
            rect.SizeDelta = rect.SizeDelta with { X = minWidth };
        Progress = 0;
        SawReady = false;
        var frameRate = Math.Max(1, Clock.TargetFrameRate);
        var speed = 1.0 / frameRate / SlowFillSeconds;
        do
        {
            yield return null;
            if (!SawReady)
            {
                SawReady = MediationInitialized?.Invoke() ?? false;
                if (SawReady)
                {
                    speed = (1.0 - Progress) / frameRate;
                    Log.Info("Loading view: the ad network is ready at " + Progress.ToString("0.00", CultureInfo.InvariantCulture) + ", frame " + Clock.FrameCount);
                }
            }
            // NOTE: sums of 1/300 fall a hair short of 1 in floating point; a gauge within a millionth of
            // full is full, so the wait lasts exactly the frames it is meant to.
            Progress = Progress + speed >= 1.0 - 1e-9 ? 1.0 : Progress + speed;
            if (rect is not null)
                rect.SizeDelta = rect.SizeDelta with { X = minWidth + (maxWidth - minWidth) * (float)Progress };
        }
        while (Progress < 1.0);
        Log.Info("Loading view: full at frame " + Clock.FrameCount);
    }
}
