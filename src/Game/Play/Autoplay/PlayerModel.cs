using System.Globalization;
using RunningSum.Engine.Hosting;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// A simulated person on top of the planning bot: they see the planned route, but react late, steer with an
/// unsteady hand and now and then head for the wrong lane; and they stop playing after a number of levels,
/// or sooner after failing several times in a row. One model is one player; a population of them, each with
/// its own settings, is drawn by the telemetry tool's simulator. Reproducible from its seed.
/// </summary>
public sealed class PlayerModel : IPilotStyle
{
    /// <summary>Largest accepted reaction delay, seconds.</summary>
    public const float MaxReactionDelay = 2f;

    /// <summary>Largest accepted steering noise, world units.</summary>
    public const float MaxSteeringNoise = 2f;

    /// <summary>How far a wrong lane decision lands from the planned lane, world units (about one lane).</summary>
    public const float WrongLaneOffset = 1.2f;

    /// <summary>Wrong lanes are kept this far from the road's centre line at most, world units.</summary>
    public const float MaxLaneX = 1.5f;

    /// <summary>How quickly the hand's aim error wanders, seconds (correlation time of the noise).</summary>
    public const float NoiseCorrelationTime = 0.5f;

    private readonly Random _random;
    private float _aimOffset;

    /// <param name="seed">Seed of the player's own random stream (kept apart from the game's).</param>
    public PlayerModel(int seed) => _random = new Random(unchecked(seed * 7919 + 104729));

    /// <summary>Seconds between a lane change in the plan and the player starting to steer for it; 0 to 2.</summary>
    public float ReactionDelay { get; init; }

    /// <summary>Standard deviation of the player's aim error around the planned lane, world units; 0 to 2.</summary>
    public float SteeringNoise { get; init; }

    /// <summary>Chance that a lane decision of the plan is taken wrongly, 0 to 1.</summary>
    public float WrongLaneChance { get; init; }

    /// <summary>The player stops after this many level ends (completed or failed); 0 never.</summary>
    public int StopAfterLevels { get; init; }

    /// <summary>The player stops after this many failures in a row; 0 never.</summary>
    public int StopAfterFailuresInARow { get; init; }

    /// <summary>The keys <see cref="Parse"/> accepts, with their meaning, for the usage text.</summary>
    public const string Keys = "reaction=S (reaction delay, s), noise=U (aim error sd, world units), wrong=P (wrong-lane chance), levels=N (stop after N levels), streak=K (stop after K failures in a row)";

    /// <summary>
    /// Reads "reaction=0.2,noise=0.1,wrong=0.05,levels=30,streak=3" (any subset, any order). Null and
    /// <paramref name="error"/> set for an unknown key or a value out of range.
    /// </summary>
    public static PlayerModel? Parse(string text, int seed, out string? error)
    {
        error = null;
        float reaction = 0, noise = 0, wrong = 0;
        int levels = 0, streak = 0;
        if (text.Length > 512)
        {
            error = "player model text too long";
            return null;
        }
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var key = (eq > 0 ? part[..eq] : part).Trim();
            var value = eq > 0 ? part[(eq + 1)..].Trim() : "";
            bool ok;
            switch (key)
            {
                case "reaction": ok = Real(value, 0, MaxReactionDelay, out reaction); break;
                case "noise": ok = Real(value, 0, MaxSteeringNoise, out noise); break;
                case "wrong": ok = Real(value, 0, 1, out wrong); break;
                case "levels": ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out levels) && levels <= 1_000_000; break;
                case "streak": ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out streak) && streak <= 1_000_000; break;
                default:
                    error = "unknown player model key '" + key + "' (known: " + Keys + ")";
                    return null;
            }
            if (!ok)
            {
                error = "player model value out of range: '" + part + "'";
                return null;
            }
        }
        return new PlayerModel(seed)
        {
            ReactionDelay = reaction,
            SteeringNoise = noise,
            WrongLaneChance = wrong,
            StopAfterLevels = levels,
            StopAfterFailuresInARow = streak,
        };
    }

    private static bool Real(string text, float min, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;

    /// <summary>
    /// The plan as this player will follow it: each lane change begins later by the distance the runner
    /// covers in the reaction delay, and each decision is, with <see cref="WrongLaneChance"/>, a wrong one.
    /// </summary>
    public PlannedRoute Adopt(PlannedRoute planned, Level level)
    {
        _aimOffset = 0f;
        return planned.Plan.Count == 0 ? planned : PlannedRoute.Following(Perturb(planned.Plan, ReactionDelay * ForwardSpeed(level)));
    }

    /// <summary>
    /// <paramref name="plan"/> as this player takes it: every lane change after the first waypoint begins
    /// <paramref name="lateDistance"/> world units later, and every decision (a waypoint whose lane differs
    /// from the one before, and the first) is wrong with <see cref="WrongLaneChance"/>.
    /// </summary>
    public LanePlan Perturb(LanePlan plan, float lateDistance)
    {
        var z = new float[plan.Count];
        var x = new float[plan.Count];
        for (var i = 0; i < plan.Count; i++)
        {
            z[i] = i == 0 ? plan.StartZ(i) : plan.StartZ(i) + lateDistance;
            x[i] = plan.TargetX(i);
            var decision = i == 0 || MathF.Abs(plan.TargetX(i) - plan.TargetX(i - 1)) > 0.01f;
            if (decision && WrongLaneChance > 0f && _random.NextDouble() < WrongLaneChance)
                x[i] = WrongLane(x[i]);
        }
        // A late reaction must not reorder the waypoints: a change that comes sooner than the delay waits for the one before.
        for (var i = 1; i < z.Length; i++)
            z[i] = MathF.Max(z[i], z[i - 1]);
        return new LanePlan(z, x);
    }

    private float WrongLane(float planned)
    {
        // Towards the centre when near an edge, otherwise to either side.
        float side = MathF.Abs(planned) > MaxLaneX - WrongLaneOffset ? -MathF.Sign(planned) : _random.Next(2) == 0 ? -1f : 1f;
        return Math.Clamp(planned + side * WrongLaneOffset, -MaxLaneX, MaxLaneX);
    }

    /// <summary>The runner's forward speed at the start of the attempt, world units per second.</summary>
    private static float ForwardSpeed(Level level)
    {
        var player = level.Player;
        var step = level.Node.Scene.Clock.FixedDeltaTime;
        return player is null || step <= 0f ? 0f : player.Speed * player.SpeedMultiplier / step;
    }

    /// <summary>Steers for the route with an aim error that wanders as an Ornstein–Uhlenbeck process.</summary>
    public float DragPixels(PlannedRoute route, Player player, float screenWidth, float deltaSeconds)
    {
        if (SteeringNoise > 0f && deltaSeconds > 0f)
        {
            var dt = MathF.Min(deltaSeconds, 0.25f);
            var a = dt / NoiseCorrelationTime;
            _aimOffset += -_aimOffset * a + SteeringNoise * MathF.Sqrt(2f * a) * Gaussian();
        }
        return route.DragPixels(player, screenWidth, _aimOffset);
    }

    private float Gaussian()
    {
        // Box–Muller; 1 - NextDouble() keeps the logarithm's argument above 0.
        var u = 1.0 - _random.NextDouble();
        var v = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    /// <summary>Whether the player puts the game down after the level ends recorded so far.</summary>
    public bool WantsToStop(IReadOnlyList<LevelRecord> levels)
    {
        if (StopAfterLevels > 0 && levels.Count >= StopAfterLevels)
            return true;
        if (StopAfterFailuresInARow <= 0 || levels.Count < StopAfterFailuresInARow)
            return false;
        for (var i = levels.Count - StopAfterFailuresInARow; i < levels.Count; i++)
            if (levels[i].Outcome != "failed")
                return false;
        return true;
    }
}
