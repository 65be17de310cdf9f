using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// The route of a level planned before the level is built, while the one before it plays, so that no
/// level's first steering frame has to wait for its search. The level is read from its template as the game
/// will set it up for the attempt (<see cref="CourseModelBuilder.ForAttempt"/>); its route is taken only when
/// that model equals the one read from the live level, for the same speed, so the bot always follows the
/// route it would have planned on the spot.
/// </summary>
public sealed class PlanAhead
{
    private readonly Task<CourseModel?> _model;
    private readonly Task<PlannedRoute?> _route;
    private readonly PlannerOptions _options;

    private PlanAhead(Task<CourseModel?> model, Task<PlannedRoute?> route, PlannerOptions options, int levelIndex)
    {
        _model = model;
        _route = route;
        _options = options;
        LevelIndex = levelIndex;
    }

    /// <summary>The level index the route was planned for.</summary>
    public int LevelIndex { get; }

    /// <summary>
    /// Reads and plans the template <paramref name="loadPath"/> on worker threads, for an attempt at
    /// <paramref name="speedMultiplier"/>, mirrored when <paramref name="mirror"/>.
    /// </summary>
    /// <param name="goal">The live goal's placement, or null for the game's standard goal.</param>
    /// <param name="after">
    /// A plan whose search this one's waits for: searches ahead run one at a time, each on a few threads, so a
    /// process under an address-space cap (the telemetry tool's simulated players) does not run out of it.
    /// </param>
    public static PlanAhead Start(int levelIndex, ResourceLoader resources, PieceRegistry pieces, string loadPath, bool mirror,
        float speedMultiplier, NumberFootprint footprint, GoalPlacement? goal, PlanAhead? after = null)
    {
        var options = PlannedRoute.OptionsFor(speedMultiplier);
        var model = Task.Run(() => Read(resources, pieces, loadPath, mirror, footprint, goal));
        var ready = after is null ? (Task)model : Task.WhenAll(model, after._route);
        var route = ready.ContinueWith(_ => model.Result is { } m ? Plan(m, options) : null, TaskScheduler.Default);
        return new PlanAhead(model, route, options, levelIndex);
    }

    /// <summary>
    /// The route for the live level's <paramref name="live"/> model, when this one was planned for the same
    /// course and <paramref name="options"/>; null otherwise. Waits for the template's reading (a millisecond
    /// or so), not for the search.
    /// </summary>
    public Task<PlannedRoute>? RouteFor(CourseModel live, PlannerOptions options)
    {
        if (BitConverter.SingleToInt32Bits(options.SpeedMultiplier) != BitConverter.SingleToInt32Bits(_options.SpeedMultiplier))
            return null;
        if (_model.GetAwaiter().GetResult() is not { } model || !model.SameCourseAs(live))
            return null;
        // A search that failed ahead is made again on the live model, which reports its fault as it would have.
        return _route.ContinueWith(t => t.Result ?? PlannedRoute.Search(live, options), TaskScheduler.Default);
    }

    private static CourseModel? Read(ResourceLoader resources, PieceRegistry pieces, string loadPath, bool mirror, NumberFootprint footprint, GoalPlacement? goal)
    {
        // A broken template is the game's to report when it builds the level; here it only means no plan ahead.
        using var quiet = Log.BeginScope();
        try
        {
            if (resources.LoadText(loadPath, ".json") is not { } text || LevelTemplateReader.Read(text, loadPath, pieces) is not { } document)
                return null;
            // The game places the goal at the level's goal distance.
            var layout = goal?.At(document.GoalDistance) ?? GoalLayout.Game;
            return CourseModelBuilder.ForAttempt(document, footprint, layout, mirror);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            return null;
        }
    }

    private static PlannedRoute? Plan(CourseModel model, PlannerOptions options)
    {
        using var quiet = Log.BeginScope();
        var route = PlannedRoute.Search(model, options);
        return route.Report is null ? null : route;
    }
}
