using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RunningSum.Tools.Telemetry.Report;

namespace RunningSum.Tools.Telemetry.Simulation;

/// <summary>
/// <c>simulate</c>: runs simulated installations as child processes of the game (headless, played by the
/// player model), each in its own data folder, a few at a time, and then writes the report over all of them.
/// </summary>
public static partial class SimulateCommand
{
    /// <summary>Address-space cap of every child, kilobytes (ulimit -v); also the RSS watchdog's limit.</summary>
    public const long MemoryCapKb = 4_000_000;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = Parse(args);
        var simulator = new Simulator(options, error);
        var clock = Stopwatch.StartNew();
        var result = simulator.Run();
        var simulated = clock.Elapsed.TotalSeconds;
        var reportDir = Path.Combine(options.OutDir, "report");
        clock.Restart();
        var figures = TelemetryProgram.WriteReport([simulator.PlayersDir], reportDir, error);
        var reported = clock.Elapsed.TotalSeconds;
        var levels = figures.Attempts;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{options.Players} players simulated in {simulated:F1} s ({result.Failed} runs failed), {levels} player-levels, {levels / Math.Max(simulated, 1e-9):F1} player-levels per second; report in {reported:F1} s: {Path.Combine(reportDir, ReportWriter.HtmlFile)}"));
        foreach (var test in figures.AbTests)
            foreach (var g in test.Groups)
                output.WriteLine("  " + test.Name + " " + g.Group + ": players " + g.Players + ", completion rate " + Format.CiPercent(g.CompletionRate) + ", levels per player " + Format.Ci(g.LevelsPerPlayer));
        return result.Failed == options.Players ? 1 : 0;
    }

    internal static SimulationOptions Parse(string[] args)
    {
        var o = new SimulationOptions();
        int? players = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--players": players = Count(args, ref i, 1, 1_000_000); break;
                case "--levels-per-player": o.LevelsPerPlayer = Count(args, ref i, 1, 100_000); break;
                case "--seed":
                    var s = TelemetryProgram.Value(args, ref i);
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException("--seed needs an integer, not '" + s + "'");
                    o.Seed = seed;
                    break;
                case "--out": o.OutDir = TelemetryProgram.Value(args, ref i); break;
                case "--jobs": o.Jobs = Count(args, ref i, 1, 1024); break;
                case "--game": o.Game = TelemetryProgram.Value(args, ref i); break;
                case "--timeout": o.TimeoutSeconds = Count(args, ref i, 1, 86_400); break;
                case "--ab":
                    var ab = TelemetryProgram.Value(args, ref i);
                    // Forwarded to the game as one argument; only names and values of the game's own form pass.
                    if (!AbPattern().IsMatch(ab))
                        throw new UsageException("--ab needs KEY=VALUE of letters, digits and '_', not '" + ab + "'");
                    o.Ab.Add(ab);
                    break;
                case "--collector":
                    var url = TelemetryProgram.Value(args, ref i);
                    // Forwarded to every player's game, which checks it the same way.
                    if (url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var collector) || collector.Scheme is not ("http" or "https")
                        || collector.UserInfo.Length > 0)
                        throw new UsageException("--collector needs an http or https address without a user name or password");
                    o.Collector = url;
                    break;
                case "--model":
                    if (!o.Population.Set(TelemetryProgram.Value(args, ref i), out var modelError))
                        throw new UsageException(modelError!);
                    break;
                default: throw new UsageException("unknown option '" + arg + "' for simulate");
            }
        }
        o.Players = players ?? throw new UsageException("simulate needs --players N");
        return o;
    }

    private static int Count(string[] args, ref int i, int min, int max)
    {
        var name = args[i];
        var text = TelemetryProgram.Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException(name + " needs a whole number from " + min + " to " + max + ", not '" + text + "'");
        return n;
    }

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}=[A-Za-z0-9_]{1,64}$")]
    private static partial Regex AbPattern();
}

/// <summary>The settings of one simulation run.</summary>
public sealed class SimulationOptions
{
    public int Players { get; set; }
    public int LevelsPerPlayer { get; set; } = 30;
    public int Seed { get; set; } = 1;
    public string OutDir { get; set; } = "simulation";
    /// <summary>Children at a time; by default half the cores, leaving room on a shared machine.</summary>
    public int Jobs { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>The game's RunningSum.dll; found next to the repository's build when not given.</summary>
    public string? Game { get; set; }
    /// <summary>A child still running after this long is killed and counted as failed, seconds.</summary>
    public int TimeoutSeconds { get; set; } = 900;
    public List<string> Ab { get; } = new();
    /// <summary>The collector every simulated player uploads to (<c>--collector</c>), or null for none.</summary>
    public string? Collector { get; set; }
    public PlayerPopulation Population { get; } = new();
}
