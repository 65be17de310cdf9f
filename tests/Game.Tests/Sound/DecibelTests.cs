/*
 * Pins the volume conversions dB = 20 * log10(gain) and gain = 10^(dB / 20), with zero and
 * negative gain mapped to the lowest finite float instead of infinity or NaN.
 */
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Tests.Sound;

public sealed class DecibelTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(2f, 6.0206f)]
    [InlineData(0f, float.MinValue)]
    [InlineData(-1f, float.MinValue)]
    public void ToDecibelIsTwentyLogTenAndLowestFiniteForNoGain(float gain, float expectedDb)
    {
        float db = SoundManager.ToDecibel(gain);
        if (expectedDb == float.MinValue) Assert.Equal(-3.4028235e38f, db);
        else Assert.Equal(expectedDb, db, 3);
    }

    /// <summary>
    /// For example, -80 dB is 10^-4 = 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0.0001f)]
    [InlineData(6.0206f, 2f)]
    public void FromDecibelIsTenToTheTwentieth(float db, float expectedGain) =>
        Assert.Equal(expectedGain, SoundManager.FromDecibel(db), 5);
}
