namespace RunningSum.Engine.Storage;

/// <summary>Where save data and logs live: the user's data folder for the game, or an override.</summary>
public static class DataFolder
{
    /// <summary>
    /// Linux: $XDG_DATA_HOME/RunningSum or ~/.local/share/RunningSum; Windows: %LOCALAPPDATA%\RunningSum;
    /// macOS: ~/Library/Application Support/RunningSum.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "RunningSum");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "RunningSum");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "RunningSum");
    }
}
