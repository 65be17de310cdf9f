using RunningSum.Engine.Rendering;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Ui;

namespace RunningSum.Game.Flow;

/// <summary>
/// The debug menu's makers' tools over a running game: the manager's jump and restart, the A/B switches
/// for mirroring and the level table (applied from the next prepared level and handed to
/// <see cref="SaveTestValue"/> to be kept as the player's A/B values) and the render presets.
/// </summary>
public sealed class MakerTools : IMakerTools
{
    private readonly Manager _manager;
    private readonly RenderQuality _quality;

    public MakerTools(Manager manager, RenderQuality quality)
    {
        _manager = manager;
        _quality = quality;
    }

    /// <summary>Keeps an A/B value (test index, value) in the saved record; nothing is kept when null.</summary>
    public Action<int, string>? SaveTestValue { get; set; }

    /// <inheritdoc />
    public int LevelIndex => _manager.LevelIndex;

    /// <inheritdoc />
    public void JumpToLevel(int index) => _manager.JumpToLevel(index);

    /// <inheritdoc />
    public void RestartLevel() => _manager.RestartLevel();

    /// <inheritdoc />
    public bool MirrorLevels => ABTestParameters.MirrorLevel;

    /// <inheritdoc />
    public void SetMirrorLevels(bool mirror)
    {
        ABTestParameters.MirrorLevel = mirror;
        SaveTestValue?.Invoke((int)ABTestParameters.AbTest.Mirror, mirror ? "on" : "off");
    }

    /// <inheritdoc />
    public string LevelTableName => _manager.LevelTable?.Name ?? ABTestParameters.LevelTableName;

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
        ABTestParameters.LevelTableName = next;
        SaveTestValue?.Invoke((int)ABTestParameters.AbTest.LevelTable, next);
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
