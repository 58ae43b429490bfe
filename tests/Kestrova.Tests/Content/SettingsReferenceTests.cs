/*
 * Checks the settings reference as generated text and through the command line. The first test
 * compares table rows for Bomb with its schema, and the second runs Program.Main with the console
 * redirected.
 */
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Scenes;
using Kestrova.Objects;

namespace Kestrova.Tests.Content;

public class SettingsReferenceTests
{
    [Fact]
    public void The_reference_lists_every_setting_of_a_component_with_its_default_unit_range_and_meaning()
    {
        string text = SettingsReference.Describe([typeof(Bomb)]);
        // Setting rows open with a pipe and a backtick, which leaves out the heading and other
        // table lines.
        string[] rows = text.Split('\n').Where(line => line.StartsWith("| `", StringComparison.Ordinal)).ToArray();

        // Splitting at backticks puts the name at index 1: "| `force` | a number" gives "| ",
        // "force" and the rest. Order counts in this comparison too.
        Assert.Equal(SettingSchema.For(typeof(Bomb)).Names, rows.Select(row => row.Split('`')[1]));
        Assert.Contains("| `force` | a number | 500 | N | 0..1000000 | Force at full strength, newtons, for one physics step. |", rows);
        Assert.Contains("| `objectsNeededToExplode` | a whole number | 5 |  | 1..1000 | Counting mode: objects needed inside the area at once. |", rows);
        Assert.Contains(rows, row => row.StartsWith("| `explosionEffectPoolMaster` | a path to a PoolMaster | ~ |", StringComparison.Ordinal));
        Assert.StartsWith("## Bomb (Kestrova.Objects)\n\nA bomb that blows nearby bodies away.", text);
    }

    [Fact]
    public void List_settings_prints_one_type_by_its_content_name_and_names_the_nearest_for_a_typo()
    {
        // The console writers are shared by the whole process, so they are saved here and put back
        // even when an assertion throws.
        TextWriter output = Console.Out, error = Console.Error;
        var printed = new StringWriter();
        var errors = new StringWriter();
        try
        {
            Console.SetOut(printed);
            Console.SetError(errors);
            Assert.Equal(0, Program.Main(["--list-settings", "Conveyer", "--content", Support.RealGame.ContentDirectory]));
            // The misspelt name must return 1 and put its suggestion on the error stream.
            Assert.Equal(1, Program.Main(["--list-settings", "Conveyor", "--content", Support.RealGame.ContentDirectory]));
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
        Assert.StartsWith("## Conveyer (Kestrova.Objects)", printed.ToString());
        Assert.Contains("| `speed` | a number | 10 | m/s | -1000..1000 |", printed.ToString());
        Assert.Contains("nearest known: Conveyer", errors.ToString());
    }
}
