using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>
/// Base of every item whose state is stored by its persistent id. The id is fixed in the scene and stays the same
/// across versions and runs; the registry (<see cref="UniqueIDGenerator"/>) fills it only when it is empty.
/// Derived items that need a start step override <c>OnStart</c>.
/// </summary>
public abstract class UniqueIDItem : Behaviour
{
    public string ID = "";
}
