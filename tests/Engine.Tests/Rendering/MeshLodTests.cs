using System.Numerics;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Tests.Rendering;

/// <summary>Levels of detail: the round primitives' coarser levels, how a level is picked, and what a level must be.</summary>
public sealed class MeshLodTests
{
    public static TheoryData<string, Mesh> RoundPrimitives => new()
    {
        { "sphere 18 x 10", MeshPrimitives.Sphere(0.3f, 18, 10) },
        { "sphere 32 x 16", MeshPrimitives.Sphere(1f, 32, 16) },
        { "cylinder 20", MeshPrimitives.Cylinder(0.25f, 0.6f, 20) },
        { "cylinder 40", MeshPrimitives.Cylinder(1.05f, 0.08f, 40) },
    };

    /// <summary>
    /// Walks the levels from fine to coarse, carrying the last triangle count and error along, so
    /// each level is compared with its neighbour and not just with the full mesh.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundPrimitives))]
    public void EachCoarserLevelHasFewerTrianglesAndItsErrorBoundsHowFarItsSurfaceLiesFromTheRoundShape(string name, Mesh mesh)
    {
        // Roundness is measured from the centre for a sphere but from the Y axis for a cylinder,
        // whose height must not count. The choice hangs on the case name, so a new shape needs a
        // matching prefix.
        var round = name.StartsWith("sphere", StringComparison.Ordinal)
            ? (Func<Vector3, float>)(p => p.Length())
            : p => new Vector2(p.X, p.Z).Length();
        var radius = mesh.Bounds.Extents.X;

        Assert.True(mesh.Lods.Count >= 2, name + " has " + mesh.Lods.Count + " coarser levels");
        var triangles = mesh.TriangleCount;
        var lastError = 0f;
        foreach (var lod in mesh.Lods)
        {
            Assert.True(lod.Mesh.TriangleCount < triangles, $"{lod.Mesh.Name}: {lod.Mesh.TriangleCount} triangles, not fewer than {triangles}");
            Assert.True(lod.Error > lastError, $"{lod.Mesh.Name}: error {lod.Error} after {lastError}");
            Assert.Equal(mesh.SubMeshCount, lod.Mesh.SubMeshCount);
            // Points across every face (corners, edge midpoints, centre) lie inside the round shape by at most the error.
            var v = lod.Mesh.Vertices;
            var indices = lod.Mesh.Triangles;
            for (var i = 0; i < indices.Length; i += 3)
            {
                Vector3 a = v[indices[i]], b = v[indices[i + 1]], c = v[indices[i + 2]];
                // A cap's fan meets at its centre on the axis: only the sides and the rims are about roundness.
                if (round(a) < radius * 0.5f || round(b) < radius * 0.5f || round(c) < radius * 0.5f)
                {
                    // Skipping is legitimate for cap faces alone. A sphere triangle reaching this
                    // far inside fails here instead of being passed over silently.
                    Assert.StartsWith("cylinder", name);
                    continue;
                }
                // Corners lie on the round surface while flat faces cut inside it, so edge
                // midpoints and the centre are sampled to catch the depth that corners alone would
                // hide.
                foreach (var p in new[] { a, (a + b) * 0.5f, (b + c) * 0.5f, (c + a) * 0.5f, (a + b + c) / 3f })
                {
                    var r = round(p);
                    Assert.True(r <= radius + 1e-4f && r >= radius - lod.Error - 1e-4f,
                        $"{lod.Mesh.Name}: a point of triangle {i / 3} lies {radius - r} inside, error {lod.Error}");
                }
            }
            triangles = lod.Mesh.TriangleCount;
            lastError = lod.Error;
        }
    }

    /// <summary>
    /// The level's error times the scale is held against the allowed error, equality included: at
    /// scale 2 the errors become 0.02, 0.06 and 0.2, so 0.05 allows level 1. A previous level of
    /// int.MaxValue makes no choice count as going coarser, which switches the margin off. From
    /// level 0, error 0.01 needs 0.012, so 0.011 stays at 0 and 0.0125 moves to 1.
    /// </summary>
    [Theory]
    // Errors of the fixture's levels: 0.01, 0.03, 0.1 (model units).
    [InlineData(1f, 0.005f, int.MaxValue, 0)]
    [InlineData(1f, 0.01f, int.MaxValue, 1)]
    [InlineData(1f, 0.05f, int.MaxValue, 2)]
    [InlineData(1f, 1f, int.MaxValue, 3)]
    [InlineData(2f, 0.05f, int.MaxValue, 1)]
    [InlineData(0.5f, 0.05f, int.MaxValue, 3)]
    // Going coarser needs a fifth of margin; staying or going finer does not.
    [InlineData(1f, 0.011f, 0, 0)]
    [InlineData(1f, 0.0125f, 0, 1)]
    [InlineData(1f, 0.011f, 1, 1)]
    [InlineData(1f, 0.011f, 2, 1)]
    [InlineData(1f, 0.031f, 1, 1)]
    [InlineData(1f, 0.031f, 2, 2)]
    public void TheCoarsestLevelWithinTheAllowedErrorIsPickedWithAMarginForGoingCoarser(float scale, float allowed, int previous, int expected)
    {
        var mesh = MeshPrimitives.Box(Vector3.One);
        mesh.SetLods(new[]
        {
            new MeshLod(MeshPrimitives.Box(Vector3.One, "a"), 0.01f),
            new MeshLod(MeshPrimitives.Box(Vector3.One, "b"), 0.03f),
            new MeshLod(MeshPrimitives.Box(Vector3.One, "c"), 0.1f),
        });

        var level = mesh.LodFor(scale, allowed, previous);

        Assert.Equal(expected, level);
        // Level 0 is the mesh itself, so level n is found at Lods[n - 1].
        Assert.Same(level == 0 ? mesh : mesh.Lods[level - 1].Mesh, mesh.LodMesh(level));
    }

    [Fact]
    public void AMeshWithoutLevelsIsItsOwnOnlyLevel()
    {
        var mesh = MeshPrimitives.Box(Vector3.One);

        Assert.Equal(0, mesh.LodFor(1f, 1000f));
        // A level beyond the last one falls back to the mesh instead of throwing.
        Assert.Same(mesh, mesh.LodMesh(3));
    }

    [Theory]
    [InlineData("the mesh itself")]
    [InlineData("other sub-meshes")]
    [InlineData("a smaller error after a larger one")]
    [InlineData("a negative error")]
    public void ALevelThatCannotStandInForTheMeshIsRefused(string fault)
    {
        var mesh = MeshPrimitives.Box(Vector3.One);
        var split = MeshPrimitives.Box(Vector3.One, "split");
        // Same box, but its indices are divided into two sub-meshes, so its count no longer
        // matches the mesh it would replace.
        split.SetSubMeshes(new[] { split.Triangles[..18], split.Triangles[18..] });
        var other = MeshPrimitives.Box(Vector3.One, "other");
        var lods = fault switch
        {
            "the mesh itself" => new[] { new MeshLod(mesh, 0.1f) },
            "other sub-meshes" => new[] { new MeshLod(split, 0.1f) },
            "a smaller error after a larger one" => new[] { new MeshLod(other, 0.2f), new MeshLod(MeshPrimitives.Box(Vector3.One), 0.1f) },
            _ => new[] { new MeshLod(other, -0.1f) },
        };

        Assert.Throws<ArgumentException>(() => mesh.SetLods(lods));
        // A refused set must leave nothing behind, even when its first entry was acceptable, as in
        // the case with errors 0.2 and then 0.1.
        Assert.Empty(mesh.Lods);
    }
}
