namespace RunningSum.Game.Services.Systems;

/// <summary>One A/B test: its index in the saved list, the prefix of its stored values, and its possible values.</summary>
public sealed class AbTestEntry
{
    public AbTestEntry(int index, string prefix, string[] values)
    {
        this.index = index;
        this.prefix = prefix;
        this.values = values;
    }

    /// <summary>Position of the test's value in the saved list.</summary>
    public readonly int index;

    /// <summary>Text put before the drawn value, e.g. "Mirror" in "Mirror_on".</summary>
    public readonly string prefix;

    /// <summary>The values one of which is drawn.</summary>
    public readonly string[] values;

    /// <summary>An entry whose values are "on" and "off", in that order.</summary>
    public static AbTestEntry CreateBool(int index, string prefix) => new(index, prefix, ["on", "off"]);
}
