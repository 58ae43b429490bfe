using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Physics;

/// <summary>
/// One solid contact between two colliders as seen from one of them, passed to the contact hooks.
/// <see cref="Collider"/> is the receiving side's own collider, <see cref="OtherCollider"/> the one it touches.
/// The object is reused: read what you need inside the hook and do not keep it.
/// </summary>
public sealed class Contact2D
{
    internal readonly List<Vector2> mPoints = new(2);

    internal Contact2D() { }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The collider touched.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    /// <summary>The body this side's collider belongs to (null for a static collider without a body).</summary>
    public Rigidbody2D? Rigidbody { get; internal set; }

    public Rigidbody2D? OtherRigidbody { get; internal set; }

    public GameObject GameObject => Collider.GameObject;
    public GameObject OtherGameObject => OtherCollider.GameObject;

    /// <summary>Contact points in world space (empty when the contact has ended).</summary>
    public IReadOnlyList<Vector2> Points => mPoints;

    public int PointCount => mPoints.Count;

    /// <summary>The first contact point, or this collider's position when there is none.</summary>
    public Vector2 FirstPoint => mPoints.Count > 0 ? mPoints[0] : Collider.Transform.Position2D;

    /// <summary>The surface normal pointing from the other collider towards this one (unit length, or zero when unknown).</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>
    /// The other side's velocity relative to this side's, at the first contact point. For a began contact it is taken
    /// before the solver resolves the impact.
    /// </summary>
    public Vector2 RelativeVelocity { get; internal set; }

    public override string ToString() => $"Contact2D({Collider} ↔ {OtherCollider}, {mPoints.Count} points)";
}
