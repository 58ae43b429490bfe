using System.Numerics;

namespace Kestrova.Engine.UI;

/// <summary>One text label to draw: the text laid out in a local rectangle of its graphic.</summary>
public struct UITextRun
{
    public string Text;
    public object? Font;
    /// <summary>Size in local units (canvas units for canvas text).</summary>
    public float FontSize;
    public Color Color;
    public TextAnchor Alignment;
    public bool Wrap;
    public float LineSpacing;
    public Rect Rect;
    /// <summary>Screen pixels per local unit, so the glyphs are rasterised at the size they show.</summary>
    public float PixelsPerUnit;
    public Matrix4x4 LocalToWorld;
    public int Clip;
    public int Item;
}
