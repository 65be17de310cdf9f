/*
 * Compares the committed sound clips with freshly rendered ones and checks properties a listener
 * would notice: seamless loops, headroom, the music's level and length, and the rising pitch of
 * the pops. Most tests read the committed files through CommittedClips, while the pitch test
 * synthesises its pops directly from Effects.
 */
using RunningSum.Tools.SoundGen;
using RunningSum.Tools.SoundGen.Clips;
using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.Tests.Sounds;

public sealed class SoundGenTests
{
    [Theory]
    [MemberData(nameof(CommittedClips.AllNames), MemberType = typeof(CommittedClips))]
    public void GeneratorReproducesCommittedClip(string name)
    {
        byte[] generated = SoundCatalog.RenderWav(name);
        byte[] committed = CommittedClips.ReadBytes(name);
        if (generated.AsSpan().SequenceEqual(committed)) return;

        // NOTE: the math library of another platform may round a sine differently; one step of 16-bit
        // quantisation is tolerated, anything more means the generator changed without the files being rewritten.
        Assert.Equal(committed.Length, generated.Length);
        // The tolerance is meant for sample values only, so the header must match exactly.
        Assert.True(committed.AsSpan(0, 44).SequenceEqual(generated.AsSpan(0, 44)), $"{name}: WAV header differs");
        short[] a = WavFile.DecodeSamples(committed, out _), b = WavFile.DecodeSamples(generated, out _);
        int worst = 0;
        // Subtracting two shorts yields an int, so even the largest difference, 65535, does not
        // overflow.
        for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        Assert.True(worst <= 1, $"{name}: generated samples differ from the committed file by up to {worst}; run `dotnet run --project tools/SoundGen`");
    }

    [Theory]
    [MemberData(nameof(CommittedClips.LoopNames), MemberType = typeof(CommittedClips))]
    public void LoopJoinsWithoutAClick(string name)
    {
        short[] s = CommittedClips.ReadSamples(name);
        var steps = new int[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The steps are sorted, so this is the 99th percentile: of 1000 steps it takes index 990.
        // Using it instead of the maximum keeps a few steep jumps inside the clip from excusing an
        // audible join.
        int typical = steps[steps.Length * 99 / 100];
        int join = Math.Abs(s[0] - s[^1]);
        Assert.True(join <= typical, $"{name}: step from last to first sample is {join}, 99% of steps inside are at most {typical}");
    }

    [Fact]
    public void NothingClipsAndMusicSitsBelowEffects()
    {
        // NaN makes the final comparison false, so the test fails if the music clip is not among
        // the catalogue's names.
        double musicPeak = double.NaN, quietestEffect = double.PositiveInfinity;
        foreach (string name in SoundCatalog.Names)
        {
            double peak = CommittedClips.PeakDb(CommittedClips.ReadSamples(name));
            Assert.True(peak < SoundCatalog.PeakLimitDb, $"{name} peaks at {peak:0.00} dBFS");
            if (name == "Sounds/bgm_2_birds") musicPeak = peak;
            else quietestEffect = Math.Min(quietestEffect, peak);
        }
        Assert.True(musicPeak < quietestEffect - 1, $"music peaks at {musicPeak:0.0} dBFS, effects from {quietestEffect:0.0} dBFS");
    }

    [Fact]
    public void MusicLastsHalfAMinuteToAMinute()
    {
        short[] s = CommittedClips.ReadSamples("Sounds/bgm_2_birds");
        double seconds = s.Length / (double)Synth.SampleRate;
        Assert.InRange(seconds, 30, 60);
    }

    [Fact]
    public void PopsRiseInPitchWithTheirIndex()
    {
        // Starting at zero means the first pop only has to show some oscillation.
        double previous = 0;
        for (int i = 1; i <= Effects.PopCount; i++)
        {
            double pitch = ZeroCrossingRate(Effects.Pop(i));
            Assert.True(pitch > previous, $"Pop_{i} at ~{pitch:0} Hz is not above Pop_{i - 1} at ~{previous:0} Hz");
            previous = pitch;
        }
    }

    // Rough pitch in Hz from the zero crossings of the first 60 ms, where a pop has its energy.
    private static double ZeroCrossingRate(float[] samples)
    {
        // The clip must hold at least n samples, or the loop runs past its end.
        int n = Synth.Samples(0.06), crossings = 0;
        for (int i = 1; i < n; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        // A cycle crosses zero twice: 60 crossings are 30 cycles in 0.06 s, or 500 Hz. One
        // crossing is worth about 8.3 Hz, so pops closer in pitch than that can tie and fail the
        // strict comparison.
        return crossings / 2.0 / 0.06;
    }
}
