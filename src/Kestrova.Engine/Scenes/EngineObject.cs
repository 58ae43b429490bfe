namespace Kestrova.Engine.Scenes;

/// <summary>
/// Base of everything that can be destroyed: game objects and components. Once destroyed, a reference
/// to it compares equal to null and converts to false, wherever it is held.
/// Use <c>== null</c>, <c>!= null</c> or the bool conversion; <c>is null</c> and <c>?.</c> see only real nulls.
/// </summary>
public abstract class EngineObject
{
    internal bool mDestroyed;

    /// <summary>True once the object has been destroyed (at the end of the frame of its destroy call).</summary>
    public bool IsDestroyed => mDestroyed;

    public abstract string Name { get; set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.mDestroyed;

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
