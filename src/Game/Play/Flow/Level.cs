using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Routines;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// One playable course: the root of a level instance, holding the runner, the road and the pieces along
/// +z from the level origin (x across the road, centre x = 0). <see cref="Init"/> sets it up for one
/// attempt; drags steer the runner; completion and failure go on to the game manager.
/// </summary>
public sealed class Level : MainButtonReceiver, IRunnerLevel
{
    /// <summary>Seconds of game time between checks of the enemy colour refresh.</summary>
    private const float EnemyRefreshPeriod = 0.5f;

    /// <summary>A check refreshes only when no number change refreshed the colours for this long, in seconds.</summary>
    private const float EnemyRefreshAge = 0.3f;

    private Player? _player;
    private float _goalDistance;
    private int _maximuSizeNumber = 1;
    private float _characterSize = 2f;
    private float _defaultSize = 1f;
    private Manager? _manager;
    private Enemy[] _enemies = Array.Empty<Enemy>();
    private CameraManager? _cameraManager;
    private double _lastEnemyMaterialUpdateTime;
    private SawSight? _sawSight;

    /// <summary>The runner of this level.</summary>
    public Player? Player => _player;

    /// <summary>World distance along z from the level origin to the goal.</summary>
    public float GoalDistance => _goalDistance;

    /// <summary>The number at which digit models reach their largest size.</summary>
    public int MaximumSizeNumber => _maximuSizeNumber;

    public float CharacterSize => _characterSize;

    public float DefaultSize => _defaultSize;

    /// <summary>The enemies collected by <see cref="Init"/>.</summary>
    public IReadOnlyList<Enemy> Enemies => _enemies;

    /// <summary>Authors the level's own values; called by its template.</summary>
    public void SetValues(Player? player, float goalDistance, int maximuSizeNumber, float characterSize, float defaultSize)
    {
        _player = player;
        _goalDistance = goalDistance;
        _maximuSizeNumber = maximuSizeNumber;
        _characterSize = characterSize;
        _defaultSize = defaultSize;
    }

    /// <summary>
    /// Sets the level up for one attempt: the runner, the camera, the mirroring of the course, the enemies
    /// and the pieces' colour scheme; starts the enemy colour refresh and returns the goal distance.
    /// </summary>
    public float Init(Manager manager, CameraManager cameraManager, IVibrator vibrator, float playerSpeedMultiplier, bool mirror)
    {
        _manager = manager;
        _cameraManager = cameraManager;
        if (_player is null)
        {
            Log.Error("Level " + Node.Name + " has no runner");
            return _goalDistance;
        }
        _player.Init(this, _maximuSizeNumber, _characterSize, _defaultSize, vibrator, cameraManager, playerSpeedMultiplier);
        _cameraManager.StartLevel(_player, GetRoadWidth());
        if (mirror)
        {
            for (var i = 0; i < Node.ChildCount; i++)
            {
                var child = Node.GetChild(i);
                var p = child.LocalPosition;
                child.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
            }
        }
        var newColor = ABTestParameters.NewColor;
        var playerNumber = _player.CurrentNumber;
        var cameraPosition = _cameraManager.CameraPosition;
        _enemies = Node.GetComponentsInChildren<Enemy>().ToArray();
        for (var i = 0; i < _enemies.Length; i++)
            InitEnemy(_enemies[i], playerNumber, cameraPosition);
        var saws = Node.GetComponentsInChildren<Saw>();
        _sawSight = new SawSight(saws);
        foreach (var saw in saws)
            saw.StartSpin();
        _sawSight.Update(cameraPosition.Z);
        foreach (var ground in Node.GetComponentsInChildren<Ground>())
            ground.SetNewMaterial(newColor);
        // Meshes are built here rather than when the pieces start, in the first frame of play.
        foreach (var partition in Node.GetComponentsInChildren<Partition>())
        {
            partition.SetNewMaterial(newColor);
            partition.BuildMesh();
        }
        foreach (var decreaser in Node.GetComponentsInChildren<Decreaser>())
        {
            decreaser.SetNewMaterial(newColor);
            decreaser.BuildMesh();
        }
        _lastEnemyMaterialUpdateTime = Clock.TimeAsDouble;
        StartRoutine(RefreshEnemyMaterials());
        return _goalDistance;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_sawSight is not null && _cameraManager is not null)
            _sawSight.Update(_cameraManager.CameraPosition.Z);
    }

    /// <summary>The road's width: the largest local x scale of the level's direct children.</summary>
    public float GetRoadWidth()
    {
        var width = 0f;
        for (var i = 0; i < Node.ChildCount; i++)
            width = MathF.Max(width, Node.GetChild(i).LocalScale.X);
        return width;
    }

    /// <summary>Sets an enemy up against the runner's start number and the camera's start position.</summary>
    public void InitEnemy(Enemy enemy, int playerNumber, Vector3 cameraPosition) =>
        enemy.Init(playerNumber, _maximuSizeNumber, _characterSize, _defaultSize, cameraPosition);

    /// <summary>Refreshes the colour of every enemy still switched on against the runner's current number.</summary>
    public void UpdateEnemyMaterial()
    {
        _lastEnemyMaterialUpdateTime = Clock.TimeAsDouble;
        if (_player is null || _cameraManager is null)
            return;
        var playerNumber = _player.CurrentNumber;
        var cameraPosition = _cameraManager.CameraPosition;
        for (var i = 0; i < _enemies.Length; i++)
        {
            var enemy = _enemies[i];
            if (!enemy.IsDestroyed && enemy.Node.ActiveInHierarchy)
                enemy.UpdateMaterial(playerNumber, cameraPosition);
        }
    }

    /// <summary>The same as <see cref="UpdateEnemyMaterial"/>.</summary>
    public void OnChangeNumber() => UpdateEnemyMaterial();

    /// <summary>The runner has finished its goal sequence: the level is complete.</summary>
    public void GameOver() => _manager?.GameOver();

    /// <summary>The runner broke or dropped: the level failed, with <paramref name="waitSeconds"/> before the replay.</summary>
    public void Failed(float waitSeconds) => _manager?.Failed(waitSeconds);

    /// <summary>Drags steer the runner by their movement in screen pixels; nothing else does anything.</summary>
    public override void OnMainButtonDrag(PointerEventData pointer) => _player?.Move(pointer.Delta);

    /// <summary>Entry of the level-building tool: stores the goal distance.</summary>
    public void InitializeFromGenerator(float goalDistance) => _goalDistance = goalDistance;

    private IEnumerator<object?> RefreshEnemyMaterials()
    {
        // One wait object serves every period: the scheduler re-arms it each time it is yielded.
        var wait = new WaitForSeconds(EnemyRefreshPeriod);
        while (true)
        {
            yield return wait;
            if (Clock.TimeAsDouble - _lastEnemyMaterialUpdateTime > EnemyRefreshAge)
                UpdateEnemyMaterial();
        }
    }
}
