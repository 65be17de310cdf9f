namespace RunningSum.Game.Play.Rules;

/// <summary>
/// The runner's rules as numbers and small laws, read by the game's runner and pieces and by the planning
/// bot's model alike, so the two cannot drift apart. Distances are world units, speeds world units per
/// physics step, times game seconds. Change a rule here and the differential test between the game and
/// the model tells whether both still agree.
/// </summary>
public static class RunnerRules
{
    /// <summary>Sideways world units of a drag across the whole screen width, on the road.</summary>
    public const float SteeringGain = 3.5f;

    /// <summary>Share of a drag that moves the runner while it is in the air.</summary>
    public const float AirSteeringFactor = 0.7f;

    /// <summary>Largest sideways move of one drag event, world units.</summary>
    public const float MaxDragShift = 0.3f;

    /// <summary>Factor on the step distance while in the air.</summary>
    public const float JumpSpeedFactor = 1.6f;

    /// <summary>Factor on the step distance during the hop after a landing.</summary>
    public const float HopSpeedFactor = 1.3f;

    /// <summary>Length of the hop after a landing, seconds.</summary>
    public const float HopSeconds = 0.25f;

    /// <summary>
    /// The physics steps of <paramref name="stepSeconds"/> from a landing until the hop has ended: the hop's
    /// tween starts advancing in the frame of the landing, so the steps after it hop while fewer than
    /// <see cref="HopSeconds"/> have passed, and the step this many after the landing no longer does.
    /// </summary>
    public static int HopSteps(float stepSeconds) => (int)MathF.Ceiling(HopSeconds / stepSeconds - 1e-3f);

    /// <summary>
    /// Shortest time between two display refreshes of a number worn down continuously, seconds; also the
    /// saws' damage tick (single precision 0.05999999865889549).
    /// </summary>
    public const float DisplayInterval = 0.06f;

    /// <summary>Share of the gap to its resting place a touched partition pulls the runner per step.</summary>
    public const float PartitionPull = 0.1f;

    /// <summary>Extra width beside a partition's centre line where the pulled runner comes to rest, world units.</summary>
    public const float PartitionClearance = 0.1f;

    /// <summary>Share of its distance to the centre line the runner closes per step in the goal.</summary>
    public const float GoalCentring = 0.05f;

    /// <summary>Factor on the runner's speed when it enters the goal area.</summary>
    public const float GoalEntrySpeedFactor = 2f;

    /// <summary>Factor on the runner's speed for each goal panel broken.</summary>
    public const float PanelSpeedFactor = 1.2f;

    /// <summary>The goal run's speed never exceeds this many times the runner's base speed.</summary>
    public const float MaxGoalSpeedFactor = 15f;

    /// <summary>
    /// The sideways pull of one touched partition at <paramref name="partitionX"/> on a runner at
    /// <paramref name="x"/> of collider width <paramref name="width"/>: towards the place where its side
    /// rests beside the partition, on the side it came from (a runner exactly on the line counts as right).
    /// </summary>
    public static float PartitionPush(float x, float partitionX, float width)
    {
        var side = x < partitionX ? -1f : 1f;
        return PartitionPull * (partitionX + side * (width + PartitionClearance) / 2f - x);
    }

    /// <summary>
    /// Whether a drag of sign <paramref name="shift"/> at <paramref name="x"/> pushes into a touched
    /// partition at <paramref name="partitionX"/>: such a drag is ignored.
    /// </summary>
    public static bool DragBlocked(float x, float partitionX, float shift) =>
        (x < partitionX && shift > 0f) || (x >= partitionX && shift < 0f);

    /// <summary>
    /// Whether a piece at <paramref name="pieceX"/> lies strictly on the far side of a touched partition at
    /// <paramref name="partitionX"/> from a runner at <paramref name="x"/>; such a piece is out of reach.
    /// </summary>
    public static bool BeyondPartition(float x, float partitionX, float pieceX) =>
        (x < partitionX && pieceX > partitionX) || (x >= partitionX && pieceX < partitionX);

    /// <summary>Height of the jump arc at forward distance <paramref name="t"/> from take-off: 0 at 0, peak h at d, 0 at 2d.</summary>
    public static float JumpHeight(float t, float peakHeight, float peakDistance) =>
        t * (2f * peakHeight / peakDistance) - t * t * (peakHeight / (peakDistance * peakDistance));

    /// <summary>Whether the step of <paramref name="step"/> from <paramref name="z"/> ends the jump begun at <paramref name="jumpStartZ"/>.</summary>
    public static bool Lands(float jumpStartZ, float peakDistance, float z, float step) =>
        jumpStartZ + 2f * peakDistance <= z + step;

    /// <summary>
    /// What a decreaser has taken from the runner after <paramref name="pushed"/> world units of pushing:
    /// it grows linearly from 0 at contact to the box's whole amount after length + move distance.
    /// </summary>
    public static int DecreaserTaken(float pushed, float length, float moveDistance, int number) =>
        (int)(DecreaserProgress(pushed, length, moveDistance) * number);

    /// <summary>The share of a decreaser's push done after <paramref name="pushed"/> world units, 0 to 1.</summary>
    public static float DecreaserProgress(float pushed, float length, float moveDistance) =>
        MathF.Min(pushed / (length + moveDistance), 1f);

    /// <summary>Whether a runner of <paramref name="runnerNumber"/> swallows an enemy of <paramref name="enemyNumber"/> (equal numbers swallow).</summary>
    public static bool Swallows(int runnerNumber, int enemyNumber) => runnerNumber >= enemyNumber;

    /// <summary>Whether a runner of <paramref name="runnerNumber"/> breaks a goal panel of <paramref name="panelNumber"/>.</summary>
    public static bool BreaksPanel(int runnerNumber, int panelNumber) => runnerNumber >= panelNumber;

    /// <summary>Whether a continuous wear (a saw tick, a decreaser's display refresh) is due at <paramref name="time"/>.</summary>
    /// <remarks>Times in double precision: the game passes its clock's, which after days of running no longer fits a float's fraction.</remarks>
    public static bool WearDue(double time, double lastDisplayTime) => time >= lastDisplayTime + DisplayInterval;

    /// <summary>
    /// Whether the touched saws cut at <paramref name="time"/>. At full speed they cut on the first physics step
    /// at least <see cref="DisplayInterval"/> after the last display refresh, so every <see cref="SawTickSteps"/>
    /// steps; a slowed attempt counts that tick at the runner's pace (game seconds × <paramref name="speedMultiplier"/>),
    /// so a saw takes no more from it over a stretch of road than from a full-speed runner. Counted in game time,
    /// a runner at 0.7 lost over 40 % more, and a level won at full speed could never be won once slowed.
    /// </summary>
    /// <param name="time">Game seconds now (double precision, see <see cref="WearDue"/>).</param>
    /// <param name="lastDisplayTime">Game seconds of the last display refresh.</param>
    /// <param name="speedMultiplier">The attempt's slow-down factor, 0.7 to 1.</param>
    /// <param name="stepSeconds">The physics step, seconds.</param>
    /// <remarks>
    /// NOTE: a full-speed tick is exactly whole steps; the slack keeps the game's double clock and the
    /// planner's single-precision one on the same side of it (the nearest other case is 0.0008 s away).
    /// </remarks>
    public static bool SawDue(double time, double lastDisplayTime, float speedMultiplier, float stepSeconds) =>
        (time - lastDisplayTime) * speedMultiplier >= SawTickSteps(stepSeconds) * (double)stepSeconds - SawTickSlack;

    /// <summary>Physics steps of <paramref name="stepSeconds"/> between two saw ticks at full speed (4 at 1/60 s).</summary>
    public static int SawTickSteps(float stepSeconds) => Math.Max(1, (int)MathF.Ceiling(DisplayInterval / stepSeconds - 1e-3f));

    /// <summary>Rounding allowance of <see cref="SawDue"/>, seconds.</summary>
    private const double SawTickSlack = 1e-4;

    /// <summary>The goal run's speed after one more panel breaks.</summary>
    public static float SpeedAfterPanel(float currentSpeed, float baseSpeed) =>
        MathF.Min(currentSpeed * PanelSpeedFactor, baseSpeed * MaxGoalSpeedFactor);
}
