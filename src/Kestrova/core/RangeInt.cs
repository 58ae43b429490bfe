using System.Globalization;
using Kestrova.Engine;

namespace Kestrova.Core;

/// <summary>An integer range; <see cref="max"/> is excluded from random draws.</summary>
[Serializable]
public sealed class RangeInt
{
    public int min;
    public int max;
    public bool invert;

    public RangeInt() { }

    public RangeInt(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The value at a percentage of the range, truncated toward zero.</summary>
    public int ValueFromPercent(float percent)
    {
        float p = invert ? 1f - percent : percent;
        return (int)(p * (max - min) + min);
    }

    /// <summary>A uniform integer draw, min included, max excluded.</summary>
    public int Random() => Rng.Range(min, max);

    /// <summary>A uniform integer draw from the presentation's sequence (for what only shows).</summary>
    public int CosmeticRandom() => Rng.CosmeticRange(min, max);

    public override string ToString() =>
        "min: " + min.ToString(CultureInfo.InvariantCulture) + " | max: " + max.ToString(CultureInfo.InvariantCulture) +
        (invert ? " (inverted)" : "");
}
