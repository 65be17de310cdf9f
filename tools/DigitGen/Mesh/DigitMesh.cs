namespace RunningSum.Tools.DigitGen.Mesh;

/// <summary>A triangle mesh in model units: three coordinates per position and normal, two per UV, three indices per triangle.</summary>
internal sealed class DigitMesh
{
    public List<double> Positions { get; } = new();

    public List<double> Normals { get; } = new();

    public List<double> Uvs { get; } = new();

    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count / 3;

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(double x, double y, double z, double nx, double ny, double nz, double u, double v)
    {
        Positions.Add(x);
        Positions.Add(y);
        Positions.Add(z);
        Normals.Add(nx);
        Normals.Add(ny);
        Normals.Add(nz);
        Uvs.Add(u);
        Uvs.Add(v);
        return VertexCount - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }
}
