namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The three switches read from the A/B groups, owned by one scene, so that two scenes in one process
/// (tests, tools) never share them. <see cref="ABTestParameters"/> reads and writes the switches of the
/// scene whose groups were read last on the calling flow.
/// </summary>
public sealed class AbTestSwitches
{
    /// <summary>The level table to play.</summary>
    public string LevelTableName { get; set; } = ABTestParameters.defaultLevelTableName;

    /// <summary>Show the loading view before the first level.</summary>
    public bool DisplayLoading { get; set; }

    /// <summary>Mirror every second block of 15 levels.</summary>
    public bool MirrorLevel { get; set; }

    /// <summary>The alternative colour scheme; always off, since the test at index 1 has no entry.</summary>
    public bool NewColor => false;
}
