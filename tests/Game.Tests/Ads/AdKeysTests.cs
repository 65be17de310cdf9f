/*
 * Checks how the advertising key set is chosen from a list of types and which values the key sets
 * return. The small classes below are candidates for AdKeys.Instantiate, some usable and some not.
 * The search test passes explicit type lists and watches the log for errors, while the other tests
 * read the properties of the base, game and manual key sets.
 */
using System.Text.RegularExpressions;
using RunningSum.Engine.Logging;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ads;

/// <summary>
/// Derives from AdKeys but cannot be instantiated, so the search has to pass over it.
/// </summary>
public abstract class AbstractKeys : AdKeys
{
}

/// <summary>
/// Has no parameterless constructor, so the search must skip it instead of failing on it.
/// </summary>
public sealed class KeysNeedingArguments : AdKeys
{
    public KeysNeedingArguments(string key) => Key = key;

    public string Key { get; }
}

public sealed class FirstKeys : AdKeys
{
    public override string? MaxSdkKey => "first";
}

public sealed class SecondKeys : AdKeys
{
    public override string? MaxSdkKey => "second";
}

public sealed class AdKeysTests
{
    /// <summary>
    /// Each row gives the candidates, the expected type and whether an error is logged. List order
    /// decides, so SecondKeys wins when it stands before FirstKeys. With no usable candidate the
    /// result is AdKeys itself, plus one error.
    /// </summary>
    public static TheoryData<Type[], Type, bool> Searches => new()
    {
        { new[] { typeof(AdKeys), typeof(AdKeysManual), typeof(FirstKeys), typeof(SecondKeys) }, typeof(FirstKeys), false },
        { new[] { typeof(string), typeof(SecondKeys), typeof(FirstKeys) }, typeof(SecondKeys), false },
        { new[] { typeof(AbstractKeys), typeof(KeysNeedingArguments), typeof(FirstKeys) }, typeof(FirstKeys), false },
        { new[] { typeof(AdKeys), typeof(AdKeysManual), typeof(AbstractKeys) }, typeof(AdKeys), true },
        { Array.Empty<Type>(), typeof(AdKeys), true },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void TheFirstUsableDerivedClassInDeclarationOrderIsTheKeySet(Type[] types, Type expected, bool logsError)
    {
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            // IsType demands the exact type, so a derived key set would not pass where the plain
            // AdKeys is expected.
            Assert.IsType(expected, AdKeys.Instantiate(types));
        }
        finally
        {
            // Unsubscribes even when the assertion throws, so the handler does not outlive the
            // test.
            Log.MessageReceived -= onLog;
        }
        Assert.Equal(logsError ? new[] { "AdKeys の派生クラスが見当たりません。" } : Array.Empty<string>(), errors);
    }

    [Fact]
    public void TheBaseKeySetSwitchesEverythingOff()
    {
        var keys = new AdKeys();
        Assert.All(new[] { keys.MaxSdkKey, keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId, keys.AdjustAppToken,
            keys.AdjustLevelEndEventToken, keys.AdjustEngagementEventToken, keys.AdjustSessionStartEventToken, keys.AdjustLevelLoopEventToken }, Assert.Null);
    }

    [Fact]
    public void TheGamesKeySetHasValuesOfTheStatedShapesAndNoRewardedAdsOrEventTokens()
    {
        // Without arguments the search must settle on the game's own class, not on the candidates
        // declared above.
        var keys = AdKeys.Instantiate();
        Assert.IsType<AdKeysPloomix>(keys);
        // Patterns check length and alphabet only, which keeps the values themselves out of the
        // test.
        Assert.Matches(new Regex("^[A-Za-z0-9_-]{86}$"), keys.MaxSdkKey!);
        Assert.Matches(new Regex("^[0-9a-f]{16}$"), keys.MaxInterstitialAdUnitId!);
        Assert.Matches(new Regex("^[0-9a-f]{16}$"), keys.MaxBannerAdUnitId!);
        Assert.Matches(new Regex("^[a-z0-9]{12}$"), keys.AdjustAppToken!);
        Assert.Equal(string.Empty, keys.MaxRewardedAdUnitId);
        Assert.Null(keys.AdjustLevelEndEventToken);
        Assert.Null(keys.AdjustEngagementEventToken);
        Assert.Null(keys.AdjustSessionStartEventToken);
        Assert.Null(keys.AdjustLevelLoopEventToken);
    }

    [Fact]
    public void AManualKeySetReturnsItsFourAdValuesAndNoTokens()
    {
        // Four different letters make any mix-up in the argument order visible: SDK key,
        // interstitial, rewarded, banner.
        var keys = new AdKeysManual("k", "i", "r", "b");
        Assert.Equal(new[] { "k", "i", "r", "b" }, new[] { keys.MaxSdkKey, keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId });
        Assert.Null(keys.AdjustAppToken);
    }
}
