using RunningSum.Engine.Rendering;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Tests.Flow;

/// <summary>The level blocks' themes: which block gets which, that each palette keeps the numbers' colour code readable, and that a prepared level wears its theme.</summary>
public sealed class LevelThemeTests
{
    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var theme in LevelThemes.All)
            data.Add(theme.Name);
        return data;
    }

    private static LevelTheme Named(string name) => LevelThemes.All.Single(t => t.Name == name);

    /// <summary>Relative luminance of an sRGB colour, 0 to 1.</summary>
    private static double Luminance(Color4 c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static double Contrast(Color4 a, Color4 b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static float Chroma(Color4 c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryThemeKeepsTheBlueAndRedNumbersReadableOnBothTileTones(string name)
    {
        var theme = Named(name);
        foreach (var (tile, tone) in new[] { (theme.TileA, "light"), (theme.TileB, "dark") })
        {
            // The game's own white road gave 2.09 for blue on its darker tiles; no theme may read worse.
            Assert.True(Contrast(NumberMaterials.SmallerColor, tile) >= 2.0, $"{name}: blue numbers on the {tone} tiles: contrast {Contrast(NumberMaterials.SmallerColor, tile):F2}");
            Assert.True(Contrast(NumberMaterials.DangerColor, tile) >= 2.0, $"{name}: red numbers on the {tone} tiles: contrast {Contrast(NumberMaterials.DangerColor, tile):F2}");
            // Nearly grey tiles, so neither the blue nor the red takes on the road's hue.
            Assert.True(Chroma(tile) <= 0.2f, $"{name}: the {tone} tiles are too colourful to keep blue and red apart ({Chroma(tile):F2})");
        }
        Assert.True(Luminance(theme.TileA) > Luminance(theme.TileB), $"{name}: the checker's light tiles are not lighter");
        Assert.InRange(Luminance(theme.TileA) / Luminance(theme.TileB), 1.05, 1.6);
        Assert.True(Luminance(theme.Curb) >= Luminance(theme.TileA), $"{name}: the curbs do not frame the road");
        Assert.True(Contrast(theme.Side, theme.TileB) >= 1.2, $"{name}: the road's sides do not stand apart from its top ({Contrast(theme.Side, theme.TileB):F2})");
        Assert.True(Contrast(theme.SkyHorizon, theme.Side) >= 1.3, $"{name}: the road's sides vanish into the sky ({Contrast(theme.SkyHorizon, theme.Side):F2})");
    }

    [Fact]
    public void TheFirstThemeIsTheRoadAndSkyTheGameAlwaysHadAndNoTwoThemesAreAlike()
    {
        var first = LevelThemes.All[0];
        Assert.Equal(RunnerPieces.TileColorA, first.TileA);
        Assert.Equal(RunnerPieces.RoadSideColor, first.Side);
        Assert.Equal(new SkyGradient().Top, first.SkyTop);
        Assert.Equal(LevelThemes.All.Count, LevelThemes.All.Select(t => (t.TileB, t.Side, t.SkyTop)).Distinct().Count());
    }

    [Theory]
    [InlineData(0, 30, 0)]
    [InlineData(9, 30, 0)]
    [InlineData(10, 30, 1)]
    [InlineData(29, 30, 2)]
    // A table played again goes on with the next themes instead of starting over.
    [InlineData(30, 30, 3)]
    [InlineData(40, 30, 4)]
    [InlineData(50, 30, 0)]
    // A table whose length is no multiple of ten: its last, short block has a theme of its own.
    [InlineData(24, 25, 2)]
    [InlineData(25, 25, 3)]
    [InlineData(int.MaxValue, 30, 4)]
    [InlineData(-3, 30, 0)]
    [InlineData(5, 0, 0)]
    public void EachBlockOfTenLevelsGetsTheNextThemeCycling(int levelIndex, int tableLength, int expected) =>
        Assert.Equal(expected, LevelThemes.IndexFor(levelIndex, tableLength));

    [Fact]
    public void APreparedLevelWearsItsBlocksThemeOnTheRoadTheSkyAndTheFog()
    {
        var levels = Enumerable.Repeat(new LevelFixture(), 30).ToArray();
        using var s = FlowScenario.Start(levels, levelIndex: 21);
        var theme = LevelThemes.All[2];
        Assert.Same(theme, s.Manager.Theme);
        var road = RunnerPieces.RoadMaterials(s.Host.Scene);
        Assert.Equal(theme.TileA, road[0].Color);
        Assert.Equal(theme.Side, road[3].Color);
        var settings = RenderSettings.Of(s.Host.Scene);
        Assert.Equal(theme.SkyHorizon, settings.Sky.Horizon);
        Assert.Equal(theme.Fog, settings.EffectiveFogColor);

        s.Manager.JumpToLevel(3);
        Assert.Same(LevelThemes.All[0], s.Manager.Theme);
        Assert.Equal(LevelThemes.All[0].TileA, road[0].Color);
    }
}
