namespace RunningSum.Audio.Tests;

/// <summary>A test that plays through a real PulseAudio null sink; skipped, with the reason, where the tools are missing.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (PulseAudioNullSink.MissingTools() is { } reason) Skip = reason;
    }
}
