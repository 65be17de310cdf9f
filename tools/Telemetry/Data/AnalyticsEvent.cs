namespace RunningSum.Tools.Telemetry.Data;

/// <summary>One row of the events table.</summary>
/// <param name="Seq">The database's sequence number (order of writing).</param>
/// <param name="UtcTime">When the event was written, UTC.</param>
/// <param name="Session">The program run it belongs to.</param>
/// <param name="Name">The event name.</param>
/// <param name="Params">The parameters in their stored order.</param>
/// <param name="ParamsJson">The parameters' JSON text as stored.</param>
public sealed record AnalyticsEvent(
    long Seq,
    DateTime UtcTime,
    string Session,
    string Name,
    IReadOnlyList<KeyValuePair<string, ParamValue>> Params,
    string ParamsJson)
{
    /// <summary>The numeric parameter <paramref name="name"/>, or null when absent or not a finite number.</summary>
    public double? Number(string name)
    {
        foreach (var p in Params)
            if (p.Key == name)
                return p.Value.Number is { } n && double.IsFinite(n) ? n : null;
        return null;
    }

    /// <summary>The string parameter <paramref name="name"/>, or null when absent.</summary>
    public string? Text(string name)
    {
        foreach (var p in Params)
            if (p.Key == name)
                return p.Value.Text;
        return null;
    }
}
