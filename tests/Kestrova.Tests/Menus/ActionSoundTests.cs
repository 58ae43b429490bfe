/*
 * Checks that taps and clicks in the menu and in a level leave the expected clip playing in the
 * audio pool. AtMenu brings the game to a settled main menu, a test then acts on an entry or
 * button, and Playing lists the clip names of the active pool objects. The pool is read right
 * after the action, before the test steps the host again, since a short clip could end in later
 * frames.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Pooling;
using Kestrova.Tests.Support;
using static Kestrova.Tests.Support.UITaps;

namespace Kestrova.Tests.Menus;

/// <summary>Every action a player takes in the shipped game is heard.</summary>
public class ActionSoundTests : IDisposable
{
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    static MainMenu Menu => (MainMenu)Game.Instance!.mainMenu!;

    /// <summary>
    /// ToArray takes the names at the moment of the call; a dead audio source or a missing clip
    /// counts as an empty name instead of throwing.
    /// </summary>
    static IEnumerable<string> Playing() =>
        AudioPool.Instance!.ActiveObjects.Select(p => p.audioSource.IsAlive() ? p.audioSource.Clip?.Name ?? "" : "").ToArray();

    HeadlessHost AtMenu()
    {
        HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        Game.Instance!.ShowMainMenu();
        host.StepSeconds(1.5f);
        return host;
    }

    [Fact]
    public void A_tap_on_a_closed_entry_shakes_it_with_the_locked_sound_and_an_open_entry_starts_with_its_own()
    {
        using HeadlessHost host = AtMenu();
        MenuLevelItem locked = Menu.levelItems.First(item => item.IsLocked && item.levelIndex >= 0);
        // A list still gliding would carry the entry away from the point that is tapped.
        Menu.scrollRect!.StopMovement();
        Tap(host, locked.thisRectTransform!);
        Assert.Equal(1, locked.LockedTaps);
        Assert.Contains(locked.lockedSound!.Name, Playing());
        host.Step(3);
        Assert.NotEqual(Vector3.One, locked.Transform.LocalScale); // shaking
        host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, locked.Transform.LocalScale);
        Assert.Null(Level.Instance);

        MenuLevelItem open = Menu.levelItems[0];
        open.LoadLevel();
        Assert.Contains(open.startSound!.Name, Playing());
        Assert.NotNull(Level.Instance);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Reset")]
    [InlineData("Recycle")]
    [InlineData("Figures")]
    public void Each_in_level_button_is_heard(string name)
    {
        using HeadlessHost host = AtMenu();
        Menu.LoadLevel(Menu.levelItems[0]);
        host.StepSeconds(0.5f);
        // Single demands exactly one match, so the parent's name is part of the filter: a button
        // of the same name elsewhere in the scene does not count. The parent is tested with
        // IsAlive before its name is read.
        Button button = host.Scene.FindAll<Button>().Single(b => b.GameObject.Name == name && b.Transform.Parent.IsAlive() && b.Transform.Parent.GameObject.Name == "Buttons");
        button.Click();
        Kestrova.UI.ButtonSound sound = button.GetComponent<Kestrova.UI.ButtonSound>()!;
        Assert.Contains(sound.clickSound!.Name, Playing());
    }
}
