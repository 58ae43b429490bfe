/*
 * Tests GameEvent, whose listeners are either wired, meaning a target and a method name bound
 * through Bind, or added at runtime as delegates. The tests raise events and read call logs to
 * check the order of calls, what removal leaves behind, changes made during a raise, and where
 * wired listeners point after cloning.
 */
using Kestrova.Engine.Events;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Events;

public class GameEventTests
{
    /// <summary>
    /// Ping takes no argument and Take takes an int, so binding can be tried with and without the
    /// event's value.
    /// </summary>
    public sealed class Target : Component
    {
        public List<string> calls = new();
        public void Ping() => calls.Add("ping");
        public void Take(int value) => calls.Add($"take {value}");
    }

    [Fact]
    public void Wired_and_runtime_listeners_run_in_order_added_and_remove_all_keeps_wired_ones()
    {
        using var host = new HeadlessHost();
        Target target = host.Scene.CreateObject("T").AddComponent<Target>();
        // The runtime listener writes to the same list as the target, which makes the order
        // between the two kinds visible.
        var log = target.calls;
        var e = new GameEvent<int>();
        e.AddWiredListener(target, "Take", e.Bind(target, "Take")!);
        e.AddListener(v => log.Add($"run {v}"));
        e.AddWiredListener(target, "Ping", e.Bind(target, "Ping")!); // a method without the argument binds too
        e.Invoke(3);
        Assert.Equal(new[] { "take 3", "run 3", "ping" }, log);

        e.RemoveAllListeners();
        log.Clear();
        e.Invoke(4);
        Assert.Equal(new[] { "take 4", "ping" }, log);
        // A name with no matching method gives null from Bind, not an exception.
        Assert.Null(e.Bind(target, "Missing"));
    }

    [Fact]
    public void Raising_walks_a_snapshot_so_listeners_changed_during_a_raise_apply_next_time()
    {
        var e = new GameEvent();
        var log = new List<string>();
        Action? second = null;
        // The delegate is kept in a variable because RemoveListener needs the same one that was
        // added.
        second = () => log.Add("second");
        e.AddListener(() =>
        {
            log.Add("first");
            e.RemoveListener(second);
            e.AddListener(() => log.Add("third"));
        });
        e.AddListener(second);
        // During this raise the first listener removes second and adds third, yet second still
        // runs and third does not. The next raise sees one third; the one added during it waits
        // again.
        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        e.Invoke();
        Assert.Equal(new[] { "first", "third" }, log);
    }

    [Fact]
    public void Cloning_retargets_wired_listeners_to_the_copy()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("Button");
        Target target = template.AddComponent<Target>();
        Holder holder = template.AddComponent<Holder>();
        holder.onClick.AddWiredListener(target, "Ping", holder.onClick.Bind(target, "Ping")!);

        // Instantiating the component clones its whole object and returns the copy's Holder, so
        // the Target beside it is a copy too, and that one must get the ping.
        Holder copy = host.Scene.Instantiate(holder);
        copy.onClick.Invoke();
        Assert.Equal(new[] { "ping" }, copy.GetComponent<Target>()!.calls);
        Assert.Empty(target.calls);
    }

    public sealed class Holder : Component
    {
        public GameEvent onClick = new();
    }
}
