namespace Kestrova.Engine.Rendering;

/// <summary>Which point of a text block sits at the object's position.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
