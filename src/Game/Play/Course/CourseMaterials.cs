using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// The look of the course pieces: translucent red decreaser boxes with white labels, red saw blades with
/// steel teeth over a hazard-striped slot, yellow ramps with a white arrow up the slope, solid violet partitions.
/// The colours are constants; the materials are mutable and belong to one scene (<see cref="Of"/>), so what
/// one scene does to them never shows in another.
/// </summary>
public sealed class CourseMaterials
{
    /// <summary>The course materials of <paramref name="scene"/>, made the first time a piece of it asks.</summary>
    public static CourseMaterials Of(Scene scene) => scene.Services.GetOrAdd(static () => new CourseMaterials());

    /// <summary>Translucent red of the decreaser boxes.</summary>
    public static readonly Color4 DecreaserColor = new(0.93f, 0.06f, 0.12f, 0.74f);

    /// <summary>The decreasers' box colour of the alternative scheme.</summary>
    public static readonly Color4 NewDecreaserColor = new(0.72f, 0.2f, 0.95f, 0.55f);

    /// <summary>White of the decreaser labels.</summary>
    public static readonly Color4 LabelColor = Color4.White;

    /// <summary>The decreaser labels' colour while the runner pushes through and the label stands above the box, against the road.</summary>
    public static readonly Color4 PushedLabelColor = new(0.95f, 0.2f, 0.2f);

    /// <summary>Brushed steel of the saw blades' teeth.</summary>
    public static readonly Color4 SteelColor = new(0.72f, 0.75f, 0.8f);

    /// <summary>Danger red of the saw blades' discs.</summary>
    public static readonly Color4 SawColor = new(0.9f, 0.1f, 0.08f);

    /// <summary>The red of the "-N" a cutting saw shows, the dangerous numbers' red.</summary>
    public static readonly Color4 SawHitColor = new(0.95f, 0.2f, 0.2f);

    /// <summary>Dark grey of the saw blades' hubs.</summary>
    public static readonly Color4 SawHubColor = new(0.18f, 0.2f, 0.24f);

    /// <summary>The light stripes of the slot a saw turns in.</summary>
    public static readonly Color4 HazardLightColor = new(1f, 0.8f, 0.05f);

    /// <summary>The dark stripes of the slot a saw turns in.</summary>
    public static readonly Color4 HazardDarkColor = new(0.12f, 0.12f, 0.14f);

    /// <summary>White of the arrow on a ramp's slope.</summary>
    public static readonly Color4 RampArrowColor = new(1f, 1f, 1f);

    /// <summary>Yellow of the ramps.</summary>
    public static readonly Color4 RampColor = new(0.82f, 0.56f, 0.05f);

    /// <summary>Orange of the ramps' sides and back, so their shape reads against the road.</summary>
    public static readonly Color4 RampSideColor = new(0.9f, 0.42f, 0.06f);

    /// <summary>
    /// Violet of the partitions: a wall of the road's white vanished into the road; this one stands apart
    /// from the road, the blue and red numbers and the yellow ramps.
    /// </summary>
    public static readonly Color4 PartitionColor = new(0.45f, 0.36f, 0.92f);

    /// <summary>The soft dark band on the road along a partition's foot, so the thin wall reads as standing on it.</summary>
    public static readonly Color4 PartitionFootColor = new(0.22f, 0.16f, 0.5f, 0.28f);

    /// <summary>The partitions' colour of the alternative scheme.</summary>
    public static readonly Color4 NewPartitionColor = new(0.75f, 0.9f, 1f);

    private Material? _decreaser;
    private Material? _newDecreaser;
    private Material? _decreaserShard;
    private Material? _steel;
    private Material? _sawBody;
    private Material? _sawHub;
    private Material? _hazardLight;
    private Material? _hazardDark;
    private Material? _rampArrow;
    private Material? _ramp;
    private Material? _rampSide;
    private Material? _partition;
    private Material? _newPartition;
    private Material? _partitionFoot;

    /// <summary>Decreaser box: translucent, glossy, casting no shadow.</summary>
    public Material Decreaser => _decreaser ??= Translucent("DecreaserBox", DecreaserColor);

    /// <summary>Decreaser box of the alternative colour scheme.</summary>
    public Material NewDecreaser => _newDecreaser ??= Translucent("DecreaserBoxNew", NewDecreaserColor);

    /// <summary>The shards a used-up decreaser bursts into.</summary>
    public Material DecreaserShard => _decreaserShard ??= new Material("DecreaserShard", DecreaserColor.WithAlpha(0.8f))
    {
        Translucent = true,
        Glossiness = 0.8f,
        CastShadows = false,
    };

    /// <summary>Saw teeth: bright and very glossy.</summary>
    public Material Steel => _steel ??= new Material("SawSteel", SteelColor) { Glossiness = 1f, Outline = true, OutlineWidth = 0.015f };

    /// <summary>Saw discs: danger red with a little glow, so they stay red on the shaded side.</summary>
    public Material SawBody => _sawBody ??= new Material("SawBody", SawColor) { Glossiness = 0.7f, Emission = 0.2f, Outline = true, OutlineWidth = 0.015f };

    /// <summary>Saw hubs.</summary>
    public Material SawHub => _sawHub ??= new Material("SawHub", SawHubColor) { Glossiness = 0.8f, Outline = true, OutlineWidth = 0.015f };

    /// <summary>The light stripes of a saw's slot, painted on the road: no shadow.</summary>
    public Material HazardLight => _hazardLight ??= new Material("HazardLight", HazardLightColor) { Glossiness = 0.2f, Emission = 0.15f, CastShadows = false };

    /// <summary>The dark stripes of a saw's slot.</summary>
    public Material HazardDark => _hazardDark ??= new Material("HazardDark", HazardDarkColor) { Glossiness = 0.2f, CastShadows = false };

    /// <summary>The arrow on a ramp's slope, painted on it: no shadow.</summary>
    public Material RampArrow => _rampArrow ??= new Material("RampArrow", RampArrowColor) { Glossiness = 0.3f, Emission = 0.25f, CastShadows = false };

    /// <summary>Ramps: yellow with a mild shine and a dark outline round the wedge.</summary>
    public Material Ramp => _ramp ??= new Material("Ramp", RampColor) { Glossiness = 0.5f, Outline = true, OutlineWidth = 0.015f };

    /// <summary>The sides and back of the ramps.</summary>
    public Material RampSide => _rampSide ??= new Material("RampSide", RampSideColor) { Glossiness = 0.3f, Outline = true, OutlineWidth = 0.015f };

    /// <summary>Partitions: violet with a mild shine.</summary>
    public Material Partition => _partition ??= new Material("Partition", PartitionColor) { Glossiness = 0.4f };

    /// <summary>The band along a partition's foot: translucent, painted on the road.</summary>
    public Material PartitionFoot => _partitionFoot ??= new Material("PartitionFoot", PartitionFootColor) { Translucent = true, Glossiness = 0f, CastShadows = false };

    /// <summary>Partitions of the alternative colour scheme.</summary>
    public Material NewPartition => _newPartition ??= new Material("PartitionNew", NewPartitionColor) { Glossiness = 0.4f };

    private static Material Translucent(string name, Color4 color) => new(name, color)
    {
        Translucent = true,
        Glossiness = 0.9f,
        // A little glow keeps the red saturated against the bright road.
        Emission = 0.3f,
        CastShadows = false,
    };
}
