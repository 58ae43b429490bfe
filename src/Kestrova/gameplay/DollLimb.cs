using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Gameplay;

/// <summary>One limb of a ragdoll: killing it dissolves the whole figure, and it stands for the figure in contact counts.</summary>
public sealed class DollLimb : Behaviour, IKillable, IInteractable
{
    public Collider2D? collider2D;
    public Rigidbody2D? rigidBody2D;
    public Doll? doll;

    public void Kill()
    {
        if (doll) doll!.Dissolve();
    }

    public IInteractable GetMain() => doll ? doll! : this;
}
