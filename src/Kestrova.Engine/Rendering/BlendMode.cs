namespace Kestrova.Engine.Rendering;

/// <summary>How a material's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency (premultiplied alpha "over").</summary>
    Alpha,
    /// <summary>Light adds up: glows, sparks.</summary>
    Additive,
    /// <summary>Replaces what is below, alpha included.</summary>
    Opaque,
}
