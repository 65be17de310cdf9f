using System.Diagnostics;

namespace RunningSum.Desktop.Text;

/// <summary>
/// Finds a bold sans-serif font file, and one with Japanese and Chinese glyphs, on this system. Runs on any
/// thread: what it would log goes into the caller's list of notes.
/// </summary>
internal static class FontLocator
{
    /// <summary>A bold sans font for Latin text, or null.</summary>
    public static string? FindLatin(List<string> notes)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return FontConfig("sans:bold", notes) ?? FirstExisting("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        if (OperatingSystem.IsWindows())
            return FirstExisting(WindowsFonts("arialbd.ttf"), WindowsFonts("segoeuib.ttf"), WindowsFonts("verdanab.ttf"));
        if (OperatingSystem.IsMacOS())
            return FirstExisting("/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf", "/System/Library/Fonts/Helvetica.ttc");
        return null;
    }

    /// <summary>A bold sans font with CJK glyphs, or null.</summary>
    public static string? FindCjk(List<string> notes)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var found = FontConfig("sans:bold:lang=ja", notes);
            // fontconfig falls back to any font; only take one that is likely to hold CJK glyphs.
            if (found is not null && (found.Contains("CJK", StringComparison.OrdinalIgnoreCase) || found.Contains("Droid", StringComparison.OrdinalIgnoreCase) ||
                                      found.Contains("Gothic", StringComparison.OrdinalIgnoreCase) || found.Contains("Han", StringComparison.OrdinalIgnoreCase)))
                return found;
            return FirstExisting("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        }
        if (OperatingSystem.IsWindows())
            return FirstExisting(WindowsFonts("YuGothB.ttc"), WindowsFonts("msgothic.ttc"), WindowsFonts("msyhbd.ttc"), WindowsFonts("msyh.ttc"));
        if (OperatingSystem.IsMacOS())
            return FirstExisting("/System/Library/Fonts/ヒラギノ角ゴシック W6.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc", "/System/Library/Fonts/PingFang.ttc");
        return null;
    }

    private static string WindowsFonts(string file) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), file);

    private static string? FirstExisting(params string[] paths)
    {
        // The order of the arguments is the order of preference, as the first file that exists
        // wins.
        foreach (var p in paths)
        {
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    private static string? FontConfig(string pattern, List<string> notes)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(3000);
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            notes.Add("fc-match is not available: " + e.Message);
            return null;
        }
    }
}
