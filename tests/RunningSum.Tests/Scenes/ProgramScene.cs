using System.Numerics;
using RunningSum.Cli;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Tests.Showcase;

namespace RunningSum.Tests.Scenes;

/// <summary>
/// The game scene built in this process exactly as the program builds it for a headless run (the ad
/// network simulator, its drawn ads, the attribution wrapper and the services of the command line),
/// stepped at 60 frames per second of simulated time. Log lines are collected; the SDK threads stop on
/// dispose.
/// </summary>
internal sealed class ProgramScene : IDisposable
{
    private readonly LogHandler _onLog;
    private readonly SilentAudioBackend _audio = new();
    private readonly ProgramContext _context;

    /// <param name="adNetworkJson">The data folder's "ad-network.json", or null for the defaults.</param>
    /// <param name="arguments">Further command-line arguments.</param>
    public ProgramScene(string? adNetworkJson, params string[] arguments)
    {
        DataDir = Directory.CreateTempSubdirectory("runningsum-scene-").FullName;
        if (adNetworkJson is not null)
            File.WriteAllText(Path.Combine(DataDir, "ad-network.json"), adNetworkJson);
        _onLog = (text, _, level) =>
        {
            lock (Lines)
                Lines.Add((level, text));
        };
        Log.BindMainThread();
        Log.MessageReceived += _onLog;
        // A fixed seed unless the test gives one: the same A/B groups and draws on every run.
        var options = CommandLine.Parse(new[] { "--headless", "--seed", "0", "--data-dir", DataDir }.Concat(arguments).ToArray(), out var error)
            ?? throw new InvalidOperationException("the command line was refused: " + error);
        Scene = new Scene();
        _context = GameProgram.CreateContext(Scene, options, ResourceLoader.FindContentRoot(), DataDir, _audio);
        GameSceneFactory.Build(Scene, _context);
        Scene.Screen.Headless = true;
        Host = new HeadlessHost(Scene);
    }

    public string DataDir { get; }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Text);

    public UiEventSystem Events => UiEventSystem.Of(Scene);

    public void Run(int frames) => Host.Run(frames);

    /// <summary>Runs until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        Host.RunUntil(done, maxFrames);
        return done();
    }

    /// <summary>The one component of type <typeparamref name="T"/> in the scene, switched on or not.</summary>
    public T Find<T>() where T : class
    {
        var found = new List<T>();
        Scene.FindComponents(found, includeInactive: true);
        return Assert.Single(found);
    }

    /// <summary>The node called <paramref name="name"/> anywhere in the scene, switched on or not.</summary>
    public Node FindNode(string name)
    {
        foreach (var root in Scene.Roots)
        {
            if (Find(root, name) is { } node)
                return node;
        }
        throw new InvalidOperationException("no node " + name);

        static Node? Find(Node node, string name)
        {
            if (node.Name == name)
                return node;
            for (var i = 0; i < node.ChildCount; i++)
            {
                if (Find(node.GetChild(i), name) is { } found)
                    return found;
            }
            return null;
        }
    }

    /// <summary>The centre of a graphic as laid out now, screen pixels from the bottom left.</summary>
    public Vector2 CentreOf(Graphic graphic)
    {
        var tree = new UiTree();
        tree.Collect(Scene, Scene.Screen);
        foreach (var e in tree.Elements)
        {
            if (e.Graphic == graphic)
                return new Vector2(e.ScreenRect.X + e.ScreenRect.Width / 2f, e.ScreenRect.Y + e.ScreenRect.Height / 2f);
        }
        throw new InvalidOperationException(graphic.Node.Name + " is not laid out (hidden?)");
    }

    /// <summary>A finger pressed for one frame and lifted in the next, as a player's tap arrives.</summary>
    public void Tap(Vector2 point)
    {
        Events.InjectPointerDown(0, point);
        Run(1);
        Events.InjectPointerUp(0, point);
        Run(1);
    }

    /// <summary>Taps a code on the screen read as a 3 × 3 keypad, 1 at the bottom left.</summary>
    public void TapCode(string code)
    {
        foreach (var d in code)
            Tap(new Vector2(((d - '1') % 3 + 0.5f) * Scene.Screen.Width / 3f, ((d - '1') / 3 + 0.5f) * Scene.Screen.Height / 3f));
    }

    public void Dispose()
    {
        foreach (var owned in _context.Owned)
            owned.Dispose();
        _context.Analytics?.Dispose();
        Log.FlushPending();
        Log.MessageReceived -= _onLog;
        Scene.Clear();
        _audio.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
