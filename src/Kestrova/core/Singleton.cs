using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>
/// The registration rule of the scene's singletons: a registered instance counts while it lives in the running scene;
/// one left over from a scene that is no longer running (or destroyed) counts as missing.
/// </summary>
public static class Singleton
{
    public static bool IsCurrent(Component? instance) =>
        instance != null && (Scene.Current is null || ReferenceEquals(instance.GameObject.Scene, Scene.Current));

    /// <summary>The registered instance while it is current, else the first of its type in the running scene (stored).</summary>
    public static T? Get<T>(ref T? registered) where T : Component
    {
        if (IsCurrent(registered)) return registered;
        registered = Scene.Current?.FindFirst<T>();
        return registered;
    }
}
