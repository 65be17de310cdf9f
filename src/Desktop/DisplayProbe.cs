using System.Runtime.InteropServices;

namespace RunningSum.Desktop;

/// <summary>
/// Tells whether a window can be opened before raylib tries: raylib goes on after GLFW fails to start
/// and then crashes the process, so the display server is checked first.
/// </summary>
internal static partial class DisplayProbe
{
    private const int ResetRetries = 10;
    private const int ResetRetryMilliseconds = 50;

    /// <summary>Null when a display server answers; otherwise why none does.</summary>
    public static string? WhyNoDisplay()
    {
        var why = HoldDisplay(out var held);
        ReleaseDisplay(held);
        return why;
    }

    /// <summary>
    /// Like <see cref="WhyNoDisplay"/>, but keeps the probe's connection open in <paramref name="held"/> (zero
    /// when there is none) until <see cref="ReleaseDisplay"/>. An X server that loses its last client resets
    /// itself and refuses connections for a moment; holding one open while the window is created keeps
    /// GLFW's own connection from landing in that moment, after which raylib would carry on into a crash.
    /// </summary>
    public static string? HoldDisplay(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(wayland) ? "no display server (neither DISPLAY nor WAYLAND_DISPLAY is set); use --headless or xvfb-run" : null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            // A server in the middle of its reset refuses for a few milliseconds; one that is gone stays away.
            for (var attempt = 0; display == IntPtr.Zero && attempt < ResetRetries; attempt++)
            {
                Thread.Sleep(ResetRetryMilliseconds);
                display = XOpenDisplay(IntPtr.Zero);
            }
            if (display == IntPtr.Zero)
                return "the display " + x11 + " cannot be opened; use --headless or xvfb-run";
            held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library is not installed (" + e.Message + ")";
        }
    }

    /// <summary>Closes a connection kept by <see cref="HoldDisplay"/>; zero is ignored.</summary>
    public static void ReleaseDisplay(IntPtr held)
    {
        if (held != IntPtr.Zero)
            _ = XCloseDisplay(held);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
