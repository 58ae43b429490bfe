using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Pooling;

namespace Kestrova.Objects;

/// <summary>
/// A wobbling obstacle that sounds when a figure hits it. Contacts are counted per whole figure
/// (<see cref="IInteractable.GetMain"/>): a figure sounds once when its first part hits, not again while any of its
/// parts stays in contact, and no sound comes within <see cref="collisionSoundDistance"/> seconds after the previous
/// sound or after the last part of a figure left.
/// </summary>
public sealed class WobbleObject : Behaviour
{
    /// <summary>One is picked at random per new hit.</summary>
    public AudioClip[] collisionSounds = [];
    /// <summary>Least seconds of game time between two hit sounds.</summary>
    [SettingRange(0, 60, Unit = "s")]
    public float collisionSoundDistance = 0.2f;

    public float mLastCollisionSoundPlayed;
    /// <summary>Each figure in contact, with the number of its parts touching.</summary>
    [NotSetting] public readonly Dictionary<IInteractable, int> registeredInteractables = new(4);

    protected override void OnContactBegin(Contact2D contact)
    {
        IInteractable? main = MainOf(contact);
        if (main is not null) Touched(main);
    }

    protected override void OnContactEnd(Contact2D contact)
    {
        IInteractable? main = MainOf(contact);
        if (main is not null) Released(main);
        else ForgetDestroyed();
    }

    /// <summary>A part of the figure began touching: a new figure sounds unless the last sound (or leave) is too recent.</summary>
    internal void Touched(IInteractable main)
    {
        if (registeredInteractables.TryGetValue(main, out int count))
        {
            registeredInteractables[main] = count + 1;
            return;
        }
        float now = Time.Time;
        if (now >= mLastCollisionSoundPlayed + collisionSoundDistance)
        {
            if (collisionSounds is { Length: > 0 }) AudioPoolHelper.Play(collisionSounds.CosmeticRandom(), 1f, 1f);
            mLastCollisionSoundPlayed = now;
        }
        registeredInteractables.Add(main, 1);
    }

    /// <summary>A part of the figure stopped touching; the last one unregisters the figure and restarts the quiet time.</summary>
    internal void Released(IInteractable main)
    {
        if (!registeredInteractables.TryGetValue(main, out int count)) return;
        if (count > 1)
        {
            registeredInteractables[main] = count - 1;
            return;
        }
        registeredInteractables.Remove(main);
        mLastCollisionSoundPlayed = Time.Time;
    }

    /// <summary>
    /// A figure destroyed while touching (recycled, cleared with its level) can no longer be looked up when its
    /// contacts end: it is forgotten here as if its last part had left.
    /// </summary>
    void ForgetDestroyed()
    {
        // The dictionary's own enumerator: its key collection would be made on first use.
        foreach (KeyValuePair<IInteractable, int> entry in registeredInteractables)
        {
            if (entry.Key is EngineObject { IsDestroyed: true })
            {
                registeredInteractables.Remove(entry.Key);
                mLastCollisionSoundPlayed = Time.Time;
            }
        }
    }

    static IInteractable? MainOf(Contact2D contact)
    {
        Rigidbody2D? body = contact.OtherRigidbody;
        if (!body.IsAlive()) return null;
        IInteractable? part = CommonFunction.GetInterface<IInteractable>(body.GameObject);
        return part?.GetMain();
    }
}
