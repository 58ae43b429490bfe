using System.Globalization;

namespace Kestrova.Core;

/// <summary>The text form of numbers in range descriptions: up to 7 significant digits, invariant culture.</summary>
internal static class RangeText
{
    public static string Float(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
