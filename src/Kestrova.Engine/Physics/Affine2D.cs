using System.Numerics;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A 2D affine map (two axis images and a translation) from a collider's local space into its body's frame.
/// Rotation, scale and skew of the hierarchy are baked into fixture shapes through it.
/// </summary>
internal readonly struct Affine2D
{
    public readonly Vector2 X, Y, T;

    public Affine2D(Vector2 x, Vector2 y, Vector2 t) { X = x; Y = y; T = t; }

    public Vector2 Apply(Vector2 p) => p.X * X + p.Y * Y + T;

    public float Determinant => X.X * Y.Y - X.Y * Y.X;

    /// <summary>The largest axis stretch: circles scale their radius by it.</summary>
    public float MaxScale => MathF.Max(X.Length(), Y.Length());

    /// <summary>The map from a world matrix into the frame of a rigid pose (position, angle in radians).</summary>
    public static Affine2D Relative(in Matrix4x4 world, Vector2 framePosition, float frameAngle)
    {
        float c = MathF.Cos(frameAngle), s = MathF.Sin(frameAngle);
        Vector2 x = new(world.M11, world.M12);
        Vector2 y = new(world.M21, world.M22);
        Vector2 t = new Vector2(world.M41, world.M42) - framePosition;
        return new Affine2D(Unrotate(x, c, s), Unrotate(y, c, s), Unrotate(t, c, s));
    }

    static Vector2 Unrotate(Vector2 v, float c, float s) => new(v.X * c + v.Y * s, -v.X * s + v.Y * c);

    public bool NearlyEquals(in Affine2D other)
    {
        const float tolerance = 1e-5f;
        return Vector2.DistanceSquared(X, other.X) < tolerance * tolerance &&
               Vector2.DistanceSquared(Y, other.Y) < tolerance * tolerance &&
               Vector2.DistanceSquared(T, other.T) < tolerance * tolerance;
    }
}
