namespace RunningSum.Game.Sdk.Network;

/// <summary>The device's network reachability: whether any network is there at all (not whether a given server answers).</summary>
public interface INetworkReachability
{
    /// <summary>True when some network other than the loopback is up. Cheap; may be read on any thread.</summary>
    bool IsReachable { get; }
}
