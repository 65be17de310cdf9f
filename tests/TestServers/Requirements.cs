using Xunit;

namespace RunningSum.TestServers;

/// <summary>
/// Which real servers a test needs. Under CI=true a missing server is a failure (the test runs and says
/// what is missing); elsewhere the test is skipped with the reason.
/// </summary>
public static class Requirements
{
    /// <summary>The ClickHouse server program.</summary>
    public const string ClickHouseServer = "clickhouse-server";

    /// <summary>True when the CI environment variable is "true".</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a test needing <paramref name="tools"/> must be skipped here, or null when it runs.</summary>
    public static string? SkipReason(params string[] tools)
    {
        if (OnCi)
            return null;
        foreach (var tool in tools)
        {
            if (FindTool(tool) is null)
                return $"{tool} is not installed; this test needs it (.ci/install-deps installs it; under CI=true it fails instead)";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="tool"/> on PATH or in /usr/sbin, or null.</summary>
    public static string? FindTool(string tool)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "") + ":/usr/sbin:/usr/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The path of <paramref name="tool"/>; throws with the reason when it is missing (the CI case).</summary>
    public static string RequireTool(string tool)
        => FindTool(tool) ?? throw new InvalidOperationException(
            $"{tool} is not installed but this test needs it (CI=true makes a missing server a failure; .ci/install-deps installs it)");
}

/// <summary>A fact that needs a real clickhouse-server: skipped with the reason where it is missing, except under CI=true.</summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public ClickHouseFactAttribute() => Skip = Requirements.SkipReason(Requirements.ClickHouseServer);
}

/// <summary>A theory that needs a real clickhouse-server (see <see cref="ClickHouseFactAttribute"/>).</summary>
public sealed class ClickHouseTheoryAttribute : TheoryAttribute
{
    public ClickHouseTheoryAttribute() => Skip = Requirements.SkipReason(Requirements.ClickHouseServer);
}
