/*
 * Supplies stateless scalar, angle and 2D vector arithmetic for per-frame use. The angle functions
 * rest on Repeat, which wraps a value into a range: DeltaAngle uses it to find the shorter way
 * round, and LerpAngle builds on that. Vector functions return a fallback for lengths near zero,
 * so callers get a usable number instead of NaN.
 */
using System.Numerics;

namespace Kestrova.Engine;

/// <summary>Float helpers that games reach for every frame; angles in degrees unless named otherwise.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a general tolerance; Approximately
    /// scales its own.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
    /// <summary>
    /// Does not throw when min exceeds max, unlike Math.Clamp: Clamp(5, 10, 0) returns 10.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Also works with a above b: from 10 to 0, the value 7.5 gives 0.25. Equal ends return 0 to
    /// avoid dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>
    /// Lands exactly on the target once within maxDelta, so it never overshoots: 0 towards 10 by 3
    /// gives 3, 6, 9, 10. A negative maxDelta moves away.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>The signed difference from one angle to another, in -180..180 degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        // From 10 to 350 the wrapped difference is 340, which becomes -20. An exact half turn
        // stays +180.
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Floor, unlike %, wraps negatives upwards: Repeat(-30, 360) is 330. The clamp absorbs
    /// rounding error, and length must be positive.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // Folds the doubled range into a rise and a fall: with length 3, t = 4 gives 2.
        return length - MathF.Abs(t - length);
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Flattens the slope at both ends: t = 0.25 becomes 0.15625, while 0.5 stays 0.5.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// The tolerance grows with the larger operand; the Epsilon floor lets two zeros pass the
    /// strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees * Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        // Positive degrees turn the x axis towards the y axis: (1, 0) by 90 gives about (0, 1).
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The unsigned angle between two vectors, in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1E-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        float dot = Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // The sign of the cross product gives the turning direction; opposite vectors give zero
        // here and so stay positive.
        float sign = MathF.Sign(from.X * to.Y - from.Y * to.X);
        return sign < 0 ? -angle : angle;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        // Comparing squares leaves the square root to vectors that need shortening.
        float lengthSquared = v.LengthSquared();
        if (lengthSquared > max * max && lengthSquared > 0) return v / MathF.Sqrt(lengthSquared) * max;
        return v;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        // Very short vectors give zero, not a unit vector, so callers must allow for a result
        // without direction.
        return length > 1E-05f ? v / length : Vector2.Zero;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    /// <summary>A rotation of the given degrees about the z axis.</summary>
    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The rotation about z of a quaternion, in degrees 0..360.</summary>
    public static float EulerZ(Quaternion q)
    {
        float siny = 2f * (q.W * q.Z + q.X * q.Y);
        float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float degrees = MathF.Atan2(siny, cosy) * Rad2Deg;
        // Atan2 yields -180..180, so negative angles move up a turn: RotationZ(-90) reads back as
        // about 270.
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
