/*
 * Checks that mistakes in a level file are reported with file, line, column and reason.
 * FixtureContent copies the shipped content to a temporary folder once and adds levels/fixture to
 * the level list; Findings writes one level there, loads it, runs the content check and deletes it
 * again. Most cases are the correct level, Good, with a single edit, so the expected positions
 * count lines in that text. The tests share one folder, so each must remove the files it writes.
 */
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>A copy of the shipped content with one fixture level in the level list, shared by the rule tests.</summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        // A fresh name per fixture keeps simultaneous test runs out of each other's folders.
        Directory = Path.Combine(Path.GetTempPath(), "kestrova-rules-" + Guid.NewGuid().ToString("N"));
        foreach (string file in System.IO.Directory.EnumerateFiles(RealGame.ContentDirectory, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Directory, Path.GetRelativePath(RealGame.ContentDirectory, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string game = Path.Combine(Directory, "game.yaml");
        string text = File.ReadAllText(game);
        const string first = "          - {template: levels/level_1}\n";
        // Replace returns the text unchanged when the anchor is missing; without this check the
        // fixture would silently stay out of the level list.
        Assert.Contains(first, text);
        // From now on the list names a file that does not exist yet, so levels/fixture.yaml has to
        // be written before the scene is built.
        File.WriteAllText(game, text.Replace(first, first + "          - {template: levels/fixture}\n"));
    }

    /// <summary>
    /// Inside this class the name hides System.IO.Directory, hence the fully qualified calls.
    /// </summary>
    public string Directory { get; }

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);
}

/// <summary>
/// xUnit makes a new instance of this class for each test but passes the same fixture to all of
/// them, so the content is copied only once.
/// </summary>
public class LevelContentRuleTests(FixtureContent content) : IClassFixture<FixtureContent>
{
    const string Good = """
        name: Fixture
        components:
          - type: Level
            boxCollider2D: .:BoxCollider2D
            canon: Cannon:Canon
            dollPrefab: {template: ragdolls/sunny}
          - type: BoxCollider2D
            size: [12.0, 21.333]
            enabled: false
        children:
          - name: Floor
            layer: Level
            position: [0, -10]
            components:
              - type: BoxCollider2D
                size: [12, 0.8]
          - name: Cannon
            template: props/cannon
            position: [-3.6, -8.6]
          - name: Coin
            template: props/coin
            position: [0, 0]
          - name: GoalButton
            template: props/goal_button
            position: [2, -9.5]
          - name: ExplosionPool
            template: props/explosion_pool
            position: [0, -14]
          - name: Bomb
            template: props/bomb
            position: [3, 3]
            components:
              - type: Bomb
                explosionEffectPoolMaster: ExplosionPool:PoolMaster
          - name: Belt
            template: props/belt
            position: [0, 5]
            components:
              - type: EdgeCollider2D
                points: [[-2, 0], [2, 0]]

        """;

    /// <summary>Every finding of the content check for one level file, errors and warnings.</summary>
    IReadOnlyList<string> Findings(string path, string yaml)
    {
        string file = Path.Combine(content.Directory, path + ".yaml");
        File.WriteAllText(file, yaml);
        try
        {
            // A new loader for each call, so nothing read for an earlier version of the file
            // carries over.
            var loader = new ContentLoader(content.Directory, Program.ContentAssemblies());
            // The level list names the fixture: a broken fixture breaks the scene too, and the template's own errors tell why.
            try { loader.BuildScene(); }
            catch (ContentException) { }
            // A template that fails to load returns its own errors, and the level rules are not
            // run on it.
            if (!loader.TryLoadTemplate(path, out GameObject? root, out IReadOnlyList<ContentError> errors)) return errors.Select(e => e.ToString()).ToList();
            return ContentCheck.CheckTemplates(loader, [(path, root!)], Program.ContentAssemblies()).Select(e => e.ToString()).ToList();
        }
        finally
        {
            // Runs even when loading or checking throws, so a broken level does not linger in the
            // shared folder.
            File.Delete(file);
        }
    }

    [Fact]
    public void A_correct_level_passes()
    {
        Assert.Empty(Findings("levels/fixture", Good));
    }

    [Theory]
    [InlineData("    canon: Cannon:Canon\n", "", "levels/fixture.yaml:3:5: Level.canon: no cannon is wired, so the level never fires")]
    [InlineData("    boxCollider2D: .:BoxCollider2D\n", "", "levels/fixture.yaml:3:5: Level.boxCollider2D: no playfield frame")]
    [InlineData("  - name: Coin\n    template: props/coin\n    position: [0, 0]\n", "", "levels/fixture.yaml:3:5: the level has no coin")]
    [InlineData("  - name: GoalButton\n    template: props/goal_button\n    position: [2, -9.5]\n", "", "levels/fixture.yaml:3:5: the level has no goal button, so it can never be won")]
    [InlineData("    position: [0, 0]\n", "    position: [0, 12]\n", "levels/fixture.yaml:20:5: position: the coin at (0, 12) is outside the level's frame (-6..6, -10.67..10.67)")]
    [InlineData("    position: [2, -9.5]\n", "    position: [8, -9.5]\n", "levels/fixture.yaml:23:5: position: the goal button at (8, -9.5) is outside the level's frame")]
    [InlineData("    position: [0, 0]\n", "    position: [1, -10.1]\n", "levels/fixture.yaml:20:5: position: the coin at (1, -10.1) is inside the solid body 'Floor', so it cannot be reached")]
    [InlineData("        points: [[-2, 0], [2, 0]]\n", "        points: [[1, 1], [1, 1]]\n", "levels/fixture.yaml:39:9: EdgeCollider2D.points: a belt needs a line of at least two distinct points")]
    [InlineData("        explosionEffectPoolMaster: ExplosionPool:PoolMaster\n", "        force: 400\n", "levels/fixture.yaml:33:9: Bomb.explosionEffectPoolMaster: the bomb has no explosion pool, so its blast shows no fire")]
    [InlineData("    position: [0, 0]\n", "    position: [0, 0]\n    scale: 1e300\n", "levels/fixture.yaml:23:12: scale: '1e300' is not a usable number")]
    [InlineData("    dollPrefab: {template: ragdolls/sunny}\n", "    dollPrefab: {template: ragdolls/sunny}\n    maxDollCountOverride: 1000\n", "levels/fixture.yaml:7:27: Level.maxDollCountOverride: 1000 is outside the sane range -1..100")]
    public void A_level_with_a_mistake_that_makes_it_unplayable_is_told_where_and_what(string find, string replace, string expected)
    {
        // Fails clearly when an edit of Good breaks a row's search text; otherwise the unchanged,
        // correct level would be checked.
        Assert.Contains(find, Good);

        IReadOnlyList<string> findings = Findings("levels/fixture", Good.Replace(find, replace));

        // One mistake may cause further findings, so only one of them has to begin with the
        // expected text.
        Assert.True(findings.Any(f => f.StartsWith(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join("\n", findings)}");
    }

    [Fact]
    public void A_level_file_the_level_list_does_not_name_is_reported()
    {
        // The level list still names the fixture, so a correct one must exist while the unlisted
        // level is checked. Findings deletes only the file it wrote, so this one is removed here.
        File.WriteAllText(Path.Combine(content.Directory, "levels", "fixture.yaml"), Good);
        IReadOnlyList<string> findings;
        try { findings = Findings("levels/unlisted", Good.Replace("name: Fixture", "name: Unlisted")); }
        finally { File.Delete(Path.Combine(content.Directory, "levels", "fixture.yaml")); }

        Assert.Equal("levels/unlisted.yaml:3:5: the level is not in the level list, so it can never be played; add {template: levels/unlisted} to Levels.levels in game.yaml", Assert.Single(findings));
    }

    [Fact]
    public void A_level_with_more_bodies_than_the_game_runs_at_60_frames_per_second_gets_a_warning()
    {
        // As many pegs as the limit, on top of the bodies Good already has, push the count over
        // it. Pegs form a grid inside the frame: number 23 sits at x = 3 - 4.5 = -1.5 and y = 2 -
        // 9 = -7. Every x ends in .5, so no peg covers the coin at (0, 0) and adds another
        // finding.
        var crowd = new System.Text.StringBuilder(Good);
        for (int i = 0; i < LevelContentRules.MaxBodies; i++)
            crowd.Append($"  - name: Peg{i}\n    position: [{i % 10 - 4.5}, {i / 10 % 20 - 9}]\n    components:\n      - type: CircleCollider2D\n        radius: 0.1\n");

        IReadOnlyList<string> findings = Findings("levels/fixture", crowd.ToString());

        // Exactly one finding: the crowd earns a warning and breaks no other rule.
        string warning = Assert.Single(findings);
        Assert.StartsWith("levels/fixture.yaml:3:5: warning: the level has ", warning);
        Assert.Contains($"the game runs at most about {LevelContentRules.MaxBodies} at 60 frames per second", warning);
    }
}
