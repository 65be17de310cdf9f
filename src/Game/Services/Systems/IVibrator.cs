namespace RunningSum.Game.Services.Systems;

/// <summary>Vibration as the game asks for it; members in slot order.</summary>
public interface IVibrator
{
    /// <summary>Whether the device can vibrate at all.</summary>
    bool HasVibrator { get; }

    /// <summary>The player's vibration setting.</summary>
    bool VibrationEnabled { get; }

    /// <summary>Stores the player's vibration setting.</summary>
    void SetEnableVibration(bool enabled);

    /// <summary>A short, light pulse (growth, landing, each refresh of a wearing contact).</summary>
    void VibrateWeak();

    /// <summary>A strong pulse (a broken panel, a broken runner).</summary>
    void VibrateStrong();
}
