namespace Kestrova.Engine.Content;

/// <summary>A named, ordered list of colours from colors.yaml (a colour theme, a set of figure colours).</summary>
public sealed class Palette
{
    readonly Color[] mColors;

    public Palette(string name, IReadOnlyList<Color> colors)
    {
        Name = name;
        mColors = colors.ToArray();
    }

    public string Name { get; }
    public int Count => mColors.Length;
    public Color this[int index] => mColors[index];
    public IReadOnlyList<Color> Colors => mColors;

    /// <summary>The colour at an index that wraps around (theme 7 of a 3-colour palette is colour 1).</summary>
    public Color Wrapped(int index) => mColors.Length == 0 ? Color.white : mColors[((index % mColors.Length) + mColors.Length) % mColors.Length];

    public override string ToString() => $"Palette {Name} ({mColors.Length})";
}
