namespace Kestrova.Engine.UI;

/// <summary>One of the two axes of a UI rectangle.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
