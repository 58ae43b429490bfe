using System.Globalization;
using Kestrova.Engine;

namespace Velcrest.UI;

/// <summary>A pair of floats: the two ends of a scale or an angle range.</summary>
[Serializable]
public class MinMaxHelper
{
    public float min;
    public float max;

    public MinMaxHelper() { }

    public MinMaxHelper(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static readonly MinMaxHelper Zero = new(0f, 0f);
    public static readonly MinMaxHelper MinMax = new(float.MinValue, float.MaxValue);
    public static readonly MinMaxHelper MaxMin = new(float.MaxValue, float.MinValue);

    /// <summary>min + (max − min) × percent, unclamped.</summary>
    public float ValueFromPercent(float percent) => min + (max - min) * percent;

    /// <summary>
    /// A value drawn uniformly in [min, max]; with a step, its offset from min snaps to the nearest multiple of the step
    /// (halves go up) and never passes max.
    /// </summary>
    public float Random(float step)
    {
        float v = Rng.CosmeticRange(min, max);
        if (step == 0f) return v;
        float k = (v - min) / step;
        int a = (int)k;
        if (k - a >= 0.5f) return MathF.Min(max, min + (a + 1) * step);
        return min + a * step;
    }

    public override string ToString() =>
        "min: " + min.ToString(CultureInfo.InvariantCulture) + " | max: " + max.ToString(CultureInfo.InvariantCulture);
}
