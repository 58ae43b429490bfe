using Kestrova.Engine.Physics;

namespace Kestrova.Gameplay;

/// <summary>Listener of the contacts that a <see cref="UniversalCollision2D"/> forwards from its object.</summary>
public interface IUniversalCollision2D
{
    void OnCollisionEnter2D(Contact2D collision);
    void OnCollisionStay2D(Contact2D collision);
    /// <summary>False for a listener whose stay handler does nothing: its forwarder then asks for no stays.</summary>
    bool WantsCollisionStay2D => true;
    void OnCollisionExit2D(Contact2D collision);
}
