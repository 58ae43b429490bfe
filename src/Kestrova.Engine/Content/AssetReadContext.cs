using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>What an asset reader gets: the asset's name and file, the parsed YAML for .yaml files, a deserialiser into
/// plain setting classes (with line/column errors), and a way to report errors.</summary>
public sealed class AssetReadContext
{
    readonly ReadContext mRead;

    internal AssetReadContext(AssetRegistry assets, string name, string file, string fullPath, YamlNode? yaml, List<ContentError> errors)
    {
        Assets = assets;
        Name = name;
        File = file;
        FullPath = fullPath;
        Yaml = yaml;
        mRead = new ReadContext(file, errors, assets, references: null);
    }

    public AssetRegistry Assets { get; }

    /// <summary>The asset's name (its path in the kind's folder, without extension).</summary>
    public string Name { get; }

    /// <summary>The file relative to the content folder (sprites/coin.yaml), for messages.</summary>
    public string File { get; }

    /// <summary>The absolute path, for readers of binary files.</summary>
    public string FullPath { get; }

    public string Extension => Path.GetExtension(FullPath).ToLowerInvariant();

    /// <summary>The root node of a .yaml file; null for other files.</summary>
    public YamlNode? Yaml { get; }

    public bool HasErrors => mRead.Errors.Count > 0;

    /// <summary>Fills a new <typeparamref name="T"/> from the file's YAML map (its public and [Setting] fields, nested).
    /// Returns null after recording errors.</summary>
    public T? ReadYaml<T>() where T : class
    {
        if (Yaml is null) { Error($"expected a YAML file for a {typeof(T).Name}"); return null; }
        int before = mRead.Errors.Count;
        bool ok = ValueReader.ReadRecord(mRead, Yaml, typeof(T), null, "", out object? value);
        return ok && mRead.Errors.Count == before ? (T?)value : null;
    }

    /// <summary>Reports a problem with the whole file.</summary>
    public void Error(string message) => mRead.Errors.Add(new ContentError(File, 1, 1, "", message));

    /// <summary>Reports a problem at a node of the file.</summary>
    public void Error(YamlNode at, string field, string message) => mRead.Error(at, field, message);
}
