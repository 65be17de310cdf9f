using System.Globalization;

namespace RunningSum.Game.Course;

/// <summary>
/// The texts "-{0}" shown on decreaser labels, made once per amount so that a label refreshed while the
/// runner pushes allocates nothing after the first time an amount is shown.
/// </summary>
internal static class MinusLabelText
{
    private const int CachedAmounts = 4096;
    private static readonly string?[] s_texts = new string?[CachedAmounts];

    /// <summary>"-{0}" with <paramref name="amount"/>.</summary>
    public static string Format(int amount)
    {
        if ((uint)amount >= CachedAmounts)
            return Create(amount);
        return s_texts[amount] ??= Create(amount);
    }

    // An interpolated string with a culture formats the number straight into the new string, without boxing it.
    private static string Create(int amount) => string.Create(CultureInfo.InvariantCulture, $"-{amount}");
}
