/*
 * Runs ContentCheck over whole temporary folders and compares the complete list of errors, so a
 * missing, repeated or reordered entry fails. One folder holds a mistake in several kinds of file,
 * the other is correct and must give an empty list.
 */
using Kestrova.Engine.Content;

namespace Kestrova.Engine.Tests.Content;

public class ContentCheckTests
{
    [Fact]
    public void The_check_lists_every_error_of_every_kind_of_file_once_in_file_order_a_broken_template_once_not_again_where_it_is_used()
    {
        // Both game.yaml and level1.yaml use the broken doll but have no mistake of their own. The
        // old.yml and boom.mp3 files are wrong by their ending, whatever they hold.
        using var content = new TempContent(
            ("game.yaml", "objects:\n  - name: Game\n    components:\n      - type: TestRecorder\n        figure: {template: figures/doll}\n"),
            ("figures/doll.yaml", "name: Doll\ncomponents:\n  - type: TestCanon\n    force: weak\n    pivot: {scene: Game}\n"),
            ("levels/level1.yaml", "name: Level1\nchildren:\n  - template: figures/doll\n"),
            ("levels/level1.solution", "10 down 0.5 0.5\n20 jump 0.5 0.5\n"),
            ("props/fine.yaml", "name: Fine\n"),
            ("sprites/blob.yaml", "size: [1, one]\n"),
            ("texts.yaml", "menu:\n  play: [a]\n"),
            ("sounds/boom.mp3", "not read"),
            ("props/old.yml", "name: Old\n"));

        IReadOnlyList<ContentError> errors = ContentCheck.Run(content.Directory);

        // Errors are sorted by path, and the doll's appears once, under its own file. Neither
        // game.yaml, level1.yaml nor fine.yaml is listed.
        Assert.Equal([
            "figures/doll.yaml:4:12: TestCanon.force: expected a number, got 'weak'",
            "levels/level1.solution:2:1: input script: unknown action 'jump' (expected down, move, up, drag, key, keydown, keyup, button, buttondown, buttonup, stick, time or mark)",
            "props/old.yml:1:1: content files end in .yaml; this one is not read",
            "sounds/boom.mp3:1:1: not a sound file; sounds/ reads .ogg, .wav, .yaml",
            "sprites/blob.yaml:1:11: size[1]: expected a number, got 'one'",
            "texts.yaml:2:9: menu.play: expected a text or a map of texts",
        ], errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_clean_folder_has_no_errors()
    {
        // Layer Ragdoll is named in layers.yaml and the doll's pivot is a {scene: Game} reference,
        // so an empty list shows that the check accepts both.
        using var content = new TempContent(
            ("layers.yaml", "layers:\n  0: Default\n  8: Ragdoll\n"),
            ("game.yaml", "objects:\n  - name: Game\n    layer: Ragdoll\n"),
            ("figures/doll.yaml", "name: Doll\ncomponents:\n  - type: TestCanon\n    pivot: {scene: Game}\n"));

        Assert.Empty(ContentCheck.Run(content.Directory));
    }
}
