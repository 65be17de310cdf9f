using BenchmarkDotNet.Attributes;
using RunningSum.Engine.Audio;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Bench.Sound;

/// <summary>
/// Effect requests and the per-frame update of the sound manager once every clip is cached, on the silent back
/// end: both are meant to allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private const float Frame = 1f / 60f;
    private static readonly string[] Pops = BuildPopNames();

    private SoundManager manager = null!;
    private int pop;

    [GlobalSetup]
    public void Setup()
    {
        var loader = new InMemoryClipLoader();
        loader.Add("Sounds/bgm_2_birds", 40f).Add("Sounds/Decrease", 1f).Add("Sounds/ForNative/Hit", 0.3f).Add("Sounds/level_complete", 2.2f);
        foreach (string name in Pops) loader.Add(name, 0.16f);

        var scene = new Scene();
        manager = scene.CreateNode("Services").AddComponent(new SoundManager(new SilentAudioBackend(), loader) { autoUpdate = false });
        manager.Preload(Pops, true);
        manager.Preload("Sounds/ForNative/Hit", true);
        manager.Preload("Sounds/Decrease", false);
        manager.Preload("Sounds/level_complete", false);
        manager.ManualUpdate(Frame);
        // Steady play: music, the grinding loop, and effects coming and going.
        manager.PlayBgm("Sounds/bgm_2_birds");
        manager.PlaySe("Sounds/Decrease", loop: true);
        for (int i = 0; i < 120; i++) Step();
    }

    /// <summary>One frame of play with an effect on the engine path.</summary>
    [Benchmark]
    public int PlaySeEngine()
    {
        int channel = manager.PlaySe("Sounds/level_complete");
        manager.ManualUpdate(Frame);
        return channel;
    }

    /// <summary>One frame of play with a pop on the native path, cycling through the twelve pops.</summary>
    [Benchmark]
    public int PlaySeNative()
    {
        pop = (pop + 1) % Pops.Length;
        int channel = manager.PlaySe(Pops[pop], useNativeAudio: true);
        manager.ManualUpdate(Frame);
        return channel;
    }

    /// <summary>One frame with music and a loop playing and nothing requested.</summary>
    [Benchmark(Baseline = true)]
    public void Update() => manager.ManualUpdate(Frame);

    /// <summary>A music change with its crossfade, then a frame.</summary>
    [Benchmark]
    public void PlayBgmAndFrame()
    {
        manager.PlayBgm(manager.BgmName == "Sounds/bgm_2_birds" ? "Sounds/level_complete" : "Sounds/bgm_2_birds", loop: true);
        manager.ManualUpdate(Frame);
    }

    private void Step()
    {
        manager.PlaySe("Sounds/ForNative/Hit", useNativeAudio: true);
        manager.ManualUpdate(Frame);
    }

    private static string[] BuildPopNames()
    {
        var names = new string[12];
        for (int i = 0; i < names.Length; i++) names[i] = "Sounds/ForNative/Pop_" + (i + 1);
        return names;
    }

    /// <summary>Clips of given lengths that are loaded at once.</summary>
    private sealed class InMemoryClipLoader : IAssetLoader
    {
        private readonly Dictionary<string, AudioClip> clips = new();

        public InMemoryClipLoader Add(string name, float seconds)
        {
            clips[name] = new AudioClip(name, AudioFormat.Wav, [], 44100, 1, (long)(seconds * 44100));
            return this;
        }

        public AssetRequest LoadAsync(string path) =>
            new(path, Task.FromResult<object?>(clips.TryGetValue(path, out var clip) ? clip : null));

        public void Unload(object asset) { }
    }
}
