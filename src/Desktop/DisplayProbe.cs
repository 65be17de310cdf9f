using System.Runtime.InteropServices;

namespace RunningSum.Desktop;

/// <summary>
/// Tells whether a window can be opened before raylib tries: raylib goes on after GLFW fails to start
/// and then crashes the process, so the display server is checked first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display server answers; otherwise why none does.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(wayland) ? "no display server (neither DISPLAY nor WAYLAND_DISPLAY is set); use --headless or xvfb-run" : null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return "the display " + x11 + " cannot be opened; use --headless or xvfb-run";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library is not installed (" + e.Message + ")";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
