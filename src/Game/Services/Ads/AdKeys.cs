using System.Reflection;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// A key set for the ad mediation and attribution SDKs. The base class returns null everywhere, which
/// switches every ad and attribution feature off; the game derives one class with its own values, and
/// <see cref="Instantiate()"/> finds it, so the advertising code needs no reference to it. Key sets
/// hold no state. NOTE: the values are secrets of the game's accounts: they are never written to the
/// log, a report or analytics.
/// </summary>
public class AdKeys
{
    /// <summary>The error logged when no derived key set exists, after the base class's name.</summary>
    public const string NotFoundMessage = " の派生クラスが見当たりません。";

    private static Type? _found;

    /// <summary>Key of the ad mediation SDK.</summary>
    public virtual string? MaxSdkKey => null;

    /// <summary>Ad unit id of interstitial ads.</summary>
    public virtual string? MaxInterstitialAdUnitId => null;

    /// <summary>Ad unit id of rewarded ads.</summary>
    public virtual string? MaxRewardedAdUnitId => null;

    /// <summary>Ad unit id of the banner.</summary>
    public virtual string? MaxBannerAdUnitId => null;

    /// <summary>App token of the attribution SDK.</summary>
    public virtual string? AdjustAppToken => null;

    /// <summary>Attribution event sent at each level end.</summary>
    public virtual string? AdjustLevelEndEventToken => null;

    /// <summary>Attribution event sent periodically during play.</summary>
    public virtual string? AdjustEngagementEventToken => null;

    /// <summary>Attribution event sent at start.</summary>
    public virtual string? AdjustSessionStartEventToken => null;

    /// <summary>Attribution event sent when the level sequence loops.</summary>
    public virtual string? AdjustLevelLoopEventToken => null;

    /// <summary>
    /// A new instance of the game's key set: the first class of the game's code, in declaration order, that
    /// derives from <see cref="AdKeys"/> and is neither <see cref="AdKeys"/> nor <see cref="AdKeysManual"/>.
    /// Without one the error "AdKeys の派生クラスが見当たりません。" is logged and the base class is used.
    /// </summary>
    public static AdKeys Instantiate()
    {
        _found ??= Find(typeof(AdKeys).Assembly.GetTypes());
        return (AdKeys)Activator.CreateInstance(_found)!;
    }

    /// <summary>The search of <see cref="Instantiate()"/> over <paramref name="types"/>, in their order.</summary>
    public static AdKeys Instantiate(IEnumerable<Type> types) => (AdKeys)Activator.CreateInstance(Find(types))!;

    private static Type Find(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (type == typeof(AdKeys) || type == typeof(AdKeysManual) || !typeof(AdKeys).IsAssignableFrom(type))
                continue;
            // A class that cannot be made without arguments (abstract, generic, or constructor-only) is no key set Instantiate can use.
            if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null)
                continue;
            return type;
        }
        Log.Error(nameof(AdKeys) + NotFoundMessage);
        return typeof(AdKeys);
    }
}
