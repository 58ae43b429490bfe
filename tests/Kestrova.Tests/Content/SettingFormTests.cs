/*
 * Asks the setting schema of each concrete component type in the game assembly which members
 * content cannot write, and gathers them so that one failure lists them together.
 */
using Kestrova.Engine.Content;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Content;

public class SettingFormTests
{
    [Fact]
    public void Every_setting_of_every_game_component_can_be_written_in_content()
    {
        var assets = new AssetRegistry(Path.GetTempPath());
        var problems = new List<string>();
        foreach (Type type in typeof(Kestrova.Core.Game).Assembly.GetTypes())
        {
            // Abstract types are skipped because no instance of them can be configured.
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
            foreach (SettingMember member in SettingSchema.For(type).Unwritable(assets))
                problems.Add($"{type.FullName}.{member.Name}: {member.Type}");
        }

        Assert.True(problems.Count == 0, "Settings content cannot write:" + Environment.NewLine + string.Join(Environment.NewLine, problems));
    }
}
