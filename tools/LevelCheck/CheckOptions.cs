namespace RunningSum.Tools.LevelCheck;

/// <summary>What a check run covers.</summary>
public sealed class CheckOptions
{
    /// <summary>The tables to check, by name.</summary>
    public string[] Tables { get; set; } = ["Tamble", "Tamble_long"];

    /// <summary>Where to write top-down previews; none when null.</summary>
    public string? PreviewFolder { get; set; }

    /// <summary>Whether each level is also played in the game scene (the bot, and a runner that never steers).</summary>
    public bool PlayInGame { get; set; } = true;

    /// <summary>The content root; the repository's when null.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Levels checked at once.</summary>
    public int Jobs { get; set; } = Environment.ProcessorCount;
}
