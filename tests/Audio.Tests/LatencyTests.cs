/*
 * Times eight plays of one preloaded clip, from the play request to the first non-zero sample in
 * raylib's mix. Each round arms the probe, plays the clip and polls until the probe's audio-thread
 * callback has stored a timestamp. The test thread steps the sound manager by hand throughout,
 * because its automatic update is off.
 */
using System.Diagnostics;
using RunningSum.Desktop.Audio;
using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;
using Xunit.Abstractions;

namespace RunningSum.Audio.Tests;

/// <summary>
/// How long a native effect takes from <see cref="SoundManager.PlaySe"/> to raylib's mixer, reported in the test
/// output (`dotnet test --logger "console;verbosity=detailed"`); only arrival is asserted.
/// </summary>
[Trait("Category", "Audio")]
[Collection(nameof(AudioDevice))]
public sealed class LatencyTests(ITestOutputHelper output)
{
    [AudioFact]
    public void NativeEffectReachesTheMixer()
    {
        // Declared outside the try, so the sink is disposed only after the finally block has
        // closed the audio device.
        using var sink = PulseAudioNullSink.Open();
        var audio = RaylibAudioBackend.Open();
        var latencies = new List<double>();
        try
        {
            Assert.True(audio.IsAudible, "raylib did not open the PulseAudio device");
            MixerProbe.Attach();
            var scene = new Scene();
            var loader = new ContentAssetLoader(new ResourceLoader(ResourceLoader.FindContentRoot()));
            var manager = scene.CreateNode("Services").AddComponent(new SoundManager(audio, loader) { autoUpdate = false });
            manager.Preload("Sounds/ForNative/Hit", true);
            var wait = Stopwatch.StartNew();
            // Waits for both a running mixer and a loaded clip, or start-up time would count in
            // the first latency.
            while ((MixerProbe.Callbacks == 0 || manager.IsClipLoading("Sounds/ForNative/Hit")) && wait.Elapsed.TotalSeconds < 5)
            {
                manager.ManualUpdate(0.01f);
                Thread.Sleep(10);
            }
            output.WriteLine($"first mixer callback after {wait.Elapsed.TotalMilliseconds:0} ms");

            for (int i = 0; i < 8; i++)
            {
                // A quiet gap, so the probe sees this hit and not the last one's tail.
                for (int k = 0; k < 40; k++) { manager.ManualUpdate(0.01f); Thread.Sleep(10); }
                // Arming zeroes the previous stamp; without it the poll below would end at once on
                // the last hit's time.
                MixerProbe.Arm();
                long start = Stopwatch.GetTimestamp();
                manager.PlaySe("Sounds/ForNative/Hit", useNativeAudio: true);
                while (MixerProbe.FirstSound == 0 && Stopwatch.GetElapsedTime(start).TotalSeconds < 1)
                {
                    manager.ManualUpdate(0.001f);
                    Thread.Sleep(1);
                }
                // Stamped on the audio thread, so the poll's sleep does not lengthen the measured
                // time.
                long heard = MixerProbe.FirstSound;
                Assert.True(heard != 0, $"hit {i} never reached the mixer");
                latencies.Add(Stopwatch.GetElapsedTime(start, heard).TotalMilliseconds);
            }
            scene.Clear();
        }
        finally
        {
            MixerProbe.Detach();
            audio.Dispose();
        }
        latencies.Sort();
        // With eight sorted values, index 8 / 2 = 4 is the fifth smallest, the upper of the two
        // middle ones.
        output.WriteLine($"PlaySe to mixer, ms: min {latencies[0]:0.0}, median {latencies[latencies.Count / 2]:0.0}, max {latencies[^1]:0.0}");
    }
}
