using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Pooling;

namespace Kestrova.Objects;

/// <summary>
/// A deadly surface. A solid contact kills the incoming body's killable part (a ragdoll limb dissolves its whole
/// figure) when the incoming collider touches a collider on <see cref="killsLayers"/> at that moment; putting this
/// object's own layer in the mask makes every contact count. Bodies with nothing killable only collide.
/// </summary>
public sealed class DeathObject : Behaviour
{
    /// <summary>The incoming collider must touch one of these layers for the contact to kill.</summary>
    public int killsLayers;
    /// <summary>One is picked at random per kill.</summary>
    public AudioClip[] collisionSounds = [];

    protected override void OnContactBegin(Contact2D contact)
    {
        Collider2D incoming = contact.OtherCollider;
        if (!incoming.IsTouchingLayers(killsLayers)) return;
        Rigidbody2D? body = contact.OtherRigidbody;
        if (!body.IsAlive()) return;
        IKillable? killable = CommonFunction.GetInterface<IKillable>(body.GameObject);
        if (killable is null) return;
        killable.Kill();
        if (collisionSounds is { Length: > 0 }) AudioPoolHelper.Play(collisionSounds.CosmeticRandom(), 1f, 1f);
    }
}
