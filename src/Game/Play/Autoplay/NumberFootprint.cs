using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// The horizontal footprint of a number model without a scene: the row's scale, its width and where each
/// digit stands, computed as the number row lays its digits out. The planner uses it for the runner's and
/// the enemies' colliders and for the runner's ground probes.
/// </summary>
public sealed class NumberFootprint
{
    /// <summary>Gap between neighbouring digits, model units (as the number row spaces them).</summary>
    private const float DigitGap = 0.02f;

    private readonly NumberWidth[] _widths;

    /// <param name="widths">The band widths of the digits 0 to 9, in model units.</param>
    public NumberFootprint(NumberWidth[] widths)
    {
        if (widths.Length != 10)
            throw new ArgumentException("Ten digit widths are needed.", nameof(widths));
        _widths = widths;
    }

    /// <summary>The footprint of the digit asset <paramref name="data"/>.</summary>
    public static NumberFootprint From(NumberData data)
    {
        var widths = new NumberWidth[10];
        for (var i = 0; i < 10; i++)
            widths[i] = data.GetNumberWidth(i);
        return new NumberFootprint(widths);
    }

    /// <summary>Whether <paramref name="other"/> lays every number out as this one does (the same digit widths).</summary>
    public bool SameAs(NumberFootprint other)
    {
        if (ReferenceEquals(this, other))
            return true;
        for (var i = 0; i < _widths.Length; i++)
        {
            if (_widths[i] != other._widths[i])
                return false;
        }
        return true;
    }

    /// <summary>The uniform scale of a row showing <paramref name="number"/>.</summary>
    /// <param name="number">The number shown.</param>
    /// <param name="maximumSizeNumber">The number at which the row reaches <paramref name="scale"/>.</param>
    /// <param name="scale">Scale at the maximum-size number and above.</param>
    /// <param name="defaultSize">Scale at 1 and below.</param>
    public static float ScaleOf(int number, int maximumSizeNumber, float scale, float defaultSize)
    {
        var t = maximumSizeNumber == 1 ? 0f : Math.Clamp((float)(number - 1) / (maximumSizeNumber - 1), 0f, 1f);
        return defaultSize + (scale - defaultSize) * t;
    }

    /// <summary>Width of the row of <paramref name="number"/> in model units (unscaled).</summary>
    public float ModelWidth(int number)
    {
        Span<float> offsets = stackalloc float[10];
        return Layout(number, offsets);
    }

    /// <summary>
    /// Lays the digits of <paramref name="number"/> out: writes each digit's centre x (slot 0 = ones digit)
    /// in model units relative to the row's centre into <paramref name="centres"/> and returns the digit count.
    /// </summary>
    public int DigitCentres(int number, Span<float> centres)
    {
        Span<float> offsets = stackalloc float[10];
        var width = Layout(number, offsets);
        var digits = CalculateUtil.CurrentDigit(number);
        for (var i = 0; i < digits; i++)
            centres[i] = width * 0.5f - offsets[i];
        return digits;
    }

    private float Layout(int number, Span<float> offsets)
    {
        var digits = CalculateUtil.CurrentDigit(number);
        if (digits > offsets.Length)
            digits = offsets.Length;
        var previous = _widths[Math.Clamp(CalculateUtil.GetNumberByDigit(number, 1), 0, 9)];
        offsets[0] = previous.Right;
        for (var i = 1; i < digits; i++)
        {
            var w = _widths[Math.Clamp(CalculateUtil.GetNumberByDigit(number, i + 1), 0, 9)];
            offsets[i] = offsets[i - 1] + w.Distance(previous) + DigitGap;
            previous = w;
        }
        return offsets[digits - 1] + previous.Left;
    }
}
