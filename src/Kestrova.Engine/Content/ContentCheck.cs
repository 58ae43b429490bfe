using System.Reflection;

namespace Kestrova.Engine.Content;

/// <summary>
/// Validates a whole content folder the way the game loads it: layers, the scene files (inert, never brought to
/// life), every template, and every asset and table; then the content rules (<see cref="IContentRule"/>) over every
/// template that loaded. Returns every error and warning, each once, in file order.
/// </summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentError> Run(string contentDirectory, IEnumerable<Assembly>? assemblies = null)
    {
        if (!Directory.Exists(contentDirectory))
            return [new ContentError(contentDirectory, 0, 0, "", "the content folder does not exist")];
        var loader = new ContentLoader(contentDirectory, assemblies);
        string realRoot = ContentPaths.RealPath(loader.ContentDirectory);
        var errors = new List<ContentError>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void AddAll(IEnumerable<ContentError> more)
        {
            foreach (ContentError e in more) if (seen.Add(e.ToString())) errors.Add(e);
        }

        AddAll(loader.LayerErrors);
        var scenes = new List<string>();
        var templates = new List<string>();
        foreach (string path in loader.ObjectFiles())
        {
            if (IsSceneFile(realRoot, Path.Combine(loader.ContentDirectory, path + ".yaml"))) scenes.Add(path);
            else templates.Add(path);
        }
        // The game scene first: templates may refer to its objects.
        scenes.Sort((a, b) => (a == ContentLoader.SceneFile ? 0 : 1).CompareTo(b == ContentLoader.SceneFile ? 0 : 1));
        foreach (string scene in scenes)
        {
            try { loader.BuildScene(scene, forCheck: true); }
            catch (ContentException ex) { AddAll(ex.Errors); }
        }
        var loaded = new List<(string Path, Scenes.GameObject Root)>();
        foreach (string template in templates)
        {
            if (!loader.TryLoadTemplate(template, out Scenes.GameObject? root, out IReadOnlyList<ContentError> templateErrors)) AddAll(templateErrors);
            else loaded.Add((template, root!));
        }
        AddAll(ContentRuleContext.Run(loader, loaded, wholeFolder: true, assemblies));
        AddAll(loader.Assets.LoadAll());
        AddAll(CheckScripts(loader.ContentDirectory));
        AddAll(CheckStrayFiles(loader));
        errors.Sort(static (a, b) =>
        {
            int byFile = string.CompareOrdinal(a.File, b.File);
            if (byFile != 0) return byFile;
            return a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column);
        });
        return errors;
    }

    /// <summary>The content rules over templates just reloaded (the watcher's check): their findings, errors and warnings.</summary>
    public static IReadOnlyList<ContentError> CheckTemplates(ContentLoader loader, IReadOnlyList<(string Path, Scenes.GameObject Root)> templates, IEnumerable<Assembly>? assemblies = null) =>
        ContentRuleContext.Run(loader, templates, wholeFolder: false, assemblies);

    /// <summary>Files the loader would silently skip: .yml files, and files of a format their asset folder does not read.</summary>
    static List<ContentError> CheckStrayFiles(ContentLoader loader)
    {
        var errors = new List<ContentError>();
        string root = loader.ContentDirectory;
        foreach (string path in Directory.EnumerateFiles(root, "*.yml", SearchOption.AllDirectories))
            errors.Add(new ContentError(Path.GetRelativePath(root, path).Replace('\\', '/'), 1, 1, "", "content files end in .yaml; this one is not read"));
        var byFolder = new Dictionary<string, List<AssetKind>>(StringComparer.Ordinal);
        foreach (AssetKind kind in loader.Assets.Kinds)
        {
            if (!byFolder.TryGetValue(kind.Folder, out List<AssetKind>? kinds)) byFolder[kind.Folder] = kinds = new List<AssetKind>();
            kinds.Add(kind);
        }
        foreach ((string folder, List<AssetKind> kinds) in byFolder)
        {
            string full = Path.Combine(root, folder);
            if (!Directory.Exists(full)) continue;
            var extensions = new HashSet<string>(StringComparer.Ordinal);
            foreach (AssetKind kind in kinds) extensions.UnionWith(kind.Extensions);
            foreach (string path in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                string extension = Path.GetExtension(path).ToLowerInvariant();
                if (extensions.Contains(extension) || extension is ".yml" or ".md" || Path.GetFileName(path).StartsWith('.')) continue;
                errors.Add(new ContentError(Path.GetRelativePath(root, path).Replace('\\', '/'), 1, 1, "",
                    $"not a {kinds[0].Name} file; {folder}/ reads {string.Join(", ", extensions.Order(StringComparer.Ordinal))}"));
            }
        }
        return errors;
    }

    /// <summary>Input scripts beside the levels (level solutions): each must parse.</summary>
    static List<ContentError> CheckScripts(string root)
    {
        var errors = new List<ContentError>();
        foreach (string path in Directory.EnumerateFiles(root, "*.solution", SearchOption.AllDirectories))
        {
            string file = Path.GetRelativePath(root, path).Replace('\\', '/');
            try
            {
                ContentPaths.RequireInside(ContentPaths.RealPath(root), path);
                Input.InputScript.Parse(Input.InputScript.ReadLimited(path), file);
            }
            catch (FormatException ex)
            {
                // The message reads "file:line: what is wrong".
                string message = ex.Message.StartsWith(file + ":", StringComparison.Ordinal) ? ex.Message[(file.Length + 1)..] : ex.Message;
                int colon = message.IndexOf(':');
                int line = 1;
                if (colon > 0 && int.TryParse(message[..colon], out int parsed))
                {
                    line = parsed;
                    message = message[(colon + 1)..].TrimStart();
                }
                errors.Add(new ContentError(file, line, 1, "", $"input script: {message}"));
            }
            catch (IOException ex)
            {
                errors.Add(new ContentError(file, 1, 1, "", $"cannot read the file: {ex.Message}"));
            }
        }
        return errors;
    }

    /// <summary>A quick look at the top-level keys: a scene file has 'objects'.</summary>
    static bool IsSceneFile(string realRoot, string fullPath)
    {
        try
        {
            if (!ContentPaths.IsInside(realRoot, fullPath)) return false; // refused, and told, by the loader
            foreach (string line in File.ReadLines(fullPath))
            {
                if (line.StartsWith("objects:", StringComparison.Ordinal)) return true;
            }
        }
        catch (IOException) { }
        return false;
    }
}
