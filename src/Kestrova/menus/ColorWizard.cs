using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Scenes;

namespace Kestrova.Menus;

/// <summary>
/// A generator of harmonious random colour sequences: each palette walks the hue circle (all of it or a random part)
/// in equal steps from the last colour while its saturation slides towards a random target. It also turns a colour
/// theme into the gentle sky gradient behind levels and menus: a pale top and a slightly deeper bottom in the theme's
/// hue. A scene component offered to other components.
/// </summary>
public sealed class ColorWizard : Behaviour
{
    public enum ColorMode { Full = 0, Part = 1 }

    // ---- settings ----
    /// <summary>Colours in a generated palette (upper bound excluded).</summary>
    public RangeInt paletteColorsRange = new(5, 20);
    /// <summary>Saturation a palette moves towards; also the channel range of the first random colour.</summary>
    public RangeFloat saturationRange = new(0.5f, 1f, false);
    /// <summary>Chance that a palette gets a new brightness.</summary>
    public float changeValuePropability = 0.5f;
    public RangeFloat valueRange = new(0.5f, 1f, false);
    /// <summary>Fraction of the hue circle a <see cref="ColorMode.Part"/> palette covers.</summary>
    public RangeFloat colorModePartRange = new(0.1f, 1f, false);
    /// <summary>Saturation and brightness of the sky's top and bottom; the bottom's hue moves on by <see cref="skyHueShift"/>.</summary>
    public float skyTopSaturation = 0.18f;
    public float skyTopValue = 1f;
    public float skyBottomSaturation = 0.38f;
    public float skyBottomValue = 0.96f;
    public float skyHueShift = 0.04f;

    // ---- state ----
    [NotSetting] public Color lastColor = Color.white;
    [NotSetting] public List<Color> palette = new();
    static ColorWizard? kInstance;

    public static ColorWizard? Instance => Singleton.Get(ref kInstance);

    protected override void OnCreated() => kInstance = this;

    // ---- operations ----

    /// <summary>The next colour of the running palette; a new palette is made from the last colour when it runs out.</summary>
    public Color NextColor()
    {
        if (lastColor == Color.white) lastColor = CommonFunction.RandomColor(saturationRange);
        if (palette.Count == 0) CreateNewColorPalette(lastColor);
        Color next = palette[0];
        palette.RemoveAt(0);
        lastColor = next;
        return next;
    }

    /// <summary>Fills <see cref="palette"/> with the colours that walk on from <paramref name="color"/>.</summary>
    public void CreateNewColorPalette(Color color)
    {
        RGBToHSV(color, out float h, out float s, out float v);
        if (Rng.CosmeticValue < changeValuePropability) v = valueRange.CosmeticRandom();
        float targetSaturation = saturationRange.CosmeticRandom();
        int n = Math.Max(1, paletteColorsRange.CosmeticRandom());
        ColorMode mode = CommonFunction.GetRandomEnum<ColorMode>();
        float step = mode == ColorMode.Full ? 1f / n : colorModePartRange.CosmeticRandom() / n;
        for (int i = 1; i <= n; i++)
        {
            float hue = MathF.Abs(h + step * i);
            while (hue >= 1f) hue -= 1f;
            float saturation = s + (targetSaturation - s) * i / n;
            palette.Add(Color.HSVToRGB(hue, saturation, v));
        }
    }

    /// <summary>The sky gradient of a theme colour: a pale top and a deeper bottom in its hue.</summary>
    public void SkyFor(Color theme, out Color top, out Color bottom)
    {
        RGBToHSV(theme, out float h, out _, out _);
        top = Color.HSVToRGB(h, skyTopSaturation, skyTopValue);
        float hue = h + skyHueShift;
        while (hue >= 1f) hue -= 1f;
        while (hue < 0f) hue += 1f;
        bottom = Color.HSVToRGB(hue, skyBottomSaturation, skyBottomValue);
    }

    /// <summary>Gives the camera the sky gradient of the theme colour.</summary>
    public void ApplySky(Kestrova.Engine.Rendering.Camera camera, Color theme)
    {
        SkyFor(theme, out Color top, out Color bottom);
        camera.backgroundGradient = true;
        camera.backgroundColor = top;
        camera.backgroundColorBottom = bottom;
    }

    /// <summary>The colour a third of the way round the hue circle (hues wrap at 1).</summary>
    public static Color GetComplementaryColor(Color color)
    {
        RGBToHSV(color, out float h, out float s, out float v);
        Color result = Color.HSVToRGB((h + 1f / 3f) % 1f, s, v);
        result.a = color.a;
        return result;
    }

    // ---- helpers ----

    static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d / 6f;
        else if (max == c.g) h = ((c.b - c.r) / d + 2f) / 6f;
        else h = ((c.r - c.g) / d + 4f) / 6f;
        if (h < 0f) h += 1f;
    }
}
