using Kestrova.Engine.Physics;

namespace Kestrova.Gameplay;

/// <summary>Listener of the trigger-area events that a <see cref="UniversalCollision2D"/> forwards from its object.</summary>
public interface IUniversalTriggerCollision2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    /// <summary>False for a listener whose stay handler does nothing: its forwarder then asks for no stays.</summary>
    bool WantsTriggerStay2D => true;
    void OnTriggerExit2D(Collider2D other);
}
