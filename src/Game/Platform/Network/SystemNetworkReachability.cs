using System.Net.NetworkInformation;
using RunningSum.Engine.Logging;
using RunningSum.Game.Sdk.Network;

namespace RunningSum.Game.Platform.Network;

/// <summary>
/// Asks the operating system whether a network interface other than the loopback is up. The question
/// can take milliseconds (it reads the system's interface tables), so a background timer asks about once
/// a second and the answer is cached; readers on the main thread only read a flag.
/// </summary>
public sealed class SystemNetworkReachability : INetworkReachability, IDisposable
{
    /// <summary>Milliseconds between two refreshes.</summary>
    public const int RefreshMilliseconds = 1000;

    private readonly Timer _timer;
    private volatile bool _reachable;
    private int _refreshing;
    private bool _failureLogged;

    public SystemNetworkReachability()
    {
        // The first answer is taken at once, so the first frames already see the real state.
        Refresh();
        _timer = new Timer(_ => Refresh(), null, RefreshMilliseconds, RefreshMilliseconds);
    }

    /// <inheritdoc />
    public bool IsReachable => _reachable;

    /// <summary>Whether any of <paramref name="interfaces"/> is up and not the loopback.</summary>
    public static bool AnyUp(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        foreach (var (status, type) in interfaces)
        {
            if (type != NetworkInterfaceType.Loopback && status == OperationalStatus.Up)
                return true;
        }
        return false;
    }

    public void Dispose() => _timer.Dispose();

    private void Refresh()
    {
        if (Interlocked.Exchange(ref _refreshing, 1) == 1)
            return;
        try
        {
            var all = NetworkInterface.GetAllNetworkInterfaces();
            var list = new List<(OperationalStatus, NetworkInterfaceType)>(all.Length);
            foreach (var n in all)
                list.Add((n.OperationalStatus, n.NetworkInterfaceType));
            _reachable = AnyUp(list);
        }
        catch (NetworkInformationException e)
        {
            _reachable = false;
            if (!_failureLogged)
            {
                _failureLogged = true;
                Log.Error("Network reachability: the system's interfaces cannot be read (" + e.Message + "); counting as no network");
            }
        }
        finally
        {
            Volatile.Write(ref _refreshing, 0);
        }
    }
}
