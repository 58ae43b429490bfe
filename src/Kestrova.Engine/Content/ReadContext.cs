using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>What a value being read can reach: the file (for messages), the error list, the assets and, inside an
/// object tree, the references of that tree.</summary>
internal sealed class ReadContext
{
    public ReadContext(string file, List<ContentError> errors, AssetRegistry? assets, IReferenceResolver? references, LayerTable? layers = null)
    {
        Layers = layers;
        File = file;
        Errors = errors;
        Assets = assets;
        References = references;
    }

    public string File { get; }
    public List<ContentError> Errors { get; }
    public AssetRegistry? Assets { get; }
    public IReferenceResolver? References { get; }

    /// <summary>Layer names, for integer layer masks written as lists of names.</summary>
    public LayerTable? Layers { get; }

    public void Error(YamlNode at, string field, string message) =>
        Errors.Add(new ContentError(File, YamlFile.Line(at), YamlFile.Column(at), field, message));
}

/// <summary>Resolves the references of one file's object tree (objects, components, templates, scene objects, events).</summary>
internal interface IReferenceResolver
{
    bool ReadReference(ReadContext cx, YamlNode node, Type type, string field, out object? value);
    bool ReadTemplateReference(ReadContext cx, YamlNode node, Type type, string field, out object? value);
    bool ReadEvent(ReadContext cx, YamlNode node, Type eventType, string field, out object? value);
}
