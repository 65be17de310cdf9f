using RunningSum.Engine.Rendering;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The themes of the level blocks: every <see cref="LevelsPerTheme"/> entries of a level table get the next
/// theme, cycling, and a table played again goes on where its last block left off, so a player sees a new
/// look every ten levels. The first theme is the road and sky the game always had.
/// </summary>
public static class LevelThemes
{
    /// <summary>Levels in one block of a theme.</summary>
    public const int LevelsPerTheme = 10;

    private static Color4 Rgb(byte r, byte g, byte b) => Color4.FromBytes(r, g, b);

    /// <summary>
    /// The themes in the order they come. Tiles stay light and nearly grey, so the blue of the numbers a
    /// runner can swallow and the red of the dangerous ones read on every road; the sides carry the colour.
    /// </summary>
    public static readonly IReadOnlyList<LevelTheme> All =
    [
        new("Sky", RunnerPieces.TileColorA, RunnerPieces.TileColorB, RunnerPieces.CurbColor, RunnerPieces.RoadSideColor,
            Rgb(84, 170, 246), Rgb(178, 226, 255), Rgb(226, 244, 255), Rgb(178, 226, 255)),
        new("Meadow", new Color4(0.86f, 0.90f, 0.80f), new Color4(0.76f, 0.84f, 0.70f), new Color4(0.95f, 0.94f, 0.86f), new Color4(0.42f, 0.66f, 0.40f),
            Rgb(104, 188, 236), Rgb(214, 238, 214), Rgb(240, 250, 230), Rgb(206, 232, 206)),
        new("Sunset", new Color4(0.93f, 0.86f, 0.78f), new Color4(0.86f, 0.76f, 0.68f), new Color4(0.98f, 0.92f, 0.84f), new Color4(0.85f, 0.52f, 0.42f),
            Rgb(128, 112, 206), Rgb(255, 190, 146), Rgb(255, 226, 196), Rgb(250, 186, 150)),
        new("Dusk", new Color4(0.85f, 0.83f, 0.93f), new Color4(0.77f, 0.75f, 0.88f), new Color4(0.93f, 0.91f, 0.98f), new Color4(0.50f, 0.40f, 0.78f),
            Rgb(58, 62, 142), Rgb(200, 162, 222), Rgb(240, 216, 236), Rgb(190, 158, 216)),
        new("Lagoon", new Color4(0.82f, 0.92f, 0.94f), new Color4(0.70f, 0.84f, 0.88f), new Color4(0.93f, 0.98f, 1.0f), new Color4(0.25f, 0.62f, 0.70f),
            Rgb(36, 150, 204), Rgb(170, 230, 236), Rgb(226, 248, 250), Rgb(164, 224, 232)),
    ];

    /// <summary>
    /// The theme's index for the level at <paramref name="levelIndex"/> (0 or more) of a table of
    /// <paramref name="tableLength"/> entries: its entry's block, counted on over earlier plays of the table.
    /// </summary>
    public static int IndexFor(int levelIndex, int tableLength)
    {
        var length = Math.Max(1, tableLength);
        var index = Math.Max(0, levelIndex);
        var entry = index % length;
        var loops = index / length;
        var blocksPerTable = (length + LevelsPerTheme - 1) / LevelsPerTheme;
        var block = entry / LevelsPerTheme + (long)loops * blocksPerTable;
        return (int)(block % All.Count);
    }

    /// <summary>The theme of the level at <paramref name="levelIndex"/> of a table of <paramref name="tableLength"/> entries.</summary>
    public static LevelTheme For(int levelIndex, int tableLength) => All[IndexFor(levelIndex, tableLength)];
}
