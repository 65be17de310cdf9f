using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// Drives the device's vibrator with fixed pulse lengths and a shortest interval between pulses, so a
/// burst of contacts does not become a continuous buzz: a pulse asked for too soon is dropped, not
/// delayed. Weak and strong pulses share the interval. A failing pulse is logged and reported through
/// <see cref="OnError"/>; the caller never sees it. Main thread only.
/// </summary>
public sealed class Vibrator
{
    /// <summary>The shortest time between two pulses, in seconds (0.125 s itself passes).</summary>
    public const double minInterval = 0.125;

    private readonly IVibrationBackend backend;
    private readonly TimeProvider time;
    private DateTime lastFireTime = DateTime.MinValue;

    /// <param name="backend">The device's vibrator.</param>
    /// <param name="time">Local wall-clock time of the interval check.</param>
    public Vibrator(IVibrationBackend backend, TimeProvider time)
    {
        this.backend = backend;
        this.time = time;
        Enabled = backend.HasVibrator;
    }

    /// <summary>
    /// The vibrator of the scene at work on the calling thread (<see cref="Scene.Current"/>, see <see cref="Of"/>);
    /// outside any scene's frame and callbacks, one logged error (see <see cref="OutsideFrame"/>) and a new
    /// vibrator without a device, so nothing vibrates and nothing shares an interval.
    /// </summary>
    public static Vibrator Instance
    {
        get
        {
            if (Scene.Current is { } scene)
                return Of(scene);
            OutsideFrame.Report("Vibrator.Instance", "nothing vibrates");
            return new Vibrator(new NoVibrationBackend(), TimeProvider.System);
        }
    }

    /// <summary>The vibrator of <paramref name="scene"/>, made on first use over the scene's vibration back end and wall clock.</summary>
    public static Vibrator Of(Scene scene)
    {
        if (scene.Services.Get<Vibrator>() is { } vibrator)
            return vibrator;
        vibrator = new Vibrator(scene.Services.Get<IVibrationBackend>() ?? new NoVibrationBackend(), scene.Time);
        scene.Services.Add(vibrator);
        return vibrator;
    }

    /// <summary>Whether the device reported a vibrator when this instance was made; the pulses do not consult it.</summary>
    public bool Enabled { get; }

    /// <summary>Length of the weak pulse, milliseconds.</summary>
    public int AndroidWeakDuration { get; set; } = 5;

    /// <summary>Length of the strong pulse, milliseconds.</summary>
    public int AndroidStrongDuration { get; set; } = 100;

    /// <summary>Settable; nothing reads it.</summary>
    public bool IosOldVibratorReplacementEnabled { get; set; }

    /// <summary>Settable; nothing reads it.</summary>
    public bool IosHasOldVibrator { get; set; }

    /// <summary>Told of every failure of a pulse.</summary>
    public Action<Exception>? OnError { get; set; }

    /// <summary>When the last pulse was started (local time); the earliest date before the first.</summary>
    public DateTime LastFireTime => lastFireTime;

    /// <summary>True when at least <see cref="minInterval"/> seconds have passed since the last pulse.</summary>
    public bool CheckInterval() => (Now() - lastFireTime).TotalSeconds >= minInterval;

    public void VibrateWeak() => Pulse(AndroidWeakDuration);

    public void VibrateStrong() => Pulse(AndroidStrongDuration);

    /// <summary>The platform's default vibration, under the same interval.</summary>
    public void VibrateDefault()
    {
        try
        {
            if (!CheckInterval())
                return;
            lastFireTime = Now();
            backend.VibrateDefault();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>The default vibration where the engine reports support; no failure handling of its own.</summary>
    public void VibrateEngineApi()
    {
        if (!CheckInterval())
            return;
        lastFireTime = Now();
        if (backend.SupportsVibration)
            backend.VibrateDefault();
    }

    private void Pulse(int milliseconds)
    {
        try
        {
            if (!CheckInterval())
                return;
            lastFireTime = Now();
            backend.Vibrate(milliseconds);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        Log.Exception(e);
        OnError?.Invoke(e);
    }

    private DateTime Now() => time.GetLocalNow().DateTime;
}
