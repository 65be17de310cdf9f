namespace RunningSum.Engine.Audio;

/// <summary>
/// A sound asset: the encoded file (WAV or Ogg Vorbis) as loaded from content, with the format facts read from
/// its header. Back ends decode the data themselves and may attach native resources that live until
/// <see cref="Unload"/>.
/// </summary>
public sealed class AudioClip
{
    private List<IDisposable>? _attachments;

    /// <param name="name">Resource path the clip was loaded from, e.g. "Sounds/ForNative/Hit".</param>
    /// <param name="format">Encoding of <paramref name="data"/>.</param>
    /// <param name="data">The encoded file.</param>
    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="channels">Interleaved channels per frame.</param>
    /// <param name="frames">Frames in the whole clip.</param>
    public AudioClip(string name, AudioFormat format, byte[] data, int sampleRate, int channels, long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Name = name;
        Format = format;
        Data = data;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = Math.Max(0, frames);
    }

    public string Name { get; }

    public AudioFormat Format { get; }

    /// <summary>The encoded file, shared by every back end that plays the clip; never modified.</summary>
    public byte[] Data { get; }

    /// <summary>Frames per second (Hz).</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public long Frames { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)((double)Frames / SampleRate);

    /// <summary>True once <see cref="Unload"/> has run; an unloaded clip must not be played again.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>File extension with its dot, as back-end decoders expect it (".wav", ".ogg").</summary>
    public string Extension => Format == AudioFormat.Ogg ? ".ogg" : ".wav";

    /// <summary>Ties a back-end resource to this clip; it is disposed by <see cref="Unload"/> (at once if already unloaded).</summary>
    public void Attach(IDisposable resource)
    {
        if (IsUnloaded)
        {
            resource.Dispose();
            return;
        }
        (_attachments ??= new List<IDisposable>()).Add(resource);
    }

    /// <summary>Releases every attached back-end resource. Idempotent.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (_attachments is null) return;
        foreach (var resource in _attachments) resource.Dispose();
        _attachments = null;
    }

    public override string ToString() => Name;
}
