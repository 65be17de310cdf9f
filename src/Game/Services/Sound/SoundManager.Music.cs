namespace RunningSum.Game.Services.Sound;

public sealed partial class SoundManager
{
    /// <summary>True when either music channel is playing.</summary>
    public bool BgmPlaying => bgmChannels.Length == 2 && (bgmChannels[0].Playing || bgmChannels[1].Playing);

    /// <summary>True when the current music channel is playing and its source loops.</summary>
    public bool BgmLooping => CurrentBgm is { Playing: true, Looping: true };

    /// <summary>Name of the clip held by the current music channel, or null.</summary>
    public string? BgmName => CurrentBgm?.ClipName;

    private Channel? CurrentBgm => bgmChannels.Length == 2 ? bgmChannels[1 - nextBgmChannelIndex] : null;

    /// <summary>
    /// Changes the music. The current piece fades out over <paramref name="fadeOutDuration"/> seconds and the new
    /// one starts when it has, or <paramref name="overlapDuration"/> seconds earlier (a negative overlap leaves a
    /// pause); with no music playing the new piece starts at once.
    /// </summary>
    /// <param name="name">Clip name; null or empty only stops the current music.</param>
    /// <param name="volume">Level of the new piece in dB.</param>
    /// <param name="loop">Loop the new piece.</param>
    /// <param name="fadeOutDuration">Seconds for the current piece to fall to silence.</param>
    /// <param name="fadeInDuration">Seconds for the new piece to rise from silence; 0 starts it at its level.</param>
    /// <param name="overlapDuration">Seconds the pieces overlap; <see cref="OverlapDurationUntilEnd"/> waits for the current one to end.</param>
    /// <param name="ignoreSame">Do nothing when the name is the current music's.</param>
    public void PlayBgm(string? name, float volume = 0f, bool loop = true, float fadeOutDuration = 0.5f,
        float fadeInDuration = 0f, float overlapDuration = 0f, bool ignoreSame = true)
    {
        if (muted || masterVolume + bgmVolume + volume <= silenceDb) return;
        ChangeBgm(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);
    }

    /// <summary>Starts the named music when the current music has ended by itself (a looping piece must be stopped first).</summary>
    public void ReserveBgm(string name, float volume = 0f, bool loop = true, float fadeInDuration = 0f, bool ignoreSame = true)
    {
        if (muted || masterVolume + bgmVolume + volume <= silenceDb) return;
        PlayBgm(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);
    }

    /// <summary>Fades the current music out over <paramref name="fadeDuration"/> seconds.</summary>
    public void StopBgm(float fadeDuration = 0.5f) => ChangeBgm(null, 0f, false, fadeDuration, 0f, 0f, false);

    private void ChangeBgm(string? name, float volume, bool loop, float fadeOutDuration, float fadeInDuration,
        float overlapDuration, bool ignoreSame)
    {
        if (disposed || !created) return;
        if (ignoreSame && SameName(name, BgmName)) return;

        if (overlapDuration == OverlapDurationUntilEnd)
        {
            bgmReserved = true;
            overlapDuration = 0f;
            fadeOutDuration = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = bgmChannels[1 - nextBgmChannelIndex];
            if (current.Busy)
            {
                current.Stop(fadeOutDuration, silenceDb);
            }
            else
            {
                fadeOutDuration = 0f;
                if (overlapDuration > 0f) overlapDuration = 0f;
            }
        }

        if (!string.IsNullOrEmpty(name))
        {
            var clip = clipManager!.Load(name, false);
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1f,
                fadeOutDuration - overlapDuration, fadeInDuration, bgmReserved, silenceDb, false);
        }
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }

    private static bool SameName(string? a, string? b) =>
        string.IsNullOrEmpty(a) ? string.IsNullOrEmpty(b) : a == b;
}
