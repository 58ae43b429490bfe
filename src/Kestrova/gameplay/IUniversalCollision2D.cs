using Kestrova.Engine.Physics;

namespace Kestrova.Gameplay;

/// <summary>Listener of the contacts that a <see cref="UniversalCollision2D"/> forwards from its object.</summary>
public interface IUniversalCollision2D
{
    void OnCollisionEnter2D(Contact2D collision);
    void OnCollisionStay2D(Contact2D collision);
    void OnCollisionExit2D(Contact2D collision);
}
