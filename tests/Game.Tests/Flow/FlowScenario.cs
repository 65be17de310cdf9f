using System.Globalization;
using System.Numerics;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Storage;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Tests.Flow;

/// <summary>One level of a fixture table: a straight road from z = −2 to the goal and beyond, and a runner.</summary>
/// <param name="StartNumber">The runner's start number.</param>
/// <param name="Speed">The runner's base forward distance per physics step.</param>
/// <param name="GoalDistance">Where the goal stands, world units along z.</param>
/// <param name="RoadWidth">Width of the road.</param>
/// <param name="RoadEnd">Where the road ends; the goal distance plus 30 when null (a road that ends early makes the runner drop).</param>
/// <param name="Nodes">Further JSON node objects.</param>
internal sealed record LevelFixture(int StartNumber = 50, float Speed = 0.2f, float GoalDistance = 12f, float RoadWidth = 4f,
    float? RoadEnd = null, params string[] Nodes)
{
    public string ToJson()
    {
        var end = RoadEnd ?? GoalDistance + 30f;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"_goalDistance\":{GoalDistance},\"_maximuSizeNumber\":1000,\"nodes\":[");
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"runner\",\"_startNumber\":{StartNumber},\"_speed\":{Speed}}},");
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"ground\",\"position\":[0,0,{(end - 2f) / 2f}],\"scale\":[{RoadWidth},0.5,{end + 2f}]}}");
        foreach (var node in Nodes)
            text.Append(',').Append(node);
        return text.Append("]}").ToString();
    }
}

/// <summary>
/// A headless game scene over a private content folder holding one fixture table ("Fixture") of the given
/// levels. Every frame runs one physics step. Errors written to the log are collected.
/// </summary>
internal sealed class FlowScenario : IDisposable
{
    public const string TableName = "Fixture";
    private readonly List<string> _errors = new();
    private readonly LogHandler _onLog;

    private FlowScenario(string root, HeadlessHost host, GameSceneHandles handles, LogHandler onLog)
    {
        Root = root;
        Host = host;
        Handles = handles;
        _onLog = onLog;
    }

    /// <summary>The private content folder.</summary>
    public string Root { get; }

    public HeadlessHost Host { get; }

    public GameSceneHandles Handles { get; }

    public Manager Manager => Handles.Manager;

    public Level Level => Manager.CurrentLevel!;

    public Player Player => Level.Player!;

    public KeyValueStore Store => Host.Scene.Services.Require<KeyValueStore>();

    public RunStatistics Statistics => Host.Scene.Services.Require<RunStatistics>();

    /// <summary>The level attempts ended so far.</summary>
    public LevelHistory History => Host.Scene.Services.Require<LevelHistory>();

    /// <summary>Error and exception lines logged since the scene was made.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Writes the fixture content and builds the scene; nothing has run yet.</summary>
    /// <param name="levels">The table's entries in order.</param>
    /// <param name="levelIndex">A stored level index to start from, or null for a fresh install.</param>
    /// <param name="writeContent">Writes further files into the content folder.</param>
    /// <param name="levelTableName">The table the manager loads.</param>
    /// <param name="addServices">Adds scene services (a network reachability, say) before the scene is built.</param>
    public static FlowScenario Create(LevelFixture[] levels, int? levelIndex = null, Action<string>? writeContent = null,
        string levelTableName = TableName, Action<Scene>? addServices = null)
    {
        Log.BindMainThread();
        var root = Path.Combine(Path.GetTempPath(), "flowfixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "LevelTables"));
        Directory.CreateDirectory(Path.Combine(root, "Levels", TableName));
        var entries = new StringBuilder("{\"_levelMetaDataList\":[");
        for (var i = 0; i < levels.Length; i++)
        {
            var path = "Levels/" + TableName + "/Level" + i.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(root, path + ".json"), levels[i].ToJson());
            entries.Append(i > 0 ? "," : "").Append("{\"loadPath\":\"").Append(path).Append("\",\"guid\":\"g").Append(i).Append("\"}");
        }
        File.WriteAllText(Path.Combine(root, "LevelTables", TableName + ".json"), entries.Append("]}").ToString());
        writeContent?.Invoke(root);

        var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Services.Add(new ResourceLoader(root));
        var store = new KeyValueStore(Path.Combine(root, "prefs.json"));
        if (levelIndex is { } index)
            store.SetInt("Name_LevelIndex", index);
        scene.Services.Add(store);
        scene.Services.Add(new RunStatistics());
        scene.Services.Add(new LevelHistory());
        scene.Services.Add(NumberData.CreateFallback());
        addServices?.Invoke(scene);
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception)
                errors.Add(text);
        };
        Log.MessageReceived += onLog;
        var handles = GameSceneBuilder.Build(scene, levelTableName, withSound: false);
        var scenario = new FlowScenario(root, host, handles, onLog);
        scenario._errors.AddRange(errors);
        Log.MessageReceived -= onLog;
        scenario.Subscribe();
        return scenario;
    }

    /// <summary>Creates the scene and runs frames until the first level is being played.</summary>
    public static FlowScenario Start(params LevelFixture[] levels) => Start(levels, null);

    public static FlowScenario Start(LevelFixture[] levels, int? levelIndex, bool mirror = false)
    {
        var scenario = Create(levels, levelIndex);
        ABTestParameters.Of(scenario.Host.Scene).MirrorLevel = mirror;
        scenario.RunUntil(() => scenario.Manager.state == Manager.State.Game, 10);
        return scenario;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test when it does not within <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 3000)
    {
        var frames = Host.RunUntil(done, maxFrames);
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames");
        return frames;
    }

    /// <summary>Runs until the current attempt has ended and the next one is being played; returns that attempt's record.</summary>
    public LevelRecord PlayAttempt(int maxFrames = 3000)
    {
        var ends = History.LevelEnds;
        var level = Manager.CurrentLevel;
        RunUntil(() => History.LevelEnds > ends && Manager.CurrentLevel != level && Manager.state == Manager.State.Game, maxFrames);
        return History.Levels[^1];
    }

    public void Run(int frames) => Host.Run(frames);

    private Vector2 _pointer;

    /// <summary>Presses a finger at the middle of the screen and slides it up past the drag threshold (no sideways movement).</summary>
    public void Press()
    {
        var events = UiEventSystem.Of(Host.Scene);
        _pointer = new Vector2(Host.Scene.Screen.Width / 2f, Host.Scene.Screen.Height / 3f);
        events.InjectPointerDown(0, _pointer);
        _pointer += new Vector2(0f, 20f);
        events.InjectPointerMove(0, _pointer);
    }

    /// <summary>Slides the pressed finger sideways by <paramref name="pixels"/>: one drag event.</summary>
    public void DragBy(float pixels)
    {
        _pointer += new Vector2(pixels, 0f);
        UiEventSystem.Of(Host.Scene).InjectPointerMove(0, _pointer);
    }

    /// <summary>Lifts the finger.</summary>
    public void Release() => UiEventSystem.Of(Host.Scene).InjectPointerUp(0, _pointer);

    private void Subscribe() => Log.MessageReceived += OnLog;

    private void OnLog(string text, string stackTrace, LogLevel level)
    {
        if (level is LogLevel.Error or LogLevel.Exception)
            _errors.Add(text);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        // Ends the scene's components, so none stays subscribed to the log (and the scene with it) past the test.
        Host.Scene.Clear();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
