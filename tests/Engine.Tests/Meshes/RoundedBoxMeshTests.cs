/*
 * Checks the geometry of the rounded box mesh: counts, size, winding and normals, how the radius
 * is limited, and the in-place update. The index tests rely on a fixed layout, in which the six
 * faces come first in the triangle list and the bevels after them, so a change of order in Create
 * breaks them.
 */
using System.Numerics;
using RunningSum.Engine.Meshes;

namespace RunningSum.Engine.Tests.Meshes;

public class RoundedBoxMeshTests
{
    /// <summary>
    /// The rows cover an ordinary radius, one too large for the thin y side alone, a zero radius,
    /// and one too large for all sides.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.1f)]
    [InlineData(0.9f, 0.06f, 3f, 0.04f)]
    [InlineData(2f, 0.5f, 0.3f, 0f)]
    [InlineData(1f, 1f, 1f, 5f)]
    public void MeshIsAClosedBoxOfTheFullSizeWithOutwardTriangles(float sx, float sy, float sz, float r)
    {
        var size = new Vector3(sx, sy, sz);
        var mesh = RoundedBoxMesh.Create(size, r);

        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(24, mesh.Normals.Length);
        Assert.Empty(mesh.Uvs);
        // 132 indices are 44 triangles: 12 for the faces, 24 for the edge bevels and 8 for the
        // corners.
        Assert.Equal(132, mesh.Triangles.Length);
        Assert.Equal(size, mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        MeshChecks.AssertClosed(mesh, "rounded box");
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            // Zero is allowed because bevel triangles collapse when the radius is 0 and then have
            // no direction.
            Assert.True(Vector3.Dot(cross, centroid) >= 0, $"triangle {i / 3} faces inward");
        }
        MeshChecks.AssertNormalsOutward(mesh, "rounded box");
    }

    [Fact]
    public void ZeroRadiusGivesAPlainBoxWithFlatBevels()
    {
        var mesh = RoundedBoxMesh.Create(new Vector3(2, 1, 3), 0);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // The first 36 indices are the 12 face triangles; what follows are bevels, which have no
        // area here.
        for (var i = 36; i < t.Length; i += 3)
            Assert.Equal(0f, Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length(), 6);
        foreach (var p in v)
            Assert.Equal(new Vector3(1, 0.5f, 1.5f), Vector3.Abs(p));
        Assert.Equal(6f, MeshTools.Volume(mesh), 5);
    }

    [Fact]
    public void ARadiusOfHalfASideOrMoreClampsThatAxisOnly()
    {
        // A thin partition: sy = 0.06 with r = 0.04 gives ry = 0.03, so Y1 = Y2 = 0.
        var mesh = RoundedBoxMesh.Create(new Vector3(1, 0.06f, 2), 0.04f);
        var v = mesh.Vertices;
        // x is 0.5 - 0.04 = 0.46 and z is 1 - 0.04 = 0.96, so those axes keep the full radius.
        Assert.Equal(new Vector3(-0.46f, 0.03f, 0.96f), v[0]);
        Assert.Equal(new Vector3(0.46f, -0.03f, -0.96f), v[21]);
        for (var i = 4; i < 20; i++)
            Assert.Equal(0f, v[i].Y);
    }

    [Fact]
    public void AZeroSizeComponentMakesAFlatMeshWithoutFailing()
    {
        var mesh = RoundedBoxMesh.Create(new Vector3(1, 0, 1), 0.1f);
        foreach (var p in mesh.Vertices)
        {
            Assert.Equal(0f, p.Y);
            // A division by the zero size would show up here as NaN or infinity.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z));
        }
    }

    /// <summary>
    /// Update has to keep the normal and triangle arrays as the same objects, not just equal ones,
    /// while raising the version.
    /// </summary>
    [Fact]
    public void UpdateMovesTheVerticesAsCreateWouldAndKeepsNormalsAndTriangles()
    {
        var mesh = RoundedBoxMesh.Create(new Vector3(1, 0.5f, 1), 0.04f);
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        var version = mesh.Version;

        RoundedBoxMesh.Update(new Vector3(1, 0.5f, 4.5f), 0.04f, mesh);

        var fresh = RoundedBoxMesh.Create(new Vector3(1, 0.5f, 4.5f), 0.04f);
        Assert.Equal(fresh.Vertices, mesh.Vertices);
        Assert.Same(normals, mesh.Normals);
        Assert.Equal(fresh.Normals, mesh.Normals);
        Assert.Same(triangles, mesh.Triangles);
        Assert.Equal(fresh.Triangles, mesh.Triangles);
        Assert.True(mesh.Version > version, "the renderer sees the change");
        Assert.Equal(4.5f, mesh.Bounds.Size.Z, 5);
    }

    [Fact]
    public void UpdateRefusesAMeshNotMadeByCreate() =>
        Assert.Throws<ArgumentException>(() => RoundedBoxMesh.Update(Vector3.One, 0.1f, MeshFixtures.DigitEight()));
}
