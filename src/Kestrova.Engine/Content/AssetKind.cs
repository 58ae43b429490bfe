namespace Kestrova.Engine.Content;

/// <summary>
/// One kind of asset: its name in messages ("sprite"), the folder under content/ that holds its files ("sprites"),
/// the .NET type fields of this kind have, the file extensions it reads, and the reader that turns one file into
/// the asset. An asset's name is its path inside the folder without the extension (sprites/ui/button.yaml → ui/button).
/// </summary>
public sealed class AssetKind
{
    public AssetKind(string name, string folder, Type type, IReadOnlyList<string> extensions, Func<AssetReadContext, object?> read)
    {
        Name = name;
        Folder = folder;
        Type = type;
        Extensions = extensions;
        Read = read;
    }

    public string Name { get; }
    public string Folder { get; }
    public Type Type { get; }

    /// <summary>Lower-case extensions with the dot (".yaml", ".png").</summary>
    public IReadOnlyList<string> Extensions { get; }

    /// <summary>Reads one file; returns the asset, or null after reporting errors through the context.</summary>
    public Func<AssetReadContext, object?> Read { get; }
}
