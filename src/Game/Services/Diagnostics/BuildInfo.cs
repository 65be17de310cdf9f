namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The build the program runs, as the program knows it (its git description, e.g. "0.1.0-3-gabc1234"): the debug
/// menu's build line when the content carries no build resource of its own.
/// </summary>
public sealed record BuildInfo(string Version);
