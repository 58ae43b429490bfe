namespace Kestrova.Engine.Scenes;

/// <summary>
/// Orders a component type's hooks against other types: lower runs first (default 0); equal orders run in scene order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
