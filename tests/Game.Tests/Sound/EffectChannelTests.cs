/*
 * Covers how the sound manager assigns its four effect channels and how sounds leave them again.
 * PlaySe refuses muted or silent requests, reuses the channel holding the same name unless told
 * otherwise, then looks for a free channel, and finally takes over a busy one that is not looping.
 * It returns the chosen index, or InvalidChannel when it refuses. The fixture's Step moves time
 * forward and updates the manager, which is when fadeless stops, failed clips and finished sounds
 * free their channels.
 */
using RunningSum.Game.Services.Sound;
using static RunningSum.Game.Tests.Sound.SoundFixture;

namespace RunningSum.Game.Tests.Sound;

public sealed class EffectChannelTests
{
    /// <summary>
    /// Clips are loaded up front so that their lengths are known when the estimated ends are
    /// compared.
    /// </summary>
    private static SoundFixture Loaded()
    {
        var f = new SoundFixture();
        f.Manager.Preload([Jingle, Loop, Pop, Long, Music2], false);
        f.Step(0.01f);
        return f;
    }

    // Each entry is played with stopSame cleared on the next channel, `gap` wall-clock seconds after the previous
    // one, with no update in between so nothing ends; "loop" plays the loop clip looping.
    [Theory]
    [InlineData(new[] { Long, Long, Jingle, Long }, 0.1, 2)]
    [InlineData(new[] { Jingle, Long, Long, Pop }, 0.1, 3)]
    [InlineData(new[] { Long, Long, Long, Long }, 0.0, 0)]
    [InlineData(new[] { Long, Jingle, Jingle, Long }, 0.0, 1)]
    [InlineData(new[] { "loop", "loop", Long, "loop" }, 0.1, 2)]
    public void BusyChannelWithEarliestEstimatedEndIsTakenOver(string[] playing, double gap, int expected)
    {
        var f = Loaded();
        for (int i = 0; i < playing.Length; i++)
        {
            if (i > 0) f.Clock.Advance(gap);
            bool loop = playing[i] == "loop";
            Assert.Equal(i, f.Manager.PlaySe(loop ? Loop : playing[i], loop: loop, stopSame: false));
        }

        // Music2 is not playing anywhere, so reuse by name cannot decide the channel.
        int taken = f.Manager.PlaySe(Music2);

        Assert.Equal(expected, taken);
        for (int i = 0; i < playing.Length; i++)
        {
            string held = i == expected ? Music2 : playing[i] == "loop" ? Loop : playing[i];
            Assert.Equal(held, f.Se(i).ClipName);
            Assert.True(f.Se(i).Playing, $"channel {i} should still play");
        }
    }

    /// <summary>
    /// A looping sound has no end to wait for, so it is not taken over. With four loops running,
    /// the request is turned down.
    /// </summary>
    [Fact]
    public void AllChannelsLoopingRefusesAndChangesNothing()
    {
        var f = Loaded();
        for (int i = 0; i < 4; i++) f.Manager.PlaySe(Loop, loop: true, stopSame: false);

        Assert.Equal(SoundManager.InvalidChannel, f.Manager.PlaySe(Pop));
        for (int i = 0; i < 4; i++) Assert.Equal(Loop, f.Se(i).ClipName);
        Assert.False(f.Manager.Clips!.IsLoading(Pop));
    }

    /// <summary>
    /// Channel 0 is freed first, so picking the lowest free channel would return 0. The name match
    /// on channel 2 has to win.
    /// </summary>
    [Fact]
    public void StopSameReusesTheChannelHoldingTheNameEvenWhenALowerOneIsFree()
    {
        var f = Loaded();
        f.Manager.PlaySe(Long);
        f.Manager.PlaySe(Jingle);
        Assert.Equal(2, f.Manager.PlaySe(Pop));
        f.Manager.StopSe(0);
        f.Step(0.01f);
        Assert.False(f.Se(0).Busy);

        Assert.Equal(2, f.Manager.PlaySe(Pop));
        Assert.False(f.Se(0).Busy);
    }

    /// <summary>
    /// The first copy had a 0.1 s head start, so its source time must stay ahead; a restart would
    /// bring it level or behind.
    /// </summary>
    [Fact]
    public void WithoutStopSameASecondCopyStartsAndTheFirstGoesOn()
    {
        var f = Loaded();
        Assert.Equal(0, f.Manager.PlaySe(Jingle));
        f.Step(0.1f);

        Assert.Equal(1, f.Manager.PlaySe(Jingle, stopSame: false));
        f.Step(0.1f);

        Assert.True(f.Se(0).Playing);
        Assert.True(f.Se(1).Playing);
        Assert.True(f.Se(0).Source.Time > f.Se(1).Source.Time, "the first copy should not have been restarted");
    }

    /// <summary>
    /// Master, effect and request volumes are added, and a total of -80 or less is refused: -40 -
    /// 30 - 10 is exactly -80 and still fails. Muting refuses even at 0 dB.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(false, 0f, 0f, -80f)]
    [InlineData(false, -40f, -30f, -10f)]
    [InlineData(false, 0f, -100f, 0f)]
    public void MutedOrSilentRequestsAreRefused(bool muted, float master, float se, float volume)
    {
        var f = Loaded();
        f.Manager.Muted = muted;
        f.Manager.MasterVolume = master;
        f.Manager.SeVolume = se;

        Assert.Equal(SoundManager.InvalidChannel, f.Manager.PlaySe(Pop, volume));
        Assert.False(f.Se(0).Busy);
    }

    /// <summary>
    /// -40 - 39.9 = -79.9 lies just above the limit.
    /// </summary>
    [Fact]
    public void RequestJustAboveSilenceIsPlayed()
    {
        var f = Loaded();
        f.Manager.MasterVolume = -40f;
        Assert.Equal(0, f.Manager.PlaySe(Pop, -39.9f));
    }

    [Fact]
    public void StopWithoutFadeFreesTheChannelAtTheNextUpdate()
    {
        var f = Loaded();
        int index = f.Manager.PlaySe(Loop, loop: true);
        f.Step(0.1f);

        f.Manager.StopSe(index, 0f);
        Assert.True(f.Se(index).Playing, "the stop takes effect at the next update");
        f.Step(0.016f);

        Assert.False(f.Se(index).Busy);
        Assert.Null(f.Se(index).ClipName);
        Assert.False(f.Se(index).Source.IsPlaying);
    }

    /// <summary>
    /// Valid indices are 0 to 3, so 4 is the first one past the end. InvalidChannel is included so
    /// that callers can pass on the result of a refused PlaySe without checking it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(SoundManager.InvalidChannel)]
    public void IndicesOutsideThePoolAreIgnored(int index)
    {
        var f = Loaded();
        f.Manager.PlaySe(Loop, loop: true);
        f.Manager.StopSe(index);
        f.Manager.SetSeVolume(index, -20f);
        f.Manager.SetSePitch(index, 2f);
        f.Step(0.1f);
        Assert.True(f.Se(0).Playing);
        Assert.Equal(0f, f.Se(0).FadedVolume);
        Assert.Equal(1f, f.Se(0).Source.Pitch);
    }

    /// <summary>
    /// Ten steps make 0.16 s, still inside the 0.2 s sound; fifteen make 0.24 s. The channel must
    /// drop its reference on ending, since a held clip cannot be evicted from the cache.
    /// </summary>
    [Fact]
    public void OneShotFreesItsChannelWhenItsSoundEnds()
    {
        var f = Loaded();
        var clip = f.Manager.Clips!.Load(Pop, false);
        f.Manager.PlaySe(Pop);
        Assert.Equal(1, clip.ReferenceCount);
        f.Steps(10, 0.016f);
        Assert.True(f.Se(0).Playing, "0.16 s into a 0.2 s sound");
        f.Steps(5, 0.016f);
        Assert.False(f.Se(0).Busy);
        Assert.Equal(0, clip.ReferenceCount);
    }

    /// <summary>
    /// The returned index does not promise a sound. The second request finds the failed entry still
    /// cached, so the loader is asked just once.
    /// </summary>
    [Fact]
    public void FailedClipIsNeverPlayedButTheChosenIndexIsReturned()
    {
        var f = Loaded();
        f.Manager.PlaySe(Missing);
        f.Step(0.01f);
        Assert.False(f.Se(0).Busy, "the failed clip makes the channel idle at its start attempt");

        Assert.Equal(0, f.Manager.PlaySe(Missing));
        f.Step(0.01f);
        Assert.False(f.Se(0).Busy);
        Assert.Equal(1, f.Loader.RequestCount(Missing));
    }

    /// <summary>
    /// The looping channel is idle straight after the call, with no update needed, unlike a StopSe
    /// without fade.
    /// </summary>
    [Fact]
    public void StopAllLoopSeStopsOnlyLoopingChannels()
    {
        var f = Loaded();
        f.Manager.PlaySe(Loop, loop: true);
        f.Manager.PlaySe(Long);
        f.Manager.StopAllLoopSe();
        Assert.False(f.Se(0).Busy);
        Assert.True(f.Se(1).Playing);
        Assert.True(f.Manager.SePlaying(Long));
        Assert.False(f.Manager.SePlaying(Loop));
    }

    /// <summary>
    /// The twenty steps add up to 0.32 s, past the 0.2 s sound, so the channel must notice the end
    /// on the native side while its engine source is silent.
    /// </summary>
    [Fact]
    public void NativeEffectPlaysOnTheNativePluginAndEndsThere()
    {
        var f = Loaded();
        int index = f.Manager.PlaySe(Pop, useNativeAudio: true);
        Assert.Equal(1, f.Audio.SilentNative.PlayCount);
        Assert.False(f.Se(index).Source.IsPlaying, "the engine source stays quiet");
        f.Steps(5, 0.016f);
        Assert.True(f.Se(index).ActuallyStarted);
        f.Steps(15, 0.016f);
        Assert.False(f.Se(index).Busy);
    }

    /// <summary>
    /// Shutting the plugin down leaves no native voice, so the request must still be heard through
    /// the engine source.
    /// </summary>
    [Fact]
    public void NativeEffectFallsBackToTheEngineSourceWithoutNativeVoices()
    {
        var f = Loaded();
        f.Audio.SilentNative.Shutdown();
        int index = f.Manager.PlaySe(Pop, useNativeAudio: true);
        Assert.True(f.Se(index).Playing);
        Assert.True(f.Se(index).Source.IsPlaying);
        Assert.Equal(0, f.Audio.SilentNative.PlayCount);
    }
}
