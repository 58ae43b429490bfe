using System.Numerics;

namespace Kestrova.Engine.Physics;

/// <summary>
/// Refuses values the simulation cannot work with (NaN, infinity): one warning naming the receiver, and the
/// value is not taken, so one bad number never spreads through the world.
/// </summary>
internal static class PhysicsInput
{
    public static bool Usable(float value, object context, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Warning($"{context}: {what} {value} is not a usable number; it is ignored.");
        return false;
    }

    public static bool Usable(Vector2 value, object context, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y)) return true;
        Log.Warning($"{context}: {what} {value} is not a usable vector; it is ignored.");
        return false;
    }
}
