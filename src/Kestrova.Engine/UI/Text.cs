using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// A text label in its rectangle: <see cref="fontSize"/> in canvas units, aligned by <see cref="alignment"/>, wrapped
/// at the rectangle's width when <see cref="wrap"/> is set (lines also break at '\n'). The glyphs are rasterised at the
/// pixel size the label shows at, so text is sharp at every window size. Without a font the scene's default font (the
/// system's bold sans unless content names one) is used. An empty label draws nothing but still catches the pointer
/// when it is a raycast target (an invisible touch area).
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    [SettingRange(1, 1000, Unit = "px")]
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>
    /// The text shrinks (never grows) until every line fits the rectangle's width and all lines its height, so a long
    /// text or a narrow window never spills out of its box.
    /// </summary>
    public bool shrinkToFit;

    readonly List<string> mLines = new();
    readonly List<float> mLineWidths = new();
    string? mLaidText;
    Font? mLaidFont;
    float mLaidPixelSize;
    float mLaidWidth;
    bool mLaidWrap;
    string? mFitText;
    Font? mFitFont;
    float mFitBase, mFitWidth, mFitHeight, mFitPixelSize;

    public void SetText(string? value) => text = value ?? "";

    /// <summary>The font drawn with: its own, else the scene's default (null when there is none).</summary>
    public Font? ResolvedFont => font ?? Scene?.GetSystem<RenderSystem>()?.TryGetDefaultFont();

    /// <summary>The lines of the last layout (after drawing or <see cref="Layout"/>).</summary>
    public IReadOnlyList<string> Lines => mLines;

    /// <summary>Lays the text out for a given number of screen pixels per local unit; returns the line count.</summary>
    public int Layout(float pixelsPerUnit)
    {
        Font? f = ResolvedFont;
        if (f is null || pixelsPerUnit <= 0) { mLines.Clear(); mLineWidths.Clear(); return 0; }
        float pixelSize = MathF.Max(1f, MathF.Round(fontSize * pixelsPerUnit));
        pixelSize = FitPixelSize(f, pixelSize, RectTransform.Rect, pixelsPerUnit);
        Relayout(f, pixelSize, RectTransform.Rect.Width * pixelsPerUnit);
        return mLines.Count;
    }

    /// <summary>The pixel size drawn at after <see cref="shrinkToFit"/> (the last layout's).</summary>
    public float LaidPixelSize => mLaidPixelSize;

    protected internal override void Draw(UIDrawContext context)
    {
        if (string.IsNullOrEmpty(text)) return;
        Font? f = ResolvedFont;
        float ppu = context.PixelsPerUnit;
        if (f is null || ppu <= 0f || fontSize <= 0f) return;
        float pixelSize = MathF.Max(1f, MathF.Round(fontSize * ppu));
        Rect r = RectTransform.Rect;
        pixelSize = FitPixelSize(f, pixelSize, r, ppu);
        Relayout(f, pixelSize, r.Width * ppu);
        float lineHeight = f.LineHeight(pixelSize) * lineSpacing / ppu;
        float total = lineHeight * mLines.Count;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + total * 0.5f,
            _ => r.YMin + total,
        };
        Color c = DrawColor;
        for (int i = 0; i < mLines.Count; i++)
        {
            float w = mLineWidths[i] / ppu;
            float x = column switch
            {
                0 => r.XMin,
                1 => r.Center.X - w * 0.5f,
                _ => r.XMax - w,
            };
            context.AddTextLine(f, mLines[i], pixelSize, new Vector2(x, top - i * lineHeight), c);
        }
    }

    // The largest pixel size up to the asked one at which the text fits its rectangle; measured again only when the
    // text, font, size or rectangle changed.
    float FitPixelSize(Font f, float pixelSize, Rect r, float ppu)
    {
        if (!shrinkToFit) return pixelSize;
        float width = r.Width * ppu, height = r.Height * ppu;
        if (ReferenceEquals(mFitText, text) && mFitFont == f && mFitBase == pixelSize &&
            MathF.Abs(mFitWidth - width) < 0.5f && MathF.Abs(mFitHeight - height) < 0.5f) return mFitPixelSize;
        float size = pixelSize;
        for (int attempt = 0; attempt < 12 && size > 1f; attempt++)
        {
            Relayout(f, size, width);
            float widest = 0f;
            for (int i = 0; i < mLineWidths.Count; i++) widest = MathF.Max(widest, mLineWidths[i]);
            float total = f.LineHeight(size) * lineSpacing * mLines.Count;
            float scale = MathF.Min(width > 0 && widest > width ? width / widest : 1f, height > 0 && total > height ? height / total : 1f);
            if (scale >= 1f) break;
            size = MathF.Max(1f, MathF.Min(size - 1f, MathF.Floor(size * scale)));
        }
        mFitText = text;
        mFitFont = f;
        mFitBase = pixelSize;
        mFitWidth = width;
        mFitHeight = height;
        mFitPixelSize = size;
        return size;
    }

    /// <summary>Breaks the text into lines; repeated only when the text, font, size, width or wrapping changed.</summary>
    void Relayout(Font f, float pixelSize, float widthPixels)
    {
        if (ReferenceEquals(mLaidText, text) && mLaidFont == f && mLaidPixelSize == pixelSize && mLaidWrap == wrap &&
            (!wrap || MathF.Abs(mLaidWidth - widthPixels) < 0.5f)) return;
        mLaidText = text;
        mLaidFont = f;
        mLaidPixelSize = pixelSize;
        mLaidWidth = widthPixels;
        mLaidWrap = wrap;
        mLines.Clear();
        mLineWidths.Clear();
        string[] paragraphs = text.Replace("\r\n", "\n").Split('\n');
        foreach (string paragraph in paragraphs)
        {
            if (!wrap || widthPixels <= 0) { AddLine(f, paragraph, pixelSize); continue; }
            string[] words = paragraph.Split(' ');
            string line = "";
            foreach (string word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && f.Measure(candidate, pixelSize).X > widthPixels)
                {
                    AddLine(f, line, pixelSize);
                    line = word;
                }
                else line = candidate;
            }
            AddLine(f, line, pixelSize);
        }
    }

    void AddLine(Font f, string line, float pixelSize)
    {
        mLines.Add(line);
        mLineWidths.Add(line.Length == 0 ? 0f : f.Measure(line, pixelSize).X);
    }
}
