namespace Kestrova.Engine.Physics;

/// <summary>One contact between two colliders as delivered to contact hooks (placeholder until the physics layer lands).</summary>
public sealed class Contact2D
{
}
