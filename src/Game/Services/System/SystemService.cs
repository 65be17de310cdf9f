using System.Text.Json;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The hub of the service layer as far as the game manager needs it: the saved record, level telemetry
/// log lines, the ad forwarding and vibration.
/// NOTE: analytics, ads, A/B drawing, dynamic resolution, review and consent are still to be built; here
/// no ad ever plays or is shown and the device has no vibrator.
/// </summary>
public sealed partial class SystemService : Component, IVibrator
{
    /// <summary>Key of the saved record in the key-value store.</summary>
    public const string saveDataKey = "Zarvo.HyperCasual.SystemService.SaveData";

    /// <summary>Render dpi of a fresh record.</summary>
    public float defaultRenderDpi = 250f;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = false };

    private SaveData? saveData;
    private KeyValueStore? store;
    private float levelStartTime;
    private int levelStartFrame;

    /// <summary>The saved record; null until <see cref="ManualStart"/>.</summary>
    public SaveData? SaveData => saveData;

    /// <summary>True while an ad covers the game; never, for now.</summary>
    public bool AdPlaying => false;

    /// <summary>True when the last interstitial routine actually displayed an ad; never, for now.</summary>
    public bool LastAdShown { get; private set; }

    /// <inheritdoc />
    public bool HasVibrator => false;

    /// <inheritdoc />
    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    /// <summary>Reads the saved record from the scene's key-value store, or makes and saves a fresh one.</summary>
    /// <param name="entries">The game's A/B tests (their drawing is still to be built).</param>
    /// <param name="callback">Called once the start has finished; here at once.</param>
    public void ManualStart(AbTestEntry?[] entries, Action? callback)
    {
        if (hiddenCommand is not null)
            hiddenCommand.onMatch = ShowDebugMenu;
        store = Scene.Services.Get<KeyValueStore>();
        saveData = Read();
        if (saveData is null)
        {
            saveData = new SaveData(defaultRenderDpi);
            Save();
        }
        callback?.Invoke();
    }

    /// <summary>Level-start telemetry: a log line.</summary>
    public void OnLevelStart(bool sendEvent)
    {
        levelStartTime = Clock.Time;
        levelStartFrame = Clock.FrameCount;
        Log.Info("Level start");
    }

    /// <summary>Level-end telemetry: a log line with play time and average frame time.</summary>
    public void OnLevelEnd(bool sendEvent) => Log.Info("Level end " + Telemetry());

    /// <summary>Level-fail telemetry: a log line with play time and average frame time.</summary>
    public void OnLevelFail(bool sendEvent) => Log.Info("Level fail " + Telemetry());

    /// <summary>Would show an interstitial; ends at once without showing one.</summary>
    public IEnumerator<object?> CoShowInterstitial()
    {
        LastAdShown = false;
        yield break;
    }

    /// <summary>Counts an ended interstitial in the saved record.</summary>
    public void OnInterstitialAdEnd()
    {
        if (saveData is null)
            return;
        saveData.interstitialCount++;
        Save();
    }

    /// <inheritdoc />
    public void SetEnableVibration(bool enabled)
    {
        if (saveData is null)
            return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    /// <inheritdoc />
    public void VibrateWeak() { }

    /// <inheritdoc />
    public void VibrateStrong() { }

    private string Telemetry()
    {
        var seconds = Clock.Time - levelStartTime;
        var frames = Math.Max(1, Clock.FrameCount - levelStartFrame);
        return "play_time " + seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            + " s, frame_time " + (seconds * 1000f / frames).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }

    private SaveData? Read()
    {
        if (store is null || !store.HasKey(saveDataKey))
            return null;
        try
        {
            var record = JsonSerializer.Deserialize<SaveData>(store.GetString(saveDataKey), JsonOptions);
            record?.Verify(defaultRenderDpi);
            return record;
        }
        catch (JsonException e)
        {
            Log.Error("Saved record unreadable, starting afresh: " + e.Message);
            return null;
        }
    }

    private void Save()
    {
        if (store is null || saveData is null)
            return;
        store.SetString(saveDataKey, JsonSerializer.Serialize(saveData, JsonOptions));
        store.Save();
    }
}
