using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tweening;

/// <summary>
/// Moves a transform's local position along a Catmull-Rom spline through the given points, at constant speed:
/// the eased time fraction is the fraction of the spline's length travelled (the length is measured with
/// 50 subdivisions per segment). The ends get tangents from mirrored neighbours.
/// </summary>
internal sealed class PathTween : Tweener
{
    const int kSubdivisions = 50;

    readonly Transform mTransform;
    readonly Vector3[] mPoints;
    readonly float[] mLengths;    // cumulative length at each subdivision, from 0

    public PathTween(Transform transform, ReadOnlySpan<Vector3> points, float duration) : base(duration)
    {
        mTransform = transform;
        mPoints = points.ToArray();
        int segments = Math.Max(0, mPoints.Length - 1);
        mLengths = new float[segments * kSubdivisions + 1];
        Vector3 previous = mPoints.Length > 0 ? mPoints[0] : Vector3.Zero;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 1; j <= kSubdivisions; j++)
            {
                int index = s * kSubdivisions + j;
                Vector3 p = Evaluate(s, j / (float)kSubdivisions);
                mLengths[index] = mLengths[index - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
        }
    }

    /// <summary>The spline's length as measured.</summary>
    public float Length => mLengths[^1];

    private protected override void Apply(float eased, int round)
    {
        if (mPoints.Length == 0) return;
        mTransform.LocalPosition = PointAt(Mathf.Clamp01(eased));
    }

    Vector3 PointAt(float fraction)
    {
        if (mPoints.Length == 1 || Length <= 0f) return fraction >= 1f ? mPoints[^1] : mPoints[0];
        if (fraction >= 1f) return mPoints[^1];
        float target = fraction * Length;
        // The first cumulative length at or beyond the target.
        int lo = 1, hi = mLengths.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (mLengths[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        float before = mLengths[lo - 1];
        float step = mLengths[lo] - before;
        float within = step > 0f ? (target - before) / step : 0f;
        float u = (lo - 1 + within) / kSubdivisions;
        int segment = Math.Min((int)u, mPoints.Length - 2);
        return Evaluate(segment, u - segment);
    }

    Vector3 Evaluate(int segment, float t)
    {
        Vector3 p1 = mPoints[segment];
        Vector3 p2 = mPoints[segment + 1];
        Vector3 p0 = segment > 0 ? mPoints[segment - 1] : p1 + (p1 - p2);
        Vector3 p3 = segment + 2 < mPoints.Length ? mPoints[segment + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
