namespace RunningSum.Tests.Window;

/// <summary>
/// A test that opens real windows under a virtual X server. It reports itself as skipped, with the
/// reason, when xvfb-run (or another tool it names) is not installed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        foreach (var tool in new[] { "xvfb-run" }.Concat(tools))
        {
            if (!ToolExists(tool))
            {
                Skip = tool + " is not installed; window tests need it (.ci/install-deps installs it)";
                return;
            }
        }
    }

    internal static bool ToolExists(string tool)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, tool)))
                return true;
        }
        return false;
    }
}
