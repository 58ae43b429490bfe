/*
 * Calls the program's entry point inside the test process with unusable arguments and checks the
 * exit code, the console message and that no data folder appears. Refused option values end with
 * code 2, an unusable content folder with code 1. The console streams belong to the whole process,
 * so they are swapped for each call and put back in a finally block, even when Main throws.
 */
using Kestrova.Desktop;

namespace Kestrova.Tests.Desktop;

/// <summary>Command-line values that parse but cannot be used: a clear message, exit 2, nothing written.</summary>
public sealed class CommandLineRefusalTests : IDisposable
{
    readonly string mTemp = Path.Combine(Path.GetTempPath(), "kestrova-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineRefusalTests() => Directory.CreateDirectory(mTemp);

    public void Dispose()
    {
        try { Directory.Delete(mTemp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The words in capitals are placeholders. The real paths lie in a temporary folder that
    /// belongs to the test instance, which this static data cannot reach, so the test fills them
    /// in.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "--frames 0", "--frames must be a positive number" },
        { "--frames -5", "--frames must be a positive number" },
        { "--data-dir EMPTY", "--data-dir needs a folder" },
        { "--data-dir FILE", "is a file, not a folder" },
        { "--script TEMP", "cannot be used: it is a folder, not a script file" },
        { "--script HUGE", "huge.txt:2: the line is longer than 4096 characters" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unusable_values_are_refused_with_what_is_expected(string arguments, string message)
    {
        string data = Path.Combine(mTemp, "data");
        string file = Path.Combine(mTemp, "a-file");
        File.WriteAllText(file, "x");
        string huge = Path.Combine(mTemp, "huge.txt");
        File.WriteAllText(huge, "1 down 0 0\n" + new string('9', 5000));
        List<string> args = ["--headless", "--fast"];
        // The text is split before the placeholders are replaced, so a temporary path that
        // contains spaces remains one argument.
        foreach (string a in arguments.Split(' '))
            args.Add(a switch { "EMPTY" => "", "FILE" => file, "TEMP" => mTemp, "HUGE" => huge, _ => a });
        // Cases about --data-dir bring their own value. The others get a folder that does not
        // exist yet, so its absence at the end shows that the refused start created nothing.
        if (!arguments.Contains("--data-dir")) args.AddRange(["--data-dir", data]);

        TextWriter error = Console.Error;
        var captured = new StringWriter();
        int code;
        try
        {
            Console.SetError(captured);
            code = Program.Main([.. args]);
        }
        finally { Console.SetError(error); }

        Assert.Equal(2, code);
        Assert.Contains(message, captured.ToString());
        Assert.False(Directory.Exists(data), "a refused start writes nothing");
    }

    /// <summary>
    /// The first value picks what the test prepares at the content path; for "missing" nothing is
    /// made there.
    /// </summary>
    public static TheoryData<string, string> ContentFolders() => new()
    {
        { "missing", "does not exist" },
        { "file", "is a file; it must be the content folder" },
        { "empty", "is not a content folder: it has no game.yaml" },
    };

    [Theory]
    [MemberData(nameof(ContentFolders))]
    public void A_content_folder_without_the_game_is_an_error_for_playing_and_checking(string kind, string message)
    {
        string content = Path.Combine(mTemp, kind);
        if (kind == "file") File.WriteAllText(content, "objects: []\n");
        if (kind == "empty") Directory.CreateDirectory(content);
        // The same fault must be reported by the content check and by a normal start. The limit of
        // two frames ends the second run soon should the content be accepted by mistake.
        foreach (string[] args in new[]
        {
            new[] { "--check-content", "--content", content },
            new[] { "--headless", "--fast", "--frames", "2", "--content", content, "--data-dir", Path.Combine(mTemp, "data") },
        })
        {
            TextWriter error = Console.Error, output = Console.Out;
            var captured = new StringWriter();
            var printed = new StringWriter();
            int code;
            try
            {
                Console.SetError(captured);
                // Standard output is captured as well, to catch a check that reports success
                // despite the error.
                Console.SetOut(printed);
                code = Program.Main(args);
            }
            finally
            {
                Console.SetError(error);
                Console.SetOut(output);
            }
            Assert.Equal(1, code);
            Assert.Contains(message, captured.ToString());
            Assert.DoesNotContain("Content OK", printed.ToString());
        }
        Assert.False(Directory.Exists(Path.Combine(mTemp, "data")));
    }
}
