using System.Globalization;
using System.Numerics;
using System.Text;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.Tests.Sound;

namespace RunningSum.Game.Tests.Course;

/// <summary>
/// A headless game scene playing one small level fixture: a straight road with a runner at the origin and
/// the pieces a test names, written as a level template into a private content folder. The runner is
/// driven by scripted drags and the clock by whole frames (one physics step each). Its switches, materials,
/// sound manager and log are its own, so its tests run beside any other.
/// </summary>
internal sealed class CourseScenario : IDisposable
{
    private const string TableName = "CourseFixture";

    /// <summary>The clips the course contacts play.</summary>
    private static readonly string[] SoundClips = ["Sounds/Decrease", "Sounds/ForNative/Hit", "Sounds/ForNative/Pop_1", "Sounds/ForNative/Pop_2",
        "Sounds/ForNative/Pop_3", "Sounds/ForNative/Pop_4", "Sounds/ForNative/Pop_5", "Sounds/bgm_2_birds"];
    private readonly string _root;
    private Level? _failedLevel;

    private CourseScenario(string root, HeadlessHost host, GameSceneHandles handles)
    {
        _root = root;
        Host = host;
        Handles = handles;
    }

    public HeadlessHost Host { get; }

    public GameSceneHandles Handles { get; }

    public Manager Manager => Handles.Manager;

    /// <summary>The level being played (a new instance after every failure).</summary>
    public Level Level => Manager.CurrentLevel!;

    public Player Player => Level.Player!;

    /// <summary>The scene's sound manager; null unless started with sound.</summary>
    public SoundManager? Sound => SoundManager.Of(Host.Scene);

    /// <summary>Game time (seconds) when the runner broke or dropped, or null while it has not.</summary>
    public float? FailureTime { get; private set; }

    /// <summary>Game time when the failed level was replaced by a fresh attempt, or null.</summary>
    public float? ReplayTime { get; private set; }

    /// <summary>Seconds between the failure and the fresh attempt: the failure wait (to within a frame).</summary>
    public float? FailureWait => FailureTime is { } f && ReplayTime is { } r ? r - f : null;

    /// <summary>
    /// Starts a level whose runner begins at <paramref name="startNumber"/> and whose <paramref name="nodes"/>
    /// are JSON node objects (pieces with their pose and values), on a 6-unit-wide road 60 long.
    /// </summary>
    public static CourseScenario Start(int startNumber, params string[] nodes) => Start(startNumber, 0.15f, 40f, nodes);

    public static CourseScenario Start(int startNumber, float speed, float goalDistance, params string[] nodes) =>
        Start(startNumber, speed, goalDistance, withSound: false, nodes);

    /// <summary>
    /// As <see cref="Start(int, float, float, string[])"/>, with a sound manager of the scene's own on the silent
    /// back end whose clips load at once (<see cref="Sound"/>).
    /// </summary>
    public static CourseScenario StartWithSound(int startNumber, float speed, params string[] nodes) =>
        Start(startNumber, speed, 40f, withSound: true, nodes);

    private static CourseScenario Start(int startNumber, float speed, float goalDistance, bool withSound, string[] nodes)
    {
        var root = Path.Combine(Path.GetTempPath(), "coursefixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "LevelTables"));
        Directory.CreateDirectory(Path.Combine(root, "Levels", TableName));
        File.WriteAllText(Path.Combine(root, "LevelTables", TableName + ".json"),
            "{\"_levelMetaDataList\":[{\"loadPath\":\"Levels/" + TableName + "/Level\",\"guid\":\"fixture\"}]}");
        var level = new StringBuilder();
        level.Append(CultureInfo.InvariantCulture, $"{{\"_goalDistance\":{goalDistance},\"_maximuSizeNumber\":1000,\"nodes\":[");
        level.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"runner\",\"_startNumber\":{startNumber},\"_speed\":{speed}}},");
        level.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"ground\",\"position\":[0,0,{goalDistance / 2f}],\"scale\":[6,0.5,{goalDistance + 20f}]}}");
        foreach (var node in nodes)
            level.Append(',').Append(node);
        level.Append("]}");
        File.WriteAllText(Path.Combine(root, "Levels", TableName, "Level.json"), level.ToString());

        var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Services.Add(new ResourceLoader(root));
        scene.Services.Add(new KeyValueStore(Path.Combine(root, "prefs.json")));
        scene.Services.Add(NumberData.CreateFallback());
        if (withSound)
        {
            var clips = new FakeAssetLoader();
            foreach (var clip in SoundClips)
                clips.WithClip(clip, 1.0);
            scene.Services.Add<IAssetLoader>(clips);
            scene.CreateNode("SoundManager").AddComponent<SoundManager>();
        }
        var handles = GameSceneBuilder.Build(scene, TableName, withSound: false);
        var scenario = new CourseScenario(root, host, handles);
        host.RunUntil(() => handles.Manager.state == Manager.State.Game, 120);
        Assert.Equal(Manager.State.Game, handles.Manager.state);
        return scenario;
    }

    /// <summary>A node of the fixture: <paramref name="piece"/> at (x, y, z) with its values as JSON members.</summary>
    public static string Piece(string piece, float x, float z, string values = "", float y = 0f, float scaleX = 1f) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"piece\":\"{piece}\",\"position\":[{x},{y},{z}],\"scale\":[{scaleX},1,1]{(values.Length > 0 ? "," + values : "")}}}");

    /// <summary>Runs one frame (one physics step) and notes a failure and the replay that follows it.</summary>
    public void Step()
    {
        var level = Manager.CurrentLevel;
        Host.Step();
        var player = level?.Player;
        if (FailureTime is null && player is { CurrentState: Player.State.Broken or Player.State.Dropped })
        {
            // The runner reports the failure in the physics step; the frame's game time is that step's time.
            FailureTime = Host.Scene.Clock.Time;
            _failedLevel = level;
        }
        if (_failedLevel is not null && ReplayTime is null && !ReferenceEquals(Manager.CurrentLevel, _failedLevel))
            ReplayTime = Host.Scene.Clock.Time;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 1200, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return;
            Step();
        }
        Assert.Fail("Timed out waiting for " + (what ?? "a condition"));
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>A scripted drag of <paramref name="pixels"/> across the screen (positive: to the right).</summary>
    public void Drag(float pixels) => Player.Move(new Vector2(pixels, 0f));

    /// <summary>The first piece of type <typeparamref name="T"/> in the level (switched-off ones included).</summary>
    public T Find<T>(int index = 0) where T : class => Level.Node.GetComponentsInChildren<T>(includeInactive: true)[index];

    public void Dispose()
    {
        Host.Scene.Clear();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
