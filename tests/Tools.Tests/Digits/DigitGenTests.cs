/*
 * Checks the committed digit asset in two ways: byte for byte against a fresh run of the
 * generator, and geometrically through the parsed mesh. The geometric tests take each digit from
 * CommittedDigits and use MeshTopology to weld split vertices, match edges and trace the front
 * face's outlines. They judge only the committed file, so after a generator change they see new
 * shapes once the file has been rewritten.
 */
using System.Text;
using RunningSum.Tools.DigitGen;

namespace RunningSum.Tools.Tests.Digits;

public sealed class DigitGenTests
{
    [Fact]
    public void GeneratorReproducesCommittedFile()
    {
        byte[] generated = Encoding.UTF8.GetBytes(DigitModelGenerator.GenerateJson());
        byte[] committed = File.ReadAllBytes(CommittedDigits.FilePath);
        // GetBytes writes no byte order mark, so a mark or changed line endings in the committed
        // file fail here just as a changed number does.
        Assert.True(generated.AsSpan().SequenceEqual(committed),
            $"{CommittedDigits.FilePath} is not what the generator writes; run `dotnet run --project tools/DigitGen` and commit the result");
    }

    [Theory]
    [MemberData(nameof(CommittedDigits.Values), MemberType = typeof(CommittedDigits))]
    public void MeshIsClosedAndWoundOutwards(int value)
    {
        CommittedDigits.Digit digit = CommittedDigits.Get(value);
        int n = digit.VertexCount;
        // VertexCount divides by three and drops a remainder, so this also catches a stray
        // coordinate. The index range check below must pass before indices are used to look up
        // positions.
        Assert.Equal(3 * n, digit.Positions.Length);
        Assert.Equal(3 * n, digit.Normals.Length);
        Assert.Equal(2 * n, digit.Uvs.Length);
        Assert.Equal(0, digit.Indices.Length % 3);
        Assert.All(digit.Indices, i => Assert.InRange(i, 0, n - 1));

        // Closed and consistent: every edge is used once in each direction.
        int[] welded = MeshTopology.Weld(digit);
        int triangles = digit.Indices.Length / 3;
        // Welding comes first because vertices split for their normals have different indices at
        // one position, which would leave their shared edges unmatched. A triangle a, b, c
        // contributes a→b, b→c and c→a, and its neighbour across the first edge must contribute
        // b→a.
        var edges = MeshTopology.DirectedEdges(digit, welded, Enumerable.Range(0, triangles));
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"digit {value}: edge {digit.Position(a)} to {digit.Position(b)} is used {count} times in one direction");
            Assert.True(edges.ContainsKey((b, a)), $"digit {value}: edge {digit.Position(a)} to {digit.Position(b)} has no opposite");
        }

        // Outward: positive enclosed volume, and every vertex normal on the side its triangle faces.
        double volume = 0;
        for (int t = 0; t < triangles; t++)
        {
            var (p0, p1, p2) = (digit.Position(digit.Indices[3 * t]), digit.Position(digit.Indices[3 * t + 1]), digit.Position(digit.Indices[3 * t + 2]));
            double ax = p1.X - p0.X, ay = p1.Y - p0.Y, az = p1.Z - p0.Z, bx = p2.X - p0.X, by = p2.Y - p0.Y, bz = p2.Z - p0.Z;
            double cx = ay * bz - az * by, cy = az * bx - ax * bz, cz = ax * by - ay * bx;
            // Signed volume of the tetrahedron between the origin and this triangle. The parts
            // outside the solid cancel only on a closed mesh, which is why the edge checks run
            // first; with all triangles reversed the sum turns negative.
            volume += (p0.X * cx + p0.Y * cy + p0.Z * cz) / 6;
            for (int k = 0; k < 3; k++)
            {
                var nv = digit.Normal(digit.Indices[3 * t + k]);
                // The cross product is not normalised because only the sign counts. A triangle
                // without area gives zero and fails too.
                Assert.True(nv.X * cx + nv.Y * cy + nv.Z * cz > 0, $"digit {value}: triangle {t} faces against its normal {nv}");
            }
        }
        Assert.True(volume > 0, $"digit {value}: signed volume {volume} is not positive");

        for (int i = 0; i < n; i++)
        {
            var nv = digit.Normal(i);
            // This is the squared length, so the bounds allow the length itself to be off by about
            // 0.0005.
            Assert.InRange(nv.X * nv.X + nv.Y * nv.Y + nv.Z * nv.Z, 0.999f, 1.001f);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(7, 0)]
    [InlineData(8, 2)]
    [InlineData(9, 1)]
    public void FrontFaceHasTheDigitsHoles(int value, int holes)
    {
        List<List<int>> loops = MeshTopology.FrontFaceLoops(CommittedDigits.Get(value));
        // The outer outline is one loop and each hole adds another, so the 8 must give three.
        Assert.Equal(1 + holes, loops.Count);
    }

    [Fact]
    public void DigitsReadTheRightWayRound()
    {
        // Mirrored in x, the 7's foot would lean right; turned upside down, the 6 would carry its bowl on top.
        CommittedDigits.Width seven = CommittedDigits.Get(7).Width;
        // Right minus left is twice the x of a band's centre, so this compares where the foot and
        // the bar are centred, whatever their widths.
        Assert.True(seven.LowerRight - seven.LowerLeft < seven.UpperRight - seven.UpperLeft, "the 7's foot stands right of its bar");
        Assert.True(HoleCentreY(6) < 0.5f, "the 6's bowl is not at the bottom");
        Assert.True(HoleCentreY(9) > 0.5f, "the 9's bowl is not at the top");

        static float HoleCentreY(int value)
        {
            CommittedDigits.Digit digit = CommittedDigits.Get(value);
            // Relies on the digit having one hole whose loop has fewer vertices than the outer
            // outline. It therefore suits the 6 and the 9, but not a digit without a hole, where
            // the outline itself would be returned.
            List<int> hole = MeshTopology.FrontFaceLoops(digit).MinBy(loop => loop.Count)!;
            return hole.Average(v => digit.Position(v).Y);
        }
    }

    [Theory]
    [MemberData(nameof(CommittedDigits.Values), MemberType = typeof(CommittedDigits))]
    public void GlyphStandsWhereTheNumberRowPutsIt(int value)
    {
        CommittedDigits.Digit digit = CommittedDigits.Get(value);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < digit.VertexCount; i++)
        {
            var p = digit.Position(i);
            (minX, maxX) = (Math.Min(minX, p.X), Math.Max(maxX, p.X));
            (minY, maxY) = (Math.Min(minY, p.Y), Math.Max(maxY, p.Y));
            (minZ, maxZ) = (Math.Min(minZ, p.Z), Math.Max(maxZ, p.Z));
        }
        // The tolerance leaves room for round shapes to overshoot: the 0 has its centre line at
        // 0.5 ± 0.203 and a stroke radius of 0.05, so it spans about 0.247 to 0.753.
        Assert.InRange(minY, 0.24f, 0.26f);
        Assert.InRange(maxY, 0.74f, 0.76f);
        Assert.InRange(maxZ - minZ, 0.15f, 0.25f);
        // Minimum and maximum cancel when the glyph is centred on zero, here in depth and below in
        // x.
        Assert.InRange(minZ + maxZ, -1e-4f, 1e-4f);
        Assert.InRange(minX + maxX, -1e-4f, 1e-4f);

        // The widest band reaches exactly the glyph's box, and no band is thinner than about one stroke.
        CommittedDigits.Width w = digit.Width;
        // The left extent is a positive distance while minX is a negative coordinate, hence the
        // sign change.
        Assert.InRange(w.Left, -minX - 1e-4f, -minX + 1e-4f);
        Assert.InRange(w.Right, maxX - 1e-4f, maxX + 1e-4f);
        foreach (var (name, left, right) in new[] { ("upper", w.UpperLeft, w.UpperRight), ("middle", w.MiddleLeft, w.MiddleRight), ("lower", w.LowerLeft, w.LowerRight) })
        {
            Assert.True(left <= w.Left && right <= w.Right, $"digit {value}: {name} band reaches beyond the glyph");
            // A full stroke is 0.1 wide, twice the stroke radius, so the limit sits just under it.
            Assert.True(left + right >= 0.09f, $"digit {value}: {name} band is only {left + right} wide");
        }
        Assert.InRange(w.Left + w.Right, 0.15f, 0.4f);
    }

    [Fact]
    public void OneIsNarrowerThanZero()
    {
        CommittedDigits.Width one = CommittedDigits.Get(1).Width, zero = CommittedDigits.Get(0).Width;
        // By their centre lines and stroke radius the 1 is about 0.195 wide and the 0 about 0.34,
        // which puts the limit near 0.272.
        Assert.True(one.Left + one.Right < 0.8f * (zero.Left + zero.Right), $"1 is {one.Left + one.Right} wide, 0 is {zero.Left + zero.Right}");
    }
}
