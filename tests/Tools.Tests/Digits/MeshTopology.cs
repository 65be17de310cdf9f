namespace RunningSum.Tools.Tests.Digits;

/// <summary>Edge bookkeeping over a digit mesh whose vertices are welded by position (rim vertices are split for their normals).</summary>
internal static class MeshTopology
{
    /// <summary>Each vertex's index after merging vertices at the same position.</summary>
    public static int[] Weld(CommittedDigits.Digit digit)
    {
        var first = new Dictionary<(float, float, float), int>();
        var welded = new int[digit.VertexCount];
        for (int i = 0; i < welded.Length; i++)
        {
            var p = digit.Position(i);
            if (!first.TryGetValue(p, out int w)) first[p] = w = i;
            welded[i] = w;
        }
        return welded;
    }

    /// <summary>How often each directed edge (welded indices) occurs among the given triangles.</summary>
    public static Dictionary<(int, int), int> DirectedEdges(CommittedDigits.Digit digit, int[] welded, IEnumerable<int> triangles)
    {
        var edges = new Dictionary<(int, int), int>();
        foreach (int t in triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                var e = (welded[digit.Indices[3 * t + k]], welded[digit.Indices[3 * t + (k + 1) % 3]]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        return edges;
    }

    /// <summary>
    /// The boundary loops of the flat front face (triangles whose corners all lie on its plane and face −z),
    /// each as the list of its welded vertex indices: one outer loop plus one per hole.
    /// </summary>
    public static List<List<int>> FrontFaceLoops(CommittedDigits.Digit digit)
    {
        float front = float.MaxValue;
        for (int i = 0; i < digit.VertexCount; i++) front = Math.Min(front, digit.Position(i).Z);
        var faceTriangles = new List<int>();
        for (int t = 0; t < digit.Indices.Length / 3; t++)
        {
            bool onFace = true;
            for (int k = 0; k < 3; k++)
            {
                int v = digit.Indices[3 * t + k];
                onFace &= digit.Position(v).Z == front && digit.Normal(v).Z < -0.999f;
            }
            if (onFace) faceTriangles.Add(t);
        }

        int[] welded = MeshTopology.Weld(digit);
        var edges = DirectedEdges(digit, welded, faceTriangles);
        var next = new Dictionary<int, int>();
        foreach (var ((a, b), _) in edges)
            if (!edges.ContainsKey((b, a))) next.Add(a, b);

        var loops = new List<List<int>>();
        var visited = new HashSet<int>();
        foreach (int start in next.Keys.Order())
        {
            if (visited.Contains(start)) continue;
            var loop = new List<int>();
            for (int v = start; visited.Add(v); v = next[v]) loop.Add(v);
            loops.Add(loop);
        }
        return loops;
    }
}
