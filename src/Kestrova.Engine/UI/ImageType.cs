namespace Kestrova.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: the sprite's borders keep their size, the middle stretches (rounded panels and buttons).</summary>
    Sliced,

    /// <summary>Only a part shows, by <see cref="Image.fillAmount"/> (strength bars, progress rings).</summary>
    Filled,
}
