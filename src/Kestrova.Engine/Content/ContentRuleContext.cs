using System.Reflection;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>
/// What a content rule sees: the templates to check (inert, as loaded), the game scene's root objects, and where each
/// built object and component was written, so a finding names the file and line of the thing it is about.
/// </summary>
public sealed class ContentRuleContext
{
    readonly List<ContentError> mFindings = new();

    internal ContentRuleContext(ContentLoader loader, IReadOnlyList<(string Path, GameObject Root)> templates, IReadOnlyList<GameObject> sceneRoots, bool wholeFolder)
    {
        Loader = loader;
        Templates = templates;
        SceneRoots = sceneRoots;
        WholeFolder = wholeFolder;
    }

    public ContentLoader Loader { get; }

    /// <summary>The templates to check by content path (levels/level_1), each its cached inert root.</summary>
    public IReadOnlyList<(string Path, GameObject Root)> Templates { get; }

    /// <summary>The root objects of the game scene (empty when it did not load).</summary>
    public IReadOnlyList<GameObject> SceneRoots { get; }

    /// <summary>True for the whole content check; false when only reloaded templates are checked.</summary>
    public bool WholeFolder { get; }

    public IReadOnlyList<ContentError> Findings => mFindings;

    /// <summary>Something that makes the content unplayable, reported at the object or component it is about.</summary>
    public void Error(object about, string field, string message) => Add(about, field, message, isWarning: false);

    /// <summary>Something that plays, but likely not as meant.</summary>
    public void Warning(object about, string field, string message) => Add(about, field, message, isWarning: true);

    void Add(object about, string field, string message, bool isWarning)
    {
        ContentMark mark = Loader.SourceOf(about) ?? new ContentMark("?", 1, 1);
        mFindings.Add(new ContentError(mark.File, mark.Line, mark.Column, field, message, isWarning));
    }

    /// <summary>Runs every rule of the assemblies (the engine's and those given; all loaded ones that use the engine when none are given).</summary>
    internal static IReadOnlyList<ContentError> Run(ContentLoader loader, IReadOnlyList<(string Path, GameObject Root)> templates, bool wholeFolder, IEnumerable<Assembly>? assemblies)
    {
        var context = new ContentRuleContext(loader, templates, loader.SceneRoots ?? Array.Empty<GameObject>(), wholeFolder);
        foreach (Type type in RuleTypes(assemblies))
        {
            var rule = (IContentRule)Activator.CreateInstance(type)!;
            rule.Check(context);
        }
        return context.Findings;
    }

    static List<Type> RuleTypes(IEnumerable<Assembly>? assemblies)
    {
        Assembly engine = typeof(IContentRule).Assembly;
        var sources = new List<Assembly> { engine };
        if (assemblies is not null) sources.AddRange(assemblies);
        else
        {
            foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
            {
                foreach (AssemblyName reference in a.GetReferencedAssemblies())
                    if (reference.Name == engine.GetName().Name) { sources.Add(a); break; }
            }
        }
        var types = new List<Type>();
        foreach (Assembly assembly in sources.Distinct())
        {
            Type?[] all;
            try { all = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { all = ex.Types; }
            foreach (Type? t in all)
            {
                if (t is null || t.IsAbstract || t.IsInterface || !typeof(IContentRule).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                types.Add(t);
            }
        }
        types.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return types;
    }
}
