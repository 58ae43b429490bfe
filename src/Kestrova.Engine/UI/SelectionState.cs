namespace Kestrova.Engine.UI;

/// <summary>What a control shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
