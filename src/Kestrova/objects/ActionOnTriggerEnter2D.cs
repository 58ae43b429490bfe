using Kestrova.Engine.Events;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>Raises <see cref="onTriggerEnter"/> for every collider that enters its trigger area.</summary>
public sealed class ActionOnTriggerEnter2D : Behaviour
{
    public GameEvent onTriggerEnter = new();

    protected override void OnTriggerEnter(Collider2D other) => onTriggerEnter.Invoke();
}
