using System.Globalization;

namespace RunningSum.Tools.Telemetry.Simulation;

/// <summary>
/// Draws the simulated players. Each player has one latent skill z ~ N(0, 1); their reaction delay, aim
/// error and wrong-lane chance are the population's medians scaled by exp(−spread · z) (a weaker player is
/// slower, shakier and more often wrong, all at once), and their stop rule is a level budget drawn uniformly
/// between a quarter of the cap and the cap, and a failure streak drawn uniformly between its bounds.
/// Player i's draw depends only on the seed and i, so adding players does not change the first ones.
/// </summary>
public sealed class PlayerPopulation
{
    /// <summary>Median reaction delay, seconds.</summary>
    public double Reaction { get; set; } = 0.08;

    /// <summary>Median standard deviation of the aim error, world units.</summary>
    public double Noise { get; set; } = 0.03;

    /// <summary>Median chance of a wrong lane decision.</summary>
    public double Wrong { get; set; } = 0.015;

    /// <summary>How strongly skill spreads the three, as the factor of z in the exponent.</summary>
    public double Spread { get; set; } = 0.45;

    /// <summary>Fewest failures in a row that make a player stop.</summary>
    public int StreakMin { get; set; } = 2;

    /// <summary>Most failures in a row a player puts up with.</summary>
    public int StreakMax { get; set; } = 4;

    /// <summary>The keys of <c>--model</c>.</summary>
    public const string Keys = "reaction, noise, wrong, spread, streak-min, streak-max";

    /// <summary>Sets one parameter from "KEY=VALUE"; false with <paramref name="error"/> when the key or value is bad.</summary>
    public bool Set(string assignment, out string? error)
    {
        error = null;
        var eq = assignment.IndexOf('=');
        if (eq <= 0)
        {
            error = "--model needs KEY=VALUE, not '" + assignment + "'";
            return false;
        }
        var key = assignment[..eq];
        var text = assignment[(eq + 1)..];
        var ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v);
        switch (key)
        {
            case "reaction" when ok && v is >= 0 and <= 1: Reaction = v; return true;
            case "noise" when ok && v is >= 0 and <= 1: Noise = v; return true;
            case "wrong" when ok && v is >= 0 and <= 0.5: Wrong = v; return true;
            case "spread" when ok && v is >= 0 and <= 2: Spread = v; return true;
            case "streak-min" when ok && v is >= 1 and <= 100 && v == Math.Floor(v): StreakMin = (int)v; break;
            case "streak-max" when ok && v is >= 1 and <= 100 && v == Math.Floor(v): StreakMax = (int)v; break;
            case "reaction" or "noise" or "wrong" or "spread" or "streak-min" or "streak-max":
                error = "--model " + key + ": value out of range: '" + text + "'";
                return false;
            default:
                error = "unknown --model key '" + key + "' (known: " + Keys + ")";
                return false;
        }
        if (StreakMin > StreakMax)
            (StreakMin, StreakMax) = (StreakMax, StreakMin);
        return true;
    }

    /// <summary>Player <paramref name="index"/>'s game seed and <c>--player</c> settings.</summary>
    public (int Seed, string Settings) Draw(int seed, int index, int levelCap)
    {
        var playerSeed = Mix(seed, index);
        var random = new Random(playerSeed);
        var z = Gaussian(random);
        var scale = Math.Exp(-Spread * z);
        var reaction = Math.Min(2, Reaction * scale);
        var noise = Math.Min(2, Noise * scale);
        var wrong = Math.Min(1, Wrong * scale);
        var levels = random.Next(Math.Max(1, levelCap / 4), levelCap + 1);
        var streak = random.Next(StreakMin, StreakMax + 1);
        var settings = string.Create(CultureInfo.InvariantCulture, $"reaction={reaction:0.####},noise={noise:0.####},wrong={wrong:0.####},levels={levels},streak={streak}");
        return (playerSeed, settings);
    }

    /// <summary>A well-spread non-negative seed from the run's seed and the player's index (SplitMix64's finaliser).</summary>
    internal static int Mix(int seed, int index)
    {
        var x = unchecked((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL;
        x = unchecked((x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL);
        x = unchecked((x ^ (x >> 27)) * 0x94D049BB133111EBUL);
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    private static double Gaussian(Random random)
    {
        var u = 1.0 - random.NextDouble();
        var v = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }
}
