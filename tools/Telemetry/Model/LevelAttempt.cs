namespace RunningSum.Tools.Telemetry.Model;

/// <summary>One attempt at one level by one installation.</summary>
public sealed class LevelAttempt
{
    /// <summary>The level number as the game shows it (index plus one).</summary>
    public required int Level { get; init; }

    /// <summary>The level table played, as the level events name it; "" when they do not.</summary>
    public string Table { get; init; } = "";

    /// <summary>The table entry played; −1 when the events do not say.</summary>
    public int Entry { get; init; } = -1;

    /// <summary>True when the level number was rebuilt from the event order rather than sent with the event.</summary>
    public bool Rebuilt { get; init; }

    public required AttemptOutcome Outcome { get; init; }

    /// <summary>True when a level-start event opened the attempt.</summary>
    public required bool Started { get; init; }

    /// <summary>Failure cause ("broken", "dropped") where known; null otherwise.</summary>
    public string? Cause { get; init; }

    /// <summary>Goal panels broken, where known.</summary>
    public int? PanelsBroken { get; init; }

    /// <summary>Seconds from start to end, suspension excluded; null for an abandoned attempt.</summary>
    public double? LevelTime { get; init; }

    /// <summary>Average frame time over the level, milliseconds.</summary>
    public double? AverageFrameMs => AverageFrameSeconds * 1000;

    /// <summary>Average frame time over the level as the event carries it, seconds per frame.</summary>
    public double? AverageFrameSeconds { get; init; }

    /// <summary>Failures at this level by this installation before this attempt.</summary>
    public required int PriorFailures { get; init; }
}
