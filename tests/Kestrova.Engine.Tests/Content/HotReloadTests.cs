/*
 * Edits content files under a running ContentLoader and checks what becomes of objects already
 * handed out. A good edit must change them in place, since other code holds references to them,
 * and a bad edit must leave them as they were. Two tests call Reload directly, and the third goes
 * through ContentWatcher, which turns a noted file path into a reload.
 */
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Content;

public class HotReloadTests
{
    /// <summary>
    /// A template for string.Format, so any literal brace added to the YAML would have to be
    /// doubled.
    /// </summary>
    const string Cannon = "name: Cannon\ncomponents:\n  - type: TestCanon\n    force: {0}\n    mouth: Mouth\nchildren:\n  - name: Mouth\n";

    [Fact]
    public void A_changed_template_is_rebuilt_in_place_and_the_game_is_told()
    {
        using var content = new TempContent(
            ("props/cannon.yaml", string.Format(Cannon, 5)),
            ("levels/level1.yaml", "name: Level1\nchildren:\n  - template: props/cannon\n"));
        ContentLoader loader = content.Loader();
        GameObject cannon = loader.LoadTemplate("props/cannon");
        TestCanon canon = cannon.GetComponent<TestCanon>()!;
        // The level has to be loaded before the edit, so that the loader knows a template that
        // nests the cannon.
        GameObject level = loader.LoadTemplate("levels/level1");
        var reloaded = new List<string>();
        loader.TemplateReloaded += (path, root) => reloaded.Add(path);

        content.Write("props/cannon.yaml", string.Format(Cannon, 8));
        Assert.True(loader.Reload("props/cannon"));

        // Same root and component (fields elsewhere keep pointing at them), new values, references into the new tree.
        Assert.Same(cannon, loader.LoadTemplate("props/cannon"));
        Assert.Same(canon, cannon.GetComponent<TestCanon>());
        Assert.Equal(8f, canon.force);
        // The tree below the root is built anew, so the reference must point at the new Mouth.
        Assert.Same(cannon.Transform.Find("Mouth"), canon.mouth);
        // A single child shows that the old Mouth was replaced, not joined by a second one.
        Assert.Single(cannon.Transform.Children);
        // The level that nests the cannon is rebuilt too.
        Assert.Equal(["props/cannon", "levels/level1"], reloaded);
        Assert.Same(level, loader.LoadTemplate("levels/level1"));
        Assert.Equal(8f, level.Transform.Find("Cannon")!.GameObject.GetComponent<TestCanon>()!.force);

        using var host = new HeadlessHost();
        GameObject copy = host.Scene.Instantiate(cannon);
        // A copy must refer to its own Mouth, not to the template's.
        Assert.Same(copy.Transform.Find("Mouth"), copy.GetComponent<TestCanon>()!.mouth);
    }

    [Fact]
    public void A_broken_edit_is_reported_and_the_last_good_version_stays()
    {
        using var content = new TempContent(("props/cannon.yaml", string.Format(Cannon, 5)));
        ContentLoader loader = content.Loader();
        GameObject cannon = loader.LoadTemplate("props/cannon");
        IReadOnlyList<ContentError>? failed = null;
        loader.ReloadFailed += (_, errors) => failed = errors;
        var logged = new List<string>();
        // Log.Written is static, so tests running at the same time can call this from other
        // threads. That is why the list is locked, and why the check below looks for one message
        // among others.
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) lock (logged) logged.Add(message); }
        Log.Written += OnLog;
        try
        {
            content.Write("props/cannon.yaml", string.Format(Cannon, "strong"));
            Assert.False(loader.Reload("props/cannon"));
        }
        finally { Log.Written -= OnLog; }

        Assert.Equal("props/cannon.yaml:4:12: TestCanon.force: expected a number, got 'strong'", Assert.Single(failed!).ToString());
        lock (logged) Assert.Contains(logged, m => m.Contains("props/cannon.yaml:4:12"));
        Assert.Same(cannon, loader.LoadTemplate("props/cannon"));
        // The force is still 5 and Mouth is still there, so the failed reload did not clear the
        // tree before finding the error.
        Assert.Equal(5f, cannon.GetComponent<TestCanon>()!.force);
        Assert.NotNull(cannon.Transform.Find("Mouth"));
    }

    [Fact]
    public void The_watcher_reloads_a_noted_file_at_the_end_of_a_frame()
    {
        using var content = new TempContent(("props/cannon.yaml", string.Format(Cannon, 5)));
        ContentLoader loader = content.Loader();
        GameObject cannon = loader.LoadTemplate("props/cannon");
        using var host = new HeadlessHost();
        ContentWatcher watcher = ContentWatcher.Start(loader, host.Scene);

        content.Write("props/cannon.yaml", string.Format(Cannon, 6));
        // Notes the path by hand, so the test need not wait for an event from the file system.
        watcher.Touch(Path.Combine(content.Directory, "props/cannon.yaml"));
        // Handles the noted file within this call, so the new force can be checked at once without
        // running a frame.
        watcher.ProcessChanges(force: true);

        Assert.Equal(6f, cannon.GetComponent<TestCanon>()!.force);
    }
}
