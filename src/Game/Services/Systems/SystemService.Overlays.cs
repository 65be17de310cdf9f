using RunningSum.Game.Services.Diagnostics;

namespace RunningSum.Game.Services.Systems;

/// <summary>The service as the diagnostics overlays see it, and the makers' way to keep an A/B value.</summary>
public sealed partial class SystemService : IDiagnosticsHost
{
    /// <summary>
    /// Stores <paramref name="prefix"/> + "_" + <paramref name="value"/> as the group of the test at
    /// <paramref name="index"/> (0 to 63), as if it had been drawn, and saves; for the debug menu's makers' page.
    /// </summary>
    public void SetTestGroupValue(int index, string prefix, string value)
    {
        if (saveData is null || index is < 0 or > 63)
            return;
        var list = saveData.testGroupValues ??= new List<string>();
        while (list.Count <= index)
            list.Add(string.Empty);
        list[index] = prefix + "_" + value;
        Save();
    }
}
