using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Play.Ui.Screens;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The root of the game scene. It starts the service layer, loads the level table, runs the start-up
/// sequence and drives every level through <see cref="State.PreGame"/>, <see cref="State.Game"/> and
/// <see cref="State.GameOver"/>: a completed level moves on to the next index, a failed one is replayed
/// with a slower runner. It owns the stored level index, the count of consecutive failures and the timer
/// that paces interstitial ads. This file holds the data and the level flow; the routines are in
/// Manager.Routines.cs, building a playable level (skipping broken ones) in Manager.Levels.cs, the
/// interstitial pacing in Manager.Pacing.cs and the run statistics in Manager.Statistics.cs.
/// </summary>
public sealed partial class Manager : Component, ILevelFlowView
{
    /// <summary>The game state.</summary>
    public enum State
    {
        /// <summary>A level is prepared but not started.</summary>
        PreGame = 0,
        /// <summary>A level is being played.</summary>
        Game = 1,
        /// <summary>The level has ended; the next attempt is being prepared.</summary>
        GameOver = 2,
    }

    /// <summary>The log line of a call in the wrong state.</summary>
    public const string StateErrorMessage = "stateが不正です";

    /// <summary>The table played when the A/B table cannot be loaded.</summary>
    public const string FallbackTableName = "Tamble";

    /// <summary>The level label; "{0}" is the index plus one.</summary>
    public const string LevelTextFormat = "Level {0}";

    /// <summary>Speed factor per consecutive failure.</summary>
    private const float _slowDownRate = 0.9f;

    /// <summary>The slowest speed multiplier.</summary>
    private const float MinimumSpeedMultiplier = 0.7f;

    /// <summary>Size of a block of levels for the mirror rule.</summary>
    private const int MirrorBlock = 15;

    private Node? _completeLabel;
    private CameraManager? _cameraManager;
    private Goal? _goal;
    private SystemService? _systemService;
    private Node? _levelRoot;
    private string _prefsName = "Name_LevelIndex";
    private InputManager? _inputManager;
    private ScalabilityAdWrapper? _scalabilityAdWrapper;
    private NoConnectionWindow? _noConnectionWindow;
    private Image? _vibrationImage;
    private Sprite? _vibrationIcon;
    private Sprite? _noVibrationIcon;
    private UiText? _levelText;
    private long _levelTextNumber = -1;
    private LoadingView? _loadingView;
    private string _levelTableName = string.Empty;
    private float _interstitialTimer;
    private LevelTable? _levelTable;
    private Level? _currentLevel;
    private int _currentLevelFailCount;
    private State _state = State.PreGame;

    private KeyValueStore? _store;
    private PieceRegistry? _pieces;
    private float _lastSpeedMultiplier = 1f;
    private bool _lastMirror;
    private int _attemptIndex;
    private bool _completionStored;
    private LevelTheme? _theme;

    /// <summary>The look of the prepared level (null before the first); see <see cref="LevelThemes"/>.</summary>
    public LevelTheme? Theme => _theme;

    /// <summary>The current game state.</summary>
    public State state => _state;

    /// <summary>The loaded level table, or null when none could be loaded.</summary>
    public LevelTable? LevelTable => _levelTable;

    /// <summary>The level instance now under the level root.</summary>
    public Level? CurrentLevel => _currentLevel;

    /// <summary>Consecutive failures of the current level index.</summary>
    public int CurrentLevelFailCount => _currentLevelFailCount;

    /// <summary>The speed multiplier of the last prepared attempt.</summary>
    public float LastSpeedMultiplier => _lastSpeedMultiplier;

    /// <summary>Whether the last prepared attempt was mirrored.</summary>
    public bool LastMirror => _lastMirror;

    /// <summary>The stored level index (0 when missing; a negative stored value, which the game never writes, reads as 0).</summary>
    public int LevelIndex => Math.Max(0, _store?.GetInt(_prefsName, 0) ?? 0);

    /// <summary>
    /// The level index of the attempt being played. It equals <see cref="LevelIndex"/> during play; once a
    /// level is won the stored index is already the next one, while this still names the level just won.
    /// </summary>
    public int AttemptIndex => _attemptIndex;

    /// <summary>The system service the manager drives.</summary>
    public SystemService? SystemService => _systemService;

    /// <summary>The goal of the scene.</summary>
    public Goal? Goal => _goal;

    bool ILevelFlowView.IsGameOver => _state == State.GameOver;

    Player? ILevelFlowView.CurrentPlayer => _currentLevel?.Player;

    bool ILevelFlowView.VibrationEnabled => _systemService is not { VibrationEnabled: false };

    /// <summary>Authors the manager's scene references; call before its node is switched on.</summary>
    public void Setup(ManagerReferences references)
    {
        _completeLabel = references.CompleteLabel;
        _cameraManager = references.CameraManager;
        _goal = references.Goal;
        _systemService = references.SystemService;
        _levelRoot = references.LevelRoot;
        _inputManager = references.InputManager;
        _scalabilityAdWrapper = references.ScalabilityAdWrapper;
        _noConnectionWindow = references.NoConnectionWindow;
        _vibrationImage = references.VibrationImage;
        _vibrationIcon = references.VibrationIcon;
        _noVibrationIcon = references.NoVibrationIcon;
        _levelText = references.LevelText;
        _loadingView = references.LoadingView;
        _levelTableName = references.LevelTableName ?? string.Empty;
        _pieces = references.Pieces;
    }

    /// <summary>On creation: frame rate, services, A/B parameters and the level table.</summary>
    protected override void Awake()
    {
        Clock.TargetFrameRate = 60;
        _store = Scene.Services.Get<KeyValueStore>();
        _systemService?.ManualStart(ABTestParameters.ABTestEntries, null);
        if (_systemService is not null)
            ABTestParameters.InitializeParameters(_systemService);
        var name = ABTestParameters.Of(Scene).LevelTableName;
        // The override stands in for the editor's choice of table, which only a maker sets.
        if (!string.IsNullOrEmpty(_levelTableName))
            name = _levelTableName;
        var resources = Scene.Services.Get<ResourceLoader>();
        _pieces ??= Scene.Services.Get<PieceRegistry>() ?? PieceRegistry.CreateDefault();
        if (resources is null)
        {
            Log.Error("No resource loader: no level table can be loaded");
            return;
        }
        _levelTable = LevelTable.Load(resources, _pieces, name) ?? LevelTable.Load(resources, _pieces, FallbackTableName);
        if (_levelTable is not null)
            Log.Info("LevelTable: " + _levelTable.Name);
    }

    /// <summary>On the first frame: the start-up routine.</summary>
    protected override void Start() => StartRoutine(CoStart());

    /// <summary>Each frame: the no-connection window and the interstitial timer (standing still while an ad plays).</summary>
    protected override void Update()
    {
        _noConnectionWindow?.ManualUpdate();
        AdvanceInterstitialTimer();
    }

    /// <summary>
    /// Builds the level for the stored index: a fresh instance, the speed multiplier, the mirror choice, the
    /// goal, the theme of its block and the label. A level that cannot be built is skipped for the next one (see Manager.Levels.cs).
    /// </summary>
    public void Prepare()
    {
        _state = State.PreGame;
        if (_currentLevel is not null)
        {
            _currentLevel.Node.Destroy();
            _currentLevel = null;
        }
        var levelIndex = LevelIndex;
        _attemptIndex = levelIndex;
        if (_levelRoot is null)
        {
            Log.Error("No level root: level " + (levelIndex + 1L).ToString(CultureInfo.InvariantCulture) + " cannot be prepared");
            return;
        }
        _currentLevel = BuildPlayableLevel(ref levelIndex);
        _attemptIndex = levelIndex;
        _theme = LevelThemes.For(levelIndex, _levelTable?.Count ?? 1);
        _theme.Apply(Scene);
        _completeLabel?.SetActive(false);
        // A failed level is set up again with the same number: its text is made only when the number changes.
        if (_levelText is not null && _levelTextNumber != levelIndex + 1L)
        {
            _levelTextNumber = levelIndex + 1L;
            _levelText.Text = string.Format(CultureInfo.InvariantCulture, LevelTextFormat, _levelTextNumber);
        }
        RaiseLevelPrepared();
    }

    /// <summary>Begins play of the prepared level.</summary>
    public void GameStart()
    {
        if (_state != State.PreGame)
        {
            Log.Error(StateErrorMessage);
            return;
        }
        _systemService?.SetPlayedLevel(_attemptIndex + 1L, _levelTable?.Name, _levelTable?.GetActualLevelIndex(_attemptIndex) ?? 0);
        _systemService?.OnLevelStart(true);
        if (_levelRoot is not null)
            _levelRoot.LocalPosition = Vector3.Zero;
        _state = State.Game;
        SetPlaying(true);
    }

    /// <summary>The level was completed; only the first end of a level counts.</summary>
    public void GameOver()
    {
        if (_state != State.Game)
        {
            Log.Error(StateErrorMessage);
            return;
        }
        _state = State.GameOver;
        // NOTE: the win is stored at once, though the next level is prepared only after the celebration:
        // a window closed (or a process killed) in between must not cost the player the level.
        LevelIndexIncrement(1);
        _completionStored = true;
        Log.Info("Level " + LevelNumber(_attemptIndex) + " completed");
        SetPlaying(false);
        StartRoutine(CoGameOver());
    }

    /// <summary>The level failed; the same index is replayed after <paramref name="waitSeconds"/>.</summary>
    public void Failed(float waitSeconds)
    {
        if (_state != State.Game)
        {
            Log.Error(StateErrorMessage);
            return;
        }
        _state = State.GameOver;
        SetPlaying(false);
        StartRoutine(CoFailed(waitSeconds));
    }

    /// <summary>Optionally advances the index (unless the win already stored it), then prepares and starts the level.</summary>
    public void NextLevel(bool increment)
    {
        if (increment && !_completionStored)
            LevelIndexIncrement(1);
        _completionStored = false;
        Prepare();
        GameStart();
    }

    /// <summary>
    /// Adds <paramref name="increment"/> to the stored index, never below 0 and never past
    /// <see cref="int.MaxValue"/> (where it stays, logged, instead of wrapping to 0), and saves the store at once.
    /// </summary>
    public void LevelIndexIncrement(int increment)
    {
        if (_store is null)
            return;
        var raised = (long)LevelIndex + increment;
        if (raised > int.MaxValue)
            Log.Warning("Level index " + LevelIndex.ToString(CultureInfo.InvariantCulture) + " cannot be raised further; it stays at the last level number");
        var index = (int)Math.Clamp(raised, 0L, int.MaxValue);
        _store.SetInt(_prefsName, index);
        _store.Save();
    }

    /// <summary>Switches vibration on or off and shows the matching icon; switching on gives a pulse as feedback.</summary>
    public void ToggleVibration()
    {
        if (_systemService is null)
            return;
        var wasOn = _systemService.VibrationEnabled;
        _systemService.SetEnableVibration(!wasOn);
        if (_vibrationImage is not null)
            _vibrationImage.Sprite = wasOn ? _noVibrationIcon : _vibrationIcon;
        if (!wasOn)
            _systemService.VibrateWeak();
    }

    /// <summary>max(0.7, 0.9 ^ failures), in single precision.</summary>
    public static float SpeedMultiplierFor(int failCount) =>
        MathF.Max(MinimumSpeedMultiplier, MathF.Pow(_slowDownRate, failCount));

    /// <summary>Whether <paramref name="levelIndex"/> lies in an odd block of 15 levels (15 to 29, 45 to 59, …).</summary>
    public static bool IsMirroredIndex(int levelIndex) => (levelIndex / MirrorBlock) % 2 == 1;
}
