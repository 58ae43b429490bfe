using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrova.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// Loads a content folder: the game scene into a live <see cref="Scene"/>, templates (levels, figures, panels,
/// effects) by content path, and assets by name through <see cref="Assets"/>. A content path is a file's path under
/// the folder without ".yaml" (levels/level1). Templates are built once, cached and inert; clone them with
/// Scene.Instantiate. A file with errors loads nothing: the call throws a <see cref="ContentException"/> listing them.
/// All calls belong on the main thread.
/// </summary>
public sealed class ContentLoader
{
    /// <summary>The content path of the game scene.</summary>
    public const string SceneFile = "game";

    sealed class Entry
    {
        public GameObject? Root;
        public IReadOnlyList<ContentError> Errors = Array.Empty<ContentError>();
        public HashSet<string> Includes = new(StringComparer.Ordinal);
        public bool UsesScene;
    }

    readonly string mRoot;
    readonly Dictionary<string, Entry> mTemplates = new(StringComparer.Ordinal);
    readonly List<string> mLoading = new();
    readonly List<ContentError> mLayerErrors = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, StrongBox<ContentMark>> mMarks = new();
    // The content folder with its symbolic links followed: no file whose real place is outside it is read.
    readonly string mRealRoot;
    IReadOnlyList<GameObject>? mSceneRoots;
    ContentReadAhead? mReadAhead;

    public ContentLoader(string contentDirectory, IEnumerable<Assembly>? assemblies = null) : this(contentDirectory, assemblies, readAhead: false) { }

    /// <param name="contentDirectory">The content folder.</param>
    /// <param name="assemblies">Where component types are found (the engine's always).</param>
    /// <param name="readAhead">Start <see cref="ReadAhead"/> first, before the component types are indexed and the layers read.</param>
    public ContentLoader(string contentDirectory, IEnumerable<Assembly>? assemblies, bool readAhead)
    {
        mRoot = Path.GetFullPath(contentDirectory);
        mRealRoot = ContentPaths.RealPath(mRoot);
        if (readAhead) ReadAhead();
        Types = new ComponentTypeIndex(assemblies);
        Assets = new AssetRegistry(mRoot) { ReadAhead = mReadAhead };
        Layers = LoadLayers();
    }

    public string ContentDirectory => mRoot;
    public ComponentTypeIndex Types { get; }
    public AssetRegistry Assets { get; }

    /// <summary>Layer names and the collision matrix from layers.yaml (the defaults when the file is missing or broken).</summary>
    public LayerTable Layers { get; }

    /// <summary>Errors of layers.yaml; any of them makes every load fail.</summary>
    public IReadOnlyList<ContentError> LayerErrors => mLayerErrors;

    /// <summary>The root objects of the loaded game scene (for {scene: Path} references), null before.</summary>
    public IReadOnlyList<GameObject>? SceneRoots => mSceneRoots;

    /// <summary>A template was reloaded from its changed file; the object is the same cached root, rebuilt in place.</summary>
    public event Action<string, GameObject>? TemplateReloaded;

    /// <summary>
    /// Once per changed file that reloaded: every template rebuilt from it, the changed one first, then those that nest
    /// or refer to it (a prop and the levels that use it). A listener acts once for the whole edit.
    /// </summary>
    public event Action<IReadOnlyList<(string Path, GameObject Root)>>? Reloaded;

    /// <summary>A changed file has errors; the last good version stays in use.</summary>
    public event Action<string, IReadOnlyList<ContentError>>? ReloadFailed;

    /// <summary>
    /// Starts reading and parsing every content file on worker threads (the game scene, its templates and the asset
    /// definitions), so that loading the scene next only builds. Lets go of what was not used once the scene is loaded.
    /// </summary>
    public void ReadAhead()
    {
        if (mReadAhead is not null || !Directory.Exists(mRoot)) return;
        var paths = new List<string> { FullPath(SceneFile), Path.Combine(mRoot, AssetRegistry.ColorsFile), Path.Combine(mRoot, AssetRegistry.TextsFile) };
        var rest = new List<string>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(mRoot, "*.yaml", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(file) == LayerTable.FileName && Path.GetDirectoryName(file) == mRoot) continue;
                rest.Add(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return; // every file is read as it is needed, with the usual errors
        }
        rest.Sort(StringComparer.Ordinal);
        paths.AddRange(rest);
        mReadAhead = new ContentReadAhead(mRoot, mRealRoot, paths.Where(File.Exists));
        // Null while the constructor reads ahead first; it hands the files to the registry it makes next.
        if (Assets is not null) Assets.ReadAhead = mReadAhead;
    }

    // ---- scene -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the game scene file and brings its root objects to life in <paramref name="scene"/>: the scene's physics
    /// world takes the collision matrix of layers.yaml, every root is placed, then each is adopted in file order, so
    /// created and enabled hooks run inside this call and can find objects of later roots.
    /// </summary>
    public IReadOnlyList<GameObject> LoadScene(Scene scene, string path = SceneFile) => StartScene(scene, PrepareScene(path));

    /// <summary>
    /// Builds the game scene file inert (throws on errors) and lets go of whatever was read ahead and not used. Any
    /// one thread may do it while no other uses the loader (a start builds on a worker while the window opens);
    /// <see cref="StartScene"/> then brings the roots to life on the main thread.
    /// </summary>
    public IReadOnlyList<GameObject> PrepareScene(string path = SceneFile)
    {
        try { return BuildScene(path); }
        finally { StopReadingAhead(); }
    }

    /// <summary>Brings the roots <see cref="PrepareScene"/> built to life in <paramref name="scene"/> (see <see cref="LoadScene"/>).</summary>
    public IReadOnlyList<GameObject> StartScene(Scene scene, IReadOnlyList<GameObject> roots)
    {
        if (scene.GetSystem<ContentSystem>() is null) scene.AddSystem(new ContentSystem(this));
        Layers.ApplyTo(Physics.PhysicsWorld.For(scene));
        foreach (GameObject root in roots) scene.AddRoot(root);
        foreach (GameObject root in roots) scene.Adopt(root, alreadyLinked: true);
        return roots;
    }

    void StopReadingAhead()
    {
        mReadAhead?.Stop();
        mReadAhead = null;
        Assets.ReadAhead = null;
    }

    /// <summary>Builds a scene file without bringing it to life (the content check); throws on errors.</summary>
    public IReadOnlyList<GameObject> BuildScene(string path = SceneFile) => BuildScene(path, forCheck: false);

    /// <summary>
    /// For the check, a scene with errors still lends its objects to the templates checked after it, so their scene
    /// references are checked too instead of all failing for want of a scene.
    /// </summary>
    internal IReadOnlyList<GameObject> BuildScene(string path, bool forCheck)
    {
        IReadOnlyList<GameObject>? previous = mSceneRoots;
        List<GameObject>? structure = null;
        FileBuild build = BuildFile(path, expectScene: true, roots => mSceneRoots = structure = new List<GameObject>(roots));
        if (build.Errors.Count > 0)
        {
            if (forCheck && structure is not null)
            {
                mSceneRoots = structure;
                throw new ContentException(build.Errors);
            }
            mSceneRoots = previous;
            // Templates built against the failed scene may point into it.
            foreach (string key in mTemplates.Where(kv => kv.Value.UsesScene).Select(kv => kv.Key).ToList()) mTemplates.Remove(key);
            throw new ContentException(build.Errors);
        }
        mSceneRoots = build.Roots;
        return build.Roots;
    }

    /// <summary>An object of the loaded game scene by path from its roots, or null with the reason.</summary>
    public GameObject? FindSceneObject(string path, out string error)
    {
        error = "";
        if (mSceneRoots is null)
        {
            error = $"no game scene is loaded to find '{path}' in (scene references resolve once {SceneFile}.yaml is loaded)";
            return null;
        }
        GameObject? found = FileBuild.FindFromRoots(mSceneRoots, path, out string detail);
        if (!found.IsAlive()) error = $"no object at '{path}' in the game scene ({detail})";
        return found;
    }

    // ---- templates -------------------------------------------------------------------------------------------------

    /// <summary>The inert root of a template, built on first use and cached. Throws a <see cref="ContentException"/> on errors.</summary>
    public GameObject LoadTemplate(string path)
    {
        if (TryLoadTemplate(path, out GameObject? root, out IReadOnlyList<ContentError> errors)) return root!;
        throw new ContentException(errors);
    }

    /// <summary>The component of a type on a template's root (a level's Level, a figure's Doll).</summary>
    public T LoadTemplate<T>(string path) where T : class
    {
        GameObject root = LoadTemplate(path);
        return root.GetComponent<T>() ?? throw new ContentException(
            [new ContentError(FileOf(NormalisePath(path, out _) ?? path), 1, 1, "", $"the template's root object has no {typeof(T).Name}")]);
    }

    public bool TryLoadTemplate(string path, out GameObject? root, out IReadOnlyList<ContentError> errors)
    {
        root = IncludeTemplate(path, null, out string error, out IReadOnlyList<ContentError>? nested);
        errors = root.IsAlive() ? Array.Empty<ContentError>()
            : nested is { Count: > 0 } ? nested : [new ContentError(FileOf(path), 1, 1, "", error)];
        return root.IsAlive();
    }

    /// <summary>Content paths of every scene and template file (everything .yaml outside the asset folders and tables).</summary>
    public IReadOnlyList<string> ObjectFiles()
    {
        var result = new List<string>();
        if (!Directory.Exists(mRoot)) return result;
        var assetFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (AssetKind kind in Assets.Kinds) assetFolders.Add(kind.Folder.TrimEnd('/') + "/");
        foreach (string file in Directory.EnumerateFiles(mRoot, "*.yaml", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(mRoot, file).Replace('\\', '/');
            if (relative is LayerTable.FileName or AssetRegistry.ColorsFile or AssetRegistry.TextsFile) continue;
            bool inAssets = false;
            foreach (string folder in assetFolders) if (relative.StartsWith(folder, StringComparison.Ordinal)) inAssets = true;
            if (!inAssets) result.Add(relative[..^".yaml".Length]);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// Builds (or takes from the cache) a template for a file being built (<paramref name="from"/>) or a caller.
    /// Null with the reason, and the template's own errors, when it cannot be had.
    /// </summary>
    internal GameObject? IncludeTemplate(string path, FileBuild? from, out string error, out IReadOnlyList<ContentError>? nested)
    {
        error = "";
        nested = null;
        string? key = NormalisePath(path, out string pathError);
        if (key is null) { error = pathError; return null; }
        if (mTemplates.TryGetValue(key, out Entry? cached))
        {
            if (cached.Root.IsAlive()) return cached.Root;
            error = $"the template '{key}' has errors: {cached.Errors[0]}";
            nested = cached.Errors;
            return null;
        }
        if (mLoading.Contains(key))
        {
            error = $"the template '{key}' includes itself ({string.Join(" → ", mLoading.SkipWhile(p => p != key))} → {key})";
            return null;
        }
        if (!File.Exists(FullPath(key)))
        {
            error = $"no template '{key}' (expected the file {FileOf(key)})";
            return null;
        }
        FileBuild build;
        mLoading.Add(key);
        try { build = BuildFile(key, expectScene: false); }
        finally { mLoading.Remove(key); }
        var entry = new Entry { Includes = build.Includes, UsesScene = build.UsesScene };
        if (build.Errors.Count > 0)
        {
            entry.Errors = build.Errors;
            error = $"the template '{key}' has errors: {build.Errors[0]}";
            nested = build.Errors;
        }
        else entry.Root = build.Roots[0];
        mTemplates[key] = entry;
        return entry.Root;
    }

    /// <summary>
    /// A <see cref="TemplateReference{T}"/> to a template for a file being built: the file is found and its root's name
    /// and component read now, from the file as written; the template is built when first asked for (now, when it is
    /// built already or its file cannot be read that way: a root that is itself a template instance, or a file with
    /// syntax errors, which are then reported as for any template). Null with the reason when it cannot be had.
    /// </summary>
    internal object? ReferToTemplate(string path, Type componentType, FileBuild from, out string error, out IReadOnlyList<ContentError>? nested)
    {
        error = "";
        nested = null;
        string? key = NormalisePath(path, out string pathError);
        if (key is null) { error = pathError; return null; }
        Type referenceType = typeof(TemplateReference<>).MakeGenericType(componentType);
        const System.Reflection.BindingFlags kInternal = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        bool built = mTemplates.ContainsKey(key);
        YamlMappingNode? root = built ? null : PeekFile(key);
        if (built || root is null || root.Children.ContainsKey(new YamlScalarNode("template")))
        {
            GameObject? template = IncludeTemplate(key, from, out error, out nested);
            if (!template.IsAlive()) return null;
            Component? component = template.GetComponent(componentType);
            if (!component.IsAlive()) { error = $"the template '{key}' has no {componentType.Name} on its root object"; return null; }
            return Activator.CreateInstance(referenceType, kInternal, null, [this, key, component], null);
        }
        string name = root.Children.TryGetValue(new YamlScalarNode("name"), out YamlNode? nameNode) && YamlFile.Text(nameNode) is { Length: > 0 } written
            ? written : Path.GetFileName(key);
        YamlMappingNode? rootComponent = null;
        if (root.Children.TryGetValue(new YamlScalarNode("components"), out YamlNode? components) && components is YamlSequenceNode list)
        {
            foreach (YamlNode item in list.Children)
            {
                if (item is not YamlMappingNode settings || !settings.Children.TryGetValue(new YamlScalarNode("type"), out YamlNode? typeNode)) continue;
                if (YamlFile.Text(typeNode) is { } typeName && Types.Resolve(typeName, out _) == componentType) { rootComponent = settings; break; }
            }
        }
        return Activator.CreateInstance(referenceType, kInternal, null, [this, key, name, rootComponent], null);
    }

    // A template file's top-level map as written (read ahead, or read and parsed now), without building it; null when
    // it is missing, cannot be read, has syntax errors or is not a map.
    YamlMappingNode? PeekFile(string key)
    {
        string full = FullPath(key);
        if (mReadAhead is { } ahead && ahead.TryPeek(full, out ContentReadAhead.Parsed parsed))
            return parsed.Errors.Count == 0 ? parsed.Root as YamlMappingNode : null;
        if (!File.Exists(full)) return null;
        try
        {
            var errors = new List<ContentError>();
            YamlNode? root = YamlFile.Parse(ContentPaths.ReadAllText(mRealRoot, full), FileOf(key), errors);
            return errors.Count == 0 ? root as YamlMappingNode : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    FileBuild BuildFile(string path, bool expectScene, Action<List<GameObject>>? onStructureBuilt = null)
    {
        string key = NormalisePath(path, out string pathError) ?? path;
        var build = new FileBuild(this, key, FileOf(key));
        build.Errors.AddRange(mLayerErrors);
        if (NormalisePath(path, out _) is null)
        {
            build.Errors.Add(new ContentError(FileOf(path), 1, 1, "", pathError));
            return build;
        }
        YamlNode? root;
        if (mReadAhead is { } ahead && ahead.TryTake(FullPath(key), out ContentReadAhead.Parsed parsed))
        {
            root = parsed.Root;
            build.Errors.AddRange(parsed.Errors);
        }
        else
        {
            string text;
            try
            {
                text = ContentPaths.ReadAllText(mRealRoot, FullPath(key));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                build.Errors.Add(new ContentError(FileOf(key), 1, 1, "", $"cannot read the file: {ex.Message}"));
                return build;
            }
            root = YamlFile.Parse(text, build.File, build.Errors);
        }
        if (root is not null && build.Errors.Count == 0) build.Build(root, expectScene, onStructureBuilt);
        // In reading order: this file's errors by position, then those of the templates it includes.
        List<ContentError> sorted = build.Errors.OrderBy(e => e.File == build.File ? 0 : 1).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
        build.Errors.Clear();
        build.Errors.AddRange(sorted);
        if (build.Errors.Count > 0) build.Discard();
        return build;
    }

    // ---- hot reload ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Rebuilds a cached template from its file, in place: the cached root object (which fields elsewhere point at)
    /// stays and takes the new children, components and settings. Templates that nest it are rebuilt too. With errors,
    /// they are logged, <see cref="ReloadFailed"/> is raised and the last good version stays. False when nothing was reloaded.
    /// </summary>
    public bool Reload(string path)
    {
        var reloaded = new List<(string Path, GameObject Root)>();
        if (!Reload(path, new HashSet<string>(StringComparer.Ordinal), reloaded)) return false;
        string users = reloaded.Count == 1 ? "" : $" and what uses it: {string.Join(", ", reloaded.Skip(1).Take(5).Select(r => r.Path))}{(reloaded.Count > 6 ? $" (+{reloaded.Count - 6} more)" : "")}";
        Log.Info($"Content reload: {FileOf(reloaded[0].Path)}{users}");
        Reloaded?.Invoke(reloaded);
        return true;
    }

    bool Reload(string path, HashSet<string> done, List<(string Path, GameObject Root)> reloaded)
    {
        string? key = NormalisePath(path, out _);
        if (key is null || !done.Add(key) || !mTemplates.TryGetValue(key, out Entry? entry)) return false;
        FileBuild build = BuildFile(key, expectScene: false);
        if (build.Errors.Count > 0)
        {
            foreach (ContentError error in build.Errors) Log.Error($"Content reload: {error}");
            ReloadFailed?.Invoke(key, build.Errors);
            return false;
        }
        if (!entry.Root.IsAlive()) entry.Root = build.Roots[0];
        else ReplaceInPlace(entry.Root, build.Roots[0]);
        entry.Errors = Array.Empty<ContentError>();
        entry.Includes = build.Includes;
        entry.UsesScene = build.UsesScene;
        reloaded.Add((key, entry.Root));
        TemplateReloaded?.Invoke(key, entry.Root);
        foreach (string dependent in mTemplates.Where(kv => kv.Value.Includes.Contains(key)).Select(kv => kv.Key).ToList())
            Reload(dependent, done, reloaded);
        return true;
    }

    /// <summary>Moves a freshly built tree into an existing inert root, keeping the root and its components of the same
    /// type (in order) so outside references stay valid; references inside the new tree are remapped onto them.</summary>
    static void ReplaceInPlace(GameObject old, GameObject fresh)
    {
        GameObject.sStructureChanges++;
        var map = new CloneMap();
        map.Add(fresh, old);
        map.Add(fresh.Transform, old.Transform);
        var kept = new List<Component> { old.Transform };
        var pairs = new List<(Component Target, Component Source)>();
        var unmatched = new List<Component>();
        foreach (Component c in old.mComponents) if (c is not Transform) unmatched.Add(c);
        foreach (Component c in fresh.mComponents)
        {
            if (c is Transform) continue;
            Component? match = unmatched.Find(o => o.GetType() == c.GetType());
            if (match.IsAlive())
            {
                unmatched.Remove(match);
                map.Add(c, match);
                pairs.Add((match, c));
                kept.Add(match);
            }
            else
            {
                c.Attach(old);
                pairs.Add((c, c));
                kept.Add(c);
            }
        }
        foreach (Component c in unmatched) c.mDestroyed = true;
        foreach (Transform child in old.Transform.mChildren.ToArray()) Scene.DestroyInert(child.GameObject);
        var moved = new List<Component>();
        foreach (Transform child in fresh.Transform.mChildren.ToArray())
        {
            child.LinkInert(old.Transform);
            foreach (Component c in child.GameObject.GetComponentsInChildren<Component>(includeInactive: true)) if (c is not Transform) moved.Add(c);
        }
        old.mComponents.Clear();
        old.mComponents.AddRange(kept);
        old.Transform.CopyFrom(fresh.Transform, map);
        foreach ((Component target, Component source) in pairs) target.CopyFrom(source, map);
        foreach (Component c in moved) c.CopyFrom(c, map);
        old.Name = fresh.Name;
        old.Tag = fresh.Tag;
        old.Layer = fresh.Layer;
        old.SetActive(fresh.ActiveSelf);
        Scene.UpdateActiveInHierarchy(old);
        fresh.mComponents.Clear();
        fresh.mDestroyed = true;
        GameObject.sStructureChanges++;
    }

    // ---- where things were written -----------------------------------------------------------------------------------

    internal void Mark(object built, string file, YamlNode node) =>
        mMarks.AddOrUpdate(built, new StrongBox<ContentMark>(new ContentMark(file, YamlFile.Line(node), YamlFile.Column(node))));

    /// <summary>
    /// Where a built object or component was written; for one that came from a nested template without being
    /// mentioned, the place of the nearest instance above it that was. Null for objects the loader did not build.
    /// </summary>
    public ContentMark? SourceOf(object built)
    {
        if (mMarks.TryGetValue(built, out StrongBox<ContentMark>? mark)) return mark.Value;
        GameObject? go = built switch { Component c => c.GameObject, GameObject g => g, _ => null };
        for (; go.IsAlive(); go = go.Transform.Parent.IsAlive() ? go.Transform.Parent.GameObject : null)
        {
            if (mMarks.TryGetValue(go, out mark)) return mark.Value;
        }
        return null;
    }

    // ---- paths -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// The canonical form of a content path (levels/level1, no extension), or null with the reason when it is not a
    /// plain relative path inside the content folder (no "..", no rooted or drive paths, no backslashes).
    /// </summary>
    public static string? NormalisePath(string path, out string error)
    {
        error = "";
        string p = path.Trim();
        if (p.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase)) p = p[..^5];
        if (p.Length == 0) { error = "expected a content path such as levels/level1"; return null; }
        if (p.StartsWith('/') || p.Contains('\\') || p.Contains(':') || p.Contains('\0'))
        {
            error = $"'{path}' is not a content path; write it relative to the content folder with '/' (levels/level1)";
            return null;
        }
        foreach (string part in p.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                error = $"'{path}' is not a content path; it must stay inside the content folder (no empty, '.' or '..' parts)";
                return null;
            }
        }
        return p;
    }

    string FullPath(string key) => Path.Combine(mRoot, key + ".yaml");

    static string FileOf(string key) => key.EndsWith(".yaml", StringComparison.Ordinal) ? key : key + ".yaml";

    LayerTable LoadLayers()
    {
        string path = Path.Combine(mRoot, LayerTable.FileName);
        if (!File.Exists(path)) return new LayerTable();
        string text;
        try { text = ContentPaths.ReadAllText(mRealRoot, path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mLayerErrors.Add(new ContentError(LayerTable.FileName, 1, 1, "", $"cannot read the file: {ex.Message}"));
            return new LayerTable();
        }
        YamlNode? root = YamlFile.Parse(text, LayerTable.FileName, mLayerErrors);
        if (root is null) return new LayerTable();
        return LayerTable.Read(root, LayerTable.FileName, mLayerErrors);
    }
}
