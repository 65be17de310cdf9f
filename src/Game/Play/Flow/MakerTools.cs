using RunningSum.Engine.Rendering;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The debug menu's makers' tools over a running game: the manager's jump and restart, the A/B switches
/// for mirroring and the level table (applied from the next prepared level and handed to
/// the system service to be kept as the player's A/B values) and the render presets.
/// </summary>
public sealed class MakerTools : IMakerTools
{
    private readonly Manager _manager;
    private readonly RenderQuality _quality;
    private readonly SystemService? _systemService;

    public MakerTools(Manager manager, RenderQuality quality, SystemService? systemService)
    {
        _manager = manager;
        _quality = quality;
        _systemService = systemService;
    }

    private AbTestSwitches Switches => ABTestParameters.Of(_manager.Scene);

    private void SaveTestValue(ABTestParameters.AbTest test, string value)
    {
        var entry = ABTestParameters.ABTestEntries[(int)test];
        if (entry is not null)
            _systemService?.SetTestGroupValue(entry.index, entry.prefix, value);
    }

    /// <inheritdoc />
    public int LevelIndex => _manager.LevelIndex;

    /// <inheritdoc />
    public void JumpToLevel(int index) => _manager.JumpToLevel(index);

    /// <inheritdoc />
    public void RestartLevel() => _manager.RestartLevel();

    /// <inheritdoc />
    public bool MirrorLevels => Switches.MirrorLevel;

    /// <inheritdoc />
    public void SetMirrorLevels(bool mirror)
    {
        Switches.MirrorLevel = mirror;
        SaveTestValue(ABTestParameters.AbTest.Mirror, mirror ? "on" : "off");
    }

    /// <inheritdoc />
    public string LevelTableName => _manager.LevelTable?.Name ?? Switches.LevelTableName;

    /// <inheritdoc />
    public void NextLevelTable()
    {
        var tables = ABTestParameters.ABTestEntries[(int)ABTestParameters.AbTest.LevelTable]?.values;
        if (tables is null || tables.Length == 0)
            return;
        var current = -1;
        for (var i = 0; i < tables.Length; i++)
        {
            if (tables[i] == LevelTableName)
                current = i;
        }
        var next = tables[(current + 1) % tables.Length];
        if (!_manager.UseLevelTable(next))
            return;
        Switches.LevelTableName = next;
        SaveTestValue(ABTestParameters.AbTest.LevelTable, next);
    }

    /// <inheritdoc />
    public string RenderPresetName => _quality.Active.Name;

    /// <inheritdoc />
    public void NextRenderPreset()
    {
        var presets = _quality.Presets;
        var index = 0;
        for (var i = 0; i < presets.Count; i++)
        {
            if (presets[i] == _quality.Active)
                index = i;
        }
        _quality.Active = presets[(index + 1) % presets.Count];
    }
}
