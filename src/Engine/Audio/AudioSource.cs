using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Audio;

/// <summary>
/// The engine audio player as a component: forwards to a back-end player made for it and releases that player
/// when the component or its node is destroyed.
/// </summary>
public sealed class AudioSource : Component, IAudioSource
{
    private readonly IAudioSource _player;

    /// <param name="player">The back end's player, e.g. from <see cref="IAudioBackend.CreateSource"/>; owned from now on.</param>
    public AudioSource(IAudioSource player) => _player = player;

    public AudioClip? Clip { get => _player.Clip; set => _player.Clip = value; }

    public bool Loop { get => _player.Loop; set => _player.Loop = value; }

    public float Pitch { get => _player.Pitch; set => _player.Pitch = value; }

    public float Volume { get => _player.Volume; set => _player.Volume = value; }

    public bool IsPlaying => _player.IsPlaying;

    public float Time => _player.Time;

    public void Play() => _player.Play();

    public void Stop() => _player.Stop();

    /// <summary>Releases the back-end player (also done on destruction).</summary>
    public void Dispose() => _player.Dispose();

    protected internal override void OnDestroy() => _player.Dispose();
}
