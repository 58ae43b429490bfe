namespace Kestrova.Engine.Scenes;

/// <summary>
/// Base of everything that can be destroyed: game objects and components. Once destroyed, a reference
/// to it compares equal to null and converts to false, wherever it is held.
/// Ask with <c>x.IsAlive()</c> (<see cref="AliveExtensions"/>); <c>is null</c>, <c>is not null</c> and <c>?.</c> see
/// only real nulls.
/// </summary>
public abstract class EngineObject
{
    internal bool mDestroyed;

    /// <summary>True once the object has been destroyed (at the end of the frame of its destroy call).</summary>
    public bool IsDestroyed => mDestroyed;

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.mDestroyed;
        bool bGone = b is null || b.mDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.mDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
