using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// The assets of a content folder by name and type: files in each kind's folder (sprites/, sounds/, ...), the named
/// colours and palettes of colors.yaml and the user-visible texts of texts.yaml. Each asset is read once, on first
/// use, and then shared by every field that names it. A file that fails to read is reported once and stays missing.
/// </summary>
public sealed class AssetRegistry
{
    public const string ColorsFile = "colors.yaml";
    public const string TextsFile = "texts.yaml";

    readonly object mLock = new();
    readonly string mRoot;
    // The content folder with its symbolic links followed: no file whose real place is outside it is read.
    readonly string mRealRoot;
    readonly List<AssetKind> mKinds = new();
    readonly Dictionary<AssetKind, Dictionary<string, string>> mIndex = new();
    readonly Dictionary<(AssetKind, string), object?> mLoaded = new();
    readonly List<ContentError> mErrors = new();
    readonly Dictionary<Type, AssetKind?> mKindByType = new();
    Dictionary<string, Color>? mColors;
    Dictionary<string, Palette>? mPalettes;
    Dictionary<string, string>? mTexts;

    public AssetRegistry(string contentDirectory)
    {
        mRoot = Path.GetFullPath(contentDirectory);
        mRealRoot = ContentPaths.RealPath(mRoot);
        DefaultAssetKinds.Register(this);
    }

    public string ContentDirectory => mRoot;

    /// <summary>Files being read and parsed ahead while the game starts (null otherwise).</summary>
    internal ContentReadAhead? ReadAhead { get; set; }

    /// <summary>Where rasterised vector art is kept between starts; null: art is rasterised at every start.</summary>
    public ArtCache? ArtCache { get; set; }
    public IReadOnlyList<AssetKind> Kinds => mKinds;

    /// <summary>Every error met while reading assets so far.</summary>
    public IReadOnlyList<ContentError> Errors { get { lock (mLock) return mErrors.ToArray(); } }

    /// <summary>Adds a kind of asset, replacing one of the same name.</summary>
    public void Register(AssetKind kind)
    {
        lock (mLock)
        {
            mKinds.RemoveAll(k => k.Name == kind.Name);
            mKinds.Add(kind);
            mKindByType.Clear();
        }
    }

    /// <summary>The kind whose assets fit a field of the given type (the exact type first, then a derived one).</summary>
    public AssetKind? KindFor(Type fieldType)
    {
        lock (mLock)
        {
            if (mKindByType.TryGetValue(fieldType, out AssetKind? known)) return known;
            AssetKind? found = null;
            foreach (AssetKind kind in mKinds) if (kind.Type == fieldType) { found = kind; break; }
            if (found is null && fieldType != typeof(object))
            {
                foreach (AssetKind kind in mKinds) if (fieldType.IsAssignableFrom(kind.Type)) { found = kind; break; }
            }
            mKindByType[fieldType] = found;
            return found;
        }
    }

    public bool IsAssetType(Type type) => type == typeof(Palette) || KindFor(type) is not null;

    // ---- lookups ---------------------------------------------------------------------------------------------------

    /// <summary>The asset of a type by name, or null with a message saying what was looked for.</summary>
    public object? Find(Type type, string name, out string error)
    {
        error = "";
        if (type == typeof(Palette))
        {
            if (TryGetPalette(name, out Palette? palette)) return palette;
            error = $"no palette named '{name}' in {ColorsFile}; {NearestNames.Suggest(name, PaletteNames)}";
            return null;
        }
        AssetKind? kind = KindFor(type);
        if (kind is null) { error = $"{type.Name} is not a kind of asset"; return null; }
        Dictionary<string, string> index = Index(kind);
        if (!index.TryGetValue(name, out string? path))
        {
            error = $"no {kind.Name} named '{name}' (looked for {kind.Folder}/{name}{string.Join(" or ", kind.Extensions)})" +
                    (index.Count > 0 ? $"; {NearestNames.Suggest(name, index.Keys)}" : "");
            return null;
        }
        object? asset = Load(kind, name, path, out ContentError? firstError);
        if (asset is null) error = $"the {kind.Name} '{name}' has errors: {firstError}";
        return asset;
    }

    public bool TryGet<T>(string name, out T? asset) where T : class
    {
        asset = Find(typeof(T), name, out _) as T;
        return asset is not null;
    }

    /// <summary>The asset of a type by name; a missing or broken asset throws a <see cref="ContentException"/>.</summary>
    public T Get<T>(string name) where T : class
    {
        if (Find(typeof(T), name, out string error) is T asset) return asset;
        throw new ContentException([new ContentError(KindFor(typeof(T))?.Folder ?? ColorsFile, 1, 1, name, error)]);
    }

    /// <summary>The names of the assets of a kind.</summary>
    public IReadOnlyCollection<string> Names(AssetKind kind) => Index(kind).Keys;

    public bool TryGetColor(string name, out Color color)
    {
        LoadTables();
        return mColors!.TryGetValue(name, out color);
    }

    public Color GetColor(string name) => TryGetColor(name, out Color c) ? c
        : throw new ContentException([new ContentError(ColorsFile, 1, 1, name, $"no colour named '{name}'; {NearestNames.Suggest(name, ColorNames)}")]);

    public bool TryGetPalette(string name, out Palette? palette)
    {
        LoadTables();
        return mPalettes!.TryGetValue(name, out palette);
    }

    public bool TryGetText(string key, out string? text)
    {
        LoadTables();
        return mTexts!.TryGetValue(key, out text);
    }

    /// <summary>A user-visible text by key; a missing key gives the key itself (and a warning), never a crash.</summary>
    public string Text(string key)
    {
        if (TryGetText(key, out string? text)) return text!;
        Log.Warning($"{TextsFile}: no text with key '{key}'");
        return key;
    }

    public IEnumerable<string> ColorNames { get { LoadTables(); return mColors!.Keys; } }
    public IEnumerable<string> PaletteNames { get { LoadTables(); return mPalettes!.Keys; } }
    public IEnumerable<string> TextKeys { get { LoadTables(); return mTexts!.Keys; } }

    /// <summary>Reads every asset of every kind and both tables; returns every error (for the content check).</summary>
    public IReadOnlyList<ContentError> LoadAll()
    {
        LoadTables();
        // A folder is read through its first kind; later kinds on the same folder (textures of sprites) derive from it.
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (AssetKind kind in Kinds.ToArray())
        {
            if (!folders.Add(kind.Folder)) continue;
            foreach ((string name, string path) in Index(kind)) Load(kind, name, path, out _);
        }
        return Errors;
    }

    // ---- loading ---------------------------------------------------------------------------------------------------

    Dictionary<string, string> Index(AssetKind kind)
    {
        lock (mLock)
        {
            if (mIndex.TryGetValue(kind, out Dictionary<string, string>? index)) return index;
            index = new Dictionary<string, string>(StringComparer.Ordinal);
            string folder = Path.Combine(mRoot, kind.Folder);
            if (Directory.Exists(folder))
            {
                var files = new List<string>(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories));
                files.Sort(StringComparer.Ordinal);
                foreach (string file in files)
                {
                    string extension = Path.GetExtension(file).ToLowerInvariant();
                    if (!kind.Extensions.Contains(extension)) continue;
                    string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                    string name = relative[..^extension.Length];
                    if (!ContentPaths.IsInside(mRealRoot, file))
                    {
                        mErrors.Add(new ContentError(ContentPath(file), 1, 1, "", $"the {kind.Name} '{name}' is not read: {new OutsideContentException().Message}"));
                        continue;
                    }
                    if (index.TryGetValue(name, out string? other))
                    {
                        mErrors.Add(new ContentError(ContentPath(file), 1, 1, "", $"two files define the {kind.Name} '{name}': {ContentPath(other)} and this one; rename one"));
                        continue;
                    }
                    index[name] = file;
                }
            }
            mIndex[kind] = index;
            return index;
        }
    }

    object? Load(AssetKind kind, string name, string path, out ContentError? firstError)
    {
        firstError = null;
        lock (mLock)
        {
            if (mLoaded.TryGetValue((kind, name), out object? cached))
            {
                if (cached is null) firstError = mErrors.Find(e => e.File == ContentPath(path));
                return cached;
            }
            var errors = new List<ContentError>();
            string file = ContentPath(path);
            object? asset = null;
            try
            {
                YamlNode? yaml = null;
                bool isYaml = path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);
                if (isYaml) yaml = Parse(path, file, errors);
                if (!isYaml || yaml is not null)
                {
                    var context = new AssetReadContext(this, name, file, path, yaml, errors);
                    asset = kind.Read(context);
                    if (asset is null && errors.Count == 0) errors.Add(new ContentError(file, 1, 1, "", $"the {kind.Name} could not be read"));
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Readers decode files of any quality: whatever one throws is that file's error, not the game's.
                errors.Add(new ContentError(file, 1, 1, "", $"cannot read the {kind.Name}: {ex.Message}"));
            }
            if (errors.Count > 0) asset = null;
            mErrors.AddRange(errors);
            firstError = errors.Count > 0 ? errors[0] : null;
            mLoaded[(kind, name)] = asset;
            return asset;
        }
    }

    // A YAML file's tree: read ahead while the game starts, else read and parsed now.
    YamlNode? Parse(string path, string file, List<ContentError> errors)
    {
        if (ReadAhead is { } ahead && ahead.TryTake(path, out ContentReadAhead.Parsed parsed))
        {
            errors.AddRange(parsed.Errors);
            return parsed.Root;
        }
        return YamlFile.Parse(File.ReadAllText(path), file, errors);
    }

    string ContentPath(string fullPath) => Path.GetRelativePath(mRoot, fullPath).Replace('\\', '/');

    void LoadTables()
    {
        lock (mLock)
        {
            if (mColors is not null) return;
            mColors = new Dictionary<string, Color>(StringComparer.Ordinal);
            mPalettes = new Dictionary<string, Palette>(StringComparer.Ordinal);
            mTexts = new Dictionary<string, string>(StringComparer.Ordinal);
            ReadColors();
            ReadTexts();
        }
    }

    void ReadColors()
    {
        string path = Path.Combine(mRoot, ColorsFile);
        if (!File.Exists(path)) return;
        if (!ContentPaths.IsInside(mRealRoot, path)) { mErrors.Add(new ContentError(ColorsFile, 1, 1, "", new OutsideContentException().Message)); return; }
        var errors = new List<ContentError>();
        YamlNode? root = Parse(path, ColorsFile, errors);
        // Colours may name colours listed above them; palettes may name any colour.
        var cx = new ReadContext(ColorsFile, errors, this, references: null);
        if (root is YamlMappingNode map)
        {
            foreach ((YamlNode keyNode, YamlNode value) in map.Children)
            {
                string key = YamlFile.Text(keyNode) ?? "";
                if (key == "colors" && value is YamlMappingNode colors)
                {
                    foreach ((YamlNode nameNode, YamlNode colorNode) in colors.Children)
                    {
                        string name = YamlFile.Text(nameNode) ?? "";
                        if (ValueReader.ReadColor(cx, colorNode, $"colors.{name}", out Color color)) mColors![name] = color;
                    }
                }
                else if (key == "palettes" && value is YamlMappingNode palettes)
                {
                    foreach ((YamlNode nameNode, YamlNode listNode) in palettes.Children)
                    {
                        string name = YamlFile.Text(nameNode) ?? "";
                        if (listNode is not YamlSequenceNode list) { cx.Error(listNode, $"palettes.{name}", "expected a list of colours"); continue; }
                        var entries = new List<Color>();
                        for (int i = 0; i < list.Children.Count; i++)
                        {
                            if (ValueReader.ReadColor(cx, list.Children[i], $"palettes.{name}[{i}]", out Color color)) entries.Add(color);
                        }
                        mPalettes![name] = new Palette(name, entries);
                    }
                }
                else cx.Error(keyNode, key, $"expected 'colors' (a map of names to colours) or 'palettes' (a map of names to lists of colours)");
            }
        }
        else if (root is not null) cx.Error(root, "", "expected a map with 'colors' and 'palettes'");
        mErrors.AddRange(errors);
    }

    void ReadTexts()
    {
        string path = Path.Combine(mRoot, TextsFile);
        if (!File.Exists(path)) return;
        if (!ContentPaths.IsInside(mRealRoot, path)) { mErrors.Add(new ContentError(TextsFile, 1, 1, "", new OutsideContentException().Message)); return; }
        var errors = new List<ContentError>();
        YamlNode? root = Parse(path, TextsFile, errors);
        var cx = new ReadContext(TextsFile, errors, null, null);
        if (root is YamlMappingNode map) Flatten(cx, map, "");
        else if (root is not null) cx.Error(root, "", "expected a map of keys to texts (maps nest: menu: {play: Play} gives menu.play)");
        mErrors.AddRange(errors);
    }

    void Flatten(ReadContext cx, YamlMappingNode map, string prefix)
    {
        foreach ((YamlNode keyNode, YamlNode value) in map.Children)
        {
            string key = prefix + (YamlFile.Text(keyNode) ?? "");
            if (value is YamlMappingNode nested) Flatten(cx, nested, key + ".");
            else if (value is YamlScalarNode scalar) mTexts![key] = scalar.Value ?? "";
            else cx.Error(value, key, "expected a text or a map of texts");
        }
    }
}
