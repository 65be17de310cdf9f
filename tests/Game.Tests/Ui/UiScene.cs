using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Tests.Ui;

/// <summary>
/// A headless scene at 60 frames per second with a 1080 × 1920 reference canvas over a screen of the
/// given size, a content folder of its own, and the log's errors and infos collected.
/// </summary>
internal sealed class UiScene : IDisposable
{
    private readonly LogHandler _onLog;

    public UiScene(int width = 540, int height = 960)
    {
        Log.BindMainThread();
        Host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        Scene.Screen.Resize(width, height);
        ContentRoot = Directory.CreateTempSubdirectory("runningsum-ui-").FullName;
        Scene.Services.Add(new ResourceLoader(ContentRoot));
        Canvas = Scene.CreateNode("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        Canvas.AddComponent<RectTransform>().Stretch();
        _onLog = (text, _, level) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception)
                Errors.Add(text);
            else if (level == LogLevel.Info)
                Infos.Add(text);
        };
        Log.MessageReceived += _onLog;
    }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public Node Canvas { get; }

    public string ContentRoot { get; }

    public List<string> Errors { get; } = new();

    public List<string> Infos { get; } = new();

    public UiEventSystem Events => UiEventSystem.Of(Scene);

    public void Run(int frames) => Host.Run(frames);

    public void RunUntil(Func<bool> done, int maxFrames = 1000) => Host.RunUntil(done, maxFrames);

    /// <summary>Writes a content file (path relative to the content root, with its extension).</summary>
    public void WriteContent(string path, string text)
    {
        var full = Path.Combine(ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A press and release at one screen point (pixels from the bottom left), in one frame.</summary>
    public void Tap(Vector2 point, int pointer = 0)
    {
        Events.InjectPointerDown(pointer, point);
        Events.InjectPointerUp(pointer, point);
    }

    /// <summary>The centre of an element's rectangle on screen, as laid out now.</summary>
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

    /// <summary>The laid-out screen rectangle of an element.</summary>
    public RunningSum.Engine.Platform.PixelRect RectOf(Graphic graphic)
    {
        var tree = new UiTree();
        tree.Collect(Scene, Scene.Screen);
        foreach (var e in tree.Elements)
        {
            if (e.Graphic == graphic)
                return e.ScreenRect;
        }
        throw new InvalidOperationException(graphic.Node.Name + " is not laid out (hidden?)");
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Scene.Clear();
        try { Directory.Delete(ContentRoot, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A system service stand-in for the diagnostics overlays: fixed A/B values and resolution, and a record of the calls.</summary>
internal sealed class FakeDiagnosticsHost : IDiagnosticsHost
{
    public string?[] Groups { get; set; } = new string?[8];

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public float ScreenDpi { get; set; } = 250f;

    public List<string> Calls { get; } = new();

    public string? GetTestGroupRawValue(int index) => index >= 0 && index < Groups.Length ? Groups[index] : null;

    public void ShowMediationDebugger() => Calls.Add("mediation");

    public void SetEnableFpsView(bool enabled) => Calls.Add("fps " + (enabled ? "on" : "off"));
}
