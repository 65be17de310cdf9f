namespace RunningSum.Game.Sdk.Browser;

/// <summary>The system's web browser.</summary>
public interface IWebBrowser
{
    /// <summary>Opens <paramref name="url"/> in the browser; false (with one logged error) when it is refused or cannot be opened.</summary>
    bool Open(string url);
}
