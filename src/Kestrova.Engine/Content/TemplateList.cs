using System.Collections;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>
/// A list of templates named in content (<c>- {template: path}</c>, or <c>- ~</c> for an empty entry), each built the
/// first time it is asked for rather than with the file that lists them (see <see cref="TemplateReference{T}"/>): an
/// entry's name and root settings can be read through <see cref="Reference"/> without building it. Code may add
/// templates it built itself.
/// </summary>
public sealed class TemplateList<T> : IReadOnlyList<T?> where T : Component
{
    readonly List<TemplateReference<T>?> mEntries = new();

    public int Count => mEntries.Count;

    /// <summary>
    /// The template of an entry (null for an empty one), built now when this is the first time it is asked for.
    /// Throws a <see cref="ContentException"/> listing the file's errors when it cannot be built.
    /// </summary>
    public T? this[int index] => mEntries[index]?.Template;

    /// <summary>An entry without building it (null for an empty one): its name, path, root settings and whether it is built.</summary>
    public TemplateReference<T>? Reference(int index) => mEntries[index];

    /// <summary>Every entry, none built by listing them.</summary>
    public IReadOnlyList<TemplateReference<T>?> References => mEntries;

    /// <summary>Adds a template built by code (or an empty entry).</summary>
    public void Add(T? template) => mEntries.Add(template.IsAlive() ? TemplateReference<T>.Of(template) : null);

    /// <summary>Adds an entry as content names it.</summary>
    public void Add(TemplateReference<T>? entry) => mEntries.Add(entry);

    public void Clear() => mEntries.Clear();

    /// <summary>Every template in order, each built as it is reached.</summary>
    public IEnumerator<T?> GetEnumerator()
    {
        for (int i = 0; i < mEntries.Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"{Count} templates";
}
