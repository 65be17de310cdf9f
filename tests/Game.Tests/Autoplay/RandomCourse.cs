using System.Globalization;
using System.Text;
using CsCheck;

namespace RunningSum.Game.Tests.Autoplay;

/// <summary>One piece of a <see cref="RandomCourse"/>: its kind, where it stands, and its values as template fields.</summary>
public sealed record CoursePieceCase(string Piece, float X, float Z, float ScaleX, (string Field, string Value)[] Values)
{
    public string Json()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"{Piece}\",\"position\":[{X},0,{Z}],\"scale\":[{ScaleX},1,1]");
        foreach (var (field, value) in Values)
            text.Append(",\"").Append(field).Append("\":").Append(value);
        return text.Append('}').ToString();
    }

    public override string ToString() => Json();
}

/// <summary>From <paramref name="FromZ"/> on, the finger drags <paramref name="Pixels"/> every frame.</summary>
public readonly record struct DragCase(float FromZ, int Pixels)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"from z {FromZ}: {Pixels} px");
}

/// <summary>
/// A small random level for comparing the game with the planner's model: a straight road 5 wide, a runner,
/// a few pieces of every kind with random values, and drags that change at random distances.
/// </summary>
public sealed record RandomCourse(int StartNumber, float Speed, CoursePieceCase[] Pieces, DragCase[] Drags)
{
    public const float GoalDistance = 30f;

    /// <summary>The drag in pixels per frame at <paramref name="z"/>: the latest segment begun, or none.</summary>
    public int PixelsAt(float z)
    {
        var pixels = 0;
        var from = float.NegativeInfinity;
        foreach (var drag in Drags)
        {
            if (drag.FromZ <= z && drag.FromZ >= from)
            {
                from = drag.FromZ;
                pixels = drag.Pixels;
            }
        }
        return pixels;
    }

    public string Json()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"_goalDistance\":{GoalDistance},\"_maximuSizeNumber\":300,\"_characterSize\":1.5,\"nodes\":[");
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"runner\",\"_startNumber\":{StartNumber},\"_speed\":{Speed}}},");
        text.Append(CultureInfo.InvariantCulture, $"{{\"piece\":\"ground\",\"position\":[0,0,{GoalDistance / 2f - 2f}],\"scale\":[5,0.5,{GoalDistance + 4f}]}}");
        foreach (var piece in Pieces)
            text.Append(',').Append(piece.Json());
        return text.Append("]}").ToString();
    }

    public override string ToString() =>
        "start " + StartNumber.ToString(CultureInfo.InvariantCulture) + ", speed " + Speed.ToString(CultureInfo.InvariantCulture)
        + "\n  drags: " + string.Join("; ", Drags) + "\n  level: " + Json();

    // Positions and values on a coarse grid, so a shrunk course reads at a glance.
    private static readonly Gen<float> X = Gen.Int[-18, 18].Select(i => i / 10f);
    private static readonly Gen<float> Z = Gen.Int[3, 26].Select(i => (float)i);

    private static Gen<CoursePieceCase> Piece(string piece, Gen<float> scaleX, Gen<(string, string)[]> values) =>
        Gen.Select(X, Z, scaleX, values, (x, z, s, v) => new CoursePieceCase(piece, x, z, s, v));

    private static Gen<string> Tenths(int low, int high) => Gen.Int[low, high].Select(i => (i / 10f).ToString(CultureInfo.InvariantCulture));

    private static Gen<string> Hundredths(int low, int high) => Gen.Int[low, high].Select(i => (i / 100f).ToString(CultureInfo.InvariantCulture));

    private static Gen<string> Whole(int low, int high) => Gen.Int[low, high].Select(i => i.ToString(CultureInfo.InvariantCulture));

    private static readonly Gen<float> One = Gen.Const(1f);

    private static readonly Gen<CoursePieceCase> AnyPiece = Gen.OneOf(
        Piece("decreaser", One, Gen.Select(Whole(1, 40), Tenths(5, 30), Tenths(6, 20), Hundredths(3, 10), Tenths(2, 15),
            (n, l, w, s, m) => new[] { ("_number", n), ("_length", l), ("_width", w), ("_playerSpeed", s), ("_moveDistance", m) })),
        Piece("partition", One, Gen.Select(Tenths(3, 6), Whole(1, 6), (h, l) => new[] { ("_height", h), ("_length", l) })),
        Piece("saw", One, Whole(1, 5).Select(d => new[] { ("_damage", d) })),
        Piece("ramp", Gen.Int[1, 3].Select(i => (float)i), Gen.Select(Tenths(5, 15), Tenths(10, 30),
            (h, d) => new[] { ("_peakHeight", h), ("_peakDistance", d) })),
        Piece("enemy", One, Whole(1, 90).Select(n => new[] { ("_currentNum", n) })));

    private static readonly Gen<DragCase> AnyDrag = Gen.Select(Gen.Int[1, 28], Gen.Int[-14, 14], (z, px) => new DragCase(z, px));

    public static readonly Gen<RandomCourse> Any = Gen.Select(Gen.Int[1, 60], Gen.Int[10, 30].Select(i => i / 100f),
        AnyPiece.Array[1, 6], AnyDrag.Array[0, 4],
        (start, speed, pieces, drags) => new RandomCourse(start, speed, pieces, drags));
}
