using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The look of a block of levels, as colours only: the road's two tile tones, its curbs and its sides, the
/// sky's gradient and the fog's tint. A theme recolours the scene's own road materials and sky, so every
/// theme draws with the same meshes, materials and passes; the numbers, boxes and pieces keep their colours.
/// </summary>
/// <param name="Name">A short name for logs and previews.</param>
/// <param name="TileA">Lighter tiles of the road's checker.</param>
/// <param name="TileB">Darker tiles of the checker.</param>
/// <param name="Curb">The curbs along the road's edges.</param>
/// <param name="Side">The road's sides, ends and underside.</param>
/// <param name="SkyTop">Sky at the top of the screen.</param>
/// <param name="SkyHorizon">Sky at the horizon.</param>
/// <param name="SkyBottom">Sky at the bottom of the screen.</param>
/// <param name="Fog">The colour the far course fades into.</param>
public sealed record LevelTheme(string Name, Color4 TileA, Color4 TileB, Color4 Curb, Color4 Side,
    Color4 SkyTop, Color4 SkyHorizon, Color4 SkyBottom, Color4 Fog)
{
    /// <summary>Recolours <paramref name="scene"/>'s road materials, sky and fog to this theme.</summary>
    public void Apply(Scene scene)
    {
        var road = RunnerPieces.RoadMaterials(scene);
        road[0].Color = TileA;
        road[1].Color = TileB;
        road[2].Color = Curb;
        road[3].Color = Side;
        var settings = RenderSettings.Of(scene);
        settings.Sky.Top = SkyTop;
        settings.Sky.Horizon = SkyHorizon;
        settings.Sky.Bottom = SkyBottom;
        settings.FogColor = Fog;
    }
}
