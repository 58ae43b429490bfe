using System.Numerics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.UI;

/// <summary>One line of UI text to draw: laid out at a pixel size in text space (pixels, y down) and mapped to the world.</summary>
public struct UITextRun
{
    public string Text;
    public Font? Font;
    public float PixelSize;
    public Color Color;
    public Matrix4x4 TextToWorld;
    /// <summary>The innermost mask clipping it (-1: none).</summary>
    public int Clip;
}
