namespace Kestrova.Engine.Scenes;

/// <summary>
/// While a tree is cloned: which original object or component became which copy. References that point inside the
/// cloned tree are remapped through it; references outside stay as they are.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<EngineObject, EngineObject> mCopies = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => mCopies[original] = copy;

    /// <summary>The copy of an original inside the cloned tree, or the original itself when it lies outside.</summary>
    public T Remap<T>(T original) where T : class
    {
        if (original is EngineObject engineObject && mCopies.TryGetValue(engineObject, out EngineObject? copy)) return (T)(object)copy;
        return original;
    }

    public bool Contains(EngineObject original) => mCopies.ContainsKey(original);
}

/// <summary>A setting value that knows how to copy itself for a clone (events, small records holding references).</summary>
public interface ICloneableSetting
{
    object CloneFor(CloneMap map);
}
