/*
 * Checks the stack of back actions behind the back navigation: the newest action runs first, each
 * runs once, and an empty stack is reported rather than treated as an error. Make builds a bare
 * scene with one handler, and the calling test owns the returned host and disposes it. The last
 * test covers how the static Instance finds its handler when an earlier scene has been torn down.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Menus;

namespace Kestrova.Tests.Menus;

public class NavigationHandlerTests
{
    static (HeadlessHost Host, NavigationHandler Handler) Make()
    {
        var host = new HeadlessHost();
        // An exception thrown inside the scene then reaches the test instead of being swallowed by
        // the host.
        host.Scene.RethrowExceptions = true;
        NavigationHandler handler = host.Scene.CreateObject("Navigation").AddComponent<NavigationHandler>();
        return (host, handler);
    }

    [Fact]
    public void Back_actions_run_newest_first_and_an_empty_stack_reports_false()
    {
        (HeadlessHost host, NavigationHandler nav) = Make();
        using (host)
        {
            var ran = new List<string>();
            nav.AddBackAction(() => ran.Add("first"));
            nav.AddBackAction(() => ran.Add("second"));
            Assert.True(nav.GoBack());
            Assert.True(nav.GoBack());
            Assert.False(nav.GoBack());
            Assert.Equal(["second", "first"], ran);
            nav.RemoveLastGoBackAction(); // nothing to remove: no failure
            Assert.Equal(0, nav.Count);
        }
    }

    [Fact]
    public void An_action_that_pushes_while_going_back_leaves_exactly_its_new_action()
    {
        (HeadlessHost host, NavigationHandler nav) = Make();
        using (host)
        {
            int reopened = 0;
            // The outer action pushes a new one while GoBack is still running it. GoBack must take
            // the old action off without touching the new one, so the count ends at 1, not 0 or 2.
            nav.AddBackAction(() => nav.AddBackAction(() => reopened++));
            Assert.True(nav.GoBack());
            Assert.Equal(1, nav.Count);
            Assert.True(nav.GoBack());
            Assert.Equal((1, 0), (reopened, nav.Count));
        }
    }

    [Fact]
    public void Removing_the_last_action_drops_it_without_running_it()
    {
        (HeadlessHost host, NavigationHandler nav) = Make();
        using (host)
        {
            bool ran = false;
            nav.AddBackAction(() => { });
            nav.AddBackAction(() => ran = true);
            nav.RemoveLastGoBackAction();
            // The empty action underneath is what runs here, which is why GoBack still returns
            // true.
            Assert.True(nav.GoBack());
            Assert.False(ran);
        }
    }

    [Fact]
    public void Instance_finds_the_handler_of_the_running_scene_not_one_left_from_an_old_scene()
    {
        (HeadlessHost oldHost, NavigationHandler old) = Make();
        oldHost.Dispose();
        using var host = new HeadlessHost();
        var go = new GameObject("Navigation");
        NavigationHandler fresh = go.AddComponent<NavigationHandler>();  // not in a scene yet: no creation hook has run
        host.Scene.Add(go);
        Assert.NotSame(old, NavigationHandler.Instance);
        Assert.Same(fresh, NavigationHandler.Instance);
    }
}
