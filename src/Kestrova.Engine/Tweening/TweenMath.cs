/*
 * Shared static interpolation delegates that TweenSystem hands to each ValueTween, which calls
 * them with start, end and eased fraction, or with whole round numbers for incremental loops.
 */
using System.Numerics;

namespace Kestrova.Engine.Tweening;

/// <summary>Unclamped interpolations of the value kinds tweens support (t may leave 0..1 for overshooting eases).</summary>
internal static class TweenMath
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// Qualified because the bare name Color would bind to this field.
    /// </summary>
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Engine.Color.LerpUnclamped(a, b, t);
    /// <summary>
    /// Subtracting as doubles avoids long overflow; only the offset is rounded, halves to even, so
    /// 10 to 15 at 0.5 gives 12.
    /// </summary>
    public static readonly Func<long, long, float, long> Long = static (a, b, t) => a + (long)Math.Round(((double)b - a) * t);
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => (int)(a + Math.Round(((double)b - a) * t));
}
