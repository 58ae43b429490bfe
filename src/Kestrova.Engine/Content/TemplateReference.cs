using Kestrova.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// A template named in content (<c>{template: path}</c>) that is built the first time it is asked for, not when the
/// file naming it is built. Its name and the settings of its root component can be read before that, from the file
/// as written. Building it is the same whenever that happens (templates are inert and built from their files alone),
/// so what is made from it does not depend on when it was first needed. Code can wrap a template it built itself.
/// </summary>
public sealed class TemplateReference<T> where T : Component
{
    readonly ContentLoader? mLoader;
    readonly YamlMappingNode? mRootComponent;
    readonly string mFile = "";
    T? mTemplate;

    internal TemplateReference(ContentLoader loader, string path, string name, YamlMappingNode? rootComponent)
    {
        mLoader = loader;
        Path = path;
        Name = name;
        mRootComponent = rootComponent;
        mFile = path + ".yaml";
    }

    internal TemplateReference(ContentLoader? loader, string path, T template)
    {
        mLoader = loader;
        mTemplate = template;
        Path = path;
        Name = template.GameObject.Name;
        mFile = path + ".yaml";
    }

    /// <summary>A reference to a template built by code (it is built already).</summary>
    public static TemplateReference<T> Of(T template) => new(null, "", template);

    /// <summary>The content path (levels/level_1); empty for a template built by code.</summary>
    public string Path { get; }

    /// <summary>The template root's name, as its file gives it.</summary>
    public string Name { get; }

    /// <summary>True once the template has been built (asked for, or built by code).</summary>
    public bool IsBuilt => mTemplate.IsAlive();

    /// <summary>
    /// The template's root component, built now when this is the first time it is asked for (then cached by the
    /// loader). Throws a <see cref="ContentException"/> listing the file's errors when it cannot be built.
    /// </summary>
    public T Template
    {
        get
        {
            if (mTemplate.IsAlive()) return mTemplate;
            if (mLoader is null) throw new InvalidOperationException($"The template '{Name}' was destroyed.");
            mTemplate = mLoader.LoadTemplate<T>(Path);
            return mTemplate;
        }
    }

    /// <summary>
    /// A setting of the root component as it stands: the built template's field once built, else the value written
    /// in the file (<paramref name="fallback"/> when the file does not give it, or gives something unreadable, which
    /// building the template reports).
    /// </summary>
    public TValue Setting<TValue>(string field, TValue fallback)
    {
        if (IsBuilt)
        {
            System.Reflection.FieldInfo? member = typeof(T).GetField(field);
            return member?.GetValue(mTemplate) is TValue built ? built : fallback;
        }
        if (mRootComponent is null || !mRootComponent.Children.TryGetValue(new YamlScalarNode(field), out YamlNode? node)) return fallback;
        var errors = new List<ContentError>();
        var cx = new ReadContext(mFile, errors, assets: null, references: null);
        return ValueReader.Read(cx, node, typeof(TValue), fallback, field, out object? value) && errors.Count == 0 && value is TValue read ? read : fallback;
    }

    public override string ToString() => IsBuilt ? $"{Name} (built)" : $"{Name} ({Path}, not built yet)";
}
