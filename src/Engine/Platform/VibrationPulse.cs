namespace RunningSum.Engine.Platform;

/// <summary>One pulse that reached a vibration back end.</summary>
/// <param name="Time">When the pulse was asked for (local time of the back end's clock).</param>
/// <param name="Milliseconds">Length of a timed pulse in milliseconds; 0 for the platform's default vibration.</param>
/// <param name="Default">True for the platform's default vibration, false for a timed pulse.</param>
public readonly record struct VibrationPulse(DateTimeOffset Time, int Milliseconds, bool Default);
