using Kestrova.Engine.Events;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Levels;

/// <summary>Anything that can be collected: a collider, a body steered during its flight, a sprite, and an event when the flight ends.</summary>
public class Collectable : Behaviour
{
    public Collider2D? collider2D;
    public Rigidbody2D? rigidBody2D;
    /// <summary>Its sprite's size decides the scale the collectable ends its flight at.</summary>
    public SpriteRenderer? spriteRenderer;
    public GameEvent onAttractionFinished = new();

    protected override void OnCreated()
    {
        collider2D = GetComponent<Collider2D>() ?? collider2D;
        rigidBody2D = GetComponent<Rigidbody2D>() ?? rigidBody2D;
    }

    /// <summary>The flight is over: the body comes to rest and listeners hear of it.</summary>
    public void OnAttractionFinished()
    {
        if (rigidBody2D != null)
        {
            rigidBody2D.Velocity = System.Numerics.Vector2.Zero;
            rigidBody2D.AngularVelocity = 0f;
        }
        onAttractionFinished.Invoke();
    }
}
