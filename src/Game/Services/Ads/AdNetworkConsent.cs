using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Services.Ads;

/// <summary>The ad SDK's user-consent flag, as the consent dialog sets and reads it back.</summary>
public sealed class AdNetworkConsent : IUserConsent
{
    private readonly IAdNetwork _network;

    public AdNetworkConsent(IAdNetwork network) => _network = network;

    public bool HasUserConsent
    {
        get => _network.HasUserConsent;
        set => _network.HasUserConsent = value;
    }
}
