using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Gameplay;

/// <summary>
/// Passes the contact and trigger events of its object, unchanged and in registration order, to every registered
/// listener. Placed on objects whose contacts matter to a component elsewhere (ragdoll limbs, press areas, sight areas).
/// Listeners stay registered until they unregister; nothing removes them when they are destroyed.
/// </summary>
public sealed class UniversalCollision2D : Behaviour
{
    [NotSetting] public readonly List<IUniversalCollision2D> mUniversalCollision = new(2);
    [NotSetting] public readonly List<IUniversalTriggerCollision2D> mUniversalTriggerCollision = new(2);

    /// <summary>Stays are asked for only while some listener wants them.</summary>
    protected override bool WantsContactStay
    {
        get
        {
            for (int i = 0; i < mUniversalCollision.Count; i++) if (mUniversalCollision[i].WantsCollisionStay2D) return true;
            return false;
        }
    }

    protected override bool WantsTriggerStay
    {
        get
        {
            for (int i = 0; i < mUniversalTriggerCollision.Count; i++) if (mUniversalTriggerCollision[i].WantsTriggerStay2D) return true;
            return false;
        }
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        for (int i = 0; i < mUniversalCollision.Count; i++) mUniversalCollision[i].OnCollisionEnter2D(contact);
    }

    protected override void OnContactStay(Contact2D contact)
    {
        for (int i = 0; i < mUniversalCollision.Count; i++) mUniversalCollision[i].OnCollisionStay2D(contact);
    }

    protected override void OnContactEnd(Contact2D contact)
    {
        for (int i = 0; i < mUniversalCollision.Count; i++) mUniversalCollision[i].OnCollisionExit2D(contact);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        for (int i = 0; i < mUniversalTriggerCollision.Count; i++) mUniversalTriggerCollision[i].OnTriggerEnter2D(other);
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        for (int i = 0; i < mUniversalTriggerCollision.Count; i++) mUniversalTriggerCollision[i].OnTriggerStay2D(other);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        for (int i = 0; i < mUniversalTriggerCollision.Count; i++) mUniversalTriggerCollision[i].OnTriggerExit2D(other);
    }

    public void Register(IUniversalCollision2D universalCollision)
    {
        if (!mUniversalCollision.Contains(universalCollision)) mUniversalCollision.Add(universalCollision);
    }

    public void Unregister(IUniversalCollision2D universalCollision) => mUniversalCollision.Remove(universalCollision);

    public void Register(IUniversalTriggerCollision2D universalCollision)
    {
        if (!mUniversalTriggerCollision.Contains(universalCollision)) mUniversalTriggerCollision.Add(universalCollision);
    }

    public void Unregister(IUniversalTriggerCollision2D universalCollision) => mUniversalTriggerCollision.Remove(universalCollision);
}
