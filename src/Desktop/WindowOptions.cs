namespace RunningSum.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions(int Width = 540, int Height = 960, string Title = "RunningSum", int TargetFps = 60);
