using BenchmarkDotNet.Attributes;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;

namespace RunningSum.Game.Bench.Ads;

/// <summary>
/// What the ad network simulator costs the main thread per frame: handing its thread the frame's time
/// and waiting until it has caught up, with an idle SDK and with one that has a loaded interstitial and a
/// shown banner. Meant to stay in microseconds and to allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AdNetworkStepBenchmark
{
    private AdNetworkSimulator idle = null!;
    private AdNetworkSimulator busy = null!;
    private double time;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new AdNetworkSettings { InitDelaySeconds = 0, LatencyMinSeconds = 0, LatencyMaxSeconds = 0, FillRate = 1, LoadFailureRate = 0 };
        idle = new AdNetworkSimulator(settings, null, 1);
        busy = new AdNetworkSimulator(settings, null, 1);
        busy.SetSdkKey("key");
        busy.InitializeSdk();
        busy.AdvanceTo(0);
        busy.LoadInterstitial("inter");
        busy.CreateBanner("banner", BannerPosition.BottomCenter);
        busy.ShowBanner("banner");
        for (var i = 0; i < 10; i++)
            busy.AdvanceTo(time += 1.0 / 60.0);
        while (busy.TryTakePresentation(out _)) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle.Dispose();
        busy.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => idle.AdvanceTo(time += 1.0 / 60.0);

    [Benchmark]
    public bool BusyFrameWithReadinessPoll()
    {
        busy.AdvanceTo(time += 1.0 / 60.0);
        return busy.IsInterstitialReady("inter");
    }
}
