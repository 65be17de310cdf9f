namespace RunningSum.Game.Services.Sound;

public sealed partial class SoundManager
{
    /// <summary>
    /// Plays an effect on a free channel, or on the busy channel whose one-shot sound should end first; with
    /// <paramref name="stopSame"/> a channel already holding the same clip is stopped and reused. Looping sounds
    /// are never taken over.
    /// </summary>
    /// <param name="name">Clip name, e.g. "Sounds/ForNative/Hit".</param>
    /// <param name="volume">Level of this request in dB.</param>
    /// <param name="loop">Loop on the engine source.</param>
    /// <param name="stopSame">Stop and reuse a channel that holds the same clip.</param>
    /// <param name="pitch">Playback rate factor of the engine source.</param>
    /// <param name="delay">Seconds to wait before starting.</param>
    /// <param name="useNativeAudio">Play through the native low-latency plugin when it can.</param>
    /// <returns>The channel index, or <see cref="InvalidChannel"/> when nothing was started.</returns>
    public int PlaySe(string name, float volume = 0f, bool loop = false, bool stopSame = true, float pitch = 1f,
        float delay = 0f, bool useNativeAudio = false)
    {
        if (muted || disposed || !created || masterVolume + seVolume + volume <= silenceDb) return InvalidChannel;

        int free = -1, candidate = -1, chosen = -1;
        var earliestEnd = DateTime.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var channel = seChannels[i];
            if (!channel.Busy)
            {
                if (free < 0) free = i;
                continue;
            }
            if (stopSame && name == channel.ClipName)
            {
                channel.StopImmediately();
                chosen = i;
                break;
            }
            // Strictly earlier: looping sounds end at DateTime.MaxValue and ties keep the lower index.
            if (channel.EstimatedEndTime < earliestEnd)
            {
                earliestEnd = channel.EstimatedEndTime;
                candidate = i;
            }
        }
        if (chosen < 0) chosen = free >= 0 ? free : candidate;
        if (chosen < 0) return InvalidChannel;

        var clip = clipManager!.Load(name, useNativeAudio);
        seChannels[chosen].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0f, false, silenceDb, useNativeAudio);
        return chosen;
    }

    /// <summary>True when some effect channel holds a clip of that name.</summary>
    public bool SePlaying(string name)
    {
        for (int i = 0; i < seChannels.Length; i++)
            if (seChannels[i].ClipName == name) return true;
        return false;
    }

    /// <summary>Sets one effect channel's own level in dB and cancels its fade.</summary>
    public void SetSeVolume(int channelIndex, float volumeDb)
    {
        if (IsSeIndex(channelIndex)) seChannels[channelIndex].SetFadedVolume(volumeDb);
    }

    /// <summary>Sets one effect channel's pitch (engine source only).</summary>
    public void SetSePitch(int channelIndex, float pitch)
    {
        if (IsSeIndex(channelIndex)) seChannels[channelIndex].SetPitch(pitch);
    }

    /// <summary>Fades one effect channel out over <paramref name="fadeDuration"/> seconds; 0 stops it at its next update.</summary>
    public void StopSe(int channelIndex, float fadeDuration = 0f)
    {
        if (IsSeIndex(channelIndex)) seChannels[channelIndex].Stop(fadeDuration, silenceDb);
    }

    /// <summary>Fades out every effect channel that holds a clip of that name.</summary>
    public void StopSe(string name, float fadeDuration = 0f)
    {
        for (int i = 0; i < seChannels.Length; i++)
            if (seChannels[i].ClipName == name) seChannels[i].Stop(fadeDuration, silenceDb);
    }

    /// <summary>Stops at once every effect channel whose engine source loops.</summary>
    public void StopAllLoopSe()
    {
        for (int i = 0; i < seChannels.Length; i++)
            if (seChannels[i].Looping) seChannels[i].StopImmediately();
    }

    /// <summary>Stops every effect channel at once.</summary>
    public void StopAllSe()
    {
        for (int i = 0; i < seChannels.Length; i++) seChannels[i].StopImmediately();
    }

    /// <summary>Fades the music out over 0.5 s (at the next update when <paramref name="immediately"/>) and stops every effect at once.</summary>
    public void StopAll(bool immediately = false)
    {
        StopBgm(immediately ? 0f : 0.5f);
        StopAllSe();
    }

    private bool IsSeIndex(int index) => !disposed && (uint)index < (uint)seChannels.Length;
}
