/*
 * Pins down the timing of background music: when a new piece starts, how an old one fades and how
 * a reserved piece waits its turn. The last test builds its own scene and lets a host run the
 * frames; the others take a preloaded SoundFixture and move time by hand, so the music advances
 * only when a test steps it. Pieces alternate between two channels: after a fresh load the first
 * plays on channel 0 and its successor on channel 1.
 */
using RunningSum.Game.Services.Sound;
using static RunningSum.Game.Tests.Sound.SoundFixture;

namespace RunningSum.Game.Tests.Sound;

public sealed class MusicTests
{
    /// <summary>
    /// The one short update comes before any music is asked for, so its 0.01 s does not count in
    /// the delays measured later.
    /// </summary>
    private static SoundFixture Loaded()
    {
        var f = new SoundFixture();
        f.Manager.Preload([Music, Music2, Jingle], false);
        f.Step(0.01f);
        return f;
    }

    // Steps of 1/8 s add up exactly in binary floating point, so delays run out on a known update.
    private const float Step = 0.125f;

    /// <summary>Steps of <see cref="Step"/> until the named music plays; the seconds that took, or NaN.</summary>
    private static double SecondsUntilPlaying(SoundFixture f, string name, double limit = 10)
    {
        // Each round steps before it looks, so the smallest result is 0.125 and a start within the
        // request itself cannot be told apart here. The default limit gives 10 / 0.125 = 80
        // updates; the NaN after that fails a comparison with any expected time.
        for (int i = 1; i <= limit / Step; i++)
        {
            f.Step(Step);
            for (int c = 0; c < 2; c++)
                if (f.Bgm(c).Playing && f.Bgm(c).ClipName == name) return i * Step;
        }
        return double.NaN;
    }

    [Fact]
    public void NewPieceStartsOnceTheOldHasFadedOut()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music);
        Assert.True(f.Manager.BgmPlaying);
        Assert.True(f.Manager.BgmLooping);
        Assert.Equal(Music, f.Manager.BgmName);

        f.Manager.PlayBgm(Music2);
        // The name changes with the request, while the new piece is still waiting for its start.
        Assert.Equal(Music2, f.Manager.BgmName);

        // The default fade of 0.5 s: the old piece falls silent at 0.5 s, where the delay has run down to 0; the
        // start is tested before each update's reduction, so the new piece starts one update later.
        Assert.Equal(0.625, SecondsUntilPlaying(f, Music2));
        Assert.False(f.Bgm(0).Busy, "the old piece has stopped");
    }

    [Fact]
    public void OverlapStartsTheNewPieceWhileTheOldStillFades()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music);
        f.Manager.PlayBgm(Music2, fadeOutDuration: 2f, overlapDuration: 0.5f);

        // Delay 2 - 0.5 = 1.5 s, started on the update after it has run out.
        Assert.Equal(1.625, SecondsUntilPlaying(f, Music2));
        Assert.True(f.Bgm(0).Playing, "the old piece is still fading");
        // A straight fall from 0 to -80 dB over 2 s would stand at -65 dB after 1.625 s; the wide
        // range accepts other fade curves too.
        Assert.InRange(f.Bgm(0).FadedVolume, -80f, -50f);
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(-1f, 1.125)]
    [InlineData(2f, 0.0)]
    public void WithNoMusicPlayingTheNewPieceStartsAtOnceOrAfterTheAskedPause(float overlap, double expectedSeconds)
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music, overlapDuration: overlap);
        // A negative overlap is a pause: -1 gives a delay of 1 s, used up by 8 updates, and the
        // ninth starts the piece at 1.125 s. An overlap of 0 or more leaves nothing to wait for,
        // so that case is checked before any step.
        if (expectedSeconds == 0) Assert.True(f.Bgm(0).Playing, "started within the request");
        else Assert.Equal(expectedSeconds, SecondsUntilPlaying(f, Music));
    }

    [Fact]
    public void SameNameWithIgnoreSameChangesNothing()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music);
        int next = f.Manager.NextBgmChannelIndex;

        // A fade of 0 s would cut the music at once if this request were carried out, so the
        // unchanged channel shows that it was ignored.
        f.Manager.PlayBgm(Music, fadeOutDuration: 0f);
        f.Step(0.1f);

        Assert.Equal(next, f.Manager.NextBgmChannelIndex);
        Assert.True(f.Bgm(0).Playing);
        Assert.Equal(0f, f.Bgm(0).FadeSpeed);
        Assert.False(f.Bgm(1).Busy);
    }

    [Fact]
    public void ReservedPieceStartsOnTheUpdateAfterTheOneShotEnds()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Jingle, loop: false);
        f.Step(Step);
        f.Manager.ReserveBgm(Music2);
        Assert.True(f.Manager.BgmReserved);

        int updates = 0;
        // The bound of 100 updates keeps a piece that never ends from hanging the test.
        while (f.Bgm(0).Busy && updates < 100)
        {
            f.Step(Step);
            updates++;
            Assert.Equal(0f, f.Bgm(0).FadeSpeed);
            Assert.False(f.Bgm(1).Playing, "the reserved piece waits for the end");
        }
        Assert.Equal(7, updates); // a 1 s piece, 1/8 s in when reserved, ends at the update that reaches its end
        // The reservation is already taken up in the update that ends the jingle; the sound itself
        // follows one update later.
        Assert.False(f.Manager.BgmReserved);

        f.Step(Step);
        Assert.True(f.Bgm(1).Playing);
        Assert.Equal(Music2, f.Manager.BgmName);
    }

    [Fact]
    public void ReservationBehindALoopingPieceWaitsUntilItIsStopped()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music);
        f.Manager.ReserveBgm(Music2);
        f.Steps(50, 0.1f);
        Assert.False(f.Bgm(1).Playing);

        // Stopping the channel directly, not through the manager, frees it without a fade. Two
        // updates follow: one to notice the end and one to start the reserved piece.
        f.Bgm(0).StopImmediately();
        f.Steps(2, 0.1f);
        Assert.True(f.Bgm(1).Playing);
    }

    [Fact]
    public void StopBgmFlipsTheCurrentChannelEvenWithNothingPlaying()
    {
        var f = Loaded();
        Assert.Equal(0, f.Manager.NextBgmChannelIndex);
        f.Manager.StopBgm();
        Assert.Equal(1, f.Manager.NextBgmChannelIndex);
        Assert.False(f.Manager.BgmPlaying);
    }

    [Fact]
    public void StopBgmFadesTheMusicToSilence()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music);
        f.Manager.StopBgm(1f);
        // 0.9 s of the 1 s fade leaves the music playing, and 1.1 s ends it. The margin of one
        // step on each side matters because 0.1 is not exact in binary.
        f.Steps(9, 0.1f);
        Assert.True(f.Manager.BgmPlaying);
        f.Steps(2, 0.1f);
        Assert.False(f.Manager.BgmPlaying);
        Assert.Null(f.Manager.BgmName);
    }

    [Fact]
    public void MusicGainFollowsMasterAndMusicOffsets()
    {
        var f = Loaded();
        f.Manager.PlayBgm(Music, volume: -6f);
        f.Manager.BgmVolume = -8f;
        f.Manager.MasterVolume = -6f;
        f.Step(0.1f);
        // The three offsets add up in decibels, -6 - 8 - 6 = -20, before the conversion to a
        // linear gain. Two of them are set after the start, so a step is needed to apply them.
        Assert.Equal(SoundManager.FromDecibel(-20f), f.Bgm(0).Source.Volume, 5);
    }

    [Fact]
    public void MusicPausedGameTimeStillFadesOnRealTime()
    {
        var scene = new RunningSum.Engine.SceneGraph.Scene();
        var loader = new FakeAssetLoader().WithClip(Music, 30);
        var manager = scene.CreateNode("Services").AddComponent(new SoundManager(new RunningSum.Engine.Audio.SilentAudioBackend(), loader));
        var host = new RunningSum.Engine.Hosting.HeadlessHost(scene);
        // With a time scale of 0 a fade on game time would never move, so only real time can end
        // it.
        scene.Clock.TimeScale = 0f;
        manager.PlayBgm(Music);
        host.Run(3);
        Assert.True(manager.BgmPlaying);

        manager.StopBgm(0.5f);
        host.RunSeconds(0.6);
        Assert.False(manager.BgmPlaying, "the fade runs on unscaled time");
    }
}
