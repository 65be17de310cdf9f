using RunningSum.Engine.Audio;

namespace RunningSum.Game.Services.Sound;

public sealed partial class SoundManager
{
    /// <summary>
    /// One playback slot: holds a clip, waits for it to load and for an optional delay, starts it on its engine
    /// source or the native plugin, moves its own level in dB for fades and notices the end of the sound.
    /// Idle → (request) Requested or Held → (delay run down, clip loaded) Playing → (stop, silence, end) Idle.
    /// </summary>
    public sealed class Channel : IDisposable
    {
        private bool useNativeAudio;
        private NativeAudioSource? nativeSource;
        private readonly AudioSource source;
        private bool playRequested;
        private bool actuallyStarted;
        private float delay;
        private float fadeSpeed;
        private float fadedVolume;
        private bool paused;
        private readonly INativeAudio native;
        private readonly TimeProvider time;

        /// <param name="source">The engine audio source on the channel's own child node.</param>
        /// <param name="native">The native low-latency plugin.</param>
        /// <param name="time">Wall clock for <see cref="EstimatedEndTime"/>.</param>
        public Channel(AudioSource source, INativeAudio native, TimeProvider time)
        {
            this.source = source;
            this.native = native;
            this.time = time;
        }

        /// <summary>The sound has started and not stopped.</summary>
        public bool Playing { get; private set; }

        /// <summary>The clip the channel holds, or null.</summary>
        public Clip? Clip { get; private set; }

        /// <summary>Free for the owner's use; nothing here sets it.</summary>
        public Exception? Exception { get; set; }

        /// <summary>Volume in dB given with the current request.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>Level in dB last applied to the player (own level plus group offset).</summary>
        public float Volume { get; private set; }

        /// <summary>When the sound should end (UTC): <see cref="DateTime.MaxValue"/> for a looping sound, else request time plus clip length.</summary>
        public DateTime EstimatedEndTime { get; private set; }

        /// <summary>Requested and not yet started, or playing.</summary>
        public bool Busy => playRequested || Playing;

        /// <summary>The engine source's loop flag.</summary>
        public bool Looping => source.Loop;

        /// <summary>Name of the held clip, or null.</summary>
        public string? ClipName => Clip?.Name;

        /// <summary>The channel's own level in dB, before group offsets.</summary>
        internal float FadedVolume => fadedVolume;

        /// <summary>Fade speed in dB per second; 0 when not fading.</summary>
        internal float FadeSpeed => fadeSpeed;

        internal float Delay => delay;

        internal bool Paused => paused;

        internal bool PlayRequested => playRequested;

        internal bool ActuallyStarted => actuallyStarted;

        internal AudioSource Source => source;

        internal NativeAudioSource? NativeSource => nativeSource;

        /// <summary>
        /// Starts over with <paramref name="clip"/>: stops what plays, holds the clip and starts it as soon as it has
        /// loaded and <paramref name="delay"/> seconds have passed. A failed clip is ignored and changes nothing.
        /// </summary>
        /// <param name="clip">Clip from the cache.</param>
        /// <param name="baseVolume">Own level in dB.</param>
        /// <param name="volumeModifier">Group offset in dB.</param>
        /// <param name="loop">Loop flag of the engine source.</param>
        /// <param name="pitch">Pitch of the engine source.</param>
        /// <param name="delay">Seconds before the start.</param>
        /// <param name="fadeDuration">Seconds to rise from <paramref name="silenceDb"/>; 0 for no fade-in.</param>
        /// <param name="startWithPaused">Hold the channel until <see cref="EndPause"/>.</param>
        /// <param name="silenceDb">Level in dB that counts as silence.</param>
        /// <param name="useNativeAudio">Try the native plugin first.</param>
        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay,
            float fadeDuration, bool startWithPaused, float silenceDb, bool useNativeAudio)
        {
            if (clip.Exception is not null) return;
            StopImmediately();
            BaseVolume = baseVolume;
            Volume = baseVolume;
            source.Loop = loop;
            source.Pitch = pitch;
            Clip = clip;
            clip.Refer();
            playRequested = true;
            if (fadeDuration == 0f)
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }
            else
            {
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            source.Volume = FromDecibel(fadedVolume + volumeModifier);
            this.delay = delay;
            paused = startWithPaused;
            this.useNativeAudio = useNativeAudio;
            // A loaded clip without delay starts within the request.
            ManualUpdate(0f, volumeModifier, silenceDb);
            EstimatedEndTime = loop ? DateTime.MaxValue : time.GetUtcNow().UtcDateTime.AddSeconds(clip.Length);
        }

        /// <summary>Tries to start, moves the fade by <paramref name="deltaTime"/> seconds and applies the level; a held channel stands still.</summary>
        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            if (paused) return;
            if (playRequested) TryPlay(deltaTime);
            if (!Playing) return;
            // NOTE: a zero step must not move the fade: an instant stop has an infinite speed, and ∞·0 is NaN.
            if (fadeSpeed != 0f && deltaTime > 0f)
            {
                // The upper clamp is 0 dB, not the requested volume: a fade-in goes on rising past it to 0 dB.
                fadedVolume = Math.Min(0f, Math.Max(silenceDb, fadedVolume + fadeSpeed * deltaTime));
                if (fadedVolume <= silenceDb && fadeSpeed < 0f)
                {
                    StopImmediately();
                    return;
                }
            }
            UpdateVolume(volumeModifier);
        }

        /// <summary>Starts the sound once the delay has run down (tested before this step's reduction) and the clip has loaded.</summary>
        public void TryPlay(float deltaTime)
        {
            float remaining = delay;
            delay -= deltaTime;
            if (remaining > 0f) return;
            if (Clip is null || Clip.Loading) return;
            playRequested = false;
            var audioClip = Clip.AudioClip;
            if (audioClip is null) return;

            if (useNativeAudio)
            {
                var handle = native.GetSource();
                nativeSource = handle;
                if (handle.IsValid && Clip.GetNativeAudioPointer() is { } buffer)
                {
                    native.Play(handle, buffer, NativePlayOptions.Default);
                    // The default options play at full gain: that is the level now applied.
                    Volume = 0f;
                    Playing = true;
                    return;
                }
            }
            nativeSource = null;
            source.Clip = audioClip;
            source.Play();
            Playing = true;
        }

        /// <summary>Hands the gain to the player when the total level changed, and notices the end of a sound that had started.</summary>
        public void UpdateVolume(float volumeModifier)
        {
            bool onNative = UsesNative(out var handle);
            bool playing = onNative ? native.GetPlaybackTime(handle) > 0f : source.IsPlaying;
            if (!playing)
            {
                if (actuallyStarted) StopImmediately();
                return;
            }
            float total = fadedVolume + volumeModifier;
            if (total != Volume)
            {
                Volume = total;
                float gain = FromDecibel(total);
                if (onNative) native.SetGain(handle, gain);
                else source.Volume = gain;
            }
            if (!actuallyStarted && (onNative ? native.GetPlaybackTime(handle) : source.Time) > 0f) actuallyStarted = true;
        }

        /// <summary>Fades from the present level to <paramref name="silenceDb"/> at the speed that takes <paramref name="fadeDuration"/> seconds from the requested volume; 0 stops at the next update.</summary>
        public void Stop(float fadeDuration, float silenceDb)
        {
            float speed = (silenceDb - BaseVolume) / fadeDuration;
            // NOTE: a request at or below silence would give a speed of 0, NaN or above 0 and never end; a stop must stop.
            fadeSpeed = speed < 0f ? speed : float.NegativeInfinity;
        }

        /// <summary>Stops the player in use and releases the clip; fade and levels stay for the next request to set.</summary>
        public void StopImmediately()
        {
            if (UsesNative(out var handle)) native.Stop(handle);
            else source.Stop();
            Clip?.Release();
            Clip = null;
            playRequested = false;
            actuallyStarted = false;
            Playing = false;
        }

        /// <summary>Releases a hold set with the request.</summary>
        public void EndPause() => paused = false;

        /// <summary>Sets the own level in dB and cancels any fade.</summary>
        public void SetFadedVolume(float volume)
        {
            fadedVolume = volume;
            fadeSpeed = 0f;
        }

        /// <summary>Sets the engine source's pitch (a native play keeps its own).</summary>
        public void SetPitch(float pitch) => source.Pitch = pitch;

        /// <summary>Releases the clip without stopping the player and destroys the channel's node with its source.</summary>
        public void Dispose()
        {
            Clip?.Release();
            Clip = null;
            if (!source.IsDestroyed) source.Node.Destroy();
        }

        private bool UsesNative(out NativeAudioSource handle)
        {
            handle = nativeSource.GetValueOrDefault();
            return useNativeAudio && handle.IsValid;
        }
    }
}
