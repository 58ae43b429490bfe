using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// One vertex as the renderer draws it: world position, colour packed as premultiplied RGBA bytes (red in the lowest
/// byte) and texture coordinates (0,0 top left of the texture).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct RenderVertex
{
    public Vector3 Position;
    public uint PackedColor;
    public Vector2 UV;

    public RenderVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        PackedColor = Pack(color);
        UV = uv;
    }

    /// <summary>Packs a straight-alpha colour into premultiplied bytes.</summary>
    public static uint Pack(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        uint r = (uint)MathF.Round(Math.Clamp(c.r, 0f, 1f) * a * 255f);
        uint g = (uint)MathF.Round(Math.Clamp(c.g, 0f, 1f) * a * 255f);
        uint b = (uint)MathF.Round(Math.Clamp(c.b, 0f, 1f) * a * 255f);
        uint alpha = (uint)MathF.Round(a * 255f);
        return r | (g << 8) | (b << 16) | (alpha << 24);
    }

    /// <summary>The straight-alpha colour of a packed premultiplied value.</summary>
    public static Color Unpack(uint packed)
    {
        float a = (packed >> 24) / 255f;
        if (a <= 0f) return Color.clear;
        return new Color((packed & 0xFF) / 255f / a, ((packed >> 8) & 0xFF) / 255f / a, ((packed >> 16) & 0xFF) / 255f / a, a);
    }
}
