namespace Kestrova.Engine.Rendering;

/// <summary>
/// The named sorting layers of a scene, back to front. Sprites, lines, meshes, particles, text and UI canvases all
/// sort by layer first, then by their order inside it. An unknown name sorts as "Default" (and is logged once).
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";

    readonly List<string> mNames = new();
    readonly Dictionary<string, int> mValues = new(StringComparer.Ordinal);
    readonly HashSet<string> mWarned = new(StringComparer.Ordinal);

    public SortingLayers() => Set(new[] { "Background", DefaultName, "Foreground", "UI", "Overlay" });

    public IReadOnlyList<string> Names => mNames;

    /// <summary>Replaces the layer list (back to front). "Default" is added at the front when missing.</summary>
    public void Set(IEnumerable<string> namesBackToFront)
    {
        mNames.Clear();
        mValues.Clear();
        foreach (string name in namesBackToFront)
        {
            if (string.IsNullOrEmpty(name) || mValues.ContainsKey(name)) continue;
            mValues[name] = mNames.Count;
            mNames.Add(name);
        }
        if (!mValues.ContainsKey(DefaultName))
        {
            mNames.Insert(0, DefaultName);
            for (int i = 0; i < mNames.Count; i++) mValues[mNames[i]] = i;
        }
    }

    public bool Contains(string name) => mValues.ContainsKey(name);

    /// <summary>The layer's position, back to front (0 is drawn first).</summary>
    public int ValueOf(string? name)
    {
        if (name is not null && mValues.TryGetValue(name, out int value)) return value;
        if (!string.IsNullOrEmpty(name) && mWarned.Add(name)) Log.Warning($"Sorting layer '{name}' is not defined; drawing it on '{DefaultName}'.");
        return mValues[DefaultName];
    }
}
