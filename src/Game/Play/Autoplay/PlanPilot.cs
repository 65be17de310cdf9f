using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// The planning bot as a player's finger: for every level it plans a route (<see cref="PlannedRoute"/>),
/// presses once, slides past the drag threshold, and from then on drags every frame by exactly the route's
/// steering law. It never lifts the finger during a level (a bot's pointer may travel past the screen's
/// edge), so the game sees the drags the planner assumed and the run plays as planned.
/// <para>
/// The route is planned on a worker thread from the frame the level is set up (or the bot first sees it); the press and the
/// slide of the next two frames need no route. Only the first steering drag needs it: should the search
/// still be running then (a slow machine, or a headless run whose frames take no time), that frame waits
/// for it, so the run is the one planned whatever the machine. <see cref="PlanWaitSeconds"/> says how long.
/// </para>
/// <para>
/// So that the wait is rare, the levels expected next (the following two, each won at full speed) are planned
/// from their templates while the current one plays (<see cref="PlanAhead"/>), and the first level while the
/// game starts up; such a route is followed only when the level turns out to be the course it was planned for.
/// </para>
/// </summary>
public sealed class PlanPilot : Component
{
    /// <summary>The touch id the bot uses.</summary>
    public const int PointerId = 0;

    private Manager? _manager;
    private PointerInjector? _injector;
    private Goal? _goal;
    private Level? _level;
    private PlannedRoute? _route;
    private Task<PlannedRoute>? _planning;
    // Routes planned before their levels were built, for the next LevelsAhead levels.
    private readonly List<PlanAhead> _ahead = new();
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pointer;

    /// <summary>The route of the level being played, once planned.</summary>
    public PlannedRoute? Route => _route;

    /// <summary>How long the last level's first steering frame waited for its route, seconds (0 when it was ready).</summary>
    public double PlanWaitSeconds { get; private set; }

    /// <summary>The longest such wait since the bot was set up, seconds.</summary>
    public double LongestPlanWaitSeconds { get; private set; }

    /// <summary>All such waits since the bot was set up, seconds.</summary>
    public double TotalPlanWaitSeconds { get; private set; }

    /// <summary>
    /// Whether the level after the current one is planned while it plays; off where a run plays one level
    /// only, which would plan the next for nothing.
    /// </summary>
    public bool PlansNextLevel { get; set; } = true;

    /// <summary>
    /// Levels planned ahead: a level plays in a tenth of a second of a headless run, less than many a search
    /// takes, so each is given the time of the two before it.
    /// </summary>
    private const int LevelsAhead = 2;

    /// <summary>How the bot departs from the plan (a simulated player); null follows it exactly.</summary>
    public IPilotStyle? Style { get; set; }

    /// <summary>Binds the bot to the game it plays and the injector it presses through.</summary>
    public void Setup(Manager manager, PointerInjector injector)
    {
        if (_manager is not null)
            _manager.LevelPrepared -= OnLevelPrepared;
        _manager = manager;
        _injector = injector;
        _goal = manager.Goal;
        manager.LevelPrepared += OnLevelPrepared;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_manager is not null)
            _manager.LevelPrepared -= OnLevelPrepared;
    }

    /// <summary>
    /// A level was set up: its model is read now, in the frame that builds it, rather than in its first
    /// frame of play (the game starts a level in the frame that prepares it).
    /// </summary>
    private void OnLevelPrepared()
    {
        if (_manager?.CurrentLevel is { } level)
            BeginLevel(level);
    }

    /// <summary>Starts planning <paramref name="level"/> once, when the bot first sees it.</summary>
    private void BeginLevel(Level level)
    {
        if (level == _level)
            return;
        _level = level;
        _route = null;
        _planning = PlannedRoute.Start(level, _goal ?? _manager!.Goal, TakeAhead(_manager!.AttemptIndex));
        PlanNextLevels();
    }

    /// <summary>
    /// The next levels are planned while this one plays: the ones after it, as they are set up after wins.
    /// Begun with this level's own search, in the frame that set it up, so that play reads no template.
    /// </summary>
    private void PlanNextLevels()
    {
        if (!PlansNextLevel)
            return;
        for (var index = _manager!.AttemptIndex + 1; index <= _manager.AttemptIndex + LevelsAhead; index++)
        {
            if (FindAhead(index) < 0 && Ahead(index, Manager.SpeedMultiplierFor(0)) is { } plan)
                _ahead.Add(plan);
        }
    }

    protected override void Update()
    {
        if (_manager is null || _injector is null)
            return;
        var level = _manager.CurrentLevel;
        var player = level?.Player;
        // Before the first level begins, its route is planned from the stored level index.
        if (_level is null && _ahead.Count == 0 && Ahead(_manager.LevelIndex, Manager.SpeedMultiplierFor(_manager.CurrentLevelFailCount)) is { } first)
            _ahead.Add(first);
        if (player is not { CurrentState: Player.State.Moving or Player.State.Jumping } || _manager.state != Manager.State.Game)
        {
            Release();
            return;
        }
        BeginLevel(level!);
        var screen = Scene.Screen;
        if (!_pressed)
        {
            _pointer = new Vector2(screen.Width * 0.5f, screen.Height * 0.3f);
            _injector.Inject(PointerAction.Down, PointerId, _pointer);
            _pressed = true;
            _dragging = false;
            return;
        }
        if (!_dragging)
        {
            // A vertical slide past the drag threshold begins the drag without steering.
            _pointer += new Vector2(0f, 16f);
            _injector.Inject(PointerAction.Move, PointerId, _pointer);
            _dragging = true;
            return;
        }
        _route ??= TakeRoute(level!);
        var pixels = Style?.DragPixels(_route, player, screen.Width, Clock.DeltaTime) ?? _route.DragPixels(player, screen.Width);
        if (pixels == 0f)
            return;
        _pointer += new Vector2(pixels, 0f);
        _injector.Inject(PointerAction.Move, PointerId, _pointer);
    }

    /// <summary>The planned route of <paramref name="level"/>, waiting for the search only when it is not done yet.</summary>
    private PlannedRoute TakeRoute(Level level)
    {
        var planning = _planning!;
        PlanWaitSeconds = 0;
        if (!planning.IsCompleted)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            planning.Wait();
            PlanWaitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            LongestPlanWaitSeconds = Math.Max(LongestPlanWaitSeconds, PlanWaitSeconds);
            TotalPlanWaitSeconds += PlanWaitSeconds;
        }
        var route = planning.GetAwaiter().GetResult();
        return Style is null ? route : Style.Adopt(route, level);
    }

    /// <summary>The route planned ahead for <paramref name="levelIndex"/>, if any; the plans for levels before it are dropped.</summary>
    private PlanAhead? TakeAhead(int levelIndex)
    {
        var at = FindAhead(levelIndex);
        var plan = at >= 0 ? _ahead[at] : null;
        for (var i = _ahead.Count - 1; i >= 0; i--)
        {
            if (_ahead[i].LevelIndex <= levelIndex)
                _ahead.RemoveAt(i);
        }
        return plan;
    }

    private int FindAhead(int levelIndex)
    {
        for (var i = 0; i < _ahead.Count; i++)
        {
            if (_ahead[i].LevelIndex == levelIndex)
                return i;
        }
        return -1;
    }

    /// <summary>The plan of table entry <paramref name="levelIndex"/> begun now, or null when the table or the content is not at hand.</summary>
    private PlanAhead? Ahead(int levelIndex, float speedMultiplier)
    {
        if (_manager?.LevelTable is not { } table || Scene.Services.Get<ResourceLoader>() is not { } resources
            || Scene.Services.Get<NumberData>() is not { } numbers || levelIndex < 0)
            return null;
        var loadPath = table.Entries[table.GetActualLevelIndex(levelIndex)].loadPath;
        var mirror = ABTestParameters.Of(Scene).MirrorLevel && Manager.IsMirroredIndex(levelIndex);
        var goal = _goal ?? _manager.Goal;
        var pieces = Scene.Services.Get<PieceRegistry>() ?? PieceRegistry.CreateDefault();
        return PlanAhead.Start(levelIndex, resources, pieces, loadPath, mirror, speedMultiplier, NumberFootprint.From(numbers),
            goal is null ? null : GoalPlacement.Of(goal), _ahead.Count > 0 ? _ahead[^1] : null);
    }

    private void Release()
    {
        if (!_pressed || _injector is null)
            return;
        _injector.Inject(PointerAction.Up, PointerId, _pointer);
        _pressed = false;
        _dragging = false;
    }
}
