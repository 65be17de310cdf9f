namespace RunningSum.Engine.Platform;

/// <summary>A rectangle in screen pixels, origin at the bottom left as the user interface counts.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>
/// Screen and device queries. Headless runs keep the defaults (540 × 960, 160 dpi, the whole screen
/// safe); the window back end keeps the values current.
/// </summary>
public sealed class ScreenInfo
{
    /// <summary>Width of the window in pixels.</summary>
    public int Width { get; set; } = 540;

    /// <summary>Height of the window in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>Dots per inch of the screen.</summary>
    public float Dpi { get; set; } = 160f;

    /// <summary>The part of the screen not covered by notches or system bars, in pixels.</summary>
    public PixelRect SafeArea { get; set; } = new(0, 0, 540, 960);

    /// <summary>Width of the 3D render target in pixels (render scale applied).</summary>
    public int RenderWidth { get; set; } = 540;

    /// <summary>Height of the 3D render target in pixels.</summary>
    public int RenderHeight { get; set; } = 960;

    /// <summary>Whether a network is reachable.</summary>
    public bool NetworkReachable { get; set; } = true;

    /// <summary>The system language as an ISO 639-1 code.</summary>
    public string SystemLanguage { get; set; } = "en";

    /// <summary>The product name shown to players.</summary>
    public string ProductName { get; set; } = "RunningSum";

    /// <summary>The product version.</summary>
    public string Version { get; set; } = "0.1.0";

    /// <summary>The graphics back end drawing the window ("none" without one), e.g. "raylib 5.5".</summary>
    public string GraphicsBackend { get; set; } = "none";

    /// <summary>True when running without a window.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>
    /// Pixels covered at the left, top, right and bottom edges, as a phone's notch and rounded corners
    /// would; all zero on a desktop window. The safe area is the screen less these, recomputed on resize.
    /// </summary>
    public (int Left, int Top, int Right, int Bottom) SafeAreaInsets
    {
        get => _insets;
        set
        {
            _insets = value;
            Resize(Width, Height);
        }
    }

    private (int Left, int Top, int Right, int Bottom) _insets;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        // Insets wider than the screen leave a safe area of one pixel rather than a negative one.
        var left = Math.Clamp(_insets.Left, 0, Math.Max(0, width - 1));
        var right = Math.Clamp(_insets.Right, 0, Math.Max(0, width - 1 - left));
        var bottom = Math.Clamp(_insets.Bottom, 0, Math.Max(0, height - 1));
        var top = Math.Clamp(_insets.Top, 0, Math.Max(0, height - 1 - bottom));
        SafeArea = new PixelRect(left, bottom, width - left - right, height - top - bottom);
    }
}
