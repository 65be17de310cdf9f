/*
 * Pins down the digit helpers of CalculateUtil, including the results that follow from their
 * single-precision arithmetic, where large numbers deviate from exact integer digits.
 */
using RunningSum.Game.Numbers;

namespace RunningSum.Game.Tests.Numbers;

public class CalculateUtilTests
{
    /// <summary>
    /// Zero and negative numbers, down to int.MinValue, count as one digit. The pairs around each
    /// power of ten, such as 99 and 100, check that the count steps up exactly there.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(1, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(99, 2)]
    [InlineData(100, 3)]
    [InlineData(999, 3)]
    [InlineData(1000, 4)]
    [InlineData(999999, 6)]
    [InlineData(1000000, 7)]
    // Single precision: log10 of 9999999 rounds to 7.0, and 99999999 itself becomes 1e8 as a float.
    [InlineData(9999999, 8)]
    [InlineData(99999999, 9)]
    public void CurrentDigitCountsDigitsInSinglePrecision(int number, int expected)
    {
        Assert.Equal(expected, CalculateUtil.CurrentDigit(number));
    }

    /// <summary>
    /// Positions count from 1 at the units: in 4711, position 3 is the 7. A position beyond the
    /// leading digit gives 0, as with 100 at position 4.
    /// </summary>
    [Theory]
    [InlineData(123, 1, 3)]
    [InlineData(123, 2, 2)]
    [InlineData(123, 3, 1)]
    [InlineData(10, 1, 0)]
    [InlineData(10, 2, 1)]
    [InlineData(100, 3, 1)]
    [InlineData(100, 4, 0)]
    [InlineData(4711, 1, 1)]
    [InlineData(4711, 2, 1)]
    [InlineData(4711, 3, 7)]
    [InlineData(4711, 4, 4)]
    [InlineData(999999, 6, 9)]
    // Numbers below 10 return themselves at any position.
    [InlineData(7, 3, 7)]
    [InlineData(0, 1, 0)]
    [InlineData(-4, 2, -4)]
    // 16777217 is 16777216 as a float.
    [InlineData(16777217, 1, 6)]
    public void GetNumberByDigitPicksOneDigitInSinglePrecision(int number, int digit, int expected)
    {
        Assert.Equal(expected, CalculateUtil.GetNumberByDigit(number, digit));
    }
}
