namespace RunningSum.Game.Numbers;

/// <summary>
/// Digit counting and digit picking for the number models. Both work in single precision on purpose:
/// the float rounding decides the results near powers of ten, and the layout of every number follows them.
/// </summary>
public static class CalculateUtil
{
    /// <summary>
    /// The number of decimal digits of <paramref name="targetNum"/>: 1 for 0 and for negative numbers,
    /// otherwise the truncated single-precision log10 plus 1.
    /// </summary>
    public static int CurrentDigit(int targetNum)
    {
        if (targetNum <= 0)
            return 1;
        return (int)MathF.Log10(targetNum) + 1;
    }

    /// <summary>
    /// The value (0 to 9) of the digit at position <paramref name="digit"/>, counted from 1 for the ones digit.
    /// A number below 10 is returned as it is, whatever the position.
    /// </summary>
    /// <remarks>
    /// NOTE: the quotient is not truncated before the modulo; the remainder is truncated afterwards
    /// (123 at digit 2: 12.3, remainder 2.3, result 2).
    /// </remarks>
    public static int GetNumberByDigit(int currentNumber, int digit)
    {
        if (currentNumber < 10)
            return currentNumber;
        var quotient = currentNumber / MathF.Pow(10f, digit - 1);
        return (int)(quotient % 10f);
    }
}
