/*
 * Runs the headless game on a private copy of the real content and checks what a file edit does to
 * the running level. A test loads level 0, rewrites a YAML file in the copy, names it with Touch,
 * forces ProcessChanges and steps the host, in that order, because the level is looked at after
 * the steps. A restart shows as a different Level.Instance, while the same instance means the
 * level was left alone. The second test also reads the problems overlay and the engine log, which
 * tell why an edit was refused and how often a restart ran.
 */
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Content;

public class HotReloadTests
{

    /// <summary>
    /// Creates the folders first because File.Copy does not make missing ones; creating a subfolder
    /// also creates the target root above it. File.Copy without an overwrite flag throws on an
    /// existing file, so the target must be new.
    /// </summary>
    static void Copy(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void Editing_the_running_level_restarts_it_from_the_new_file_and_a_broken_edit_keeps_the_last_good_one()
    {
        // The GUID gives each run its own folder. Content and data both sit below it, so a single
        // recursive delete removes them.
        string root = Path.Combine(Path.GetTempPath(), "kestrova-reload-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Copy(RealGame.ContentDirectory, content);
        try
        {
            var options = new HostOptions { ContentDirectory = content, DataDirectory = Path.Combine(root, "data"), WatchContent = true };
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the folder it works in.
            using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
            host.Scene.RethrowExceptions = true;
            Kestrova.Levels.Levels.Instance!.LoadLevel(0);
            host.Step(2);
            Level before = Level.Instance!;
            string file = Path.Combine(content, "levels", "level_1.yaml");
            string text = File.ReadAllText(file);
            ContentWatcher watcher = host.Scene.GetSystem<ContentWatcher>()!;

            File.WriteAllText(file, text.Replace("name: Level1", "name: Level1\ntag: Edited"));
            watcher.Touch(file);
            watcher.ProcessChanges(force: true);
            host.Step(2);
            Level after = Level.Instance!;
            Assert.NotSame(before, after);
            Assert.True(before.IsDestroyed);
            Assert.Equal("Edited", after.GameObject.Tag);

            // Built from the original text, not from the first edit, so a wrongly accepted file
            // would also lose the Edited tag. The layer name is what makes this edit unacceptable.
            File.WriteAllText(file, text.Replace("name: Level1", "name: Level1\nlayer: NoSuchLayer"));
            watcher.Touch(file);
            watcher.ProcessChanges(force: true);
            host.Step(2);
            // The same object proves that the refused edit did not restart the level.
            Assert.Same(after, Level.Instance);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
    [Fact]
    public void A_rejected_edit_shows_in_the_overlay_until_fixed_a_prop_edit_restarts_the_level_once_and_another_level_leaves_it_alone()
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrova-reload-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Copy(RealGame.ContentDirectory, content);
        var logged = new List<string>();
        // List is not thread-safe, so the handler takes a lock in case a message is written from
        // another thread.
        void OnLog(Kestrova.Engine.LogLevel level, string message) { lock (logged) logged.Add(message); }
        Kestrova.Engine.Log.Written += OnLog;
        try
        {
            var options = new HostOptions { ContentDirectory = content, DataDirectory = Path.Combine(root, "data"), WatchContent = true };
            using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
            host.Scene.RethrowExceptions = true;
            Kestrova.Levels.Levels.Instance!.LoadLevel(0);
            host.Step(2);
            ContentWatcher watcher = host.Scene.GetSystem<ContentWatcher>()!;
            ContentProblemsOverlay overlay = host.Scene.GetSystem<ContentProblemsOverlay>()!;
            watcher.Dispose();   // the test says which files changed; the file system's own late events would reload again
            // Makes one change and runs it through to the game. The callback receives the text now
            // on disk, so edits build on each other unless the callback ignores its argument.
            void Edit(string relative, Func<string, string> change)
            {
                string file = Path.Combine(content, relative);
                File.WriteAllText(file, change(File.ReadAllText(file)));
                watcher.Touch(file);
                watcher.ProcessChanges(force: true);
                host.Step(2);
            }
            // Kept unedited so that later steps can start from good text after the file on disk
            // has been broken.
            string level = File.ReadAllText(Path.Combine(content, "levels", "level_1.yaml"));

            // The unclosed bracket makes the file invalid YAML, so this edit fails at parsing and
            // is not loaded.
            Edit("levels/level_1.yaml", text => text.Replace("canon: Cannon:Canon", "canon: Cannon:Canon\n    maxDollCountOverride: [1"));
            Assert.StartsWith("Content error: the edit was not loaded", overlay.Lines[0]);
            Assert.Contains(overlay.Lines, line => line.StartsWith("levels/level_1.yaml:", StringComparison.Ordinal));
            Assert.Contains("YAML syntax", string.Join(" ", overlay.Lines));
            // Removing the cannon line leaves valid YAML, so this edit loads and the overlay
            // reports a check finding with file, line and column instead of a load error.
            Edit("levels/level_1.yaml", _ => level.Replace("    canon: Cannon:Canon\n", ""));
            Assert.StartsWith("Content check: the edit loaded", overlay.Lines[0]);
            Assert.Contains("levels/level_1.yaml:4:5: Level.canon: no cannon is wired", string.Join(" ", overlay.Lines));
            Edit("levels/level_1.yaml", _ => level);
            Assert.Empty(overlay.Lines);

            // Taken after the edits above, since those that loaded may have replaced the level
            // object.
            Level playing = Level.Instance!;
            lock (logged) logged.Clear();
            // Level 2 is not being played, so changing its file must keep the instance. The
            // collected log becomes the failure message.
            Edit("levels/level_2.yaml", text => text + "\n");
            Assert.True(ReferenceEquals(playing, Level.Instance), string.Join("\n", logged));

            lock (logged) logged.Clear();
            Edit("props/coin.yaml", text => text.Replace("dissolveTime: 0.2", "dissolveTime: 0.3"));
            Assert.NotSame(playing, Level.Instance);
            lock (logged)
            {
                // Assert.Single fails on zero matches and on two, so it proves that one prop edit
                // led to one reload and one restart.
                Assert.Single(logged, m => m.StartsWith("Content reload: props/coin.yaml and what uses it: ", StringComparison.Ordinal));
                Assert.Single(logged, m => m.Contains("starts again", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The event belongs to the type, not to this host, so a handler left attached would
            // outlive the test.
            Kestrova.Engine.Log.Written -= OnLog;
            Directory.Delete(root, recursive: true);
        }
    }
}
