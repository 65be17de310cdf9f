using System.Globalization;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The debug menu's second page, for makers: a level number to jump to (with − and +), restart,
/// mirroring, the level table and the render preset. Its captions follow the game on every change.
/// </summary>
public sealed class MakerPage : Component
{
    /// <summary>Highest level number the page offers.</summary>
    public const int MaxLevelNumber = 9999;

    public UiText? levelNumberText;
    public Button? jumpButton;
    public Button? restartButton;
    public Button? mirrorButton;
    public UiText? mirrorCaption;
    public Button? tableButton;
    public UiText? tableCaption;
    public Button? presetButton;
    public UiText? presetCaption;

    private IMakerTools? _tools;
    private int _levelNumber = 1;

    /// <summary>The level number the jump button goes to (1-based).</summary>
    public int LevelNumber => _levelNumber;

    /// <summary>Wires the buttons to <paramref name="tools"/> (null leaves them doing nothing) and fills the captions.</summary>
    public void Bind(IMakerTools? tools)
    {
        _tools = tools;
        if (jumpButton is not null) jumpButton.OnClick += () => _tools?.JumpToLevel(_levelNumber - 1);
        if (restartButton is not null) restartButton.OnClick += () => _tools?.RestartLevel();
        if (mirrorButton is not null) mirrorButton.OnClick += () => { _tools?.SetMirrorLevels(!(_tools?.MirrorLevels ?? false)); Refresh(); };
        if (tableButton is not null) tableButton.OnClick += () => { _tools?.NextLevelTable(); Refresh(); };
        if (presetButton is not null) presetButton.OnClick += () => { _tools?.NextRenderPreset(); Refresh(); };
        _levelNumber = (tools?.LevelIndex ?? 0) + 1;
        Refresh();
    }

    /// <summary>Takes the current level as the jump target and refreshes every caption.</summary>
    public void Refresh()
    {
        if (levelNumberText is not null)
            levelNumberText.Text = _levelNumber.ToString(CultureInfo.InvariantCulture);
        if (_tools is null)
            return;
        if (mirrorCaption is not null)
            mirrorCaption.Text = "Mirror levels: " + (_tools.MirrorLevels ? "on" : "off");
        if (tableCaption is not null)
            tableCaption.Text = "Level table: " + _tools.LevelTableName;
        if (presetCaption is not null)
            presetCaption.Text = "Render preset: " + _tools.RenderPresetName;
    }

    /// <summary>Moves the jump target by <paramref name="step"/>, between 1 and <see cref="MaxLevelNumber"/>.</summary>
    public void StepLevel(int step)
    {
        _levelNumber = Math.Clamp(_levelNumber + step, 1, MaxLevelNumber);
        Refresh();
    }

    protected override void OnEnable()
    {
        if (_tools is not null)
            _levelNumber = _tools.LevelIndex + 1;
        Refresh();
    }
}
