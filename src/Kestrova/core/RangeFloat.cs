using Kestrova.Engine;

namespace Kestrova.Core;

/// <summary>
/// A float range. Nothing enforces min ≤ max; <see cref="invert"/> makes the percentage mappings read it backwards.
/// </summary>
[Serializable]
public sealed class RangeFloat
{
    /// <summary>No range at all (0..0).</summary>
    public static readonly RangeFloat Zero = new(0f, 0f, false);
    public static readonly RangeFloat ZeroInverted = new(0f, 0f, true);
    /// <summary>Everything a float can hold.</summary>
    public static readonly RangeFloat MinMax = new(float.MinValue, float.MaxValue, false);
    /// <summary>The empty range that running minima and maxima start from.</summary>
    public static readonly RangeFloat MaxMin = new(float.MaxValue, float.MinValue, false);

    public float min;
    public float max;
    public bool invert;

    public RangeFloat() { }

    public RangeFloat(float min, float max, bool invert)
    {
        this.min = min;
        this.max = max;
        this.invert = invert;
    }

    /// <summary>The value at a percentage (0..1) of the range; not clamped, so percentages outside extrapolate.</summary>
    public float ValueFromPercent(float percent)
    {
        float p = invert ? 1f - percent : percent;
        return min + p * (max - min);
    }

    /// <summary>Where a value lies in the range, 0..1 when limited at the bottom and the top; inverted ranges count from max.</summary>
    public float PercentFromValue(float value, bool limitBottom, bool limitTop)
    {
        float q = CommonFunction.PercentFromValue(this, value, limitBottom, limitTop);
        return invert ? 1f - q : q;
    }

    /// <summary>
    /// A uniform draw between min and max, both ends possible (also for an upside-down range). A non-zero step snaps
    /// the draw to multiples of the step counted from zero, then adds min once more; the game always passes 0.
    /// </summary>
    public float Random(float step)
    {
        float draw = Rng.Range(min, max);
        if (step == 0f) return draw;
        float steps = draw / step;
        float whole = MathF.Truncate(steps);
        if (steps - whole < 0.5f) return min + whole * step;
        return MathF.Min(min + (whole + 1f) * step, max);
    }

    /// <summary>A uniform draw between min and max from the presentation's sequence (for what only shows).</summary>
    public float CosmeticRandom() => Rng.CosmeticRange(min, max);

    public override string ToString() =>
        "min: " + RangeText.Float(min) + " | max: " + RangeText.Float(max) + (invert ? " (inverted)" : "");
}
