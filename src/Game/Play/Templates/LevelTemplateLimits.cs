using System.Globalization;
using System.Numerics;
using RunningSum.Game.Play.Rules;

namespace RunningSum.Game.Play.Templates;

/// <summary>
/// The ranges an authored value must lie in and the caps on the work one template can ask for. A value
/// outside them would reach physics (a box of 2^31 units breaks the broad phase), meshes (a road of a
/// million units is millions of tiles) or memory before anything else could notice; the reader refuses it
/// with an error naming the file, the node and the field. The ranges are wide: the committed tables use a
/// small part of each (docs/level-format.md lists both).
/// </summary>
public static class LevelTemplateLimits
{
    /// <summary>Longest template file, in characters.</summary>
    public const int MaxFileChars = 4 << 20;

    /// <summary>Most nodes one level may hold.</summary>
    public const int MaxNodes = 5000;

    /// <summary>Largest distance of a position component from the level origin, world units.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Largest Euler angle, degrees.</summary>
    public const float MaxAngle = 3600f;

    /// <summary>Smallest and largest scale component.</summary>
    public static readonly ValueRange Scale = new(0.001, 1000);

    /// <summary>Most road tiles one ground piece may ask for.</summary>
    public const int MaxTilesPerRoad = 20_000;

    /// <summary>Most road tiles all ground pieces of a level may ask for together.</summary>
    public const int MaxTilesPerLevel = 100_000;

    /// <summary>Longest array value, in elements.</summary>
    public const int MaxArrayLength = 1000;

    /// <summary>Any other number field: finite and within this magnitude.</summary>
    public static readonly ValueRange AnyNumber = new(-1_000_000, 1_000_000);

    /// <summary>The level's own values.</summary>
    public static readonly IReadOnlyDictionary<string, ValueRange> LevelValues = new Dictionary<string, ValueRange>(StringComparer.Ordinal)
    {
        ["_goalDistance"] = new(0, MaxCoordinate),
        ["_maximuSizeNumber"] = new(1, int.MaxValue),
        ["_characterSize"] = new(0.01, 20),
        ["_defaultSize"] = new(0.01, 20),
    };

    /// <summary>Piece fields with a range of their own, by field name; sizes are world units, speeds world units per physics step.</summary>
    public static readonly IReadOnlyDictionary<string, ValueRange> PieceValues = new Dictionary<string, ValueRange>(StringComparer.Ordinal)
    {
        [PieceSchema.Runner.Speed.Name] = new(0.001, 5),
        [PieceSchema.Decreaser.Length.Name] = new(0.01, 1000),
        [PieceSchema.Decreaser.Width.Name] = new(0.01, 100),
        [PieceSchema.Decreaser.PlayerSpeed.Name] = new(0, 5),
        [PieceSchema.Decreaser.MoveDistance.Name] = new(0, 100),
        [PieceSchema.Partition.Height.Name] = new(0.01, 100),
        [PieceSchema.Ramp.PeakHeight.Name] = new(0, 100),
        [PieceSchema.Ramp.PeakDistance.Name] = new(0.01, 1000),
    };

    /// <summary>The range of a number field: its own, or <see cref="AnyNumber"/> (whole numbers: any 32-bit value).</summary>
    public static ValueRange RangeOf(string field, PieceFieldType type, IReadOnlyDictionary<string, ValueRange> ranges) =>
        ranges.TryGetValue(field, out var range) ? range : type == PieceFieldType.Int ? new ValueRange(int.MinValue, int.MaxValue) : AnyNumber;

    /// <summary>Why the pose is refused, or null: every component finite, positions and angles bounded, scales within <see cref="Scale"/>.</summary>
    public static string? CheckPose(string field, Vector3 value)
    {
        var range = field switch
        {
            "position" => new ValueRange(-MaxCoordinate, MaxCoordinate),
            "euler" => new ValueRange(-MaxAngle, MaxAngle),
            _ => Scale,
        };
        return range.Contains(value.X) && range.Contains(value.Y) && range.Contains(value.Z)
            ? null
            : "field '" + field + "' must lie in " + range + " in every component, not " + Format(value);
    }

    /// <summary>Road tiles a ground piece of <paramref name="scale"/> asks for (its top is tiled by rows and columns).</summary>
    public static long TilesOf(Vector3 scale) =>
        (long)Math.Ceiling(scale.X / RoadTiles.Width) * (long)Math.Ceiling(scale.Z / RoadTiles.Length);

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");
}

/// <summary>A closed range of numbers.</summary>
public readonly record struct ValueRange(double Min, double Max)
{
    /// <summary>Whether <paramref name="value"/> is finite and inside the range.</summary>
    public bool Contains(double value) => double.IsFinite(value) && value >= Min && value <= Max;

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{Min}, {Max}]");
}
