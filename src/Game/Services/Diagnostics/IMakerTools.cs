namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// What the debug menu's makers' page may do to a running game: jump to a level, restart it, switch
/// mirroring and the level table (both from the next level on, kept as the player's A/B values) and
/// step through the render presets.
/// </summary>
public interface IMakerTools
{
    /// <summary>The stored level index (0-based; shown as index + 1).</summary>
    int LevelIndex { get; }

    /// <summary>Stores <paramref name="index"/> (0 or more) and prepares and starts that level now.</summary>
    void JumpToLevel(int index);

    /// <summary>Prepares and starts the current level again.</summary>
    void RestartLevel();

    /// <summary>Whether every second block of levels is mirrored.</summary>
    bool MirrorLevels { get; }

    /// <summary>Switches mirroring, from the next prepared level on.</summary>
    void SetMirrorLevels(bool mirror);

    /// <summary>Name of the level table in play.</summary>
    string LevelTableName { get; }

    /// <summary>Switches to the next known level table, from the next prepared level on.</summary>
    void NextLevelTable();

    /// <summary>Name of the active render preset.</summary>
    string RenderPresetName { get; }

    /// <summary>Activates the next render preset (wrapping around).</summary>
    void NextRenderPreset();
}
