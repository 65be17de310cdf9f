/*
 * Checks CalculateUtil's digit counting and digit picking against the invariant decimal text of
 * the same int, whose length and characters serve as an independent reference. One shared data set
 * feeds both exactness theories with values where rounding would show first, while the inline
 * cases pin the results for zero, negatives and positions past the number.
 */
using System.Globalization;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

public class CalculateUtilTests
{
    /// <summary>Every power of ten that fits an int, its neighbours on both sides, and int.MaxValue.</summary>
    public static TheoryData<int> PowersOfTenAndNeighbours()
    {
        var data = new TheoryData<int>();
        // The counter is a long because the step after 1,000,000,000 is 10,000,000,000, which an
        // int cannot hold; reaching it ends the loop.
        for (long p = 1; p <= int.MaxValue; p *= 10)
        {
            // Skipped for p = 1, whose lower neighbour is 0; the inline cases cover that.
            if (p > 1)
                data.Add((int)(p - 1));
            data.Add((int)p);
            data.Add((int)(p + 1));
        }
        data.Add(int.MaxValue - 1);
        data.Add(int.MaxValue);
        // Past 2^24 a float no longer holds every int.
        data.Add(16_777_217);
        data.Add(123_456_789);
        return data;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(4711, 4)]
    public void CurrentDigitCountsOneForZeroAndNegativesAndTheDigitsOtherwise(int number, int expected)
    {
        Assert.Equal(expected, CalculateUtil.CurrentDigit(number));
    }

    [Theory]
    [MemberData(nameof(PowersOfTenAndNeighbours))]
    public void CurrentDigitIsExactNearEveryPowerOfTen(int number)
    {
        Assert.Equal(number.ToString(CultureInfo.InvariantCulture).Length, CalculateUtil.CurrentDigit(number));
    }

    [Theory]
    [MemberData(nameof(PowersOfTenAndNeighbours))]
    public void GetNumberByDigitPicksEveryDigitExactly(int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        for (var digit = 1; digit <= text.Length; digit++)
        {
            // Positions count from the right starting at 1, so for 4711 digit 3 is text[^3], the
            // 7.
            var expected = number < 10 ? number : text[^digit] - '0';
            Assert.True(expected == CalculateUtil.GetNumberByDigit(number, digit), $"digit {digit} of {number}");
        }
        // One position past the leading digit must read 0; single-digit numbers are exempt because
        // they repeat themselves there.
        if (number >= 10)
            Assert.Equal(0, CalculateUtil.GetNumberByDigit(number, text.Length + 1));
    }

    [Theory]
    [InlineData(123, 1, 3)]
    [InlineData(123, 2, 2)]
    [InlineData(123, 3, 1)]
    [InlineData(100, 4, 0)]
    [InlineData(4711, 3, 7)]
    [InlineData(int.MaxValue, 11, 0)]
    // Numbers below 10 return themselves at any position.
    [InlineData(7, 3, 7)]
    [InlineData(0, 1, 0)]
    [InlineData(-4, 2, -4)]
    public void GetNumberByDigitKeepsTheLayoutRulesForSmallNumbersAndPositionsBeyondTheNumber(int number, int digit, int expected)
    {
        Assert.Equal(expected, CalculateUtil.GetNumberByDigit(number, digit));
    }
}
