using RunningSum.Engine.Storage;

namespace RunningSum.Game.Services.Analytics;

/// <summary>The persistent data folder and paths inside it.</summary>
public static class SaveDataPathUtil
{
    /// <summary>The user's data folder (see <see cref="DataFolder.Default"/>); a run with --data-dir passes its folder explicitly.</summary>
    public static string GetFolderPath() => DataFolder.Default();

    /// <summary><paramref name="relativePath"/> inside the user's data folder.</summary>
    public static string MakeFullPath(string relativePath) => MakeFullPath(GetFolderPath(), relativePath);

    /// <summary><paramref name="relativePath"/> inside <paramref name="folder"/>, joined with the platform's separator.</summary>
    public static string MakeFullPath(string folder, string relativePath) => Path.Combine(folder, relativePath);
}
