using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Rules;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// The road's look: a slab in world units whose top is a checker of soft-edged tiles (so speed reads as
/// tiles stream past), framed by white curbs that roll over a bevel into darker sides.
/// </summary>
public sealed partial class RunnerPieces
{
    /// <summary>Width of the white curb along each edge of the road's top, world units.</summary>
    public const float CurbWidth = 0.22f;

    /// <summary>Size of the bevel that rounds the road's long edges, world units.</summary>
    public const float EdgeBevel = 0.1f;

    /// <summary>Length of one tile along the road, world units.</summary>
    public const float TileLength = RoadTiles.Length;

    /// <summary>Preferred width of one tile across the road, world units (the lanes are about this wide).</summary>
    public const float TileWidth = RoadTiles.Width;

    /// <summary>Lighter tiles of the checker.</summary>
    public static readonly Color4 TileColorA = new(0.85f, 0.83f, 0.80f);

    /// <summary>Darker tiles of the checker.</summary>
    public static readonly Color4 TileColorB = new(0.76f, 0.76f, 0.77f);

    /// <summary>The curbs along the edges.</summary>
    public static readonly Color4 CurbColor = new(0.92f, 0.88f, 0.82f);

    /// <summary>The road's sides, ends and underside: a deeper blue-grey so the slab reads against the sky.</summary>
    public static readonly Color4 RoadSideColor = new(0.62f, 0.68f, 0.9f);

    private const int SubTilesA = 0;
    private const int SubTilesB = 1;
    private const int SubCurb = 2;
    private const int SubSide = 3;

    /// <summary>The road's materials by sub-mesh in <paramref name="scene"/>: light tiles, dark tiles, curbs, sides. Shared by the scene's roads.</summary>
    public static Material[] RoadMaterials(Scene scene) => scene.Services.GetOrAdd(static () => new RoadLook()).Materials;

    /// <summary>A scene's road materials and their tile texture: mutable, so each scene has its own.</summary>
    private sealed class RoadLook
    {
        public readonly Material[] Materials;

        public RoadLook()
        {
            var tiles = CreateTileTexture(64);
            Materials =
            [
                new Material("RoadTileA", TileColorA) { Texture = tiles, Glossiness = 0.15f, CastShadows = false },
                new Material("RoadTileB", TileColorB) { Texture = tiles, Glossiness = 0.15f, CastShadows = false },
                new Material("RoadCurb", CurbColor) { Glossiness = 0.35f, CastShadows = false },
                new Material("RoadSide", RoadSideColor) { Glossiness = 0.1f, CastShadows = false },
            ];
        }
    }

    /// <summary>One tile: white in the middle, a soft shoulder, and a thin seam at its rim.</summary>
    private static Texture CreateTileTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance to the nearest rim, 0 at the rim and 0.5 in the middle.
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var rim = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
                var shoulder = SmoothStep(0.015f, 0.08f, rim);
                var seam = SmoothStep(0.0f, 0.025f, rim);
                var value = (0.95f + 0.05f * shoulder) * (0.84f + 0.16f * seam);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)(value * 255f + 0.5f);
                pixels[i + 3] = 255;
            }
        }
        return new Texture("RoadTile", size, size, pixels);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// A road slab of <paramref name="size"/> world units (x width, y thickness, z length), its top face a
    /// hair above y = 0 (<see cref="TopLift"/>), centred in x and z; four sub-meshes in the order of
    /// <see cref="RoadMaterials(Scene)"/>. Tile rows lie on a grid of <see cref="TileLength"/> counted from 0 along
    /// the level, given where the slab's middle lies (<paramref name="centreZ"/>), so that overlapping
    /// roads show the same tiles.
    /// </summary>
    public static Mesh CreateRoadMesh(Vector3 size, float centreZ = 0f)
    {
        var builder = new RoadMeshBuilder();
        var hw = MathF.Max(size.X, 0.01f) / 2f;
        var depth = MathF.Max(size.Y, 0.01f);
        var hl = MathF.Max(size.Z, 0.01f) / 2f;
        var bevel = MathF.Min(EdgeBevel, MathF.Min(hw * 0.25f, depth * 0.4f));
        var curb = MathF.Min(CurbWidth, hw * 0.2f);
        var inner = hw - bevel - curb;
        var top = TopLift(size.X);

        // Checker tiles between the curbs: an odd column count keeps the middle lane on a tile.
        var columns = Math.Max(1, (int)MathF.Round(2f * inner / TileWidth));
        if (columns % 2 == 0)
            columns += 2f * inner / columns > TileWidth ? 1 : -1;
        columns = Math.Max(1, columns);
        var tileWidth = 2f * inner / columns;
        var firstRow = (int)MathF.Floor((centreZ - hl) / TileLength);
        var lastRow = (int)MathF.Ceiling((centreZ + hl) / TileLength) - 1;
        for (var row = firstRow; row <= lastRow; row++)
        {
            var z0 = MathF.Max(-hl, row * TileLength - centreZ);
            var z1 = MathF.Min(hl, (row + 1) * TileLength - centreZ);
            if (z1 - z0 < 1e-4f)
                continue;
            var v0 = (z0 + centreZ) / TileLength - row;
            var v1 = (z1 + centreZ) / TileLength - row;
            for (var column = 0; column < columns; column++)
            {
                var x0 = -inner + column * tileWidth;
                var x1 = x0 + tileWidth;
                builder.Quad(((row + column) & 1) == 0 ? SubTilesA : SubTilesB, Vector3.UnitY,
                    new Vector3(x0, top, z0), new Vector3(x1, top, z0), new Vector3(x1, top, z1), new Vector3(x0, top, z1),
                    new Vector2(0f, v0), new Vector2(1f, v1));
            }
        }

        // Curbs, then the bevels rolling over into the sides, mirrored for both edges.
        for (var side = -1; side <= 1; side += 2)
        {
            var outward = new Vector3(side, 0f, 0f);
            builder.Strip(SubCurb, Vector3.UnitY, new Vector3(side * inner, top, 0f), new Vector3(side * (inner + curb), top, 0f), hl);
            builder.Strip(SubCurb, Vector3.Normalize(new Vector3(side, 1f, 0f)),
                new Vector3(side * (hw - bevel), top, 0f), new Vector3(side * hw, top - bevel, 0f), hl);
            builder.Strip(SubSide, outward, new Vector3(side * hw, top - bevel, 0f), new Vector3(side * hw, -depth, 0f), hl);
        }
        builder.Strip(SubSide, -Vector3.UnitY, new Vector3(-hw, -depth, 0f), new Vector3(hw, -depth, 0f), hl);

        // End caps: the cross-section is convex, so a fan from its middle fills it.
        Span<Vector2> profile =
        [
            new(-hw, -depth), new(hw, -depth), new(hw, top - bevel), new(hw - bevel, top), new(-(hw - bevel), top), new(-hw, top - bevel),
        ];
        for (var end = -1; end <= 1; end += 2)
        {
            var centre = new Vector3(0f, -depth / 2f, end * hl);
            var normal = new Vector3(0f, 0f, end);
            for (var i = 0; i < profile.Length; i++)
            {
                var a = profile[i];
                var b = profile[(i + 1) % profile.Length];
                builder.Triangle(SubSide, normal, centre, new Vector3(a.X, a.Y, end * hl), new Vector3(b.X, b.Y, end * hl));
            }
        }
        return builder.ToMesh("Road");
    }

    /// <summary>
    /// How far the visible top stands above the collider's top, world units: narrower roads a hair
    /// higher, so where roads overlap the narrower one is drawn on top instead of flickering.
    /// </summary>
    public static float TopLift(float width) => Math.Clamp((8f - width) * 0.0015f, 0f, 0.012f);

    /// <summary>Collects flat-shaded faces into sub-meshes, winding each so its cross product points along its normal.</summary>
    private sealed class RoadMeshBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int>[] _subMeshes = [new(), new(), new(), new()];

        /// <summary>A quad a-b-c-d (in order around it) with texture coordinates from <paramref name="uv0"/> at a to <paramref name="uv1"/> at c.</summary>
        public void Quad(int subMesh, Vector3 normal, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uv0, Vector2 uv1)
        {
            var start = _vertices.Count;
            Add(a, normal, uv0);
            Add(b, normal, new Vector2(uv1.X, uv0.Y));
            Add(c, normal, uv1);
            Add(d, normal, new Vector2(uv0.X, uv1.Y));
            Wind(subMesh, normal, start, start + 1, start + 2);
            Wind(subMesh, normal, start, start + 2, start + 3);
        }

        /// <summary>A band from the line through <paramref name="a"/> to the one through <paramref name="b"/>, running the road's length.</summary>
        public void Strip(int subMesh, Vector3 normal, Vector3 a, Vector3 b, float halfLength) =>
            Quad(subMesh, normal, a with { Z = -halfLength }, b with { Z = -halfLength }, b with { Z = halfLength }, a with { Z = halfLength },
                Vector2.Zero, Vector2.Zero);

        public void Triangle(int subMesh, Vector3 normal, Vector3 a, Vector3 b, Vector3 c)
        {
            var start = _vertices.Count;
            Add(a, normal, Vector2.Zero);
            Add(b, normal, Vector2.Zero);
            Add(c, normal, Vector2.Zero);
            Wind(subMesh, normal, start, start + 1, start + 2);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_vertices.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUvs(_uvs.ToArray());
            var subMeshes = new int[_subMeshes.Length][];
            for (var i = 0; i < subMeshes.Length; i++)
                subMeshes[i] = _subMeshes[i].ToArray();
            mesh.SetSubMeshes(subMeshes);
            return mesh;
        }

        private void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        private void Wind(int subMesh, Vector3 normal, int i0, int i1, int i2)
        {
            var cross = Vector3.Cross(_vertices[i1] - _vertices[i0], _vertices[i2] - _vertices[i0]);
            var list = _subMeshes[subMesh];
            list.Add(i0);
            if (Vector3.Dot(cross, normal) >= 0f)
            {
                list.Add(i1);
                list.Add(i2);
            }
            else
            {
                list.Add(i2);
                list.Add(i1);
            }
        }
    }
}
