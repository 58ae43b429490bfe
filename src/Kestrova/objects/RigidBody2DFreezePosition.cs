using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>A body pinned at its object's origin: its centre of mass moves there and its position is frozen; it still turns freely.</summary>
public sealed class RigidBody2DFreezePosition : Behaviour
{
    /// <summary>The pinned body; the object's own when not set.</summary>
    public Rigidbody2D? rigidBody2D;

    protected override void OnCreated()
    {
        if (rigidBody2D == null) rigidBody2D = GetComponent<Rigidbody2D>();
        if (rigidBody2D == null) return;
        rigidBody2D.CenterOfMass = Vector2.Zero;
        rigidBody2D.Constraints = RigidbodyConstraints2D.FreezePosition;
    }
}
