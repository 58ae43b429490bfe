using System.Numerics;

namespace Kestrova.Engine.Physics;

/// <summary>The nearest collider a ray met: where, with which surface normal, and how far along the ray.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D Collider { get; }
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }

    /// <summary>0 at the ray's origin, 1 at its full length.</summary>
    public float Fraction { get; }
}
