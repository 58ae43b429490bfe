using System.Numerics;
using Kestrova.Engine.UI;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Text in the world (a bomb's counter, a floating label): <see cref="characterSize"/> is the height of one line in
/// units, <see cref="fontSize"/> the pixel size glyphs are made at (bigger is crisper). The anchor point of the text
/// block sits at the object's position; lines line up by <see cref="alignment"/>. A soft shadow under the text helps
/// it read on busy backgrounds. Uses the scene's default font unless <see cref="font"/> is set.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public Font? font;
    [SettingRange(0, 100, Unit = "m")]
    public float characterSize = 0.5f;
    [SettingRange(1, 1000, Unit = "px")]
    public float fontSize = 64f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    /// <summary>A dark outline this many pixels wide at <see cref="fontSize"/> (0: none).</summary>
    public int outlineWidth;
    public Color shadowColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>Shadow offset as a fraction of the line height (x right, y down).</summary>
    public Vector2 shadowOffset = new(0.04f, 0.06f);

    string? mSplitFor;
    string[] mLines = Array.Empty<string>();

    public override bool IsVisible => !string.IsNullOrEmpty(text) && color.a > 0f && characterSize > 0f;

    /// <summary>The font drawn with: the own one, else the scene's default (null when no font can be found).</summary>
    public Font? ResolvedFont => font ?? mSystem?.TryGetDefaultFont() ?? (Scene is { } scene ? RenderSystem.For(scene).TryGetDefaultFont() : null);

    /// <summary>Size of the text block in world units: the widest line by one line height per line (zero without a font).</summary>
    public Vector2 Size
    {
        get
        {
            Font? f = ResolvedFont;
            if (f is null || string.IsNullOrEmpty(text)) return Vector2.Zero;
            SplitLines();
            float lineHeight = f.LineHeight(fontSize);
            float scale = characterSize / MathF.Max(1f, lineHeight);
            return new Vector2(BlockWidth(f) * scale, characterSize * mLines.Length);
        }
    }

    void SplitLines()
    {
        if (ReferenceEquals(mSplitFor, text)) return;
        mLines = text.Split('\n');
        mSplitFor = text;
    }

    float BlockWidth(Font f)
    {
        float width = 0f;
        for (int i = 0; i < mLines.Length; i++) width = MathF.Max(width, f.Measure(mLines[i], fontSize).X);
        return width;
    }

    protected internal override void Submit(DrawList list)
    {
        Font? f = ResolvedFont;
        if (f is null || string.IsNullOrEmpty(text)) return;
        SplitLines();
        float lineHeight = f.LineHeight(fontSize);
        float scale = characterSize / MathF.Max(1f, lineHeight);
        float blockWidth = BlockWidth(f);
        float blockHeight = lineHeight * mLines.Length;
        (float ax, float ay) = AnchorFractions(anchor);

        Matrix4x4 world = Transform.LocalToWorld;
        Material? material = ActiveMaterial;
        for (int i = 0; i < mLines.Length; i++)
        {
            string line = mLines[i];
            if (line.Length == 0) continue;
            float lineWidth = f.Measure(line, fontSize).X;
            float align = alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => blockWidth - lineWidth, _ => (blockWidth - lineWidth) / 2f };
            // text space: pixels, y down; block's anchor point at the origin
            float x = -ax * blockWidth + align, y = -ay * blockHeight + i * lineHeight;
            if (shadowColor.a > 0f)
            {
                Matrix4x4 shadow = TextToWorld(x + shadowOffset.X * lineHeight, y + shadowOffset.Y * lineHeight, scale, world);
                list.DrawText(SortingKey(list, i * 2), f, fontSize, line, shadow, shadowColor.WithAlpha(shadowColor.a * color.a), material);
            }
            list.DrawText(SortingKey(list, i * 2 + 1), f, fontSize, line, TextToWorld(x, y, scale, world), color, material, outlineWidth);
        }
    }

    static Matrix4x4 TextToWorld(float x, float y, float scale, in Matrix4x4 world) =>
        Matrix4x4.CreateTranslation(x, y, 0f) * Matrix4x4.CreateScale(scale, -scale, 1f) * world;

    /// <summary>The anchor as fractions of the block: x from the left, y from the top.</summary>
    static (float X, float Y) AnchorFractions(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
