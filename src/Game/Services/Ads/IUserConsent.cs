namespace RunningSum.Game.Services.Ads;

/// <summary>The ad network's user-consent flag, which the consent dialog sets and reads back.</summary>
public interface IUserConsent
{
    /// <summary>Whether the player has given consent.</summary>
    bool HasUserConsent { get; set; }
}

/// <summary>A consent flag kept in memory only, for a build without an ad network.</summary>
public sealed class MemoryUserConsent : IUserConsent
{
    public bool HasUserConsent { get; set; }
}
