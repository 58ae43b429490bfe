using System.Text.Json;
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>
/// Every level of the shipped registry is won from a fresh start by the solution script beside it
/// (content/levels/&lt;name&gt;.solution), played headless through the desktop start-up with its real analytics file.
/// </summary>
public sealed class LevelSolutionTests : IDisposable
{
    /// <summary>Enough for every shipped solution plus the goal button's delay; a level that needs more fails.</summary>
    const int kMaxFrames = 1500;

    static readonly string[] kSocialKeys =
        ["fb_content_id", "needed time", "ragdoll count", "level coin count", "coins collected", "player coins", "used ragdoll", "reset count"];
    static readonly string[] kKeys =
        ["level name", "needed time", "ragdoll count", "level coin count", "coins collected", "player coins", "used ragdoll", "reset count"];

    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-solutions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The registry's levels by index with the content path of each template, read from the shipped content.</summary>
    public static TheoryData<int, string> ShippedLevels()
    {
        var data = new TheoryData<int, string>();
        using var host = new HeadlessHost();
        var loader = new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies());
        loader.LoadScene(host.Scene);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()
            ?? throw new InvalidOperationException("The game scene has no level registry.");
        IReadOnlyList<string> files = loader.ObjectFiles();
        for (int i = 0; i < registry.Count; i++)
        {
            Level? level = registry.levels[i];
            string? path = null;
            foreach (string file in files)
            {
                if (!file.StartsWith("levels/", StringComparison.Ordinal)) continue;
                if (level.IsAlive() && ReferenceEquals(loader.LoadTemplate(file), level.GameObject)) path = file;
            }
            data.Add(i, path ?? $"(registry entry {i} is not a template under levels/)");
        }
        return data;
    }

    static string SolutionFile(string templatePath) => Path.Combine(RealGame.ContentDirectory, templatePath + ".solution");

    /// <summary>The wall sprite of each world, in the order the worlds come in the registry.</summary>
    static readonly string[] kWorldWalls = ["levels/block_teal", "worlds/factory/wall", "worlds/night/wall"];

    /// <summary>The world of each registry entry by its frame's wall sprite (-1: no world frame).</summary>
    static List<int> WorldOfEachLevel()
    {
        using var host = new HeadlessHost();
        new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies()).LoadScene(host.Scene);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
        var worlds = new List<int>();
        for (int i = 0; i < registry.Count; i++)
        {
            Transform? wall = registry.levels[i]!.Transform.Find("Frame/WallLeft");
            Kestrova.Engine.Rendering.SpriteRenderer? look = wall.IsAlive() ? wall!.GameObject.GetComponent<Kestrova.Engine.Rendering.SpriteRenderer>() : null;
            string? sprite = look.IsAlive() && look!.sprite.IsAlive() ? look.sprite!.Name : null;
            worlds.Add(sprite is null ? -1 : Array.IndexOf(kWorldWalls, sprite));
        }
        return worlds;
    }

    [Fact]
    public void The_registry_ships_the_three_worlds_in_order_each_level_with_a_solution()
    {
        TheoryData<int, string> levels = ShippedLevels();
        foreach (object[] row in levels) Assert.True(File.Exists(SolutionFile((string)row[1])), $"no solution for {row[1]}");
        List<int> worlds = WorldOfEachLevel();
        // Levels of their own size (the tall ones) have a frame of their own; the rest come world by world.
        List<int> inWorlds = worlds.Where(w => w >= 0).ToList();
        for (int i = 1; i < inWorlds.Count; i++) Assert.True(inWorlds[i] >= inWorlds[i - 1], "a level comes back to an earlier world");
        Assert.Equal([0, 1, 2], inWorlds.Distinct());
    }

    /// <summary>
    /// Plays a level's solution as the executable does with --level and --script: the level starts on the first
    /// frame, the script's frames count from the level's start and the level's own figure (or the script's) launches.
    /// </summary>
    static (Level Level, string Name) Play(int index, string solution, string dataDirectory) =>
        Play(index, InputScript.Load(solution), dataDirectory);

    static (Level Level, string Name) Play(int index, InputScript script, string dataDirectory)
    {
        var options = new HostOptions { Fast = true, DataDirectory = dataDirectory, ContentDirectory = RealGame.ContentDirectory, AdsOffline = true };
        using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        host.Scene.RethrowExceptions = true;
        LevelStart.Schedule(host.Scene, index);
        Assert.True(LevelStart.ApplyScript(host.Scene, script, startsWithLevel: true, out string error), error);
        host.Script = script;
        host.Step(2);
        Level level = Assert.IsType<Level>(Level.Instance);
        string name = level.GameObject.Name;
        Assert.Equal(index, level.LevelsListIndex);
        Assert.InRange(level.CoinCount, 1, 5);
        // Exactly one goal wins it (finishing in place or going on); buttons of their own kind (a gate's key) aside.
        Assert.Single(level.GetComponentsInChildren<LevelButton>(), b => b.buttonEventType != ButtonEventType.Custom);

        int frames = (int)script.LastFrame + kMaxFrames;
        bool won = host.StepUntil(() => level.LevelAlreadyFinished, frames);
        Assert.True(won, $"{name}: {level.CollectedCoinCount}/{level.CoinCount} coins after {frames} frames, goal not pressed");
        Assert.Equal(level.CoinCount, level.CollectedCoinCount);
        // The solution is the solver's: it wins with exactly the level's par of launches.
        Assert.InRange(level.par, 1, 5);
        Assert.Equal(level.par, level.UsedRagdollCount);
        return (level, name);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_solution_collects_every_coin_and_presses_the_goal_and_the_finish_reaches_all_three_sinks(int index, string templatePath)
    {
        string solution = SolutionFile(templatePath);
        Assert.True(File.Exists(solution), $"{templatePath} has no solution script ({solution})");
        (Level level, string name) = Play(index, solution, mData);

        List<JsonElement> finished = File.ReadAllLines(Path.Combine(mData, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("event").GetString() is "fb_mobile_level_achieved" or "Level Finished")
            .ToList();
        Assert.Equal(["social", "engine", "mobile"], finished.Select(e => e.GetProperty("sink").GetString()));
        Assert.Equal(["fb_mobile_level_achieved", "Level Finished", "Level Finished"], finished.Select(e => e.GetProperty("event").GetString()));
        for (int i = 0; i < finished.Count; i++)
        {
            List<JsonElement> parameters = finished[i].GetProperty("params").EnumerateArray().ToList();
            Assert.Equal(i == 0 ? kSocialKeys : kKeys, parameters.Select(p => p[0].GetString()));
            Assert.Equal(name, parameters[0][1].GetString());
            Assert.Equal(level.CoinCount, parameters[3][1].GetInt32());
            Assert.Equal(level.CoinCount, parameters[4][1].GetInt32());
            Assert.Equal(level.UsedRagdollCount, parameters[2][1].GetInt32());
            Assert.True(parameters[1][1].GetDouble() > 0, "needed time");
        }
    }

    /// <summary>
    /// A player who has played before: coins in the record, a figure bought and chosen in the shop, so the game
    /// starts in the menu. The solution still wins, launching the level's own figure.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_solution_wins_from_a_folder_with_progress(int index, string templatePath)
    {
        using (HeadlessHost first = RealGame.StartGame(mData))
        {
            first.Step(2);
            Kestrova.Core.Game game = Kestrova.Core.Game.Instance!;
            var shop = Assert.IsType<Kestrova.Menus.RagdollMenu>(game.ragdollMenu);
            Kestrova.Menus.RagdollMenuItem last = shop.ragdollMenuItems[^1];
            game.coins!.AddResource(last.price + 40);
            last.OnPurchaseButtonClicked();
            last.ApplyRagdoll(false);
            Assert.Same(last.ragdollPrefab, game.currentDollPrefab);
            first.Step(2);
        }
        (Level level, _) = Play(index, SolutionFile(templatePath), mData);
        Assert.True(level.LevelAlreadyFinished);
    }

    /// <summary>The first level of each world, with every figure of the shop.</summary>
    public static TheoryData<int, string, string> FirstLevelsOfEachWorldWithEveryFigure()
    {
        var data = new TheoryData<int, string, string>();
        TheoryData<int, string> levels = ShippedLevels();
        List<int> worlds = WorldOfEachLevel();
        foreach (object[] figureRow in (IEnumerable<object[]>)Kestrova.Tests.Gameplay.ShippedFigureTests.Figures())
        {
            string figure = (string)figureRow[0];
            foreach (object[] row in levels)
            {
                int index = (int)row[0];
                if (worlds[index] >= 0 && worlds.IndexOf(worlds[index]) == index) data.Add(index, (string)row[1], figure["ragdoll.".Length..]);
            }
        }
        return data;
    }

    /// <summary>
    /// Every figure wins the first level of every world: with its own solution (&lt;level&gt;.&lt;figure&gt;.solution,
    /// where the figure's feel needs other shots) or else with the level's solution launching that figure.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstLevelsOfEachWorldWithEveryFigure))]
    public void Every_figure_wins_the_first_level_of_each_world(int index, string templatePath, string figure)
    {
        string own = Path.Combine(RealGame.ContentDirectory, $"{templatePath}.{figure}.solution");
        string text = File.Exists(own)
            ? File.ReadAllText(own)
            : $"figure {figure}\n" + string.Join("\n", File.ReadAllLines(SolutionFile(templatePath)).Where(l => !l.StartsWith("figure", StringComparison.Ordinal)));
        InputScript script = InputScript.Parse(text);
        Assert.Equal(figure, script.Figure, StringComparer.OrdinalIgnoreCase);
        (Level level, _) = Play(index, script, mData);
        Assert.True(level.LevelAlreadyFinished);
        Assert.Equal(figure, level.dollPrefab!.ID["ragdoll.".Length..], StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_registry_holds_every_level_file_exactly_once()
    {
        TheoryData<int, string> levels = ShippedLevels();
        List<string> registered = levels.Select(row => (string)row[1]).ToList();
        Assert.Equal(registered.Count, registered.Distinct().Count());
        List<string> files = Directory.GetFiles(Path.Combine(RealGame.ContentDirectory, "levels"), "*.yaml")
            .Select(f => "levels/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, registered.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Left_alone_no_coin_is_touched_and_the_goal_stays_down(int index, string templatePath)
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies()).LoadScene(host.Scene);
        LevelStart.Schedule(host.Scene, index);
        host.Step(2);
        Level level = Assert.IsType<Level>(Level.Instance);
        var start = level.allCoins.Select(c => c.Transform.Position).ToList();
        host.StepSeconds(3f);

        Assert.True(level.CollectedCoinCount == 0, $"{templatePath}: {level.CollectedCoinCount} coins collected with no launch");
        for (int i = 0; i < start.Count; i++)
            Assert.True((level.allCoins[i].Transform.Position - start[i]).Length() < 1e-3f, $"{templatePath}: {level.allCoins[i].GameObject.Name} moved");
        Assert.All(level.GetComponentsInChildren<LevelButton>(), b => Assert.False(b.IsButtonEnabled));
    }

    [Fact]
    public void The_executable_wins_level_0_headless_from_its_solution_and_writes_the_finish_to_analytics()
    {
        TheoryData<int, string> levels = ShippedLevels();
        string templatePath = (string)levels.First()[1];
        int code = Program.Main(
        [
            "--headless", "--fast", "--level", "0", "--script", SolutionFile(templatePath), "--frames", kMaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", mData, "--content", RealGame.ContentDirectory,
        ]);
        Assert.Equal(0, code);

        List<JsonElement> lines = File.ReadAllLines(Path.Combine(mData, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        JsonElement social = Assert.Single(lines, l => l.GetProperty("event").GetString() == "fb_mobile_level_achieved");
        Assert.Equal(kSocialKeys, social.GetProperty("params").EnumerateArray().Select(p => p[0].GetString()));
        List<JsonElement> others = lines.Where(l => l.GetProperty("event").GetString() == "Level Finished").ToList();
        Assert.Equal(["engine", "mobile"], others.Select(l => l.GetProperty("sink").GetString()));
        Assert.All(others, l => Assert.Equal(kKeys, l.GetProperty("params").EnumerateArray().Select(p => p[0].GetString())));
        Assert.All(lines.Where(l => l.GetProperty("event").GetString() is "fb_mobile_level_achieved" or "Level Finished"),
            l => Assert.Equal(8, l.GetProperty("params").GetArrayLength()));
    }
}
