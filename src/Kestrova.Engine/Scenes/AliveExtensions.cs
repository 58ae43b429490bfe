using System.Diagnostics.CodeAnalysis;

namespace Kestrova.Engine.Scenes;

/// <summary>
/// The one way to ask "is it still alive?": <c>reference.IsAlive()</c>. A destroyed game object or component is still
/// a reference that is not null, so <c>is null</c>, <c>is not null</c> and <c>?.</c> take it for alive; this check
/// does not. It answers the same for a component held through an interface, and for any other reference it is a null
/// check.
/// </summary>
public static class AliveExtensions
{
    /// <summary>True when the reference is not null and, if it is an engine object, not destroyed.</summary>
    public static bool IsAlive<T>([NotNullWhen(true)] this T? reference) where T : class =>
        reference is EngineObject engineObject ? !engineObject.mDestroyed : reference is not null;
}
