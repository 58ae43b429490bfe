using System.Reflection;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>
/// Finds component types by the name content writes: the short type name (Rigidbody2D, Game) or the full name
/// (Kestrova.Core.Game). Types come from the engine and every assembly that references it (the game, tests), loaded
/// or referenced by a loaded one. A short name that two types share is refused with both full names listed.
/// </summary>
public sealed class ComponentTypeIndex
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, Type[]> kAssemblyTypes = new();

    readonly object mLock = new();
    readonly HashSet<Assembly> mAssemblies = new();
    readonly Dictionary<string, List<Type>> mByShortName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> mByFullName = new(StringComparer.Ordinal);
    readonly bool mDiscover;

    /// <summary>With no assemblies given, discovers them: the engine and all loaded assemblies that reference it.</summary>
    public ComponentTypeIndex(IEnumerable<Assembly>? assemblies = null)
    {
        AddAssembly(typeof(Component).Assembly);
        if (assemblies is null)
        {
            mDiscover = true;
            Discover();
        }
        else
        {
            foreach (Assembly assembly in assemblies) AddAssembly(assembly);
        }
    }

    public void AddAssembly(Assembly assembly)
    {
        lock (mLock)
        {
            if (!mAssemblies.Add(assembly)) return;
            foreach (Type type in ComponentTypesOf(assembly))
            {
                if (!mByShortName.TryGetValue(type.Name, out List<Type>? list)) mByShortName[type.Name] = list = new List<Type>(1);
                list.Add(type);
                mByFullName[(type.FullName ?? type.Name).Replace('+', '.')] = type;
            }
        }
    }

    /// <summary>The concrete component types of an assembly with a parameterless constructor, reflected once per assembly.</summary>
    static Type[] ComponentTypesOf(Assembly assembly) => kAssemblyTypes.GetOrAdd(assembly, static a =>
    {
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        var found = new List<Type>();
        foreach (Type? type in types)
        {
            if (type is null || type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
            found.Add(type);
        }
        return found.ToArray();
    });

    /// <summary>Every component type content can name, ordered by short name then full name.</summary>
    public IReadOnlyList<Type> All()
    {
        var all = new List<Type>();
        lock (mLock) foreach (Type type in mByFullName.Values) all.Add(type);
        all.Sort(static (a, b) =>
        {
            int byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : string.CompareOrdinal(a.FullName, b.FullName);
        });
        return all;
    }

    /// <summary>The type for a content name, or null with the reason (unknown, with the nearest names; or ambiguous).</summary>
    public Type? Resolve(string name, out string error)
    {
        Type? found = TryResolve(name, out error);
        if (found is null && error.Length == 0 && mDiscover)
        {
            Discover();
            found = TryResolve(name, out error);
        }
        if (found is null && error.Length == 0)
        {
            List<string> names;
            lock (mLock) names = new List<string>(mByShortName.Keys);
            error = $"unknown component type '{name}'; {NearestNames.Suggest(name, names)}";
        }
        return found;
    }

    Type? TryResolve(string name, out string error)
    {
        error = "";
        lock (mLock)
        {
            if (mByShortName.TryGetValue(name, out List<Type>? list))
            {
                if (list.Count == 1) return list[0];
                var full = new List<string>();
                foreach (Type t in list) full.Add((t.FullName ?? t.Name).Replace('+', '.'));
                full.Sort(StringComparer.Ordinal);
                error = $"component type '{name}' is ambiguous: {string.Join(", ", full)}; write the full name";
                return null;
            }
            return mByFullName.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// Walks the loaded assemblies that use the engine and what they reference, plus the project's own assemblies
    /// beside the program (named like the engine's first part, Kestrova*.dll): a reference the compiler dropped because
    /// no code names a type of it yet still counts.
    /// </summary>
    void Discover()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        string engine = typeof(Component).Assembly.GetName().Name!;
        string family = engine.Split('.')[0];
        try
        {
            foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, family + "*.dll"))
            {
                try { queue.Enqueue(Assembly.Load(AssemblyName.GetAssemblyName(file))); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        while (queue.Count > 0)
        {
            Assembly assembly = queue.Dequeue();
            if (assembly.IsDynamic || !seen.Add(assembly.FullName ?? "")) continue;
            AssemblyName[] references = assembly.GetReferencedAssemblies();
            bool usesEngine = assembly.GetName().Name == engine;
            foreach (AssemblyName reference in references) if (reference.Name == engine) usesEngine = true;
            if (!usesEngine) continue;
            AddAssembly(assembly);
            foreach (AssemblyName reference in references)
            {
                if (reference.Name is null || reference.Name.StartsWith("System", StringComparison.Ordinal) ||
                    reference.Name.StartsWith("Microsoft", StringComparison.Ordinal) || reference.Name == "netstandard") continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
