using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// The five materials of a number model: ordinary (positive) and dangerous (negative), each with and
/// without outline, and special. Materials are shared by reference among all digits that use them.
/// </summary>
public sealed class NumberMaterials
{
    /// <summary>
    /// The runner's own number: white-blue, tinted enough to stand apart from the light road and from the
    /// deeper blue of the numbers it can swallow.
    /// </summary>
    public static readonly Color4 RunnerColor = new(0.6f, 0.83f, 1f);

    /// <summary>Width of the runner's dark outline, world units: twice an enemy's, so the runner reads first.</summary>
    public const float RunnerOutlineWidth = 0.04f;

    /// <summary>A little glow of the runner's digits, so their shaded sides stay light on the light tiles.</summary>
    public const float RunnerEmission = 0.18f;

    /// <summary>Numbers that the runner can swallow: blue.</summary>
    public static readonly Color4 SmallerColor = new(0.2f, 0.5f, 1f);

    /// <summary>Numbers larger than the runner's: red.</summary>
    public static readonly Color4 DangerColor = new(0.95f, 0.2f, 0.2f);

    /// <summary>The runner at 1000 and above: gold.</summary>
    public static readonly Color4 SpecialColor = new(1f, 0.68f, 0.1f);

    private const float Glossiness = 0.85f;

    public NumberMaterials(Material positive, Material positiveNoOutline, Material negative, Material negativeNoOutline, Material special)
    {
        Positive = positive;
        PositiveNoOutline = positiveNoOutline;
        Negative = negative;
        NegativeNoOutline = negativeNoOutline;
        Special = special;
    }

    /// <summary>Ordinary number, with outline.</summary>
    public Material Positive { get; }

    /// <summary>Ordinary number, without outline.</summary>
    public Material PositiveNoOutline { get; }

    /// <summary>Dangerous number (larger than the runner's), with outline.</summary>
    public Material Negative { get; }

    /// <summary>Dangerous number, without outline.</summary>
    public Material NegativeNoOutline { get; }

    /// <summary>Special number (the runner at 1000 and above), with outline.</summary>
    public Material Special { get; }

    /// <summary>A fresh set for the runner: its ordinary colour is white-blue.</summary>
    public static NumberMaterials CreateRunner()
    {
        var set = Create("Runner", RunnerColor);
        foreach (var material in new[] { set.Positive, set.PositiveNoOutline, set.Negative, set.NegativeNoOutline, set.Special })
        {
            material.OutlineWidth = RunnerOutlineWidth;
            material.Emission = RunnerEmission;
        }
        return set;
    }

    /// <summary>A fresh set for enemies: their ordinary colour is blue.</summary>
    public static NumberMaterials CreateEnemy() => Create("Enemy", SmallerColor);

    /// <summary>A fresh set whose ordinary colour is <paramref name="positiveColor"/>; danger is red and special gold.</summary>
    public static NumberMaterials Create(string name, Color4 positiveColor) => new(
        Glossy(name + "Positive", positiveColor, outline: true),
        Glossy(name + "PositiveNoOutline", positiveColor, outline: false),
        Glossy(name + "Negative", DangerColor, outline: true),
        Glossy(name + "NegativeNoOutline", DangerColor, outline: false),
        Glossy(name + "Special", SpecialColor, outline: true));

    private static Material Glossy(string name, Color4 color, bool outline) => new(name, color)
    {
        Glossiness = Glossiness,
        Outline = outline,
    };
}
