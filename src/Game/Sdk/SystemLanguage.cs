using System.Globalization;

namespace RunningSum.Game.Sdk;

/// <summary>The system languages the game tells apart.</summary>
public enum SystemLanguage
{
    /// <summary>Any language the game has no text of its own for.</summary>
    Other = 0,
    English,
    Japanese,
    /// <summary>Chinese without a script or region, or in simplified characters (mainland China, Singapore).</summary>
    ChineseSimplified,
    /// <summary>Chinese in traditional characters (Taiwan, Hong Kong, Macao).</summary>
    ChineseTraditional,
}

/// <summary>
/// The device's system language. On Linux and other Unix systems it is read as the C library reads the
/// message language: LANGUAGE (its first entry) when a locale is set at all, else LC_ALL, LC_MESSAGES and
/// LANG in that order; elsewhere the current user-interface culture. Reading the environment needs no
/// culture data, so it also works where the runtime has none.
/// </summary>
public sealed class SystemLanguageInfo
{
    public SystemLanguageInfo(SystemLanguage language) => Language = language;

    /// <summary>The language found at start-up (or set by a test).</summary>
    public SystemLanguage Language { get; set; }

    /// <summary>Finds the system language of this process.</summary>
    public static SystemLanguageInfo Detect() => new(Parse(LocaleName(Environment.GetEnvironmentVariable)));

    /// <summary>The locale name the system's settings give, or null; <paramref name="environment"/> reads a variable.</summary>
    public static string? LocaleName(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
            return CultureInfo.CurrentUICulture.Name;
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value))
            {
                locale = value;
                break;
            }
        }
        // The C library ignores LANGUAGE when the locale is the plain C one.
        var language = environment("LANGUAGE");
        if (!string.IsNullOrEmpty(language) && locale is not null && !IsPlainC(locale))
        {
            var first = language.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (first.Length > 0)
                return first[0];
        }
        if (locale is not null)
            return locale;
        var culture = CultureInfo.CurrentUICulture.Name;
        return culture.Length == 0 ? null : culture;
    }

    /// <summary>Where a POSIX locale's language part ends: its codeset (".UTF-8") or modifier ("@euro").</summary>
    private static readonly System.Buffers.SearchValues<char> CodesetOrModifier = System.Buffers.SearchValues.Create(".@");

    /// <summary>
    /// The language of a POSIX locale ("ja_JP.UTF-8", "zh_TW", "zh_CN.GB2312@x") or a culture name
    /// ("zh-Hant-HK", "fr-FR"); null, empty, "C" and "POSIX" are <see cref="SystemLanguage.Other"/>.
    /// </summary>
    public static SystemLanguage Parse(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return SystemLanguage.Other;
        var name = locale;
        var cut = name.AsSpan().IndexOfAny(CodesetOrModifier);
        if (cut >= 0)
            name = name[..cut];
        name = name.Replace('_', '-').ToLowerInvariant();
        var parts = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return SystemLanguage.Other;
        switch (parts[0])
        {
            case "ja": return SystemLanguage.Japanese;
            case "en": return SystemLanguage.English;
            case "zh":
                foreach (var part in parts)
                {
                    if (part is "hant" or "tw" or "hk" or "mo")
                        return SystemLanguage.ChineseTraditional;
                }
                return SystemLanguage.ChineseSimplified;
            default: return SystemLanguage.Other;
        }
    }

    private static bool IsPlainC(string locale)
    {
        var cut = locale.IndexOf('.');
        var name = cut >= 0 ? locale[..cut] : locale;
        return name is "C" or "POSIX";
    }
}
