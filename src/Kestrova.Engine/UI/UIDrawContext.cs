using System.Numerics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.UI;

/// <summary>
/// Where graphics put what they draw for one frame: quads given in the graphic's local space (corners lower left,
/// upper left, upper right, lower right), with texture coordinates (u right, v down) and a colour, and text runs.
/// The UI system turns them into draw-list items in drawing order, clipped by the masks above the graphic.
/// </summary>
public sealed class UIDrawContext
{
    internal readonly List<UIQuad> mQuads = new();
    internal readonly List<UITextRun> mTexts = new();
    internal Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    internal int mClip = -1;

    /// <summary>Screen pixels per local unit of the graphic being drawn (text picks its raster size from it).</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>Quads added so far this frame (tests read them).</summary>
    public IReadOnlyList<UIQuad> Quads => mQuads;
    public IReadOnlyList<UITextRun> Texts => mTexts;

    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        Texture? texture, Color color)
    {
        if (color.a <= 0f) return;
        Matrix4x4 m = mLocalToWorld;
        mQuads.Add(new UIQuad
        {
            P0 = Vector3.Transform(new Vector3(p0, 0), m),
            P1 = Vector3.Transform(new Vector3(p1, 0), m),
            P2 = Vector3.Transform(new Vector3(p2, 0), m),
            P3 = Vector3.Transform(new Vector3(p3, 0), m),
            UV0 = uv0, UV1 = uv1, UV2 = uv2, UV3 = uv3,
            Texture = texture,
            Color = color,
            Clip = mClip,
        });
    }

    /// <summary>An axis-aligned quad in local space with a texture-coordinate box (u0, v0 top left; u1, v1 bottom right).</summary>
    public void AddRect(Rect rect, Vector4 uv, Texture? texture, Color color) =>
        AddQuad(rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin),
            new Vector2(uv.X, uv.W), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), texture, color);

    /// <summary>
    /// One line of text: <paramref name="topLeft"/> is the line's upper-left corner in local units; the glyphs are laid
    /// out at <paramref name="pixelSize"/> screen pixels and scaled back by <see cref="PixelsPerUnit"/>, so they are
    /// rasterised at the size they show.
    /// </summary>
    public void AddTextLine(Font font, string text, float pixelSize, Vector2 topLeft, Color color)
    {
        if (color.a <= 0f || string.IsNullOrEmpty(text) || pixelSize <= 0f || PixelsPerUnit <= 0f) return;
        float s = 1f / PixelsPerUnit;
        Matrix4x4 toLocal = Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0f);
        mTexts.Add(new UITextRun
        {
            Text = text,
            Font = font,
            PixelSize = pixelSize,
            Color = color,
            TextToWorld = toLocal * mLocalToWorld,
            Clip = mClip,
        });
    }

    internal void Clear()
    {
        mQuads.Clear();
        mTexts.Clear();
    }
}
