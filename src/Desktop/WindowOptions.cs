namespace RunningSum.Desktop;

/// <summary>How the window opens; F9 writes numbered screenshots into <paramref name="ShotFolder"/> when one is given.</summary>
public sealed record WindowOptions(int Width = 540, int Height = 960, string Title = "RunningSum", int TargetFps = 60, string? ShotFolder = null);
