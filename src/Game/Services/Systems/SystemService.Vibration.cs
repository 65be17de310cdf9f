namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    /// <summary>The vibrator of this scene (<see cref="Systems.Vibrator.Of"/>), made on first use over the scene's vibration back end.</summary>
    public Vibrator DeviceVibrator => vibrator ??= Systems.Vibrator.Of(Scene);

    /// <inheritdoc />
    public bool HasVibrator => DeviceVibrator.Enabled;

    /// <inheritdoc />
    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    /// <inheritdoc />
    public void SetEnableVibration(bool enabled)
    {
        if (saveData is null)
            return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    /// <inheritdoc />
    public void VibrateWeak()
    {
        if (VibrationEnabled)
            DeviceVibrator.VibrateWeak();
    }

    /// <inheritdoc />
    public void VibrateStrong()
    {
        if (VibrationEnabled)
            DeviceVibrator.VibrateStrong();
    }
}
