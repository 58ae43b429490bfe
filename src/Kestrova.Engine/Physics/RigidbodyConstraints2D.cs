namespace Kestrova.Engine.Physics;

/// <summary>Degrees of freedom a body gives up. Freezing both position axes pins the body at its centre of mass.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}
