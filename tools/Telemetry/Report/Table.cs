namespace RunningSum.Tools.Telemetry.Report;

/// <summary>A table of the report, already formatted; the HTML and Markdown writers lay out the same cells.</summary>
public sealed record Table(IReadOnlyList<string> Headers, IReadOnlyList<IReadOnlyList<string>> Rows);

/// <summary>A section: heading, notes, an optional chart and its tables.</summary>
/// <param name="Chart">PNG bytes of the chart, or null.</param>
/// <param name="ChartFile">File name under which the chart is also written next to the report.</param>
/// <param name="Alerts">Warnings that void the section's conclusions (shown in red before everything else).</param>
public sealed record Section(string Heading, IReadOnlyList<string> Notes, byte[]? Chart, string? ChartFile, IReadOnlyList<Table> Tables, int Level = 2)
{
    public IReadOnlyList<string> Alerts { get; init; } = [];
}
