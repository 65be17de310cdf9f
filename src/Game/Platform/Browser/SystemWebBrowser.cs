using System.ComponentModel;
using System.Diagnostics;
using RunningSum.Engine.Logging;
using RunningSum.Game.Sdk.Browser;

namespace RunningSum.Game.Platform.Browser;

/// <summary>
/// Opens web pages in the system's browser. Only absolute http and https addresses are opened; the
/// opener (xdg-open, open, or the Windows URL handler) is started directly with the address as its one
/// argument, never through a shell, so an address cannot smuggle in a command.
/// </summary>
public sealed class SystemWebBrowser : IWebBrowser
{
    /// <summary>Longest address accepted.</summary>
    public const int MaxUrlLength = 2048;

    /// <summary>Whether <paramref name="url"/> is an address the browser may be given; <paramref name="uri"/> is its parsed form.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > MaxUrlLength)
            return false;
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps
            || string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    /// <inheritdoc />
    public bool Open(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Error("Browser: refused to open an address that is not an absolute http or https address");
            return false;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("Browser: cannot start " + start.FileName + ": " + e.Message);
            return false;
        }
    }
}
