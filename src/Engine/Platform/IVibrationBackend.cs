namespace RunningSum.Engine.Platform;

/// <summary>The device's vibrator, as a platform back end offers it. Called on the main thread.</summary>
public interface IVibrationBackend
{
    /// <summary>Whether the device reports a vibrator.</summary>
    bool HasVibrator { get; }

    /// <summary>The engine's own flag that the device supports its default vibration.</summary>
    bool SupportsVibration { get; }

    /// <summary>Vibrates for <paramref name="milliseconds"/>; a device without vibrator does nothing.</summary>
    void Vibrate(int milliseconds);

    /// <summary>The platform's default vibration (its own length and strength).</summary>
    void VibrateDefault();
}

/// <summary>A device without vibrator: every pulse is accepted and does nothing.</summary>
public sealed class NoVibrationBackend : IVibrationBackend
{
    public bool HasVibrator => false;

    public bool SupportsVibration => false;

    public void Vibrate(int milliseconds) { }

    public void VibrateDefault() { }
}
