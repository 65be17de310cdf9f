using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Tools.LevelCheck;

/// <summary>
/// Checks levels: each template must load, a lane plan must complete it, driving straight ahead must not,
/// no run may break every goal panel, and numbers must fit the runner's digit slots. With playback on, the
/// planning bot then plays the level in the real game scene, headless, and so does a runner that never
/// steers; the game must agree with the plan.
/// </summary>
public sealed class LevelChecker
{
    /// <summary>The largest number the runner's seven digit slots show.</summary>
    public const int MaxRunnerNumber = 9_999_999;

    /// <summary>Shortest play time the tables aim at, seconds.</summary>
    public const float MinSeconds = 20f;

    /// <summary>Longest play time the tables aim at, seconds.</summary>
    public const float MaxSeconds = 45f;

    private readonly ResourceLoader _resources;
    private readonly PieceRegistry _pieces;
    private readonly NumberFootprint _footprint;

    public LevelChecker(ResourceLoader resources, PieceRegistry? pieces = null)
    {
        _resources = resources;
        _pieces = pieces ?? PieceRegistry.CreateDefault();
        _footprint = NumberFootprint.From(NumberData.Load(resources));
    }

    /// <summary>The goal every level ends in.</summary>
    public GoalLayout Goal { get; init; } = GoalLayout.Game;

    /// <summary>The entries of table <paramref name="tableName"/>, or null (with <paramref name="error"/>) when it does not load.</summary>
    public IReadOnlyList<LevelMetaData>? LoadTable(string tableName, out string? error)
    {
        var errors = new List<string>();
        void Collect(string text, string stack, LogLevel level)
        {
            if (level >= LogLevel.Error)
                errors.Add(text);
        }
        Log.MessageReceived += Collect;
        try
        {
            var table = LevelTable.Load(_resources, _pieces, tableName);
            error = table is null ? (errors.Count > 0 ? string.Join("; ", errors) : "table " + tableName + " does not load") : null;
            return table?.Entries;
        }
        finally
        {
            Log.MessageReceived -= Collect;
        }
    }

    /// <summary>Checks the template at <paramref name="loadPath"/> with the planner alone.</summary>
    public LevelVerdict CheckTemplate(string loadPath, int entry = 0)
    {
        var text = _resources.Exists(loadPath, ".json") ? _resources.LoadText(loadPath, ".json") : null;
        if (text is null)
            return new LevelVerdict { Entry = entry, Path = loadPath, Fault = LevelFault.DoesNotLoad, Message = "file not found: " + loadPath + ".json" };
        return CheckText(text, loadPath, entry);
    }

    /// <summary>Checks a template given as text with the planner alone.</summary>
    public LevelVerdict CheckText(string json, string loadPath, int entry = 0)
    {
        var errors = new List<string>();
        var document = LevelTemplateReader.Read(json, loadPath, _pieces, errors);
        if (document is null || errors.Count > 0)
            return new LevelVerdict { Entry = entry, Path = loadPath, Fault = LevelFault.DoesNotLoad, Message = string.Join("; ", errors) };
        CourseModel model;
        try
        {
            model = CourseModelBuilder.FromDocument(document, _footprint, Goal);
        }
        catch (InvalidOperationException e)
        {
            return new LevelVerdict { Entry = entry, Path = loadPath, Fault = LevelFault.DoesNotLoad, Message = e.Message };
        }
        var plan = new LanePlanner().Plan(model);
        var verdict = new LevelVerdict { Entry = entry, Path = loadPath, Plan = plan, Model = model };
        if (!plan.Completed)
        {
            verdict.Fault = LevelFault.Unwinnable;
            verdict.Message = "no lane plan completes it; the furthest run ends " + plan.BestFailure.ToString().ToLowerInvariant()
                + " at z " + plan.FurthestZ.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (plan.StraightWins)
        {
            verdict.Fault = LevelFault.NoDecision;
            verdict.Message = "driving straight ahead completes it";
        }
        else if (plan.BestPanels >= Goal.PanelNumbers.Length)
        {
            verdict.Fault = LevelFault.EndlessGoal;
            verdict.Message = "the best run breaks every goal panel";
        }
        else if (plan.BestGoalNumber > MaxRunnerNumber)
        {
            verdict.Fault = LevelFault.TooLarge;
            verdict.Message = "the runner's number outgrows its seven digits";
        }
        verdict.OffPace = plan.Completed && (plan.BestPlayTime < MinSeconds || plan.BestPlayTime > MaxSeconds);
        return verdict;
    }

    /// <summary>Plays a checked level of table <paramref name="tableName"/> in the game: the bot, then a runner that never steers.</summary>
    public void PlayInGame(LevelVerdict verdict, string tableName)
    {
        if (verdict.Fault == LevelFault.DoesNotLoad || verdict.Entry <= 0)
            return;
        verdict.Game = GamePlayback.Play(_resources, _pieces, tableName, verdict.Entry - 1, steer: true);
        verdict.GameStraight = GamePlayback.Play(_resources, _pieces, tableName, verdict.Entry - 1, steer: false);
        if (verdict.Fault != LevelFault.None)
            return;
        if (!verdict.Game.Completed)
        {
            verdict.Fault = LevelFault.FailsInGame;
            verdict.Message = "the planning bot's run ends " + verdict.Game.Outcome + (verdict.Game.Cause is { } c ? " (" + c + ")" : string.Empty) + " in the game";
        }
        else if (verdict.GameStraight.Completed)
        {
            verdict.Fault = LevelFault.StraightWinsInGame;
            verdict.Message = "driving straight ahead completes it in the game";
        }
    }
}
