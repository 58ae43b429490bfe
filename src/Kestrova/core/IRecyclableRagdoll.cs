using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>What the recycle routine asks of a launched ragdoll figure.</summary>
public interface IRecyclableRagdoll
{
    /// <summary>The figure's root object; the recycle flight is tied to it and dies with it.</summary>
    GameObject GameObject { get; }

    /// <summary>The body the recycle flight moves.</summary>
    Rigidbody2D? MainBody { get; }

    /// <summary>Switches every collider of the figure on or off.</summary>
    void SetCollisionActive(bool active);

    /// <summary>Destroys the figure.</summary>
    void Destroy();
}
