/*
 * Turns one parsed YAML file into inert game objects and wires the references between them. Build
 * checks the top-level shape, then BuildObject and ApplyObject call each other down the tree while
 * BuildComponent queues each component's settings in mPending. Once the structure stands, Build
 * drains that queue through ValueReader, whose context holds this object as its reference
 * resolver, so references and events are looked up by ResolveTarget and Pick in the finished tree.
 * All steps share one error list and carry on after a mistake, so one load can report many. The
 * caller reads Errors after Build and calls Discard on a tree it won't keep.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// Builds the object tree of one scene or template file, inert. Pass one makes the objects, their transforms and
/// their components with the code's defaults (nested templates are cloned in here); pass two fills the settings,
/// when every object of the file exists, so references can point anywhere in it. Errors are collected, never thrown;
/// the caller discards the tree when there are any.
/// </summary>
internal sealed class FileBuild : IReferenceResolver
{
    static readonly string[] kObjectKeys = ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];
    /// <summary>
    /// No name, template or overrides here: a change to an object inside a template can neither
    /// rename it nor swap its template, so the paths written in overrides keep their meaning while
    /// they are applied.
    /// </summary>
    static readonly string[] kOverrideKeys = ["tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    static readonly string[] kListenerKeys = ["target", "method"];
    /// <summary>
    /// Reflection results by closed event type, shared by all builds, so the lookup in EventMethods
    /// is not repeated for each event field that is read.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (MethodInfo Bind, MethodInfo Add, Type[] Arguments)> kEventMethods = new();

    readonly ContentLoader mLoader;
    readonly ReadContext mCx;
    /// <summary>
    /// Filled in file order by BuildComponent and drained by Build. One component can be queued
    /// twice, for instance by an instance's own components list and again by its overrides; the
    /// later entry is filled later, so its settings win.
    /// </summary>
    readonly List<(Component Component, YamlMappingNode Node, string TypeKey)> mPending = new();

    public FileBuild(ContentLoader loader, string contentPath, string file)
    {
        mLoader = loader;
        ContentPath = contentPath;
        File = file;
        // Property initialisers run before the constructor body, so Errors exists here and the
        // context gets the very list that callers read. Errors added directly, as IncludeTemplate
        // does, land beside those reported through the context.
        mCx = new ReadContext(file, Errors, loader.Assets, this, loader.Layers);
    }

    public string ContentPath { get; }
    public string File { get; }
    public List<ContentError> Errors { get; } = new();
    public List<GameObject> Roots { get; } = new();
    /// <summary>
    /// Set by Build before any object is made. FindInFile depends on it, because paths in a scene
    /// start at a root's name and paths in a template start below the root.
    /// </summary>
    public bool IsScene { get; private set; }

    /// <summary>Templates this file nests or refers to (reloading one of them reloads this file).</summary>
    public HashSet<string> Includes { get; } = new(StringComparer.Ordinal);

    /// <summary>True when the file refers to objects of the game scene.</summary>
    public bool UsesScene { get; private set; }

    /// <summary>True when the top-level map is a scene (it has 'objects').</summary>
    public static bool LooksLikeScene(YamlNode root) =>
        root is YamlMappingNode map && map.Children.ContainsKey(new YamlScalarNode("objects"));

    /// <summary>
    /// The callback runs between the passes, when all objects exist but this file's component
    /// settings are not yet filled. It also runs after errors in pass one, but not when the top
    /// level has the wrong shape, as those cases return first.
    /// </summary>
    public void Build(YamlNode root, bool expectScene, Action<List<GameObject>>? onStructureBuilt = null)
    {
        if (root is not YamlMappingNode map)
        {
            Error(root, "", $"expected {(expectScene ? "a scene (a map with 'objects')" : "an object (a map with name, components, children)")}, got {YamlFile.Show(root)}");
            return;
        }
        IsScene = LooksLikeScene(root);
        if (IsScene != expectScene)
        {
            Error(root, "", expectScene
                ? "expected a scene file (a map with 'objects': the list of root objects)"
                : "this is a scene file (it has 'objects'); a template holds one object");
            return;
        }
        if (IsScene)
        {
            foreach ((YamlNode keyNode, YamlNode value) in map.Children)
            {
                string key = YamlFile.Text(keyNode) ?? "";
                // The name of a scene is accepted and not used.
                if (key == "name") continue;
                if (key != "objects") { Error(keyNode, key, $"unknown key of a scene; expected name or objects"); continue; }
                if (value is not YamlSequenceNode list) { Error(value, "objects", $"expected a list of objects, got {YamlFile.Show(value)}"); continue; }
                // With no parent, each item becomes a root. No default name is given either, so a
                // scene object that has no template must state its own.
                foreach (YamlNode item in list.Children) BuildObject(item, null, "", null);
            }
        }
        else
        {
            // A template without a name takes the last part of its content path: levels/level_1
            // gives an object called level_1.
            BuildObject(map, null, "", Path.GetFileName(ContentPath));
        }
        onStructureBuilt?.Invoke(Roots);
        // This pass runs even when pass one found errors, so mistakes in settings are reported in
        // the same load as mistakes in structure.
        foreach ((Component component, YamlMappingNode node, string typeKey) in mPending)
        {
            Type type = component.GetType();
            // The key that named the component's type sits in the same map as the settings, so it
            // is skipped here; otherwise it would be read as a setting.
            ValueReader.FillMembers(mCx, node, SettingSchema.For(type), component, type.Name, type.Name, skipKey: typeKey);
        }
        mPending.Clear();
    }

    /// <summary>Marks everything built as destroyed (after errors, or when a reload replaced it).</summary>
    public void Discard()
    {
        foreach (GameObject root in Roots) Scene.DestroyInert(root);
        // With Roots empty, a second Discard does nothing. Errors are kept, so the caller can
        // still report them.
        Roots.Clear();
    }

    void Error(YamlNode at, string field, string message) => mCx.Error(at, field, message);

    // ---- pass one: structure ---------------------------------------------------------------------------------------

    GameObject? BuildObject(YamlNode node, Transform? parent, string parentPath, string? defaultName)
    {
        // Callers ignore the result: the object is reached through its parent or Roots, and a
        // failure through Errors.
        if (node is not YamlMappingNode map)
        {
            Error(node, "", $"expected an object (a map with name, components, children), got {YamlFile.Show(node)}");
            return null;
        }
        var keys = Keys(map, kObjectKeys, "object");
        keys.TryGetValue("name", out YamlNode? nameNode);
        string? name = nameNode is null ? null : YamlFile.Text(nameNode);
        // A blank name is reported and then treated as absent, so the object falls back to its
        // template's name or the default name and the rest of it is still checked.
        if (nameNode is not null && string.IsNullOrWhiteSpace(name)) { Error(nameNode, "name", "expected a name (a text)"); name = null; }

        GameObject go;
        bool instance = false;
        if (keys.TryGetValue("template", out YamlNode? templateNode))
        {
            // The clone is what gets renamed and changed below, which leaves the loader's template
            // as it was for other users. When the template fails, a placeholder object takes its
            // place so that this object's other keys are still checked; instance stays false then,
            // as there is nothing to override.
            GameObject? source = IncludeTemplate(templateNode, "template");
            if (source.IsAlive())
            {
                go = Scene.CloneTree(source).Copy;
                instance = true;
                if (name is not null) go.Name = name;
            }
            else go = new GameObject(name ?? "?");
        }
        else
        {
            name ??= defaultName;
            if (name is null) Error(map, "name", "an object needs a name");
            go = new GameObject(name ?? "?");
        }

        // An instance is marked at the place that uses the template, so a finding about it names
        // this file. Only the object itself is marked here, not what the clone holds below it.
        mLoader.Mark(go, File, map);
        // Used for messages only: B under A gives 'A/B'. It is taken from go.Name, since an
        // instance may have kept its template's name.
        string path = parentPath.Length == 0 ? go.Name : $"{parentPath}/{go.Name}";
        // Must come before the object is linked or added to Roots, or it would find itself. Names
        // have to be unique because paths are followed by name and the first match is taken. The
        // check also catches a child whose name the cloned template already uses.
        if (HasSibling(parent, go.Name))
        {
            Error(nameNode ?? templateNode ?? map, "name",
                $"duplicate name '{go.Name}' {(!parent.IsAlive() ? "at the top of the file" : $"under '{parentPath}'")}; names on one path must be unique");
        }
        // Attached before its keys are applied, so whatever is built below already hangs from a
        // root.
        if (parent.IsAlive()) go.Transform.LinkInert(parent);
        else Roots.Add(go);

        // For an instance, listed components first match those the template brought; for a new
        // object each entry makes a component.
        ApplyObject(go, keys, path, instance);

        // Overrides come after the object's own keys. They can therefore reach children just added
        // by 'children', and a position given under '.' replaces the one on the instance itself.
        if (keys.TryGetValue("overrides", out YamlNode? overridesNode))
        {
            if (!instance)
            {
                // Silent when a template was named but failed to load: that error is already
                // reported, and a second one here would mislead.
                if (templateNode is null) Error(overridesNode, "overrides", "overrides apply to a template instance; this object has no 'template'");
            }
            else if (overridesNode is not YamlMappingNode overrides)
            {
                Error(overridesNode, "overrides", $"expected a map of paths inside the template to changes, got {YamlFile.Show(overridesNode)}");
            }
            else
            {
                foreach ((YamlNode pathNode, YamlNode changeNode) in overrides.Children)
                {
                    string inner = YamlFile.Text(pathNode) ?? "";
                    string detail = "";
                    // The path starts below the instance: for an instance Gate, 'Door/Handle'
                    // looks for a child Door and then its child Handle, while '.' is Gate itself.
                    GameObject? target = inner == "." ? go : Walk(go, inner, 0, out detail);
                    if (!target.IsAlive())
                    {
                        Error(pathNode, "overrides", $"no object at '{inner}' in the template ({detail})");
                        continue;
                    }
                    if (changeNode is not YamlMappingNode change)
                    {
                        Error(changeNode, $"overrides.{inner}", $"expected a map of changes ({string.Join(", ", kOverrideKeys)}), got {YamlFile.Show(changeNode)}");
                        continue;
                    }
                    ApplyObject(target, Keys(change, kOverrideKeys, "override"), $"{path}/{inner}", matchExisting: true);
                }
            }
        }
        return go;
    }

    /// <summary>
    /// Sorts a map's entries by key text. An unknown key is reported and left out while the known
    /// ones are kept, so one misspelt key doesn't stop the rest of the object from being applied. A
    /// key with no text counts as "" and is refused the same way.
    /// </summary>
    Dictionary<string, YamlNode> Keys(YamlMappingNode map, string[] allowed, string what)
    {
        var keys = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach ((YamlNode keyNode, YamlNode value) in map.Children)
        {
            string key = YamlFile.Text(keyNode) ?? "";
            if (Array.IndexOf(allowed, key) < 0)
            {
                Error(keyNode, key, $"unknown key of an {what}; {NearestNames.Suggest(key, allowed)}");
                continue;
            }
            keys[key] = value;
        }
        return keys;
    }

    bool HasSibling(Transform? parent, string name)
    {
        // No parent means the object is at the top of the file, where its siblings are the roots
        // built so far. Names are compared exactly, including case.
        if (!parent.IsAlive())
        {
            foreach (GameObject root in Roots) if (root.Name == name) return true;
            return false;
        }
        foreach (Transform child in parent.mChildren) if (child.GameObject.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Serves new objects, template instances and override targets alike. Only keys that are
    /// present change anything, so an absent or unreadable one leaves the default or the template's
    /// value. Children are built last and recurse through BuildObject.
    /// </summary>
    void ApplyObject(GameObject go, Dictionary<string, YamlNode> keys, string path, bool matchExisting)
    {
        if (keys.TryGetValue("tag", out YamlNode? tag))
        {
            if (YamlFile.Text(tag) is string text && text.Length > 0) go.Tag = text;
            else Error(tag, "tag", $"expected a tag (a text), got {YamlFile.Show(tag)}");
        }
        if (keys.TryGetValue("layer", out YamlNode? layerNode)) ReadLayer(go, layerNode);
        if (keys.TryGetValue("active", out YamlNode? active) && Read(active, typeof(bool), "active", out object? a)) go.SetActive((bool)a!);
        if (keys.TryGetValue("position", out YamlNode? position) && Read(position, typeof(System.Numerics.Vector3), "position", out object? p))
            go.Transform.LocalPosition = (System.Numerics.Vector3)p!;
        if (keys.TryGetValue("rotation", out YamlNode? rotation) && Read(rotation, typeof(float), "rotation", out object? r))
            go.Transform.LocalEulerZ = (float)r!;
        if (keys.TryGetValue("scale", out YamlNode? scale)) ReadScale(go, scale);
        if (keys.TryGetValue("components", out YamlNode? components))
        {
            if (components is not YamlSequenceNode list) Error(components, "components", $"expected a list of components ({{type: Name, setting: value}}), got {YamlFile.Show(components)}");
            else
            {
                // Components already claimed by this list, compared by identity. If a template has
                // two components of type T and the list has three T entries, the first two entries
                // change one each, in order, and the third adds a new T.
                var used = new HashSet<Component>(ReferenceEqualityComparer.Instance);
                foreach (YamlNode item in list.Children) BuildComponent(go, item, matchExisting, used);
            }
        }
        if (keys.TryGetValue("children", out YamlNode? children))
        {
            // Children are added, never matched with existing ones; to change an object that the
            // template already has, its path goes in overrides. Repeating its name here is
            // reported as a duplicate.
            if (children is not YamlSequenceNode list) Error(children, "children", $"expected a list of objects, got {YamlFile.Show(children)}");
            else foreach (YamlNode item in list.Children) BuildObject(item, go.Transform, path, null);
        }
    }

    /// <summary>
    /// Callers add no message when this returns false; they just leave the old value in place.
    /// </summary>
    bool Read(YamlNode node, Type type, string field, out object? value) =>
        ValueReader.Read(mCx, node, type, null, field, out value);

    void ReadLayer(GameObject go, YamlNode node)
    {
        string text = YamlFile.Text(node) ?? "";
        LayerTable layers = mLoader.Layers;
        int index = layers.IndexOf(text);
        // A name wins over a number, so a layer that is itself named '5' is found before index 5
        // is tried. NumberStyles.None takes digits only, which refuses '-1' and '+3', and the
        // index must be below LayerTable.Count.
        if (index < 0 && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) && number < LayerTable.Count) index = number;
        if (index < 0)
        {
            Error(node, "layer", $"unknown layer '{text}' (layers are named in {LayerTable.FileName}); {NearestNames.Suggest(text, layers.Names)}");
            return;
        }
        go.Layer = index;
    }

    /// <summary>The sane size of an object's scale (each of x and y, ignoring its sign; z may also be 0).</summary>
    internal const float MinScale = 0.001f, MaxScale = 100f;

    /// <summary>
    /// One number scales x and y alike and two numbers set them apart, both with z at 1; anything
    /// else is read as three. So 2 gives (2, 2, 1) and [2, 3] gives (2, 3, 1). The object changes
    /// only after the range check passes.
    /// </summary>
    void ReadScale(GameObject go, YamlNode node)
    {
        System.Numerics.Vector3 scale;
        if (node is YamlScalarNode)
        {
            if (!Read(node, typeof(float), "scale", out object? s)) return;
            scale = new System.Numerics.Vector3((float)s!, (float)s!, 1f);
        }
        else if (node is YamlSequenceNode { Children.Count: 2 } pair)
        {
            if (!Read(pair, typeof(System.Numerics.Vector2), "scale", out object? v)) return;
            var xy = (System.Numerics.Vector2)v!;
            scale = new System.Numerics.Vector3(xy.X, xy.Y, 1f);
        }
        else
        {
            if (!Read(node, typeof(System.Numerics.Vector3), "scale", out object? xyz)) return;
            scale = (System.Numerics.Vector3)xyz!;
        }
        if (!SaneScale(scale.X) || !SaneScale(scale.Y) || !(SaneScale(scale.Z) || scale.Z == 0f))
        {
            Error(node, "scale", $"a scale of {YamlFile.Show(node)} cannot be played; each part must lie between {MinScale} and {MaxScale} (or -{MaxScale} and -{MinScale} to mirror)");
            return;
        }
        go.Transform.LocalScale = scale;
    }

    /// <summary>
    /// The sign is dropped before the test, so -0.5 passes as a mirrored half size while 0 and 150
    /// fail. NaN fails too, since its comparisons are false, and so does infinity.
    /// </summary>
    static bool SaneScale(float part) => MathF.Abs(part) is >= MinScale and <= MaxScale;

    void BuildComponent(GameObject go, YamlNode node, bool matchExisting, HashSet<Component> used)
    {
        // A component whose own settings include a field called "type" (an Image's type) is named by "component:".
        string typeKey = "type";
        YamlNode? typeNode = null;
        if (node is YamlMappingNode named && named.Children.TryGetValue(new YamlScalarNode("component"), out YamlNode? componentNode))
        {
            // Pass two skips only this key, so a 'type' beside 'component' stays an ordinary
            // setting.
            typeKey = "component";
            typeNode = componentNode;
        }
        // 'type' is looked up only when 'component' was not found. Past this check both map and
        // typeNode are set.
        if (node is not YamlMappingNode map || (typeNode is null && !map.Children.TryGetValue(new YamlScalarNode("type"), out typeNode)))
        {
            Error(node, "components", $"expected a component: a map with 'type' (or 'component') and its settings, got {YamlFile.Show(node)}");
            return;
        }
        string typeName = YamlFile.Text(typeNode) ?? "";
        Type? type = mLoader.Types.Resolve(typeName, out string error);
        if (type is null) { Error(typeNode, "type", error); return; }
        if (type == typeof(Transform))
        {
            Error(typeNode, "type", "every object has its Transform; set position, rotation and scale on the object itself");
            return;
        }
        Component? component = null;
        if (matchExisting)
        {
            foreach (Component existing in go.mComponents)
            {
                // The type must be exactly the same: an entry for a base type doesn't change a
                // derived component but adds a new one.
                if (existing.GetType() == type && !existing.mDestroyed && !used.Contains(existing)) { component = existing; break; }
            }
        }
        if (!component.IsAlive())
        {
            try
            {
                // Private parameterless constructors are allowed. An exception thrown inside the
                // constructor arrives wrapped, which is why the message below is taken from the
                // inner one.
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (TargetInvocationException ex)
            {
                Error(typeNode, "type", $"creating a {type.Name} failed: {ex.InnerException?.Message ?? ex.Message}");
                return;
            }
            go.AddComponentInert(component);
        }
        // New components are claimed as well as matched ones; otherwise the next entry of the same
        // type in an override would change the component just added instead of adding its own.
        used.Add(component);
        // A component changed by an override is now marked at the override, so findings about it
        // lead to the file that set it last.
        mLoader.Mark(component, File, map);
        // The settings wait for pass two, since they may refer to objects further down the file.
        mPending.Add((component, map, typeKey));
    }

    // ---- templates and paths ---------------------------------------------------------------------------------------

    GameObject? IncludeTemplate(YamlNode node, string field)
    {
        // Serves both the 'template' key in pass one and {template: path} references in pass two.
        // Only a template that loaded is noted in Includes, under its normalised path, so
        // different spellings of one path count once.
        string? path = YamlFile.Text(node);
        if (string.IsNullOrWhiteSpace(path)) { Error(node, field, $"expected a template path (levels/level1), got {YamlFile.Show(node)}"); return null; }
        GameObject? root = mLoader.IncludeTemplate(path, this, out string error, out IReadOnlyList<ContentError>? nested);
        if (!root.IsAlive())
        {
            // A template with errors of its own is told by them (each once, at its own file and line), not again here.
            if (nested is { Count: > 0 })
            {
                // Compared by text, because a second use of the same broken template hands over
                // the same errors again.
                foreach (ContentError e in nested) if (!Errors.Exists(x => x.ToString() == e.ToString())) Errors.Add(e);
            }
            else Error(node, field, error);
        }
        else Includes.Add(ContentLoader.NormalisePath(path, out _) ?? path);
        return root;
    }

    /// <summary>Follows a path of child names from an object (the path may start at <paramref name="from"/>).</summary>
    static GameObject? Walk(GameObject start, string path, int from, out string detail)
    {
        detail = "";
        string[] parts = path.Split('/');
        GameObject current = start;
        // Grows with each step and is used only to say in the message how far the path could be
        // followed.
        string walked = start.Name;
        for (int i = from; i < parts.Length; i++)
        {
            GameObject? next = null;
            foreach (Transform child in current.Transform.mChildren)
            {
                // Looks at direct children only and matches the exact name. A path that has run
                // out of parts returns the object reached so far.
                if (child.GameObject.Name == parts[i]) { next = child.GameObject; break; }
            }
            if (!next.IsAlive())
            {
                var names = new List<string>();
                foreach (Transform child in current.Transform.mChildren) names.Add(child.GameObject.Name);
                detail = names.Count == 0 ? $"'{walked}' has no children" : $"'{walked}' has no child '{parts[i]}'; {NearestNames.Suggest(parts[i], names)}";
                return null;
            }
            current = next;
            walked = $"{walked}/{parts[i]}";
        }
        return current;
    }

    /// <summary>An object of this file by path: from the template root (. is the root itself), or from the scene's roots.</summary>
    GameObject? FindInFile(string path, out string detail)
    {
        detail = "";
        if (Roots.Count == 0) { detail = "the file has no objects"; return null; }
        // In a template the root's own name is not part of the path: with a root level_1 that has
        // a child Door, the path is 'Door'. In a scene the first part names a root, as in
        // 'Level/Door'.
        if (!IsScene)
        {
            if (path is "." or "") return Roots[0];
            return Walk(Roots[0], path, 0, out detail);
        }
        return FindFromRoots(Roots, path, out detail);
    }

    internal static GameObject? FindFromRoots(IReadOnlyList<GameObject> roots, string path, out string detail)
    {
        detail = "";
        string[] parts = path.Split('/');
        // Collected during the search so that, when no root matches, the message can suggest the
        // nearest name.
        var names = new List<string>();
        foreach (GameObject root in roots)
        {
            names.Add(root.Name);
            if (root.Name != parts[0]) continue;
            // The first part has already chosen the root, so Walk starts at part 1:
            // 'Hud/Score/Label' finds root Hud, then follows Score and Label. A root that matches
            // settles the search, even when the rest of the path fails.
            return parts.Length == 1 ? root : Walk(root, path, 1, out detail);
        }
        detail = $"no root object '{parts[0]}'; {NearestNames.Suggest(parts[0], names)}";
        return null;
    }

    // ---- pass two: references --------------------------------------------------------------------------------------

    public bool ReadReference(ReadContext cx, YamlNode node, Type type, string field, out object? value)
    {
        value = null;
        // Two steps: ResolveTarget finds the object, then Pick chooses what on it fits the field.
        // Each reports its own failure, so nothing is added here.
        if (!ResolveTarget(cx, node, type, field, out GameObject? target, out string? typeName, out string shown)) return false;
        return Pick(cx, node, target!, type, typeName, shown, field, out value);
    }

    /// <summary>A <see cref="TemplateReference{T}"/> from {template: path}: the template is found now and built when first needed.</summary>
    public bool ReadTemplateReference(ReadContext cx, YamlNode node, Type type, string field, out object? value)
    {
        value = null;
        if (node is not YamlMappingNode { Children.Count: 1 } map || YamlFile.Text(map.Children.First().Key) != "template")
        {
            cx.Error(node, field, $"expected {ValueReader.Describe(type)}, got {YamlFile.Show(node)}");
            return false;
        }
        YamlNode pathNode = map.Children.First().Value;
        string? path = YamlFile.Text(pathNode);
        if (string.IsNullOrWhiteSpace(path)) { cx.Error(pathNode, field, $"expected a template path (levels/level1), got {YamlFile.Show(pathNode)}"); return false; }
        // The type argument of the field's TemplateReference tells the loader what the reference
        // must give. As with nested templates, errors inside the template are passed on in place
        // of a message at this node.
        value = mLoader.ReferToTemplate(path, type.GetGenericArguments()[0], this, out string error, out IReadOnlyList<ContentError>? nested);
        if (value is not null) return true;
        if (nested is { Count: > 0 })
        {
            foreach (ContentError e in nested) if (!Errors.Exists(x => x.ToString() == e.ToString())) Errors.Add(e);
        }
        else cx.Error(pathNode, field, error);
        return false;
    }

    /// <summary>The object a reference names: Path[:Type] in this file, {template: path} or {scene: Path[:Type]}.</summary>
    bool ResolveTarget(ReadContext cx, YamlNode node, Type type, string field, out GameObject? target, out string? typeName, out string shown)
    {
        // On success typeName is the type written after the colon, or null when none was, and
        // shown is the wording Pick uses in its messages.
        target = null;
        typeName = null;
        shown = "";
        if (node is YamlScalarNode scalar)
        {
            (string path, typeName) = SplitType(scalar.Value ?? "");
            shown = $"'{path}'";
            target = FindInFile(path, out string detail);
            if (!target.IsAlive()) cx.Error(node, field, $"no object at '{path}' in this file ({detail})");
            return target.IsAlive();
        }
        if (node is YamlMappingNode { Children.Count: 1 } map)
        {
            (YamlNode key, YamlNode pathNode) = map.Children.First();
            string path = YamlFile.Text(pathNode) ?? "";
            switch (YamlFile.Text(key))
            {
                case "template":
                    shown = $"the template '{path}'";
                    // Unlike the 'template' key of an object, this makes no clone: the field
                    // points into the loader's own inert template. The path isn't split at a
                    // colon, so the field's type alone decides which component is picked.
                    target = IncludeTemplate(pathNode, field);
                    return target.IsAlive();
                case "scene":
                    (path, typeName) = SplitType(path);
                    shown = $"the scene object '{path}'";
                    // Set before the lookup, so it is true even when the scene object isn't found.
                    UsesScene = true;
                    target = mLoader.FindSceneObject(path, out string detail);
                    if (!target.IsAlive()) cx.Error(pathNode, field, detail);
                    return target.IsAlive();
            }
        }
        // Reached by a list, a map without exactly one entry, or a single key other than template
        // or scene.
        cx.Error(node, field, $"expected {ValueReader.Describe(type)} (Path/To/Object, Path:Type, {{template: path}} or {{scene: Path}}), got {YamlFile.Show(node)}");
        return false;
    }

    static (string Path, string? Type) SplitType(string text)
    {
        // 'Hud/Score: Label' gives the path 'Hud/Score' and the type 'Label'. Without a colon the
        // type is null and the field's type decides; the last colon is the one that splits.
        int colon = text.LastIndexOf(':');
        return colon < 0 ? (text.Trim(), null) : (text[..colon].Trim(), text[(colon + 1)..].Trim());
    }

    bool Pick(ReadContext cx, YamlNode node, GameObject target, Type fieldType, string? typeName, string shown, string field, out object? value)
    {
        value = null;
        if (typeName is not null)
        {
            Type? named = mLoader.Types.Resolve(typeName, out string error);
            if (named is null) { cx.Error(node, field, error); return false; }
            // Checked before the component is looked up, so a type that can never fit the field is
            // reported as such, not as missing from the object.
            if (!fieldType.IsAssignableFrom(named))
            {
                cx.Error(node, field, $"a {named.Name} does not fit a field of type {fieldType.Name}");
                return false;
            }
            value = target.GetComponent(named);
            if (value is null) { cx.Error(node, field, $"{shown} has no {named.Name} ({ComponentList(target)})"); return false; }
            return true;
        }
        // True for a field of type GameObject or of one of its base types, which takes the object
        // itself. Any other field type is looked up as a component.
        if (fieldType.IsAssignableFrom(typeof(GameObject))) { value = target; return true; }
        value = target.GetComponent(fieldType);
        if (value is null) { cx.Error(node, field, $"{shown} has no {fieldType.Name} ({ComponentList(target)})"); return false; }
        return true;
    }

    static string ComponentList(GameObject go)
    {
        var names = new List<string>();
        foreach (Component c in go.mComponents) names.Add(c.GetType().Name);
        return $"its components: {string.Join(", ", names)}";
    }

    public bool ReadEvent(ReadContext cx, YamlNode node, Type eventType, string field, out object? value)
    {
        value = null;
        (MethodInfo bind, MethodInfo add, Type[] arguments) = EventMethods(eventType);
        object ev = Activator.CreateInstance(eventType)!;
        // Set before the listeners are read, so an empty setting still gives a usable event with
        // no listeners.
        value = ev;
        if (YamlFile.IsNull(node)) return true;
        if (node is not YamlSequenceNode list)
        {
            cx.Error(node, field, $"expected a list of listeners {{target: Path:Type, method: Name}}, got {YamlFile.Show(node)}");
            return false;
        }
        // A bad listener clears this and the loop goes on, so each faulty entry is reported under
        // its own index, such as field[1].
        bool ok = true;
        for (int i = 0; i < list.Children.Count; i++)
        {
            string itemField = $"{field}[{i}]";
            if (list.Children[i] is not YamlMappingNode item)
            {
                cx.Error(list.Children[i], itemField, $"expected a listener {{target: Path:Type, method: Name}}, got {YamlFile.Show(list.Children[i])}");
                ok = false;
                continue;
            }
            var keys = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            foreach ((YamlNode k, YamlNode v) in item.Children)
            {
                string key = YamlFile.Text(k) ?? "";
                if (Array.IndexOf(kListenerKeys, key) < 0) { cx.Error(k, $"{itemField}.{key}", $"unknown key of a listener; {NearestNames.Suggest(key, kListenerKeys)}"); ok = false; }
                else keys[key] = v;
            }
            if (!keys.TryGetValue("target", out YamlNode? targetNode) || !keys.TryGetValue("method", out YamlNode? methodNode))
            {
                cx.Error(item, itemField, "a listener needs a target (Path:Type) and a method (Name)");
                ok = false;
                continue;
            }
            string method = YamlFile.Text(methodNode) ?? "";
            string targetField = $"{itemField}.target";
            if (!ResolveTarget(cx, targetNode, typeof(Component), targetField, out GameObject? target, out string? typeName, out string shown))
            {
                ok = false;
                continue;
            }
            var candidates = new List<Component>();
            if (typeName is not null)
            {
                // A named type narrows the search to that one component. Without one, the object's
                // components are tried in order and the first whose method binds is wired.
                if (!Pick(cx, targetNode, target!, typeof(Component), typeName, shown, targetField, out object? c)) { ok = false; continue; }
                candidates.Add((Component)c!);
            }
            else
            {
                foreach (Component c in target!.mComponents) candidates.Add(c);
            }
            object? bound = null;
            Component? chosen = null;
            foreach (Component candidate in candidates)
            {
                // A null result means this candidate has no method that fits, so the next one is
                // tried.
                bound = bind.Invoke(ev, [candidate, method]);
                if (bound is not null) { chosen = candidate; break; }
            }
            if (bound is null || !chosen.IsAlive())
            {
                string on = typeName is not null ? candidates[0].GetType().Name : $"no component of {shown}";
                cx.Error(methodNode, $"{itemField}.method", typeName is not null
                    ? $"{on} has no method '{method}' that takes {Signature(arguments)}"
                    : $"{on} has a method '{method}' that takes {Signature(arguments)}");
                ok = false;
                continue;
            }
            add.Invoke(ev, [chosen, method, bound]);
        }
        return ok;
    }

    static string Signature(Type[] arguments)
    {
        if (arguments.Length == 0) return "no arguments";
        var names = new List<string>();
        // These are .NET type names, so an int argument is shown as (Int32).
        foreach (Type t in arguments) names.Add(t.Name);
        return $"({string.Join(", ", names)}) or no arguments";
    }

    static (MethodInfo, MethodInfo, Type[]) EventMethods(Type eventType) => kEventMethods.GetOrAdd(eventType, static t =>
    {
        // Both methods are looked up on the event type itself, so each event type used in content
        // must offer Bind and AddWiredListener under the names GameEvent uses.
        MethodInfo bind = t.GetMethod(nameof(GameEvent.Bind), [typeof(Component), typeof(string)])!;
        MethodInfo add = t.GetMethod(nameof(GameEvent.AddWiredListener))!;
        Type delegateType = bind.ReturnType;
        // The listener's argument types come from the delegate that Bind returns: Action<int>
        // would give one int, and a delegate that isn't generic gives none.
        Type[] arguments = delegateType.IsGenericType ? delegateType.GetGenericArguments() : Type.EmptyTypes;
        return (bind, add, arguments);
    });
}
