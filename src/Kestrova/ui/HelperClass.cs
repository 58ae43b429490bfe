using System.Numerics;

namespace Velcrest.UI;

/// <summary>Small extensions the show/hide animator builds its scales with.</summary>
public static class HelperClass
{
    /// <summary>(value, value, value): a uniform scale.</summary>
    public static Vector3 FillVector3(this float value) => new(value, value, value);
}
