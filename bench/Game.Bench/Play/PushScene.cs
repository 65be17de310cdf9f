using System.Globalization;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Storage;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Bench.Play;

/// <summary>
/// A headless game scene in steady play: the runner pushes through one long decreaser, so its number falls
/// on every physics step and its display refreshes every 0.06 s (new digits, scale, collider, wear puff,
/// the box's "-N" label), while enemies beside the road turn dangerous one after another as the number
/// falls below theirs (each turn refits the enemy's trigger box). Real digit models from content/.
/// </summary>
internal sealed class PushScene : IDisposable
{
    /// <summary>The runner's number at the start; below the level's full-size number, so every refresh rescales the digits.</summary>
    public const int StartNumber = 90000;

    /// <summary>Frames of pushing the scene has left after <see cref="Build"/>, at one physics step per frame.</summary>
    public const int PushFrames = 2500;

    private const int BoxNumber = 89000;
    private const float BoxLength = 150f;
    private const float PushSpeed = 0.05f;
    private const int Enemies = 8;
    private const string TableName = "BenchPush";

    private readonly string _root;

    private readonly SqliteAnalyticsService _analytics;

    private PushScene(string root, HeadlessHost host, Player player, SqliteAnalyticsService analytics)
    {
        _root = root;
        _analytics = analytics;
        Host = host;
        Player = player;
    }

    public HeadlessHost Host { get; }

    /// <summary>The scene's data folder (analytics database, store).</summary>
    public string DataDir => _root;

    /// <summary>The scene's analytics database service.</summary>
    public SqliteAnalyticsService Analytics => _analytics;

    public Player Player { get; }

    /// <summary>
    /// Builds the scene and plays it until the runner has pushed for <paramref name="warmUpFrames"/> frames, so
    /// that pools, lists and caches have reached their steady size.
    /// </summary>
    public static PushScene Build(int warmUpFrames = 200)
    {
        var root = Path.Combine(Path.GetTempPath(), "runningsum-bench-" + Guid.NewGuid().ToString("N"));
        WriteLevel(root);
        var host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        var scene = host.Scene;
        scene.Services.Add(new ResourceLoader(root));
        scene.Services.Add(new KeyValueStore(Path.Combine(root, "prefs.json")));
        scene.Services.Add(NumberData.Load(new ResourceLoader(ResourceLoader.FindContentRoot())));
        // Live analytics, as in the program: steady frames run with the database open and the wrapper ready.
        var analytics = new SqliteAnalyticsService(Path.Combine(root, AnalyticsSchema.FileName), scene.MainThread, time: scene.Time);
        scene.Services.Add<IAnalyticsService>(analytics);
        var handles = GameSceneBuilder.Build(scene, TableName, withSound: false);
        host.RunUntil(() => handles.Manager.state == Manager.State.Game, 600);
        for (var i = 0; i < 2000 && handles.SystemService.Firebase?.AnalyticsReady != true; i++)
        {
            Thread.Sleep(1);
            host.Step();
        }
        if (handles.SystemService.Firebase?.AnalyticsReady != true)
            throw new InvalidOperationException("analytics did not become ready");
        var player = handles.Manager.CurrentLevel?.Player
            ?? throw new InvalidOperationException("the benchmark level did not start");
        host.RunUntil(() => player.CurrentDecreaser is not null, 600);
        host.Run(warmUpFrames);
        if (player.CurrentDecreaser is null)
            throw new InvalidOperationException("the runner is not pushing the box");
        return new PushScene(root, host, player, analytics);
    }

    /// <summary>A level table of one level: the runner, a road, the long box ahead and the enemies to its right.</summary>
    private static void WriteLevel(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "LevelTables"));
        Directory.CreateDirectory(Path.Combine(root, "Levels", TableName));
        File.WriteAllText(Path.Combine(root, "LevelTables", TableName + ".json"),
            "{\"_levelMetaDataList\":[{\"loadPath\":\"Levels/" + TableName + "/Level\",\"guid\":\"bench\"}]}");
        var nodes = new List<string>
        {
            Json($"{{\"piece\":\"runner\",\"_startNumber\":{StartNumber},\"_speed\":0.15}}"),
            Json($"{{\"piece\":\"ground\",\"position\":[0,0,{BoxLength * 0.8f}],\"scale\":[6,0.5,{BoxLength * 1.7f}]}}"),
            Json($"{{\"piece\":\"decreaser\",\"position\":[0,0,2],\"scale\":[1,1,1],\"_number\":{BoxNumber},\"_length\":{BoxLength},\"_width\":1,\"_playerSpeed\":{PushSpeed},\"_moveDistance\":1}}"),
        };
        for (var i = 0; i < Enemies; i++)
        {
            // Each enemy stands a little ahead of where the falling number passes below its own.
            var number = 80000 - i * 9000;
            var z = 12f + (StartNumber - number) * (BoxLength + 1f) / BoxNumber;
            nodes.Add(Json($"{{\"piece\":\"enemy\",\"position\":[2.5,0,{z}],\"scale\":[1,1,1],\"_currentNum\":{number}}}"));
        }
        File.WriteAllText(Path.Combine(root, "Levels", TableName, "Level.json"),
            Json($"{{\"_goalDistance\":{BoxLength * 1.6f},\"_maximuSizeNumber\":100000,\"nodes\":[") + string.Join(",", nodes) + "]}");
    }

    private static string Json(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Host.Scene.Clear();
        _analytics.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
