using Kestrova.Engine.Physics;

namespace Kestrova.Gameplay;

/// <summary>Listener of the trigger-area events that a <see cref="UniversalCollision2D"/> forwards from its object.</summary>
public interface IUniversalTriggerCollision2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}
