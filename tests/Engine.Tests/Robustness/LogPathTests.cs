using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>Paths below a folder the program names (its data folder, its content) appear in the log relative to it.</summary>
public sealed class LogPathTests
{
    [Theory]
    [InlineData("Could not find file '{root}/cache.json'.", "Could not find file 'cache.json'.")]
    [InlineData("{root}/Levels/a.json and {root}/b.txt", "Levels/a.json and b.txt")]
    [InlineData("Cannot save {root}-old/prefs.json", "Cannot save {root}-old/prefs.json")] // a sibling that only starts alike
    [InlineData("cannot use the data folder {root}", "cannot use the data folder {root}")] // the folder itself
    [InlineData("/elsewhere/prefs.json", "/elsewhere/prefs.json")]
    public void APathBelowANamedFolderIsLoggedRelativeToItWhileTheFolderIsNamed(string written, string shown)
    {
        using var dir = TestScenes.TempDirectory();
        using var log = new LogCapture();
        string Fill(string text) => text.Replace("{root}", dir.Path, StringComparison.Ordinal);

        using (Log.ShortenPathsBelow(dir.Path + "/"))
        {
            Log.Error(Fill(written));
            Log.Exception(new IOException(Fill(written)));
        }
        Log.Error(Fill(written));

        Assert.Equal([Fill(shown), "IOException: " + Fill(shown), Fill(written)], log.Entries.Select(e => e.Text));
    }
}
