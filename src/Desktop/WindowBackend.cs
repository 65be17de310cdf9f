using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RunningSum.Desktop.Rendering;
using RunningSum.Desktop.Text;
using RunningSum.Desktop.Ui;
using RunningSum.Engine.Core;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Desktop;

/// <summary>
/// The window back end: opens a resizable, high-DPI aware window, feeds mouse and touch input to the
/// scene's event system at the start of each frame, draws the 3D scene offscreen at the render
/// resolution of the active quality preset, scales it to the window, and draws the interface on top at
/// the window's own resolution, at the target frame rate. Escape does not quit; closing the window does.
/// </summary>
public sealed class WindowBackend : IFrameBackend, IDisposable
{
    private readonly SceneRenderer _renderer = new();
    private readonly UiRenderer _ui = new();
    private readonly FontAtlas _font = new();
    private readonly PointerInput _pointers = new();
    private readonly Stopwatch _workTimer = new();
    private readonly FramePacer _pacer;
    // A frame that begins drawing this far into its period has no room left for the renderer's work ahead (a
    // piece of it costs up to some 6 ms on llvmpipe, the frame's own drawing some 7 ms at 540 × 960).
    private const double SlackBeforeDrawing = 0.004;
    // The drawing time of every frame, as a histogram: a session of any length keeps fixed memory and recording allocates nothing.
    private readonly RunStatistics _work = new();
    private Scene? _lastScene;
    private string? _capturePath;
    private string? _hotkeyShot;
    private int _hotkeyShots;
    private bool _captured;
    private bool _disposed;
    private int _maxSamples = 1;
    private RenderQuality? _quality;
    private int _renderWidth;
    private int _renderHeight;
    private bool _seenFocused;
    private bool _shown;
    private bool _dpiLogged;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display or no usable OpenGL.</summary>
    public WindowBackend(WindowOptions options)
    {
        Options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Finding the font files and rasterising the glyphs need no window: they run while it opens.
        _font.BeginInit();
        // The window opens hidden and shows itself with the first frame: the scene is built in between
        // (it reads the screen from this window), and nobody should look at, or click into, a blank window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        if (DisplayProbe.HoldDisplay(out var held) is { } noDisplay)
            throw new InvalidOperationException(noDisplay);
        try
        {
            StartupTrace.Mark("window: display probed");
            Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
            StartupTrace.Mark("window: InitWindow");
        }
        finally
        {
            DisplayProbe.ReleaseDisplay(held);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("no window could be opened on the display (the window system refused it)");
        Raylib.SetExitKey(KeyboardKey.Null);
        // An unlimited frame rate serves measurements of the drawing cost alone.
        var uncapped = Environment.GetEnvironmentVariable("RUNNINGSUM_UNCAPPED_FPS") == "1";
        // raylib's own frame limiter waits from each frame's start and overshoots its sleeps; the pacer
        // keeps whole-period deadlines instead, so the target rate holds on average.
        Raylib.SetTargetFPS(0);
        _pacer = new FramePacer(uncapped ? 0 : options.TargetFps);
        if (!Gl.Load(out var missing))
        {
            Raylib.CloseWindow();
            throw new InvalidOperationException("the OpenGL function " + missing + " is not available");
        }
        _maxSamples = (int)Math.Max(1u, Gl.GetInt(Gl.MaxSamples));
        StartupTrace.Mark("window: GL loaded");
        if (!_renderer.Init(out var error))
        {
            Raylib.CloseWindow();
            throw new InvalidOperationException("the renderer could not start: " + error);
        }
        StartupTrace.Mark("window: renderer init");
        _renderer.WarmMultisampling(_maxSamples);
        StartupTrace.Mark("window: multisampling warmed");
        _pointers.QuickTaps = QuickTapWatcher.TryOpen();
        StartupTrace.Mark("window: quick taps");
        _font.Init();
        StartupTrace.Mark("window: font init");
        _renderer.Overlays.Font = _font;
        _ui.Font = _font;
        _ui.Scene3D = _renderer;
        Log.Info("Window " + Raylib.GetRenderWidth() + "x" + Raylib.GetRenderHeight() + ", OpenGL up to " + _maxSamples + " samples");
    }

    /// <summary>The options the window was opened with.</summary>
    public WindowOptions Options { get; }

    /// <summary>True once the user has closed the window.</summary>
    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Name of the active render-quality preset.</summary>
    public string PresetName => _quality?.Active.Name ?? "none";

    /// <summary>Factor from window pixels to the 3D render target (resolution scale × preset scale).</summary>
    public float RenderScale => _quality?.EffectiveScale ?? 1f;

    /// <summary>Multisample count actually in use.</summary>
    public int Samples => _renderer.Samples;

    /// <summary>Window size in pixels.</summary>
    public int Width => Raylib.GetRenderWidth();

    /// <summary>Window height in pixels.</summary>
    public int Height => Raylib.GetRenderHeight();

    /// <summary>Size of the 3D render target in pixels in the last frame.</summary>
    public (int Width, int Height) RenderSize => (_renderWidth, _renderHeight);

    /// <summary>Milliseconds from the process's start to the first frame handed to the screen; null before it.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>The driver's largest multisample count.</summary>
    public int MaxSamples => _maxSamples;

    /// <summary>Draw calls of the mesh passes in the last frame.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>Median and 99th percentile, in milliseconds, of the time each frame spent drawing (without waiting for the frame rate).</summary>
    public (double Median, double P99) DrawTime
    {
        get => (_work.FrameTimeQuantile(0.5), _work.FrameTimeQuantile(0.99));
    }

    /// <summary>Writes the window's size and the screen's dpi into <paramref name="screen"/>; the frames keep them current.</summary>
    public void ApplyScreen(ScreenInfo screen) => UpdateScreen(screen);

    /// <inheritdoc />
    public void ProcessInput(Scene scene)
    {
        UpdateScreen(scene.Screen);
        UpdateLifecycle(scene.Lifecycle);
        var events = UiEventSystem.Of(scene);
        if (!Raylib.IsWindowFocused() && events.AnyPressed)
            events.ReleaseAll();
        _pointers.Process(events, scene.Screen.Height);
        // Overlays follow an unpressed mouse too; a mouse outside the window is reported off screen.
        var mouse = Raylib.GetMousePosition() * _pointers.PixelScale;
        events.SetHoverPosition(Raylib.IsCursorOnScreen() ? new Vector2(mouse.X, scene.Screen.Height - mouse.Y) : new Vector2(-1f, -1f));
        if (Options.ShotFolder is { } folder && Raylib.IsKeyPressed(KeyboardKey.F9))
            _hotkeyShot = Path.Combine(folder, "shot-" + (++_hotkeyShots).ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        var keys = KeyboardState.Of(scene);
        for (var letter = 'A'; letter <= 'Z'; letter++)
            keys.SetHeld(letter, Raylib.IsKeyDown((KeyboardKey)letter));
        DeliverKeys(KeyInput.Of(scene));
    }

    /// <summary>
    /// Hands the frame's presses of the game's keys on. raylib queues key presses as they arrive, so a press
    /// released within the same frame still counts.
    /// </summary>
    private static void DeliverKeys(KeyInput keys)
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: keys.InjectKeyPress(InputKey.Escape); break;
                case KeyboardKey.P: keys.InjectKeyPress(InputKey.P); break;
                case KeyboardKey.M: keys.InjectKeyPress(InputKey.M); break;
            }
        }
    }

    /// <inheritdoc />
    public void Render(Scene scene)
    {
        _lastScene = scene;
        DrawFrame(scene);
    }

    /// <summary>Writes the last drawn frame as PNG; false when that failed.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_lastScene is null || _disposed)
            return false;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Draw the same frame again (nothing has advanced) and read it back before it is presented.
            _capturePath = full;
            _captured = false;
            DrawFrame(_lastScene);
            return _captured && File.Exists(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the screenshot " + path + ": " + e.Message);
            return false;
        }
        finally
        {
            _capturePath = null;
        }
    }

    private void DrawFrame(Scene scene)
    {
        _workTimer.Restart();
        var traced = StartupTrace.Enabled && FirstFrameMilliseconds is null;
        var screen = scene.Screen;
        UpdateScreen(screen);
        var settings = RenderSettings.Of(scene);
        _quality = settings.Quality;
        var scale = settings.Quality.EffectiveScale;
        var width = Math.Max(1, (int)MathF.Ceiling(screen.Width * scale));
        var height = Math.Max(1, (int)MathF.Ceiling(screen.Height * scale));
        _renderWidth = width;
        _renderHeight = height;
        screen.RenderWidth = width;
        screen.RenderHeight = height;

        if (traced)
            StartupTrace.Mark("render: begin");
        _renderer.Overlays.RequireGlyphs(scene);
        _ui.Prepare(scene, screen);
        _font.Refresh();
        if (traced)
            StartupTrace.Mark("render: glyphs and ui prepared");

        // Shown here rather than with the first input: a replay feeds its own input and never asks this window for any.
        if (!_shown)
        {
            _shown = true;
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Raylib.BeginDrawing();
        // Work ahead of a quality step goes only into frames that reach the drawing early in their period.
        _renderer.FrameHasSlack = _pacer.SecondsIntoFrame < SlackBeforeDrawing;
        var samples = _renderer.Render(scene, settings, width, height, settings.Quality.Active.MsaaSamples, _maxSamples,
            Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        settings.Quality.ActualSamples = samples;
        settings.Quality.MaxSamples = _maxSamples;

        // Both the scene target and the window count rows from the bottom, so the resolve needs no flip.
        if (traced)
            StartupTrace.Mark("render: scene drawn");
        Rlgl.DrawRenderBatchActive();
        _renderer.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // The scene target had its own viewport; the interface draws over the whole window.
        unsafe
        {
            Gl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        if (!_renderer.FloorProbe)
            DrawInterface(screen);

        if (_capturePath is not null)
            Capture(_capturePath);
        else if (_hotkeyShot is not null)
        {
            // The frame the key was pressed in, as it is about to be shown.
            Capture(_hotkeyShot);
            if (_captured)
                Log.Info("Screenshot written: " + _hotkeyShot);
            _hotkeyShot = null;
        }
        if (traced)
            StartupTrace.Mark("render: resolved, interface drawn");
        RecordWork(_workTimer.Elapsed.TotalMilliseconds);
        Raylib.EndDrawing();
        if (traced)
            StartupTrace.Mark("render: presented");
        FirstFrameMilliseconds ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (_capturePath is null)
            _pacer.Wait();
    }

    private void DrawInterface(ScreenInfo screen)
    {
        // The interface is laid out in framebuffer pixels; raylib's 2D drawing counts screen coordinates.
        var pixelScale = _pointers.PixelScale;
        var hiDpi = pixelScale.X != 1f || pixelScale.Y != 1f;
        if (hiDpi)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(1f / pixelScale.X, 1f / pixelScale.Y, 1f);
        }
        _ui.Draw(screen.Height);
        DrawInsets(screen);
        if (hiDpi)
            Rlgl.PopMatrix();
    }

    /// <summary>
    /// Covers the edges outside the safe area in near black, with rounded inner corners, so a window with
    /// --safe-area looks like a phone with a notch and rounded corners.
    /// </summary>
    private static void DrawInsets(ScreenInfo screen)
    {
        var (left, top, right, bottom) = screen.SafeAreaInsets;
        if (left == 0 && top == 0 && right == 0 && bottom == 0)
            return;
        var color = new Color(8, 9, 14, 255);
        int w = screen.Width, h = screen.Height;
        var safe = screen.SafeArea;
        // Raylib counts rows from the top; the safe area counts from the bottom.
        var x0 = (int)safe.X;
        var x1 = (int)(safe.X + safe.Width);
        var y0 = h - (int)(safe.Y + safe.Height);
        var y1 = h - (int)safe.Y;
        Raylib.DrawRectangle(0, 0, w, y0, color);
        Raylib.DrawRectangle(0, y1, w, h - y1, color);
        Raylib.DrawRectangle(0, y0, x0, y1 - y0, color);
        Raylib.DrawRectangle(x1, y0, w - x1, y1 - y0, color);
        var radius = Math.Min(Math.Min(x1 - x0, y1 - y0) / 2, Math.Max(24, Math.Min(w, h) / 14));
        for (var row = 0; row < radius; row++)
        {
            // The part of each corner row that lies outside a circle of the corner's radius.
            var dy = radius - row - 0.5f;
            var cover = (int)MathF.Round(radius - MathF.Sqrt(MathF.Max(0f, radius * radius - dy * dy)));
            if (cover <= 0)
                continue;
            Raylib.DrawRectangle(x0, y0 + row, cover, 1, color);
            Raylib.DrawRectangle(x1 - cover, y0 + row, cover, 1, color);
            Raylib.DrawRectangle(x0, y1 - 1 - row, cover, 1, color);
            Raylib.DrawRectangle(x1 - cover, y1 - 1 - row, cover, 1, color);
        }
    }

    private unsafe void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        _captured = ok;
        if (!ok)
            Log.Error("Could not write the screenshot " + path);
    }

    private void RecordWork(double ms)
    {
        if (_capturePath is not null)
            return;
        _work.RecordFrame(ms);
    }

    private void UpdateScreen(ScreenInfo screen)
    {
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        var logicalWidth = Math.Max(1, Raylib.GetScreenWidth());
        var logicalHeight = Math.Max(1, Raylib.GetScreenHeight());
        _pointers.PixelScale = new Vector2(width / (float)logicalWidth, height / (float)logicalHeight);
        if (screen.Width != width || screen.Height != height)
            screen.Resize(width, height);
        screen.Headless = false;
        screen.GraphicsBackend = "raylib " + Raylib.RAYLIB_VERSION;
        screen.Dpi = ReadDpi(width / (float)logicalWidth);
    }

    /// <summary>
    /// Minimised or unfocused is a suspend notice, restored and focused again a resume notice. The window
    /// counts as in the foreground until it has been seen focused once: a display without a window
    /// manager may never give it focus, and that must not hold the game suspended from the start.
    /// </summary>
    private void UpdateLifecycle(ApplicationLifecycle lifecycle)
    {
        var focused = Raylib.IsWindowFocused();
        var minimised = Raylib.IsWindowMinimized();
        if (focused)
            _seenFocused = true;
        var background = minimised || (_seenFocused && !focused);
        if (background == lifecycle.Suspended)
            return;
        Log.Info(background ? (minimised ? "Window minimised: suspended" : "Window lost focus: suspended") : "Window in the foreground again: resumed");
        if (background)
            lifecycle.Suspend();
        else
            lifecycle.Resume();
    }

    private float ReadDpi(float pixelScale)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        var dpi = 96f * pixelScale;
        var measured = false;
        if (millimetres > 0 && pixels > 0)
        {
            var fromMonitor = pixels / (millimetres / 25.4f) * pixelScale;
            if (fromMonitor is >= 50f and <= 1000f)
            {
                dpi = fromMonitor;
                measured = true;
            }
        }
        if (!_dpiLogged)
        {
            _dpiLogged = true;
            Log.Info(measured
                ? "Screen dpi " + dpi.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " from the monitor's physical width of " + millimetres + " mm"
                : "Screen dpi " + dpi.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + ": the monitor reports no usable physical size, 96 dpi assumed");
        }
        return dpi;
    }

    /// <summary>Logs the frame's drawing figures, releases the renderer, the font and the tap watcher, and closes the window; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        var (median, p99) = DrawTime;
        Log.Info("Drawing took " + median.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " ms per frame (median), " +
                 p99.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " ms (99th percentile), " + DrawCalls + " mesh draw calls");
        _renderer.Release();
        _font.Unload();
        _pointers.QuickTaps?.Dispose();
        Raylib.CloseWindow();
    }
}
