using RunningSum.Game.Sdk.Network;

namespace RunningSum.Game.Platform.Network;

/// <summary>A reachability that says what it is told: <c>--offline</c> makes the device report no network, tests switch it.</summary>
public sealed class FixedNetworkReachability : INetworkReachability
{
    private volatile bool _reachable;

    public FixedNetworkReachability(bool reachable) => _reachable = reachable;

    /// <inheritdoc />
    public bool IsReachable
    {
        get => _reachable;
        set => _reachable = value;
    }
}
