using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

/// <summary>Conversions between the engine's vectors and the simulation's own vector type.</summary>
internal static class AetherConvert
{
    public static AVector2 ToAether(this NVector2 v) => new(v.X, v.Y);
    public static NVector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
}
