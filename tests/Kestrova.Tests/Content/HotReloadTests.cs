using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Content;

public class HotReloadTests
{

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
        string root = Path.Combine(Path.GetTempPath(), "kestrova-reload-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Copy(RealGame.ContentDirectory, content);
        try
        {
            var options = new HostOptions { ContentDirectory = content, DataDirectory = Path.Combine(root, "data"), WatchContent = true };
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

            File.WriteAllText(file, text.Replace("name: Level1", "name: Level1\nlayer: NoSuchLayer"));
            watcher.Touch(file);
            watcher.ProcessChanges(force: true);
            host.Step(2);
            Assert.Same(after, Level.Instance);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
