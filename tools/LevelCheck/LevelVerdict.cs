using RunningSum.Game.Play.Autoplay;

namespace RunningSum.Tools.LevelCheck;

/// <summary>Why a level does not pass the check.</summary>
public enum LevelFault
{
    /// <summary>The level passes.</summary>
    None,
    /// <summary>The template is missing or does not read.</summary>
    DoesNotLoad,
    /// <summary>No lane plan completes the level.</summary>
    Unwinnable,
    /// <summary>Driving straight ahead without steering completes it.</summary>
    NoDecision,
    /// <summary>A run can break every goal panel, and then nothing stops it.</summary>
    EndlessGoal,
    /// <summary>A number grows beyond the runner's digit slots.</summary>
    TooLarge,
    /// <summary>The planning bot fails the level in the game.</summary>
    FailsInGame,
    /// <summary>Driving straight ahead completes the level in the game.</summary>
    StraightWinsInGame,
}

/// <summary>The check's findings on one level.</summary>
public sealed class LevelVerdict
{
    /// <summary>Position in the table, from 1; 0 outside a table.</summary>
    public int Entry { get; init; }

    /// <summary>The template's resource path.</summary>
    public required string Path { get; init; }

    public LevelFault Fault { get; set; }

    /// <summary>A sentence on the fault, or the load errors.</summary>
    public string Message { get; set; } = string.Empty;

    /// <summary>The planner's findings, when the template loaded.</summary>
    public PlanReport? Plan { get; init; }

    /// <summary>The level as planned, when the template loaded.</summary>
    public CourseModel? Model { get; init; }

    /// <summary>The bot's run in the game, when played.</summary>
    public PlaybackResult? Game { get; set; }

    /// <summary>The straight-ahead run in the game, when played.</summary>
    public PlaybackResult? GameStraight { get; set; }

    /// <summary>Play time outside the tables' 20 to 45 seconds: noted, not a fault.</summary>
    public bool OffPace { get; set; }

    public bool Passed => Fault == LevelFault.None;
}
