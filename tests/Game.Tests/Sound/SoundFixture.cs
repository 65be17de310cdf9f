using RunningSum.Engine.Audio;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Tests.Sound;

/// <summary>A wall clock that moves only when told to.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/// <summary>
/// Hands out clips of chosen lengths. Loads complete at once unless <see cref="Deferred"/> is set, in which case
/// they wait for <see cref="Complete"/>; unknown names load as missing.
/// </summary>
internal sealed class FakeAssetLoader : IAssetLoader
{
    private readonly Dictionary<string, object> _assets = new();
    private readonly Dictionary<string, TaskCompletionSource<object?>> _pending = new();

    public bool Deferred { get; set; }

    public List<string> Requests { get; } = new();

    public List<object> Unloaded { get; } = new();

    /// <summary>Defines a clip of <paramref name="seconds"/> under <paramref name="path"/>.</summary>
    public FakeAssetLoader WithClip(string path, double seconds)
    {
        _assets[path] = new AudioClip(path, AudioFormat.Wav, [], 1000, 1, (long)Math.Round(seconds * 1000));
        return this;
    }

    /// <summary>Defines an asset of another kind under <paramref name="path"/>.</summary>
    public FakeAssetLoader WithAsset(string path, object asset)
    {
        _assets[path] = asset;
        return this;
    }

    public int RequestCount(string path) => Requests.FindAll(p => p == path).Count;

    public AssetRequest LoadAsync(string path)
    {
        Requests.Add(path);
        _assets.TryGetValue(path, out var asset);
        if (!Deferred) return new AssetRequest(path, Task.FromResult(asset));
        var pending = new TaskCompletionSource<object?>();
        _pending[path] = pending;
        return new AssetRequest(path, pending.Task);
    }

    /// <summary>Finishes a deferred load of <paramref name="path"/>.</summary>
    public void Complete(string path)
    {
        _assets.TryGetValue(path, out var asset);
        _pending[path].SetResult(asset);
        _pending.Remove(path);
    }

    public void Unload(object asset) => Unloaded.Add(asset);
}

/// <summary>A sound manager on the silent back end, advanced by hand with a wall clock that follows the steps.</summary>
internal sealed class SoundFixture
{
    public const string Music = "Sounds/bgm";
    public const string Music2 = "Sounds/bgm2";
    public const string Jingle = "Sounds/jingle";
    public const string Loop = "Sounds/loop";
    public const string Pop = "Sounds/pop";
    public const string Long = "Sounds/long";
    public const string Missing = "Sounds/missing";

    public SoundFixture(Action<SoundManager>? configure = null, Action<FakeAssetLoader>? assets = null)
    {
        Loader = new FakeAssetLoader()
            .WithClip(Music, 30).WithClip(Music2, 30).WithClip(Jingle, 1.0)
            .WithClip(Loop, 1.0).WithClip(Pop, 0.2).WithClip(Long, 5.0);
        assets?.Invoke(Loader);
        Scene = new Scene();
        var manager = new SoundManager(Audio, Loader, Clock) { autoUpdate = false };
        configure?.Invoke(manager);
        Manager = Scene.CreateNode("Services").AddComponent(manager);
    }

    public Scene Scene { get; }

    public SilentAudioBackend Audio { get; } = new();

    public FakeAssetLoader Loader { get; }

    public ManualClock Clock { get; } = new();

    public SoundManager Manager { get; }

    public SoundManager.Channel Se(int index) => Manager.SeChannels[index];

    public SoundManager.Channel Bgm(int index) => Manager.BgmChannels[index];

    /// <summary>Moves the wall clock and the sound manager on by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        Clock.Advance(seconds);
        Manager.ManualUpdate(seconds);
    }

    /// <summary>Steps <paramref name="count"/> times by <paramref name="seconds"/>.</summary>
    public void Steps(int count, float seconds)
    {
        for (int i = 0; i < count; i++) Step(seconds);
    }
}
