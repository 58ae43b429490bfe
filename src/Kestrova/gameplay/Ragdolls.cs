/*
 * Publishes the newest created list through a static reference until that object is destroyed.
 */
using Kestrova.Core;
using Kestrova.Engine.Scenes;

namespace Kestrova.Gameplay;

/// <summary>The scene's list of every ragdoll figure template.</summary>
public sealed class Ragdolls : Behaviour
{
    public List<Doll> ragdolls = new();

    static Ragdolls? kInstance;

    public static Ragdolls? Instance => Singleton.Get(ref kInstance);

    protected override void OnCreated() => kInstance = this;

    protected override void OnDestroyed()
    {
        // If a later instance has taken over, destroying this one must not clear it.
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }
}
