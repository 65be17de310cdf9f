using System.Reflection;

namespace RunningSum;

/// <summary>The program's version: the repository's git description at build time (build/Version.targets).</summary>
public static class ProgramVersion
{
    /// <summary>"0.1.0", "0.1.0-3-gabc1234-dirty" or "0.0.0-gabc1234" (a history without a release tag).</summary>
    public static string Text { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-unknown";
}
