namespace RunningSum.Tools.Telemetry.Report;

/// <summary>
/// The game's A/B tests as it assigns them: each installation draws one value of each test uniformly, stored
/// as the user property "test_group_N" with the test's name before the value. The sample-ratio check compares
/// the installations per group against these shares.
/// </summary>
public static class ConfiguredTests
{
    private static readonly Dictionary<string, string[]> Groups = new(StringComparer.Ordinal)
    {
        ["test_group_0"] = ["LevelTable_Tamble", "LevelTable_Tamble_long"],
        ["test_group_2"] = ["Loading_on", "Loading_off"],
        ["test_group_3"] = ["Mirror_on", "Mirror_off"],
    };

    /// <summary>The groups and their shares (summing to 1) configured for <paramref name="property"/>, or null for a test the game does not know.</summary>
    public static IReadOnlyList<(string Group, double Share)>? Of(string property)
    {
        if (!Groups.TryGetValue(property, out var values))
            return null;
        var list = new List<(string, double)>();
        foreach (var v in values)
            list.Add((v, 1.0 / values.Length));
        return list;
    }
}
