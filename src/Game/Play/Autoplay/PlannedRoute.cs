using RunningSum.Engine.Logging;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// The planning bot's route through one live level: planned once when the level starts (on a worker thread,
/// see <see cref="Start"/>), then asked every frame for the drag that keeps the runner on it. The drag follows the same steering law the planner
/// assumed, so the level plays as planned.
/// </summary>
public sealed class PlannedRoute
{
    /// <summary>World units a full screen-width drag moves the runner on the road.</summary>
    private const float SteeringGain = 3.5f;

    /// <summary>The runner's steering is damped to this share in the air.</summary>
    private const float AirDamping = 0.7f;

    private readonly LanePlan _plan;
    private readonly PlannerOptions _options;

    private PlannedRoute(LanePlan plan, PlanReport? report, PlannerOptions options)
    {
        _plan = plan;
        Report = report;
        _options = options;
    }

    /// <summary>The plan being followed.</summary>
    public LanePlan Plan => _plan;

    /// <summary>What the planner found, or null when the level could not be planned.</summary>
    public PlanReport? Report { get; }

    /// <summary>
    /// Plans <paramref name="level"/> (already set up for its attempt, so a mirrored course is seen mirrored)
    /// for the runner's speed multiplier. When no plan wins, the one that gets furthest is followed; when
    /// planning fails altogether the route keeps to the centre line.
    /// </summary>
    public static PlannedRoute For(Level level, Goal? goal) => Start(level, goal).GetAwaiter().GetResult();

    /// <summary>
    /// As <see cref="For"/>, with the search on a worker thread: the level is read into a model here, on the
    /// scene's thread, and the task plans that model, which shares nothing with the scene.
    /// </summary>
    public static Task<PlannedRoute> Start(Level level, Goal? goal) => Start(level, goal, null);

    /// <summary>
    /// As <see cref="Start(Level, Goal?)"/>, taking the route <paramref name="ahead"/> planned before the level
    /// was built when it was planned for this very course and attempt.
    /// </summary>
    public static Task<PlannedRoute> Start(Level level, Goal? goal, PlanAhead? ahead)
    {
        var options = OptionsFor(level.Player?.SpeedMultiplier ?? 1f);
        CourseModel model;
        try
        {
            model = CourseModelBuilder.FromLevel(level, goal);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Exception(e);
            return Task.FromResult(new PlannedRoute(LanePlan.Straight, null, options));
        }
        return ahead?.RouteFor(model, options) ?? Task.Run(() => Search(model, options));
    }

    /// <summary>The planner's settings for an attempt at <paramref name="speedMultiplier"/>.</summary>
    public static PlannerOptions OptionsFor(float speedMultiplier) => new() { SpeedMultiplier = speedMultiplier };

    /// <summary>Plans <paramref name="model"/> on the calling thread; a fault is logged and gives the centre line.</summary>
    internal static PlannedRoute Search(CourseModel model, PlannerOptions options)
    {
        try
        {
            var report = new LanePlanner(options).Plan(model);
            return new PlannedRoute(report.BestPlan ?? report.FallbackPlan ?? LanePlan.Straight, report, options);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Exception(e);
            return new PlannedRoute(LanePlan.Straight, null, options);
        }
    }

    /// <summary>A route that follows <paramref name="plan"/> as given.</summary>
    public static PlannedRoute Following(LanePlan plan, PlannerOptions? options = null) =>
        new(plan, null, options ?? PlannerOptions.Default);

    /// <summary>
    /// The horizontal drag, in whole screen pixels, that moves <paramref name="player"/> toward the route
    /// this frame; 0 when it is on the route or cannot be steered.
    /// </summary>
    /// <param name="player">The level's runner.</param>
    /// <param name="screenWidth">The screen's width in pixels.</param>
    public float DragPixels(Player player, float screenWidth) => DragPixels(player, screenWidth, 0f);

    /// <summary>
    /// As <see cref="DragPixels(Player, float)"/>, aiming <paramref name="aimOffset"/> world units to the
    /// side of the route (a player's unsteady hand).
    /// </summary>
    public float DragPixels(Player player, float screenWidth, float aimOffset)
    {
        var state = player.CurrentState;
        if (state is not (Player.State.Moving or Player.State.Jumping) || screenWidth <= 0f)
            return 0f;
        var position = player.Node.Position - (player.Level?.Node.Position ?? default);
        var shift = _plan.TargetAt(position.Z) + aimOffset - position.X;
        if (MathF.Abs(shift) < 0.005f)
            return 0f;
        shift = Math.Clamp(shift, -_options.MaxShift, _options.MaxShift);
        if (state == Player.State.Jumping)
            shift /= AirDamping;
        return MathF.Round(shift * screenWidth / SteeringGain);
    }
}
