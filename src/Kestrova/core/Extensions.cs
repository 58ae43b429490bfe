using System.Globalization;
using System.Numerics;
using Kestrova.Engine;

namespace Kestrova.Core;

/// <summary>Small helpers on vectors, colours, numbers and collections.</summary>
public static class Extensions
{
    public static Vector2 ToVector2(this Vector3 thisValue) => new(thisValue.X, thisValue.Y);

    public static Vector3 SetX(this Vector3 thisValue, float x) => new(x, thisValue.Y, thisValue.Z);
    public static Vector3 SetY(this Vector3 thisValue, float y) => new(thisValue.X, y, thisValue.Z);
    public static Vector3 SetZ(this Vector3 thisValue, float z) => new(thisValue.X, thisValue.Y, z);
    public static Vector2 SetX(this Vector2 thisValue, float x) => new(x, thisValue.Y);
    public static Vector2 SetY(this Vector2 thisValue, float y) => new(thisValue.X, y);

    public static Color SetAlpha(this Color thisColor, float alpha) => new(thisColor.r, thisColor.g, thisColor.b, alpha);

    /// <summary>Red, green and blue scaled by a factor; alpha unchanged.</summary>
    public static Color Brightness(this Color self, float value) => new(self.r * value, self.g * value, self.b * value, self.a);

    public static Vector3 FillVector3(this float self) => new(self, self, self);

    /// <summary>Upper-case hexadecimal digits, no prefix, no leading zeros: 255 gives "FF", 0 gives "0".</summary>
    public static string ToHEX(this ulong self) => self.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>Drops every decimal after the given count (toward zero, not rounded); a negative count keeps the value.</summary>
    public static float CutAfter(this float self, int digits)
    {
        if (digits < 0) return self;
        float factor = MathF.Pow(10f, digits);
        return MathF.Truncate(self * factor) / factor;
    }

    /// <summary>The smallest integer not below the value.</summary>
    public static int ToNextInt(this float self) => (int)MathF.Ceiling(self);

    /// <summary>A uniformly chosen element from the presentation's sequence (a sound to play); the default when empty.</summary>
    public static T? CosmeticRandom<T>(this T[] thisArray) =>
        thisArray.Length == 0 ? default : thisArray[Rng.CosmeticRange(0, thisArray.Length)];

    /// <summary>A uniformly chosen element; the default when the array is empty.</summary>
    public static T? Random<T>(this T[] thisArray) =>
        thisArray.Length == 0 ? default : thisArray[Rng.Range(0, thisArray.Length)];

    /// <summary>A uniformly chosen element; the default when the list is empty.</summary>
    public static T? Random<T>(this List<T> thisList) =>
        thisList.Count == 0 ? default : thisList[Rng.Range(0, thisList.Count)];

    /// <summary>The last element; the default when the list is missing or empty.</summary>
    public static T? Last<T>(this List<T>? thisValue) =>
        thisValue is null || thisValue.Count == 0 ? default : thisValue[^1];
}
