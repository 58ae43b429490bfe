/*
 * Sets up two temporary folders, one standing for the content and one for files it must not reach,
 * and joins them with symbolic links and a ".." path. ContentCheck must then refuse each way out,
 * without any message quoting what lies behind it. Links that stay inside, or that lead to the
 * content folder itself, must go on working.
 */
using Kestrova.Engine.Content;

namespace Kestrova.Engine.Tests.Content;

/// <summary>Nothing outside the content folder is read: not through a symbolic link, not through "..".</summary>
public class ContentOutsideTests
{
    /// <summary>
    /// Stands on the first line of the outside files, where a message that quoted the text it
    /// failed to parse would show it.
    /// </summary>
    const string kSecret = "SECRET-FIRST-LINE: do not show";

    [Fact]
    public void Links_and_paths_that_leave_the_content_folder_are_refused_without_showing_the_file()
    {
        using var outside = new TempContent(
            ("secret.yaml", kSecret + "\nname: Secret\n"),
            ("secret.png", kSecret),
            ("folder/level.yaml", kSecret + "\n"));
        // The ".." path leads to a file that does exist, so the error cannot come from the file
        // merely being missing.
        using var content = new TempContent(
            ("game.yaml", "objects:\n  - name: Game\n    children:\n      - template: ../" + Path.GetFileName(outside.Directory) + "/secret\n"),
            ("levels/fine.yaml", "name: Fine\n"),
            ("levels/linked_inside.yaml", "name: Placeholder\n"));
        string dir = content.Directory;
        File.CreateSymbolicLink(Path.Combine(dir, "levels", "linked.yaml"), Path.Combine(outside.Directory, "secret.yaml"));
        // Here the folder is the link and level.yaml inside it is an ordinary file, so looking
        // only at the file itself would not reveal the way out.
        Directory.CreateSymbolicLink(Path.Combine(dir, "levels", "more"), Path.Combine(outside.Directory, "folder"));
        // The content folder has no sprites folder yet, and a link cannot be made in a missing
        // one.
        Directory.CreateDirectory(Path.Combine(dir, "sprites"));
        File.CreateSymbolicLink(Path.Combine(dir, "sprites", "stolen.png"), Path.Combine(outside.Directory, "secret.png"));
        File.CreateSymbolicLink(Path.Combine(dir, "texts.yaml"), Path.Combine(outside.Directory, "secret.yaml"));
        // A link that stays inside the folder is fine.
        File.Delete(Path.Combine(dir, "levels", "linked_inside.yaml"));
        File.CreateSymbolicLink(Path.Combine(dir, "levels", "linked_inside.yaml"), Path.Combine(dir, "levels", "fine.yaml"));

        List<string> errors = ContentCheck.Run(dir).Select(e => e.ToString()).ToList();

        Assert.All(errors, e => Assert.DoesNotContain("SECRET", e));
        // Position 1:1 stands for the file as a whole.
        Assert.Contains(errors, e => e.StartsWith("levels/linked.yaml:1:1:") && e.Contains("leads outside the content folder"));
        Assert.Contains(errors, e => e.StartsWith("levels/more/level.yaml:1:1:") && e.Contains("leads outside the content folder"));
        Assert.Contains(errors, e => e.StartsWith("sprites/stolen.png:1:1:") && e.Contains("leads outside the content folder"));
        Assert.Contains(errors, e => e.StartsWith("texts.yaml:1:1:") && e.Contains("leads outside the content folder"));
        Assert.Contains(errors, e => e.StartsWith("game.yaml:4:19: template:")); // ".." is refused as a content path
        // Neither the ordinary file nor the link to it inside the folder may be reported.
        Assert.DoesNotContain(errors, e => e.StartsWith("levels/fine.yaml") || e.StartsWith("levels/linked_inside.yaml"));
    }

    [Fact]
    public void A_content_folder_reached_through_a_link_reads_as_usual()
    {
        using var content = new TempContent(("game.yaml", "objects:\n  - name: Game\n"), ("levels/a.yaml", "name: A\n"));
        string link = content.Directory + "-link";
        Directory.CreateSymbolicLink(link, content.Directory);
        // The link lies beside the content folder, so disposing the content does not remove it.
        // Delete takes away the link and leaves the folder it leads to.
        try { Assert.Empty(ContentCheck.Run(link)); }
        finally { Directory.Delete(link); }
    }
}
