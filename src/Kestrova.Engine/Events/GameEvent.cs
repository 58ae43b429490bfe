using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Events;

/// <summary>
/// A listener list. Listeners wired in content and listeners added at run time are called in the order they were
/// added (content-wired ones are added at load, so they come first). <see cref="RemoveAllListeners"/> removes only the
/// run-time ones. Raising walks a snapshot: listeners added or removed while it runs take effect next time.
/// </summary>
public abstract class GameEventBase<TDelegate> : ICloneableSetting where TDelegate : Delegate
{
    internal struct Entry
    {
        public TDelegate Listener;
        public bool Wired;
        public Component? Target;
        public string? Method;
    }

    // Replaced, never mutated, so a raise in progress keeps its snapshot without copying.
    internal Entry[] mEntries = Array.Empty<Entry>();

    public int ListenerCount => mEntries.Length;

    public void AddListener(TDelegate listener) => Append(new Entry { Listener = listener });

    public void RemoveListener(TDelegate listener)
    {
        Entry[] entries = mEntries;
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            if (!entries[i].Wired && entries[i].Listener.Equals(listener))
            {
                var next = new Entry[entries.Length - 1];
                Array.Copy(entries, 0, next, 0, i);
                Array.Copy(entries, i + 1, next, i, entries.Length - i - 1);
                mEntries = next;
                return;
            }
        }
    }

    /// <summary>Removes every listener added at run time; content-wired listeners stay.</summary>
    public void RemoveAllListeners()
    {
        int wired = 0;
        foreach (Entry e in mEntries) if (e.Wired) wired++;
        if (wired == mEntries.Length) return;
        var next = new Entry[wired];
        int n = 0;
        foreach (Entry e in mEntries) if (e.Wired) next[n++] = e;
        mEntries = next;
    }

    /// <summary>Adds a content-wired listener: a method of a component, by name (the loader checks it exists).</summary>
    public void AddWiredListener(Component target, string method, TDelegate listener) =>
        Append(new Entry { Listener = listener, Wired = true, Target = target, Method = method });

    public int WiredListenerCount
    {
        get { int n = 0; foreach (Entry e in mEntries) if (e.Wired) n++; return n; }
    }

    void Append(Entry entry)
    {
        Entry[] entries = mEntries;
        var next = new Entry[entries.Length + 1];
        Array.Copy(entries, next, entries.Length);
        next[^1] = entry;
        mEntries = next;
    }

    /// <summary>Binds a component method by name to this event's delegate type; null when there is no such method.</summary>
    public abstract TDelegate? Bind(Component target, string method);

    /// <summary>Copies content-wired listeners onto a clone, retargeted to the copies of their components.</summary>
    public object CloneFor(CloneMap map)
    {
        var copy = (GameEventBase<TDelegate>)Activator.CreateInstance(GetType())!;
        foreach (Entry e in mEntries)
        {
            if (!e.Wired || !e.Target.IsAlive() || e.Method is null) continue;
            Component target = map.Remap(e.Target);
            TDelegate? bound = ReferenceEquals(target, e.Target) ? e.Listener : copy.Bind(target, e.Method);
            if (bound is not null) copy.AddWiredListener(target, e.Method, bound);
        }
        return copy;
    }

    private protected static bool ShouldCall(in Entry entry) => (object?)entry.Target is null || entry.Target.IsAlive();

    protected static T? BindMethod<T>(Component target, string method, params Type[] parameters) where T : Delegate
    {
        var info = target.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                      System.Reflection.BindingFlags.NonPublic, null, parameters, null);
        if (info is null || info.ReturnType != typeof(void)) return null;
        return (T)Delegate.CreateDelegate(typeof(T), target, info);
    }
}

/// <summary>An event without arguments.</summary>
public class GameEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        Entry[] entries = mEntries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (ShouldCall(entries[i])) entries[i].Listener();
        }
    }

    public override Action? Bind(Component target, string method) => BindMethod<Action>(target, method);
}

/// <summary>An event with one typed argument.</summary>
public class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        Entry[] entries = mEntries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (ShouldCall(entries[i])) entries[i].Listener(value);
        }
    }

    public override Action<T>? Bind(Component target, string method)
    {
        Action<T>? typed = BindMethod<Action<T>>(target, method, typeof(T));
        if (typed is not null) return typed;
        Action? plain = BindMethod<Action>(target, method);
        return plain is null ? null : _ => plain();
    }
}

/// <summary>An event with two typed arguments.</summary>
public class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Invoke(T1 first, T2 second)
    {
        Entry[] entries = mEntries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (ShouldCall(entries[i])) entries[i].Listener(first, second);
        }
    }

    public override Action<T1, T2>? Bind(Component target, string method)
    {
        Action<T1, T2>? typed = BindMethod<Action<T1, T2>>(target, method, typeof(T1), typeof(T2));
        if (typed is not null) return typed;
        Action? plain = BindMethod<Action>(target, method);
        return plain is null ? null : (_, _) => plain();
    }
}
