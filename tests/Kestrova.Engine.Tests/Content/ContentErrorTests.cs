/*
 * Pins the exact text and position of the errors for broken content files, since these are what a
 * content writer has to work from. Each test writes a temporary folder, loads a template through a
 * ContentLoader and compares the errors from TryLoadTemplate or from the ContentException. The
 * expected strings name the fields and types of the test components in this namespace, so renaming
 * one of those, or adding one with a similar name, can change the messages here.
 */
using Kestrova.Engine.Content;

namespace Kestrova.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Gives the misspelt layer 'Ragdol' a near name to suggest.
    /// </summary>
    const string Layers = "layers:\n  0: Default\n  8: Ragdoll\n";
    /// <summary>
    /// Gives the misspelt colour 'golld' a near name to suggest.
    /// </summary>
    const string Colors = "colors:\n  gold: \"#FFC800\"\n";

    [Theory]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanonn\n",
        "levels/bad.yaml:3:11: type: unknown component type 'TestCanonn'; nearest known: TestCanon")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    forse: 3\n",
        "levels/bad.yaml:4:5: TestCanon.forse: TestCanon has no setting 'forse'; nearest known: force")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    force: fast\n",
        "levels/bad.yaml:4:12: TestCanon.force: expected a number, got 'fast'")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    shots: 2.5\n",
        "levels/bad.yaml:4:12: TestCanon.shots: expected a whole number, got '2.5'")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    mode: Rapid\n",
        "levels/bad.yaml:4:11: TestCanon.mode: 'Rapid' is not a FireMode; expected one of Single, Burst")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    spread: {min: 1, mux: 2}\n",
        "levels/bad.yaml:4:22: TestCanon.spread.mux: Spread has no setting 'mux'; nearest known: max, min")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    steps: [1, x]\n",
        "levels/bad.yaml:4:16: TestCanon.steps[1]: expected a number, got 'x'")]
    [InlineData("name: Level\nchildren:\n  - name: Pivot\ncomponents:\n  - type: TestCanon\n    mouth: Pivot/Mouht\n",
        "levels/bad.yaml:6:12: TestCanon.mouth: no object at 'Pivot/Mouht' in this file ('Level/Pivot' has no children)")]
    [InlineData("name: Level\nchildren:\n  - name: Pivot\ncomponents:\n  - type: TestCanon\n    target: Pivot\n",
        "levels/bad.yaml:6:13: TestCanon.target: 'Pivot' has no TestTarget (its components: Transform)")]
    [InlineData("name: Level\nchildren:\n  - name: Coin\n  - name: Coin\n",
        "levels/bad.yaml:4:11: name: duplicate name 'Coin' under 'Level'; names on one path must be unique")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    tint: golld\n",
        "levels/bad.yaml:4:11: TestCanon.tint: no colour named 'golld' in colors.yaml; nearest known: gold")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    icon: coin\n",
        "levels/bad.yaml:4:11: TestCanon.icon: no sprite named 'coin' (looked for sprites/coin.yaml or .png)")]
    [InlineData("name: Level\ncomponents:\n  - type: TestCanon\n    tint: \"#12345\"\n",
        "levels/bad.yaml:4:11: TestCanon.tint: '#12345' is not a colour; expected #RRGGBB or #RRGGBBAA with hexadecimal digits")]
    [InlineData("name: Level\nchildren:\n  - template: props/nothing\n",
        "levels/bad.yaml:3:15: template: no template 'props/nothing' (expected the file props/nothing.yaml)")]
    [InlineData("name: Level\nchildren:\n  - template: ../secret\n",
        "levels/bad.yaml:3:15: template: '../secret' is not a content path; it must stay inside the content folder (no empty, '.' or '..' parts)")]
    [InlineData("name: Level\nlayer: Ragdol\n",
        "levels/bad.yaml:2:8: layer: unknown layer 'Ragdol' (layers are named in layers.yaml); nearest known: Ragdoll")]
    [InlineData("name: Level\nchilds: []\n",
        "levels/bad.yaml:2:1: childs: unknown key of an object; nearest known: children")]
    [InlineData("name: Level\nposition: [1]\n",
        "levels/bad.yaml:2:11: position: expected a list of 2 or 3 numbers [x, y, z], got a list")]
    [InlineData("name: Level\ncomponents:\n  - type: Transform\n",
        "levels/bad.yaml:3:11: type: every object has its Transform; set position, rotation and scale on the object itself")]
    [InlineData("name: Level\ncomponents:\n  - type: TestTarget\n  - type: TestCanon\n    onShot:\n      - {target: \".:TestTarget\", method: Hti}\n",
        "levels/bad.yaml:6:42: TestCanon.onShot[0].method: TestTarget has no method 'Hti' that takes no arguments")]
    [InlineData("name: Level\ncomponents:\n  - type: Twin\n",
        "levels/bad.yaml:3:11: type: component type 'Twin' is ambiguous: Kestrova.Engine.Tests.Content.Other.Twin, Kestrova.Engine.Tests.Content.Twin; write the full name")]
    [InlineData("name: Level\ncomponents: [\n",
        "levels/bad.yaml:3:1: YAML syntax: a value is missing here: a [list] or {map} left open, or a '-' or 'key:' with nothing readable after it")]
    [InlineData("name: Level\nposition: [1, 2\nrotation: 3\n",
        "levels/bad.yaml:2:12: YAML syntax: a [list] or {map} is not closed before the end of the file")]
    [InlineData("name: Level\nname: Again\n",
        "levels/bad.yaml:2:1: YAML syntax: the key 'name' appears twice in the same map")]
    [InlineData("name: Level\ncomponents:\n  - type: Level\n   size: 3\n",
        "levels/bad.yaml:4:4: YAML syntax: bad indent in a list: every item of one list starts with '- ' in the same column")]
    [InlineData("name: Level\nchildren:\n  - name: A\n position: [0, 0]\n",
        "levels/bad.yaml:4:2: YAML syntax: bad indent: this line is not in line with the keys above it (the keys of one map start in the same column, and each needs a ':')")]
    [InlineData("name: Level\ntag: a: b\n",
        "levels/bad.yaml:2:7: YAML syntax: a second ':' in a value: put a text that holds ': ' in quotes, or start the inner map on its own, further indented line")]
    [InlineData("name: 'Level\n",
        "levels/bad.yaml:1:7: YAML syntax: a quoted text is not closed: a closing \" or ' is missing")]
    public void A_broken_file_names_file_line_column_field_and_what_was_expected(string yaml, string expected)
    {
        // The layers and colours are written for every row, so a row fails only through its own
        // file and not for want of these two.
        using var content = new TempContent(("levels/bad.yaml", yaml), ("layers.yaml", Layers), ("colors.yaml", Colors));
        ContentLoader loader = content.Loader();

        bool loaded = loader.TryLoadTemplate("levels/bad", out var root, out IReadOnlyList<ContentError> errors);

        Assert.False(loaded);
        // A failed load hands out no partly built object.
        Assert.Null(root);
        // Single matters as much as the text: one mistake must not bring further errors after it.
        Assert.Equal(expected, Assert.Single(errors).ToString());
        // The same loader is asked again by the throwing route. With one error, the exception's
        // message is that error's text and nothing more.
        Assert.Equal(expected, Assert.Throws<ContentException>(() => loader.LoadTemplate("levels/bad")).Message);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_at_once()
    {
        // Two bad values in one component, followed by a component of unknown type. Reading has to
        // go on past each of them to find the next.
        using var content = new TempContent(("levels/bad.yaml",
            "name: Level\ncomponents:\n  - type: TestCanon\n    force: x\n    shots: y\n  - type: Nope\n"));

        Assert.False(content.Loader().TryLoadTemplate("levels/bad", out _, out IReadOnlyList<ContentError> errors));

        // Errors come in file order. An unknown type has no component name to put in front, so its
        // field is just "type".
        Assert.Equal(["TestCanon.force", "TestCanon.shots", "type"], errors.Select(e => e.Field));
    }

    [Fact]
    public void A_listener_to_a_missing_method_fails_the_load_and_loads_nothing()
    {
        // Head has a TestTarget with Count(int) but no Explode. The first listener is valid, so
        // only the second may be reported. The targets name the object without a component, so the
        // method is looked for among the components of Head.
        using var content = new TempContent(("figures/doll.yaml", """
            name: Doll
            children:
              - name: Head
                components:
                  - type: TestTarget
            components:
              - type: TestCanon
                onCount:
                  - {target: Head, method: Count}
                  - {target: Head, method: Explode}
            """));
        ContentLoader loader = content.Loader();

        var ex = Assert.Throws<ContentException>(() => loader.LoadTemplate("figures/doll"));

        Assert.Equal("figures/doll.yaml:10:32: TestCanon.onCount[1].method: no component of 'Head' has a method 'Explode' that takes (Int32) or no arguments",
            Assert.Single(ex.Errors).ToString());
        // Still broken on the next request: the failure is cached, not half a tree.
        Assert.False(loader.TryLoadTemplate("figures/doll", out var root, out _));
        // The valid part of the doll, Head and its TestTarget, is not handed out either.
        Assert.Null(root);
    }

    /// <summary>
    /// Without a check for templates already being loaded, props/a and props/b would load each
    /// other without end.
    /// </summary>
    [Fact]
    public void A_template_that_includes_itself_is_an_error_not_a_hang()
    {
        using var content = new TempContent(
            ("props/a.yaml", "name: A\nchildren:\n  - template: props/b\n"),
            ("props/b.yaml", "name: B\nchildren:\n  - template: props/a\n"));

        var ex = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("props/a"));

        // The error stands at the include that closes the circle, in b.yaml, although loading
        // began with a.yaml, and it spells out the whole route. Contains lets other errors stand
        // beside it.
        Assert.Contains(ex.Errors, e => e.ToString() == "props/b.yaml:3:15: template: the template 'props/a' includes itself (props/a → props/b → props/a)");
    }
}
