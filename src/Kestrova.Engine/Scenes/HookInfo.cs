/*
 * Reflects on a component type so that the scene calls, and puts in its frame and physics lists,
 * only components whose hooks do something. Component.Hooks asks For on first use and keeps the
 * answer; components of one type share one instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrova.Engine.Scenes;

/// <summary>Which lifecycle hooks a component type overrides, and its run order; computed once per type.</summary>
internal sealed class HookInfo
{
    static readonly ConcurrentDictionary<Type, HookInfo> kCache = new();

    /// <summary>
    /// Set only in Build; a later write would change every component of the type.
    /// </summary>
    public bool Created, Enable, Start, Frame, PhysicsStep, Disable, Destroyed, AppPause;
    public bool ContactBegin, ContactStay, ContactEnd, TriggerEnter, TriggerStay, TriggerExit;
    public bool AnyContact => ContactBegin || ContactStay || ContactEnd;
    public bool AnyTrigger => TriggerEnter || TriggerStay || TriggerExit;
    public int RunOrder;

    /// <summary>
    /// Threads racing on a new type may each run Build, but one result is kept.
    /// </summary>
    public static HookInfo For(Type type) => kCache.GetOrAdd(type, Build);

    static HookInfo Build(Type type)
    {
        // A hook overridden in a base class counts: if B overrides OnFrame and C derives from B,
        // C's lookup gives B as declaring type, so Frame is true.
        static bool Overrides(Type t, string name)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        // The names must match Component's hooks exactly: an unknown name gives false, and the
        // hook is silently skipped.
        return new HookInfo
        {
            Created = Overrides(type, "OnCreated"),
            Enable = Overrides(type, "OnEnable"),
            Start = Overrides(type, "OnStart"),
            Frame = Overrides(type, "OnFrame"),
            PhysicsStep = Overrides(type, "OnPhysicsStep"),
            Disable = Overrides(type, "OnDisable"),
            Destroyed = Overrides(type, "OnDestroyed"),
            AppPause = Overrides(type, "OnAppPause"),
            ContactBegin = Overrides(type, "OnContactBegin"),
            ContactStay = Overrides(type, "OnContactStay"),
            ContactEnd = Overrides(type, "OnContactEnd"),
            TriggerEnter = Overrides(type, "OnTriggerEnter"),
            TriggerStay = Overrides(type, "OnTriggerStay"),
            TriggerExit = Overrides(type, "OnTriggerExit"),
            RunOrder = type.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0,
        };
    }
}
