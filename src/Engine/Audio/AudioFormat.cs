namespace RunningSum.Engine.Audio;

/// <summary>Encodings an <see cref="AudioClip"/> can hold.</summary>
public enum AudioFormat
{
    /// <summary>RIFF/WAVE with integer PCM.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,
}
