/*
 * Runs the content check on the shipped content, first through ContentCheck directly and then
 * through the program's command line. The command-line test works on a temporary copy, which it
 * checks clean, breaks with one bad file and checks again, reading the exit code and the captured
 * console text.
 */
using Kestrova.Desktop;
using Kestrova.Engine.Content;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Content;

public class ContentCheckTests
{
    /// <summary>The repository's content/ folder (the tests run from a build folder below it).</summary>

    [Fact]
    public void The_shipped_content_has_no_errors()
    {
        IReadOnlyList<ContentError> errors = ContentCheck.Run(RealGame.ContentDirectory, Program.ContentAssemblies());

        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void Check_content_exits_zero_when_clean_and_non_zero_with_every_error_of_a_broken_copy()
    {
        // A fresh name for each run, so runs do not meet in the same folder and the shipped
        // content stays untouched.
        string copy = Path.Combine(Path.GetTempPath(), "kestrova-check-" + Guid.NewGuid().ToString("N"));
        // The console writers belong to the whole process, so they are kept here and put back in
        // the finally block, even when an assertion fails.
        TextWriter error = Console.Error, output = Console.Out;
        try
        {
            CopyFolder(RealGame.ContentDirectory, copy);
            var clean = new StringWriter();
            Console.SetOut(clean);
            Assert.Equal(0, Program.Main(["--check-content", "--content", copy]));

            Directory.CreateDirectory(Path.Combine(copy, "levels"));
            File.WriteAllText(Path.Combine(copy, "levels", "broken.yaml"), "name: Broken\nlayer: Ragdol\ncomponents:\n  - type: NoSuchThing\n");
            var errors = new StringWriter();
            Console.SetError(errors);
            Assert.Equal(1, Program.Main(["--check-content", "--content", copy]));

            string[] lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("levels/broken.yaml:2:8: layer: unknown layer 'Ragdol' (layers are named in layers.yaml); nearest known: Ragdoll", lines[0]);
            Assert.StartsWith("levels/broken.yaml:4:11: type: unknown component type 'NoSuchThing'", lines[1]);
            Assert.StartsWith("2 content errors in ", lines[2]);
        }
        finally
        {
            Console.SetError(error);
            Console.SetOut(output);
            if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders, which the error messages name.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
