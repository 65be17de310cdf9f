using RunningSum.Engine.Audio;
using RunningSum.Engine.Content;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Sound;

/// <summary>
/// Music and sound effects, every level in dB. Music runs on two channels that take turns so a new piece can fade
/// in while the old one fades out, or wait for it to end; effects run on a pool of channels. Clips come from a
/// reference-counted cache and start on the first update after they have loaded.
/// </summary>
/// <remarks>
/// Settings are the public lower-case fields and must be set before the component is added to its node: its
/// channels, cache and native plugin are made then. The audio back end and asset loader come from the
/// constructor, or else from the scene's services (<see cref="IAudioBackend"/>, <see cref="IAssetLoader"/>,
/// <see cref="ResourceLoader"/>), or else a silent back end and the content folder.
/// </remarks>
public sealed partial class SoundManager : Component, IDisposable
{
    /// <summary>Overlap of a music request meaning "start when the current music has ended by itself".</summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;

    /// <summary>What <see cref="PlaySe"/> returns when it started nothing.</summary>
    public const int InvalidChannel = -2147483647;

    /// <summary>Number of effect channels.</summary>
    public int seChannelCount = 4;

    /// <summary>Offset in dB added to every channel's level.</summary>
    public float masterVolume;

    /// <summary>Offset in dB added to the music channels' level.</summary>
    public float bgmVolume;

    /// <summary>Offset in dB added to the effect channels' level.</summary>
    public float seVolume;

    /// <summary>Refuse new play requests.</summary>
    public bool muted;

    /// <summary>Prefix of every clip's resource path, joined with "/"; none by default.</summary>
    public string? assetRootPath;

    /// <summary>Level in dB that counts as silence: fade-outs end there, and requests at or below it are refused.</summary>
    public float silenceDb = -80f;

    /// <summary>Number of cached clips above which unheld clips are evicted.</summary>
    public int clipCacheSize = 32;

    /// <summary>Advance once per frame on unscaled (real) time by itself; when false the owner calls <see cref="ManualUpdate"/>.</summary>
    public bool autoUpdate = true;

    private Channel[] seChannels = [];
    private Channel[] bgmChannels = [];
    private int nextBgmChannelIndex;
    private ClipManager? clipManager;
    private bool bgmReserved;

    private IAudioBackend? audio;
    private IAssetLoader? assets;
    private readonly TimeProvider time;
    private bool ownsAudio;
    private bool created;
    private bool disposed;

    /// <summary>Takes its audio back end and asset loader from the scene's services when it is created.</summary>
    public SoundManager() => time = TimeProvider.System;

    /// <param name="audio">Device to play on; not disposed by the sound manager.</param>
    /// <param name="assets">Loader of the clips.</param>
    /// <param name="time">Wall clock for the estimated ends of effects; the system clock when null.</param>
    public SoundManager(IAudioBackend audio, IAssetLoader assets, TimeProvider? time = null)
    {
        this.audio = audio;
        this.assets = assets;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// The sound manager of the scene at work on the calling thread (<see cref="Scene.Current"/>: the scene whose
    /// frame or component callback is running): the one created last in that scene, null once it has been
    /// destroyed and when the scene has none. The game runs one scene, so this is its sound manager; scenes side
    /// by side in one process each reach their own. Outside any scene's frame and callbacks: null, with one
    /// logged error (see <see cref="OutsideFrame"/>).
    /// </summary>
    public static SoundManager? Instance
    {
        get
        {
            if (Scene.Current is { } scene)
                return Of(scene);
            OutsideFrame.Report("SoundManager.Instance", "nothing is played");
            return null;
        }
    }

    /// <summary>The sound manager of <paramref name="scene"/> (the one created last in it), or null when it has none alive.</summary>
    public static SoundManager? Of(Scene scene) => scene.Services.Get<SoundManager>();

    public bool Muted { get => muted; set => muted = value; }

    /// <summary>Offset in dB on every channel.</summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = value; }

    /// <summary>Offset in dB on the music channels.</summary>
    public float BgmVolume { get => bgmVolume; set => bgmVolume = value; }

    /// <summary>Offset in dB on the effect channels.</summary>
    public float SeVolume { get => seVolume; set => seVolume = value; }

    /// <summary>The clip cache (null before creation and after disposal).</summary>
    internal ClipManager? Clips => disposed ? null : clipManager;

    internal IReadOnlyList<Channel> SeChannels => seChannels;

    internal IReadOnlyList<Channel> BgmChannels => bgmChannels;

    internal int NextBgmChannelIndex => nextBgmChannelIndex;

    internal bool BgmReserved => bgmReserved;

    /// <summary>Linear gain to dB: 20·log10(value), or the lowest finite float (−3.4028235e38) for 0 or less.</summary>
    public static float ToDecibel(float value) => value > 0 ? 20f * MathF.Log10(value) : float.MinValue;

    /// <summary>dB to linear gain: 10^(decibel / 20).</summary>
    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    protected override void Awake()
    {
        audio ??= Scene.Services.Get<IAudioBackend>();
        if (audio is null)
        {
            audio = new SilentAudioBackend();
            ownsAudio = true;
        }
        assets ??= Scene.Services.Get<IAssetLoader>()
            ?? new ContentAssetLoader(Scene.Services.Get<ResourceLoader>() ?? new ResourceLoader(ResourceLoader.FindContentRoot()));

        audio.Native.Initialize();
        bgmChannels = [CreateChannel("BgmChannel0"), CreateChannel("BgmChannel1")];
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (int i = 0; i < seChannels.Length; i++)
            seChannels[i] = CreateChannel("SeChannel" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        clipManager = new ClipManager(assetRootPath, clipCacheSize, assets, audio.Native);
        created = true;
        Scene.Services.Add(this);
    }

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Clock.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        Dispose();
        Scene.Services.Remove(this);
    }

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds: the audio device, then clip loads and eviction, the effect
    /// channels by index, the music channels, and finally a waiting reservation.
    /// </summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!created || disposed) return;
        // The device is pumped here so its playback positions move on the same clock as fades and delays.
        audio!.Update(deltaTime);
        clipManager!.ManualUpdate(deltaTime);
        float seModifier = masterVolume + seVolume;
        for (int i = 0; i < seChannels.Length; i++) seChannels[i].ManualUpdate(deltaTime, seModifier, silenceDb);
        float bgmModifier = masterVolume + bgmVolume;
        for (int i = 0; i < bgmChannels.Length; i++) bgmChannels[i].ManualUpdate(deltaTime, bgmModifier, silenceDb);
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].EndPause();
            bgmReserved = false;
        }
    }

    /// <summary>True while the named clip is cached and still loading.</summary>
    public bool IsClipLoading(string name) => Clips?.IsLoading(name) ?? false;

    /// <summary>True while any of the named clips is cached and still loading.</summary>
    public bool IsAnyClipLoading(IReadOnlyList<string> names)
    {
        for (int i = 0; i < names.Count; i++)
            if (IsClipLoading(names[i])) return true;
        return false;
    }

    /// <summary>Requests clips from the cache without playing them.</summary>
    public void Preload(IReadOnlyList<string> names, bool useNativeAudio)
    {
        for (int i = 0; i < names.Count; i++) Preload(names[i], useNativeAudio);
    }

    /// <summary>Requests a clip from the cache without playing it.</summary>
    public void Preload(string name, bool useNativeAudio) => Clips?.Load(name, useNativeAudio);

    /// <summary>Unloads every cached clip that is neither held nor loading.</summary>
    public void UnloadUnused() => Clips?.UnloadUnused();

    /// <summary>Releases the channels, then the clip cache, then shuts the native plugin down. Idempotent.</summary>
    public void Dispose()
    {
        if (disposed || !created) return;
        disposed = true;
        foreach (var channel in bgmChannels) channel.Dispose();
        foreach (var channel in seChannels) channel.Dispose();
        clipManager!.Dispose();
        audio!.Native.Shutdown();
        if (ownsAudio) audio.Dispose();
    }

    private Channel CreateChannel(string name)
    {
        var node = Scene.CreateNode(name, Node);
        var source = node.AddComponent(new AudioSource(audio!.CreateSource()));
        return new Channel(source, audio.Native, time);
    }
}
