/*
 * Tests how templates and the game scene are built from YAML: references inside a template, nested
 * templates with overrides, scene references, reading ahead and lists of templates built on
 * demand. Each test writes its files to a TempContent, takes a loader from it, and compares the
 * built objects or the reported errors with what the files say. Order matters in several of them:
 * a {scene: ...} reference resolves only once LoadScene has run on the same loader, and a loader
 * hands out the same template object each time it is asked for a path.
 */
using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Content;

public class TemplateLoadTests
{
    /// <summary>
    /// The canon sits on the root and names its targets by path from there. The two listeners cover
    /// both ways to write a target: "Target:TestTarget" names the component, while plain Target
    /// leaves it to be found from the method Count.
    /// </summary>
    const string Level = """
        name: Level
        children:
          - name: Pivot
            children:
              - name: Mouth
                position: [1, 0]
          - name: Target
            components:
              - type: TestTarget
        components:
          - type: TestCanon
            mouth: Pivot/Mouth
            pivot: Pivot
            target: Target
            points: [Pivot, Pivot/Mouth]
            onShot:
              - {target: "Target:TestTarget", method: Hit}
            onCount:
              - {target: Target, method: Count}
        """;

    [Fact]
    public void Internal_references_and_wired_listeners_are_remapped_per_copy()
    {
        using var content = new TempContent(("levels/level.yaml", Level));
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        GameObject template = content.Loader().LoadTemplate("levels/level");

        // Two copies are needed: with one alone, references shared between copies would go
        // unnoticed.
        GameObject first = host.Scene.Instantiate(template);
        GameObject second = host.Scene.Instantiate(template);

        foreach (GameObject copy in new[] { first, second })
        {
            var canon = copy.GetComponent<TestCanon>()!;
            // Find starts at the copy's own root, so a reference still pointing into the template
            // or the other copy fails Same, even though names and paths are equal.
            Assert.Same(copy.Transform.Find("Pivot/Mouth"), canon.mouth);
            Assert.Same(copy.Transform.Find("Pivot")!.GameObject, canon.pivot);
            Assert.Same(copy.Transform.Find("Target")!.GameObject.GetComponent<TestTarget>(), canon.target);
            Assert.Equal([copy.Transform.Find("Pivot")!, copy.Transform.Find("Pivot/Mouth")!], canon.points);
        }
        // Only the first copy raises its events. Its target must then show one hit and the count
        // 7, while the second copy's target and the template's stay at zero.
        first.GetComponent<TestCanon>()!.onShot.Invoke();
        first.GetComponent<TestCanon>()!.onCount.Invoke(7);
        Assert.Equal((1, 7), (first.GetComponent<TestCanon>()!.target!.hits, first.GetComponent<TestCanon>()!.target!.lastCount));
        Assert.Equal((0, 0), (second.GetComponent<TestCanon>()!.target!.hits, second.GetComponent<TestCanon>()!.target!.lastCount));
        Assert.Equal(0, template.GetComponent<TestCanon>()!.target!.hits);
        Assert.Null(template.Scene); // the cached template stays inert
    }

    [Fact]
    public void A_nested_template_takes_overrides_without_changing_the_original()
    {
        // LeftCannon uses each way to change a nested template: its own settings, a component
        // entry, overrides by path and an added child. The second use of props/cannon changes
        // nothing and serves as the control.
        using var content = new TempContent(
            ("props/cannon.yaml", """
                name: Cannon
                components:
                  - type: TestCanon
                    force: 5
                    mouth: Pivot/Mouth
                children:
                  - name: Pivot
                    children:
                      - name: Mouth
                """),
            ("levels/level1.yaml", """
                name: Level1
                children:
                  - template: props/cannon
                    name: LeftCannon
                    position: [2, 3]
                    components:
                      - type: TestCanon
                        shots: 9
                    overrides:
                      Pivot:
                        rotation: 90
                        components:
                          - type: TestTarget
                    children:
                      - name: Extra
                  - template: props/cannon
                components:
                  - type: TestCanon
                    mouth: LeftCannon/Pivot/Mouth
                """));
        ContentLoader loader = content.Loader();

        GameObject level = loader.LoadTemplate("levels/level1");

        Transform left = level.Transform.Find("LeftCannon")!;
        var leftCanon = left.GameObject.GetComponent<TestCanon>()!;
        // The TestCanon entry in the level is merged into the component the template already has.
        // Were it added instead, there would be two canons, and force and shots would not meet on
        // one: force 5 comes from the cannon file, shots 9 from the level.
        Assert.Single(left.GameObject.GetComponents<TestCanon>());
        Assert.Equal((5f, 9), (leftCanon.force, leftCanon.shots));
        Assert.Equal(new Vector3(2, 3, 0), left.LocalPosition);
        // The mouth path written in the cannon file resolves inside this nested copy, not in the
        // stored cannon template.
        Assert.Same(left.Find("Pivot/Mouth"), leftCanon.mouth);
        Assert.Equal(90f, left.Find("Pivot")!.LocalEulerZ, 3);
        Assert.NotNull(left.Find("Pivot")!.GameObject.GetComponent<TestTarget>());
        Assert.NotNull(left.Find("Extra"));
        // A path in the outer file can reach through a nested template, under the name the level
        // gave it.
        Assert.Same(left.Find("Pivot/Mouth"), level.GetComponent<TestCanon>()!.mouth);

        // With no name given, the nested object keeps the template's own name, Cannon. Its shots
        // value is 3, the default in code, so the 9 set on LeftCannon did not leak across.
        var plain = level.Transform.Find("Cannon")!.GameObject.GetComponent<TestCanon>()!;
        Assert.Equal((5f, 3), (plain.force, plain.shots));
        // The same loader is asked again, after the level was built, so any override written into
        // the shared cannon template would show here.
        GameObject original = loader.LoadTemplate("props/cannon");
        Assert.Equal(3, original.GetComponent<TestCanon>()!.shots);
        Assert.Null(original.Transform.Find("Pivot")!.GameObject.GetComponent<TestTarget>());
        Assert.Null(original.Transform.Find("Extra"));
        Assert.Equal(0f, original.Transform.Find("Pivot")!.LocalEulerZ, 3);
    }

    [Fact]
    public void The_game_scene_comes_to_life_and_templates_reach_its_objects()
    {
        // The references cross over: Game points at the doll template, and the doll points back at
        // Canvas/Coins, an object listed after Game. Both must resolve whatever the order in the
        // file.
        using var content = new TempContent(
            ("game.yaml", """
                objects:
                  - name: Game
                    components:
                      - type: TestRecorder
                        figure: {template: figures/doll}
                  - name: Canvas
                    children:
                      - name: Coins
                """),
            ("figures/doll.yaml", """
                name: Doll
                active: false
                components:
                  - type: TestCanon
                    pivot: {scene: Canvas/Coins}
                    enabled: false
                """));
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        ContentLoader loader = content.Loader();

        IReadOnlyList<GameObject> roots = loader.LoadScene(host.Scene);

        Assert.Equal(["Game", "Canvas"], host.Scene.Roots.Select(r => r.Name));
        Assert.Equal(roots, host.Scene.Roots);
        var recorder = host.Scene.FindFirst<TestRecorder>()!;
        // The recorder must be created before it is enabled, and each must happen once; a repeated
        // or missing entry changes the list.
        Assert.Equal(["created", "enabled"], recorder.mLog);
        Assert.Same(loader, host.Scene.GetSystem<ContentSystem>()!.Loader);
        GameObject doll = loader.LoadTemplate("figures/doll");
        // The scene's reference and a later LoadTemplate give one and the same object, which
        // belongs to no scene even though the live scene points to it.
        Assert.Same(doll, recorder.figure);
        Assert.Null(doll.Scene);
        Assert.False(doll.ActiveSelf);
        var canon = doll.GetComponent<TestCanon>()!;
        Assert.False(canon.Enabled);
        Assert.Same(host.Scene.Find("Canvas/Coins"), canon.pivot);

        // Instantiate remaps references into the template's own tree. Coins lies outside that
        // tree, so the copy points at the same scene object as the template does.
        GameObject live = host.Scene.Instantiate(doll);
        Assert.Same(host.Scene.Find("Canvas/Coins"), live.GetComponent<TestCanon>()!.pivot); // outside the tree: kept
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_read_ahead_is_built_as_one_read_file_by_file_and_a_later_edit_is_read_anew(bool broken)
    {
        // The broken variant leaves a list unclosed, so the doll file cannot be parsed and the
        // scene that refers to it fails to load.
        string doll = broken ? "name: Doll\ncomponents: [unclosed\n" : "name: Doll\ncomponents:\n  - type: TestCanon\n    force: 3\n";
        using var content = new TempContent(
            ("game.yaml", "objects:\n  - name: Game\n    components:\n      - type: TestRecorder\n        figure: {template: figures/doll}\n"),
            ("figures/doll.yaml", doll),
            ("figures/unused.yaml", "name: Unused\n"));
        // Each call makes its own host and loader, so the second run cannot profit from templates
        // the first one built. Success and failure both become a string, "Doll force 3" or the
        // joined errors, which lets one comparison cover both cases.
        string Describe(bool readAhead)
        {
            using var host = new HeadlessHost();
            ContentLoader loader = content.Loader();
            if (readAhead) loader.ReadAhead();
            try
            {
                loader.LoadScene(host.Scene);
                return $"{host.Scene.FindFirst<TestRecorder>()!.figure!.Name} force {loader.LoadTemplate<TestCanon>("figures/doll").force}";
            }
            catch (ContentException ex)
            {
                return string.Join("\n", ex.Errors);
            }
        }

        string expected = Describe(readAhead: false);
        Assert.Equal(expected, Describe(readAhead: true));
        // Equal strings alone would also pass if both runs failed for some other reason; this ties
        // a syntax error to the broken case and its absence to the good one.
        Assert.Equal(broken, expected.Contains("YAML syntax", StringComparison.Ordinal));

        // Once the scene is loaded, what was read ahead is gone: a template first loaded later reads its file as it is then.
        using var later = new HeadlessHost();
        ContentLoader reading = content.Loader();
        reading.ReadAhead();
        // In the broken case the load throws, and that is expected: what was read ahead must be
        // dropped after a failed load as well. The scene does not refer to figures/unused, so that
        // template has not been built before the edit.
        try { reading.LoadScene(later.Scene); } catch (ContentException) { }
        File.WriteAllText(Path.Combine(reading.ContentDirectory, "figures/unused.yaml"), "name: Edited\n");
        Assert.Equal("Edited", reading.LoadTemplate("figures/unused").Name);
    }

    [Fact]
    public void Scene_references_need_a_loaded_scene()
    {
        using var content = new TempContent(("figures/doll.yaml", "name: Doll\ncomponents:\n  - type: TestCanon\n    pivot: {scene: Canvas}\n"));

        var ex = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("figures/doll"));

        // Column 20 is where the value Canvas starts, inside the braces. Only the start of the
        // message is pinned.
        Assert.StartsWith("figures/doll.yaml:4:20: TestCanon.pivot: no game scene is loaded", ex.Message);
    }

    [Fact]
    public void A_template_list_names_its_templates_and_builds_each_when_first_asked_for()
    {
        // The ~ is a YAML null. It keeps its place in the list, so Count is 2 and the entry at
        // index 1 reads as null.
        using var content = new TempContent(
            ("game.yaml", "objects:\n  - name: Registry\n    components:\n      - type: TestRegistry\n        entries: [{template: levels/alpha}, ~]\n"),
            ("levels/alpha.yaml", "name: Alpha\ncomponents:\n  - type: TestCanon\n    force: 7\n"));
        ContentLoader loader = content.Loader();
        using var host = new HeadlessHost();
        loader.LoadScene(host.Scene);
        TemplateList<TestCanon> entries = host.Scene.FindFirst<TestRegistry>()!.entries;

        TemplateReference<TestCanon> alpha = entries.Reference(0)!;
        // IsBuilt is read last in the tuple, after the name, path and force, which shows that
        // reading those does not build the template. The 0 passed to Setting is a fallback; 7
        // comes from the file.
        Assert.Equal((2, "Alpha", "levels/alpha", 7f, false), (entries.Count, alpha.Name, alpha.Path, alpha.Setting("force", 0f), alpha.IsBuilt));
        Assert.Null(entries.Reference(1));
        // Indexing the list is what builds the entry, and the result is the canon of the loader's
        // shared template, not a separate copy.
        TestCanon built = entries[0]!;
        Assert.True(alpha.IsBuilt);
        Assert.Same(loader.LoadTemplate<TestCanon>("levels/alpha"), built);
        Assert.Equal(7f, built.force);
    }

    /// <summary>
    /// A missing file is reported at the path, column 30, when the scene loads and not when the
    /// entry is first used. A plain string in place of a list is reported at column 18, where the
    /// value starts.
    /// </summary>
    [Theory]
    [InlineData("[{template: levels/missing}]", "game.yaml:5:30: TestRegistry.entries[0]: no template 'levels/missing' (expected the file levels/missing.yaml)")]
    [InlineData("levels/alpha", "game.yaml:5:18: TestRegistry.entries: expected a list of templates {template: path} with a TestCanon (each built when first needed), got 'levels/alpha'")]
    public void A_template_list_entry_that_names_no_template_is_an_error_where_it_is_written(string entries, string error)
    {
        using var content = new TempContent(("game.yaml", $"objects:\n  - name: Registry\n    components:\n      - type: TestRegistry\n        entries: {entries}\n"));
        using var host = new HeadlessHost();
        var ex = Assert.Throws<ContentException>(() => content.Loader().LoadScene(host.Scene));
        Assert.Equal(error, ex.Errors[0].ToString());
    }
}
