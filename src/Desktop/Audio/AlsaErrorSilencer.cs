using System.Runtime.InteropServices;

namespace RunningSum.Desktop.Audio;

/// <summary>
/// Silences ALSA's own error printer. Without a sound card, opening the device makes libasound print dozens of
/// "ALSA lib …" lines to standard error while the audio library probes its devices; the game reports the missing
/// device itself, in one line. Nothing else changes: the device opens, or fails, as before.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _installed;

    /// <summary>Installs a handler that drops ALSA's messages; does nothing where libasound is not there (not Linux, no ALSA).</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux())
            return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            return;
        // int snd_lib_error_set_handler(snd_lib_error_handler_t handler); the library stays loaded for the handler's sake.
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)export;
        setHandler(&Ignore);
    }

    /// <summary>
    /// ALSA's handler is variadic (file, line, function, error, format, ...); the trailing arguments are never read, which
    /// the C calling conventions of the Linux targets allow.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
