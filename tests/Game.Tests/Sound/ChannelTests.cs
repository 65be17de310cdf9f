/*
 * Drives a single sound channel by hand to pin its fades, start delay, hold, volume sum and clip
 * handling. Tests take a channel from the fixture, call RequestPlay with a clip from the cache,
 * and then call ManualUpdate on the channel itself, so the elapsed time is exactly what they pass
 * in. Levels are in decibels, with -80 handed in as silence and 0 as full gain. A test that needs
 * its clip ready preloads it and steps the manager once beforehand.
 */
using RunningSum.Game.Services.Sound;
using static RunningSum.Game.Tests.Sound.SoundFixture;

namespace RunningSum.Game.Tests.Sound;

public sealed class ChannelTests
{
    /// <summary>
    /// The step after Preload lets the loads finish, so a request can start its sound at once.
    /// </summary>
    private static SoundFixture Loaded()
    {
        var f = new SoundFixture();
        f.Manager.Preload([Loop, Long, Music], false);
        f.Step(0.01f);
        return f;
    }

    /// <summary>
    /// Loading a preloaded name returns its cached entry, which lets a test hand the channel the
    /// clip object directly.
    /// </summary>
    private static SoundManager.Clip ClipOf(SoundFixture f, string name) => f.Manager.Clips!.Load(name, false);

    /// <summary>
    /// The fade starts at -80 and covers the 74 dB to -6 in its one second, about 7.4 dB a step. It
    /// does not stop there: further updates carry the faded level up to 0 dB, which is a source
    /// volume of 1.
    /// </summary>
    [Fact]
    public void FadeInTowardsAQuietVolumeRisesPastItToZeroDb()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), -6f, 0f, true, 1f, 0f, 1f, false, -80f, false);
        Assert.Equal(-80f, channel.FadedVolume);

        for (int i = 0; i < 10; i++) channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.Equal(-6f, channel.FadedVolume, 3);

        for (int i = 0; i < 10; i++) channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.Equal(0f, channel.FadedVolume);
        Assert.Equal(1f, channel.Source.Volume, 5);
    }

    /// <summary>
    /// A one-second stop falls at 80 dB per second, 8 dB per 0.1 s step, whatever the current
    /// level. From -40 only 40 dB remain, so silence comes after five steps instead of ten.
    /// </summary>
    [Fact]
    public void FadeOutFromALoweredLevelReachesSilenceSooner()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), 0f, 0f, true, 1f, 0f, 0f, false, -80f, false);
        channel.SetFadedVolume(-40f);

        channel.Stop(1f, -80f);
        int steps = 0;
        // The step limit turns a channel that fails to go idle into a failed assertion instead of
        // an endless loop.
        while (channel.Busy && steps < 100)
        {
            channel.ManualUpdate(0.1f, 0f, -80f);
            steps++;
        }
        Assert.Equal(5, steps);
    }

    /// <summary>
    /// Decibels add: -6 and -14 make -20, which is a linear gain of 10^(-20/20) = 0.1. The group
    /// offset is passed again at each update, so it can change while a sound plays.
    /// </summary>
    [Fact]
    public void GainIsTheTotalOfOwnLevelAndGroupOffset()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), -6f, -14f, true, 1f, 0f, 0f, false, -80f, false);
        channel.ManualUpdate(0.1f, -14f, -80f);
        Assert.Equal(0.1f, channel.Source.Volume, 4);
        Assert.Equal(-20f, channel.Volume, 4);
    }

    /// <summary>
    /// The first two updates use up the 0.2 s, and the start is made on the update that finds no
    /// delay left.
    /// </summary>
    [Fact]
    public void DelayOfTwoTenthsInTenthStepsStartsOnTheThirdUpdate()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), 0f, 0f, true, 1f, 0.2f, 0f, false, -80f, false);
        Assert.False(channel.Playing, "not within the request");

        channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.False(channel.Playing, "first update");
        channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.False(channel.Playing, "second update");
        channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.True(channel.Playing, "third update");
    }

    /// <summary>
    /// The clip's length is known here, so the estimated end is the clock's time plus its 5
    /// seconds.
    /// </summary>
    [Fact]
    public void LoadedClipWithoutDelayStartsWithinTheRequest()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Long), 0f, 0f, false, 1f, 0f, 0f, false, -80f, false);
        Assert.True(channel.Playing);
        Assert.Equal(f.Clock.Now.UtcDateTime.AddSeconds(5), channel.EstimatedEndTime);
    }

    /// <summary>
    /// While the clip is loading its length is unknown, so the estimated end equals the request
    /// time. The channel already counts as busy though nothing sounds yet.
    /// </summary>
    [Fact]
    public void SoundRequestedWhileLoadingIsEstimatedToEndAtTheRequest()
    {
        var f = new SoundFixture();
        f.Loader.Deferred = true;
        int index = f.Manager.PlaySe(Long);

        Assert.True(f.Se(index).Busy);
        Assert.False(f.Se(index).Playing);
        Assert.Equal(f.Clock.Now.UtcDateTime, f.Se(index).EstimatedEndTime);

        f.Step(0.1f);
        Assert.False(f.Se(index).Playing, "still loading");
        f.Loader.Complete(Long);
        f.Step(0.1f);
        Assert.True(f.Se(index).Playing, "starts on the first update after the load");
    }

    /// <summary>
    /// The request starts held, and a full second of updates must leave both the 0.2 s delay and
    /// the fade level untouched. After EndPause two updates spend the delay and the third starts
    /// the sound.
    /// </summary>
    [Fact]
    public void HeldChannelStandsStillUntilReleased()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), 0f, 0f, true, 1f, 0.2f, 1f, true, -80f, false);
        for (int i = 0; i < 10; i++) channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.Equal(0.2f, channel.Delay);
        Assert.Equal(-80f, channel.FadedVolume);
        Assert.False(channel.Playing);

        channel.EndPause();
        for (int i = 0; i < 3; i++) channel.ManualUpdate(0.1f, 0f, -80f);
        Assert.True(channel.Playing);
        Assert.True(channel.FadedVolume > -80f);
    }

    /// <summary>
    /// The failure is made known by the preload and step before the request. The channel must then
    /// keep its running clip and take no reference on the failed one, or that entry could not be
    /// evicted.
    /// </summary>
    [Fact]
    public void RequestOfAFailedClipLeavesTheChannelAsItWas()
    {
        var f = Loaded();
        f.Manager.Preload(Missing, false);
        f.Step(0.01f);
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), 0f, 0f, true, 1f, 0f, 0f, false, -80f, false);

        var failed = ClipOf(f, Missing);
        channel.RequestPlay(failed, 0f, 0f, false, 1f, 0f, 0f, false, -80f, false);

        Assert.Equal(Loop, channel.ClipName);
        Assert.True(channel.Playing);
        Assert.Equal(0, failed.ReferenceCount);
    }

    /// <summary>
    /// A zero fade time with a zero step is the case where a rate calculation could divide zero by
    /// zero, hence the NaN check. The stop waits for the first update with a positive step.
    /// </summary>
    [Fact]
    public void ZeroStepDoesNotMoveAnInstantStop()
    {
        var f = Loaded();
        var channel = f.Se(0);
        channel.RequestPlay(ClipOf(f, Loop), 0f, 0f, true, 1f, 0f, 0f, false, -80f, false);
        channel.Stop(0f, -80f);

        channel.ManualUpdate(0f, 0f, -80f);
        Assert.True(channel.Playing);
        Assert.False(float.IsNaN(channel.Source.Volume));

        channel.ManualUpdate(0.016f, 0f, -80f);
        Assert.False(channel.Busy);
    }
}
