using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// How a <see cref="PlanPilot"/> departs from the planned route, so the bot can play like a person rather
/// than perfectly (see <see cref="PlayerModel"/>). Without a style the pilot follows the plan exactly.
/// </summary>
public interface IPilotStyle
{
    /// <summary>The route to follow for <paramref name="level"/>, given the one the planner found. Called once per attempt.</summary>
    PlannedRoute Adopt(PlannedRoute planned, Level level);

    /// <summary>This frame's horizontal drag in whole screen pixels. Called once per steered frame; must not allocate.</summary>
    /// <param name="route">The route <see cref="Adopt"/> returned.</param>
    /// <param name="player">The level's runner.</param>
    /// <param name="screenWidth">Screen width, pixels.</param>
    /// <param name="deltaSeconds">Game seconds since the last frame.</param>
    float DragPixels(PlannedRoute route, Player player, float screenWidth, float deltaSeconds);
}
