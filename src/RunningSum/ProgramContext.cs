using RunningSum.Cli;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Play.Flow;
using RunningSum.Replay;

namespace RunningSum;

/// <summary>What the program hands to the scenes it builds: options, content, storage and statistics.</summary>
public sealed class ProgramContext
{
    public ProgramContext(CommandLine options, ResourceLoader resources, KeyValueStore store, string dataDir, RunStatistics statistics)
    {
        Options = options;
        Resources = resources;
        Store = store;
        DataDir = dataDir;
        Statistics = statistics;
    }

    public CommandLine Options { get; }

    public ResourceLoader Resources { get; }

    public KeyValueStore Store { get; }

    public string DataDir { get; }

    public RunStatistics Statistics { get; }

    /// <summary>The level attempts of the run.</summary>
    public LevelHistory History { get; } = new();

    /// <summary>The recorded run being replayed, or null.</summary>
    public InputTrace? Trace { get; init; }

    /// <summary>The simulated player steering the bot (<c>--player</c>), whose stop rule ends the run; or null.</summary>
    public RunningSum.Game.Play.Autoplay.PlayerModel? Player { get; set; }

    /// <summary>The planning bot of an <c>--autoplay</c> run, for the report.</summary>
    public RunningSum.Game.Play.Autoplay.PlanPilot? Pilot { get; set; }

    /// <summary>What the scene's builder started and the program stops after the run (SDK threads, writers), in order.</summary>
    public List<IDisposable> Owned { get; } = new();

    /// <summary>The analytics database of the run, or null when the scene has none.</summary>
    public SqliteAnalyticsService? Analytics { get; set; }

    /// <summary>The upload of the analytics events to the makers' collector, or null when none is configured.</summary>
    public EventUploader? Uploader { get; set; }

    /// <summary>The game scene's interface icons, being painted on a worker thread; null to paint them while the scene is built.</summary>
    public Task<RunningSum.Game.Play.Ui.InterfaceIcons>? Icons { get; set; }

    /// <summary>Set by a scene that wants the program to end after this frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>The run's SIGINT/SIGTERM listener; its request ends the frame loop like <see cref="QuitRequested"/>.</summary>
    public ShutdownSignals? Signals { get; set; }
}
