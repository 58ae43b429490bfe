using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>
/// A body that hangs in the air (gravity scale 0 in the level) until its first solid contact, then falls. Every later
/// contact is ignored.
/// </summary>
public sealed class GravityOnCollision : Behaviour
{
    /// <summary>The body that starts falling; the object's own when not set.</summary>
    public Rigidbody2D? rigidBody2D;

    public bool mCollided;

    public bool Collided => mCollided;

    protected override void OnCreated()
    {
        if (rigidBody2D == null) rigidBody2D = GetComponent<Rigidbody2D>();
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (mCollided) return;
        mCollided = true;
        if (rigidBody2D == null) return;
        rigidBody2D.GravityScale = 1f;
        rigidBody2D.WakeUp();
    }
}
