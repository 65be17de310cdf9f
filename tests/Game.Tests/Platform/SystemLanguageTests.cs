using RunningSum.Game.Sdk;

namespace RunningSum.Game.Tests.Platform;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5@x", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("fr_FR.UTF-8", SystemLanguage.Other)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.Other)]
    [InlineData("POSIX", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Other)]
    [InlineData(null, SystemLanguage.Other)]
    public void ALocaleNameGivesItsLanguage(string? locale, SystemLanguage language) => Assert.Equal(language, SystemLanguageInfo.Parse(locale));

    [Theory]
    [InlineData(null, null, null, "ja_JP.UTF-8", "ja_JP.UTF-8")]
    [InlineData(null, "fr_FR", "de_DE", "ja_JP", "fr_FR")]
    [InlineData(null, null, "de_DE", "ja_JP", "de_DE")]
    [InlineData("zh_CN:en", null, null, "fr_FR.UTF-8", "zh_CN")]
    [InlineData("zh_CN:en", null, null, "C", "C")]
    [InlineData("zh_CN", null, null, null, null)]
    public void TheMessageLanguageIsReadAsTheCLibraryReadsIt(string? language, string? all, string? messages, string? lang, string? expected)
    {
        if (OperatingSystem.IsWindows())
            return;
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var found = SystemLanguageInfo.LocaleName(name => env.TryGetValue(name, out var v) ? v : null);
        // With nothing set the runtime's culture speaks, which is invariant in the tests.
        Assert.Equal(expected ?? string.Empty, found ?? string.Empty);
    }
}
