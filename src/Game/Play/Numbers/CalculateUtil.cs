namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// Digit counting and digit picking for the number models, exact in integers for every <see cref="int"/>.
/// </summary>
/// <remarks>
/// NOTE: a single-precision logarithm counts 9 999 999 as 8 digits, and a single-precision quotient picks
/// wrong digits past 2^24; both are done with integer division here, which gives the same results wherever
/// the float forms were right.
/// </remarks>
public static class CalculateUtil
{
    /// <summary>The number of decimal digits of <paramref name="targetNum"/>: 1 for 0 and for negative numbers.</summary>
    public static int CurrentDigit(int targetNum)
    {
        if (targetNum <= 0)
            return 1;
        var digits = 1;
        while (targetNum >= 10)
        {
            targetNum /= 10;
            digits++;
        }
        return digits;
    }

    /// <summary>
    /// The value (0 to 9) of the digit at position <paramref name="digit"/>, counted from 1 for the ones digit;
    /// 0 beyond the number's leading digit. A number below 10 is returned as it is, whatever the position.
    /// </summary>
    public static int GetNumberByDigit(int currentNumber, int digit)
    {
        if (currentNumber < 10)
            return currentNumber;
        if (digit < 1)
            return 0;
        for (var i = 1; i < digit; i++)
        {
            currentNumber /= 10;
            if (currentNumber == 0)
                return 0;
        }
        return currentNumber % 10;
    }
}
