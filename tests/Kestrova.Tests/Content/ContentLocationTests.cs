/*
 * Checks which content folder the program picks by default, using throwaway folder trees that
 * either look like a checkout or lack one of its two marks, the solution file and the content
 * folder.
 */
using Kestrova.Desktop;

namespace Kestrova.Tests.Content;

public class ContentLocationTests
{
    [Theory]
    [InlineData(true, true, "checkout")]
    [InlineData(true, false, "beside")]
    [InlineData(false, true, "beside")]
    public void The_default_content_is_the_checkouts_when_run_from_one_else_the_one_beside_the_executable(bool solution, bool contentFolder, string expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrova-location-" + Guid.NewGuid().ToString("N"));
        // Five levels below the root, so the checkout is found by searching upwards.
        string executable = Path.Combine(root, "src", "Kestrova.Desktop", "bin", "Release", "net10.0");
        try
        {
            Directory.CreateDirectory(executable);
            if (solution) File.WriteAllText(Path.Combine(root, "Kestrova.sln"), "");
            if (contentFolder) Directory.CreateDirectory(Path.Combine(root, "content"));

            string found = Program.DefaultContentDirectory(executable);

            // The folder beside the executable is not created here: it is the fallback answer
            // whether or not it exists.
            Assert.Equal(expected == "checkout" ? Path.Combine(root, "content") : Path.Combine(executable, "content"), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
