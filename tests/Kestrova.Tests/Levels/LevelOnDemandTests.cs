using Kestrova.Core;
using Kestrova.Desktop.Solver;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Hosting;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Support;
using Kestrova.UI;

namespace Kestrova.Tests.Levels;

/// <summary>
/// The start builds only what it shows: level templates are built when a level is first loaded (the menu reads their
/// names and pars from the files) and the shop's live figures when the shop first opens; built late, they are the
/// same as built early.
/// </summary>
public sealed class LevelOnDemandTests : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-on-demand-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Only_the_level_in_play_and_no_shop_figure_is_built_at_the_start_and_the_names_and_pars_read_early_are_the_built_ones()
    {
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(2);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
        int playing = Level.Instance!.LevelsListIndex; // a fresh player starts in the first level
        for (int i = 0; i < registry.Count; i++) Assert.Equal(i == playing, registry.levels.Reference(i)!.IsBuilt);
        var shop = Assert.IsType<RagdollMenu>(Game.Instance!.ragdollMenu);
        Assert.All(shop.ragdollMenuItems, page => Assert.Null(page.mShowcase));

        var early = Enumerable.Range(0, registry.Count).Select(i => (registry.NameOf(i), registry.ParOf(i))).ToList();
        var built = Enumerable.Range(0, registry.Count).Select(i => registry.levels[i]!).Select(l => ((string?)l.GameObject.Name, l.par)).ToList();
        Assert.Equal(built, early);
        Assert.Contains(early, entry => entry.Item2 > 0);

        Game.Instance!.ShowRagdollFastAccessMenu();
        host.StepSeconds(2f);
        Assert.All(shop.ragdollMenuItems, page => Assert.NotNull(page.mShowcase));
    }

    [Theory]
    [InlineData("Props2")]
    [InlineData("NightHold")]
    public void A_level_built_when_first_loaded_plays_as_one_built_with_every_other_level_first(string levelName)
    {
        RunResult Play(bool buildEveryLevelFirst)
        {
            using var runner = new LevelRunner(RealGame.ContentDirectory);
            Kestrova.Levels.Levels registry = runner.Scene.FindFirst<Kestrova.Levels.Levels>()!;
            Assert.True(LevelStart.TryResolve(runner.Scene, levelName, out int index, out string error), error);
            Assert.False(registry.levels.Reference(index)!.IsBuilt);
            if (buildEveryLevelFirst) foreach (Level? template in registry.levels) Assert.NotNull(template);
            string solution = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, registry.levels.Reference(index)!.Path + ".solution"));
            return runner.Run(new RunJob(index, solution, 2400));
        }

        RunResult late = Play(buildEveryLevelFirst: false);
        Assert.True(late.Won);
        Assert.Equal(Play(buildEveryLevelFirst: true), late);
    }

    /// <summary>
    /// A level whose file is broken is found out only when it is played: the run says which file, line and setting,
    /// and ends with the content-error exit code instead of success.
    /// </summary>
    [Fact]
    public void Playing_a_level_whose_file_is_broken_ends_the_run_as_a_content_error()
    {
        string content = ContentWithBrokenLevel("level_1.yaml");
        var errors = new StringWriter();
        TextWriter before = Console.Error;
        Console.SetError(errors);
        int code;
        try
        {
            code = Kestrova.Desktop.Program.Main(["--headless", "--content", content, "--level", "0", "--frames", "30",
                "--data-dir", Path.Combine(mData, "data"), "--ads", "offline"]);
        }
        finally { Console.SetError(before); }
        Assert.Equal(5, code);
        Assert.Contains("level_1.yaml:12", errors.ToString());
        Assert.Contains("sise", errors.ToString());
    }

    /// <summary>
    /// Chosen from the menu, a level whose file is broken is not started: the level in play stays, and the game's
    /// message box says which file, line and setting are wrong (a designer's edit gone wrong, in the window).
    /// </summary>
    [Fact]
    public void Choosing_a_broken_level_in_the_menu_keeps_the_level_in_play_and_says_what_is_wrong()
    {
        string content = ContentWithBrokenLevel("level_2.yaml");
        using HeadlessHost host = RealGame.StartGame(Path.Combine(mData, "data"), content);
        host.Scene.RethrowExceptions = false;
        host.Step(2);
        Level playing = Level.Instance!;
        Assert.Equal(0, playing.LevelsListIndex);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
        int broken = Enumerable.Range(0, registry.Count).Single(i => registry.levels.Reference(i)!.Path.EndsWith("level_2", StringComparison.Ordinal));
        var menu = host.Scene.FindFirst<MainMenu>()!;

        menu.LoadLevel(menu.levelItems.First(item => item.levelIndex == broken));
        host.Step(30);

        Assert.Same(playing, Level.Instance);
        Assert.True(playing.IsAlive() && playing.GameObject.ActiveInHierarchy);
        var dialog = Assert.IsType<DialogBox>(Game.Instance!.defaultDialogBox);
        Assert.True(dialog.IsActive);
        Assert.Equal("This level cannot be played", dialog.titelText!.text);
        Assert.Contains("level_2.yaml:", dialog.descriptionText!.text);
        Assert.Contains("sise", dialog.descriptionText.text);

        // Asked for directly (the finished panel's next level), the load refuses before it touches the level in play.
        Assert.Throws<ArgumentOutOfRangeException>(() => registry.LoadLevel(broken));
        host.Step(2);
        Assert.Same(playing, Level.Instance);
        Assert.True(playing.IsAlive() && playing.GameObject.ActiveInHierarchy);
    }

    /// <summary>A copy of the shipped content with one setting of a level file misspelt.</summary>
    string ContentWithBrokenLevel(string levelFile)
    {
        string content = Path.Combine(mData, "content");
        foreach (string file in Directory.EnumerateFiles(RealGame.ContentDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(RealGame.ContentDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string level = Path.Combine(content, "levels", levelFile);
        string text = File.ReadAllText(level);
        string broken = text.Replace("    size: [12.0, 21.333]", "    sise: [12.0, 21.333]", StringComparison.Ordinal);
        Assert.NotEqual(text, broken);
        File.WriteAllText(level, broken);
        return content;
    }
}
