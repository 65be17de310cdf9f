namespace RunningSum.Desktop.Rendering;

/// <summary>Orders of draw items and batches; cached delegates, so sorting allocates nothing.</summary>
internal static class DrawOrder
{
    /// <summary>By batch key, then near to far inside a batch (so that nearer surfaces hide farther ones early).</summary>
    public static readonly Comparison<DrawItem> ByKey = static (a, b) =>
    {
        var byKey = a.Key.CompareTo(b.Key);
        return byKey != 0 ? byKey : a.Distance.CompareTo(b.Distance);
    };

    /// <summary>Far to near, for blending.</summary>
    public static readonly Comparison<DrawItem> FarToNear = static (a, b) =>
    {
        var byDistance = b.Distance.CompareTo(a.Distance);
        return byDistance != 0 ? byDistance : a.Key.CompareTo(b.Key);
    };

    /// <summary>Batches whose nearest instance is nearer first.</summary>
    public static readonly Comparison<Batch> NearestFirst = static (a, b) => a.Nearest.CompareTo(b.Nearest);
}
