using System.Text.RegularExpressions;
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>
/// The registry as a whole: three worlds of twelve levels, and every level object (each prop, each kind of goal, the
/// tall level with the following camera) met in at least three registered levels.
/// </summary>
public sealed class LevelVarietyTests
{
    /// <summary>Pieces of every level or parts of other objects: the cannon, coins, the goal (counted by its kinds
    /// below), blocks, the explosion and its pool (a bomb's), the googly eye (a bumper's and a goal's).</summary>
    static readonly string[] kNotLevelObjects =
        ["cannon", "coin", "goal_button", "block", "explosion", "explosion_pool", "googly_eye"];

    static readonly string[] kWorlds = ["meadow", "factory", "night"];

    static readonly Regex kTemplateLine = new(@"^\s*(?:-\s+)?template:\s*(?<path>[A-Za-z0-9_/]+)", RegexOptions.Multiline);

    /// <summary>The registered levels in play order: the content path and the loaded template.</summary>
    static List<(string Path, Level Level)> Registered()
    {
        using var host = new HeadlessHost();
        var loader = new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies());
        loader.LoadScene(host.Scene);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
        Dictionary<int, string> files = Kestrova.Desktop.Solver.SolveCommand.LevelFiles(loader, registry);
        var levels = new List<(string, Level)>();
        for (int i = 0; i < registry.Count; i++) levels.Add((files[i], registry.levels[i]!));
        return levels;
    }

    /// <summary>The templates a level file instances (comments aside); a world's bumper counts as the bumper.</summary>
    static HashSet<string> TemplatesOf(string path)
    {
        string text = string.Join('\n', File.ReadAllLines(Path.Combine(RealGame.ContentDirectory, path + ".yaml"))
            .Select(l => Regex.Replace(l, @"(^|\s)#.*$", "")));
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in kTemplateLine.Matches(text))
        {
            string template = m.Groups["path"].Value;
            used.Add(template.StartsWith("worlds/", StringComparison.Ordinal) ? "props/" + template[(template.LastIndexOf('/') + 1)..] : template);
        }
        return used;
    }

    /// <summary>The world whose frame, blocks and walls a level is built from (none when it mixes worlds).</summary>
    static string? WorldOf(string path)
    {
        string text = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, path + ".yaml"));
        List<string> worlds = Regex.Matches(text, @"template:\s*worlds/(?<world>[a-z]+)/").Select(m => m.Groups["world"].Value).Distinct().ToList();
        return worlds.Count == 1 ? worlds[0] : null;
    }

    [Fact]
    public void The_registry_holds_three_worlds_of_twelve_levels_in_order()
    {
        List<string?> worlds = Registered().Select(l => WorldOf(l.Path)).ToList();
        Assert.All(worlds, w => Assert.Contains(w, kWorlds));
        Assert.Equal(kWorlds.SelectMany(w => Enumerable.Repeat((string?)w, 12)), worlds);
    }

    public static TheoryData<string> LevelObjects()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(RealGame.ContentDirectory, "props"), "*.yaml").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!kNotLevelObjects.Contains(name)) data.Add("props/" + name);
        }
        foreach (string kind in new[] { "goal: LevelFinished", "goal: NextLevel", "goal: Custom", "goal: hold time", "tall level: following camera" })
            data.Add(kind);
        return data;
    }

    /// <summary>Whether a registered level holds the object kind (a prop's template, a kind of goal, the follow camera).</summary>
    static bool Holds((string Path, Level Level) level, string kind)
    {
        if (kind.StartsWith("props/", StringComparison.Ordinal)) return TemplatesOf(level.Path).Contains(kind);
        LevelButton[] goals = level.Level.GetComponentsInChildren<LevelButton>();
        return kind switch
        {
            "goal: LevelFinished" => goals.Any(g => g.buttonEventType == ButtonEventType.LevelFinished),
            "goal: NextLevel" => goals.Any(g => g.buttonEventType == ButtonEventType.NextLevel),
            "goal: Custom" => goals.Any(g => g.buttonEventType == ButtonEventType.Custom),
            "goal: hold time" => goals.Any(g => g.minTriggerDuration > 0f),
            "tall level: following camera" => level.Level.cameraFollow.IsAlive(),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(LevelObjects))]
    public void Every_level_object_is_met_in_at_least_three_registered_levels(string kind)
    {
        List<string> holding = Registered().Where(l => Holds(l, kind)).Select(l => l.Path).ToList();
        Assert.True(holding.Count >= 3, $"{kind} is in {holding.Count} registered level(s): {string.Join(", ", holding)}");
    }

    /// <summary>
    /// The economy: a player who wins every registered level once (each pays its coins on the first win) can buy about
    /// half the shop before a first prestige, the cheapest figures first and the free one counted.
    /// </summary>
    [Fact]
    public void Winning_every_level_once_buys_about_half_the_figures()
    {
        using var host = new HeadlessHost();
        new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies()).LoadScene(host.Scene);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
        int coins = 0;
        for (int i = 0; i < registry.Count; i++) coins += registry.levels[i]!.GetComponentsInChildren<Coin>().Length;
        List<int> prices = host.Scene.FindFirst<Kestrova.Gameplay.Ragdolls>()!.ragdolls.Select(f => f.price).Order().ToList();

        int owned = 0, spent = 0;
        foreach (int price in prices)
        {
            if (spent + price > coins) break;
            spent += price;
            owned++;
        }
        Assert.InRange(owned, prices.Count * 3 / 8, prices.Count * 5 / 8);
    }
}
