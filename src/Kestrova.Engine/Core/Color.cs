/*
 * Holds an RGBA colour as four floats and derives others from it by blending, scaling and adding,
 * each of which returns a new value. The arithmetic does not limit channels, so sums and products
 * can leave 0..1; only ToHex clamps them. Text goes in through TryParseHex and out through ToHex,
 * which rounds to 8 bits per channel, so a round trip can shift a value slightly.
 */
using System.Globalization;
using System.Numerics;

namespace Kestrova.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Not pure (1, 1, 0): the fractions are 235/255 and 4/255, so ToHex gives #FFEB04FF.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5, a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) =>
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour channels; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        string hex = text.StartsWith('#') ? text[1..] : text;
        // At most eight hex digits get past this check, so the number always fits the uint below.
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF, and
        // both forms then unpack alike.
        if (hex.Length == 6) value = (value << 8) | 0xFF;
        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    public string ToHex()
    {
        // Clamping first keeps each channel to two hex digits; 0.5 becomes 127.5 and rounds to
        // 128, written 80.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}");
    }

    /// <summary>Converts hue, saturation and value (each 0..1) to a colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // The remainder keeps the sign of h, so adding 1 and wrapping again brings negative hues
        // into range: -0.25 becomes 0.75, and 1 becomes 0.
        h = (h % 1f + 1f) % 1f;
        float c = v * s;
        // With h = 0.25 and s = v = 1, h * 6 is 1.5, so x is 0.5 and sector 1 gives (0.5, 1, 0).
        float x = c * (1 - MathF.Abs(h * 6f % 2f - 1));
        // Added to all three channels so that the largest ends at v.
        float m = v - c;
        (float rr, float gg, float bb) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(rr + m, gg + m, bb + m, 1f);
    }

    /// <summary>
    /// Exact comparison with no tolerance, so colours computed in different ways may differ by
    /// rounding alone.
    /// </summary>
    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override bool Equals(object? obj) => obj is Color other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
