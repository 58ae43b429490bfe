/*
 * Starts the game on a headless host with its own data directory and works the settings through
 * simulated pointer taps and keys. StartAtMenu brings up the main menu, OpenSettings taps the
 * gear, and Tap uses ScreenPoint to turn a control's rectangle into a pointer position. Results
 * are read from the audio system, the preferences, the display service and a fake link opener as
 * well as from the widgets. The last test covers the shop button's badge on the same menu.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Menus;
using Kestrova.Pooling;
using Kestrova.Tests.DesktopServices.Fakes;
using Kestrova.Tests.Support;
using Kestrova.UI;

namespace Kestrova.Tests.UI;

/// <summary>The shipped settings panel: opened by the gear on the menu's top bar, its volume, fullscreen and links.</summary>
public class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an unused directory,
    /// while two game starts within one test share it.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test body, when its using statements have already disposed the hosts. The
    /// directory may be missing if the game never got as far as creating it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    /// <summary>
    /// The first steps come before Game.Instance is used, and the second of stepping gives the menu
    /// time to appear before anything is tapped. The caller owns the host and must dispose it.
    /// </summary>
    HeadlessHost StartAtMenu()
    {
        HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        Game.Instance!.ShowMainMenu();
        host.StepSeconds(1f);
        return host;
    }

    /// <summary>
    /// Finds the panel while it is closed too, which the check after the Escape key relies on.
    /// </summary>
    static NormalMenu Panel(HeadlessHost host) => host.Scene.FindFirst<NormalMenu>()!;
    static float ListenerVolume(HeadlessHost host) => host.Scene.GetSystem<AudioSystem>()!.ListenerVolume;

    /// <summary>
    /// Returns the point as fractions of the screen size, the form the pointer calls are given.
    /// alongX runs from 0 at the left edge to 1 at the right: with edges at 2 and 6, 0.25 gives 3.
    /// The height stays at the centre.
    /// </summary>
    static Vector2 ScreenPoint(HeadlessHost host, RectTransform rect, float alongX = 0.5f)
    {
        Canvas canvas = rect.GetComponentInParent<Canvas>()!;
        Vector3 world = rect.WorldCenter;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Taking the minimum and maximum of two opposite corners gives the edges whichever corner
        // comes first.
        float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
        world.X = left + (right - left) * alongX;
        Assert.True(canvas.WorldToScreen(world, out Vector2 screen));
        return new Vector2(screen.X / host.Scene.Screen.Width, screen.Y / host.Scene.Screen.Height);
    }

    static void Tap(HeadlessHost host, Component target, float alongX = 0.5f)
    {
        Vector2 p = ScreenPoint(host, target.GetComponent<RectTransform>()!, alongX);
        host.PointerDown(p.X, p.Y);
        // Press and release fall in separate frames, so the input code sees both changes.
        host.Step();
        host.PointerUp(p.X, p.Y);
        host.Step();
    }

    void OpenSettings(HeadlessHost host)
    {
        // Single throws unless exactly one button has this name, so a renamed or duplicated gear
        // fails here.
        Button gear = host.Scene.FindAll<Button>().Single(b => b.GameObject.Name == "SettingsButton");
        Tap(host, gear);
        host.StepSeconds(0.6f);
        Assert.True(Panel(host).GameObject.ActiveInHierarchy, "the gear opens the settings");
    }

    [Fact]
    public void The_gear_opens_the_panel_its_slider_sets_the_volume_of_the_listener_and_the_volume_survives_a_restart()
    {
        using (HeadlessHost host = StartAtMenu())
        {
            Assert.Equal(1f, ListenerVolume(host));
            OpenSettings(host);
            SoundVolumeControl control = host.Scene.FindFirst<SoundVolumeControl>()!;
            Tap(host, control.volumeSlider!, alongX: 0.25f);
            Assert.InRange(ListenerVolume(host), 0.2f, 0.3f);
            // The fallback of 1 lies outside the range, so a volume that was never saved fails the
            // check.
            Assert.InRange(GameServices.Of(host.Scene).Preferences.GetFloat(SoundVolumeControl.kPreferenceKey, 1f), 0.2f, 0.3f);

            host.KeyTap(Key.Escape); // the back key closes the panel, not the game
            host.StepSeconds(0.6f);
            Assert.False(Panel(host).GameObject.ActiveInHierarchy);
            Assert.False(((DialogBox)Game.Instance!.defaultDialogBox!).IsActive);
        }

        // The first host is disposed by now, so the volume can only come from what was stored in
        // the shared directory.
        using (HeadlessHost again = RealGame.StartGame(mDataDir))
        {
            again.Step(2);
            Assert.InRange(ListenerVolume(again), 0.2f, 0.3f); // applied at start, before the panel is ever opened
            Assert.InRange(again.Scene.FindFirst<SoundVolumeControl>()!.volumeSlider!.Value, 0.2f, 0.3f);
        }
    }

    [Fact]
    public void The_fullscreen_switch_changes_the_display_mode_and_shows_it()
    {
        using HeadlessHost host = StartAtMenu();
        OpenSettings(host);
        FullscreenToggle toggle = host.Scene.FindFirst<FullscreenToggle>()!;
        IDisplayMode display = GameServices.Of(host.Scene).Display;
        // The text is captured rather than written out, so the test does not depend on its
        // wording, only on it changing and coming back.
        string off = toggle.label!.text;
        Tap(host, toggle);
        Assert.True(display.IsFullscreen);
        Assert.NotEqual(off, toggle.label.text);
        Tap(host, toggle);
        Assert.False(display.IsFullscreen);
        Assert.Equal(off, toggle.label.text);
    }

    [Fact]
    public void The_credits_name_the_libraries_and_each_link_opens_its_project_page()
    {
        using HeadlessHost host = StartAtMenu();
        var platform = new FakePlatform();
        // Replaced before any link is tapped, so addresses are recorded by the fake instead of
        // being opened.
        GameServices.Of(host.Scene).WebLinks = platform;
        OpenSettings(host);
        URLButton[] links = host.Scene.FindAll<URLButton>().ToArray();
        string[] names = links.Select(l => l.GetComponentInChildren<Text>()!.text).ToArray();
        foreach (string library in new[] { "MonoGame", "Aether.Physics2D", "FontStashSharp", "SkiaSharp", "YamlDotNet" })
            Assert.Contains(library, names);
        foreach (URLButton link in links)
        {
            Assert.StartsWith("https://", link.URL);
            Tap(host, link);
        }
        // Compares order and count as well, so each tap must open exactly one link, its own.
        Assert.Equal(links.Select(l => l.URL), platform.OpenedLinks);
    }

    [Fact]
    public void The_shop_button_wears_a_badge_when_coins_come_to_cover_a_figure_and_opening_the_shop_dismisses_it()
    {
        using HeadlessHost host = StartAtMenu();
        NotifierButton badge = host.Scene.FindFirst<AffordableFigureNotifier>()!.notifier!;
        Assert.False(badge.visible);
        // Adding the lowest price among the locked figures covers that figure from any starting
        // balance of zero or more. Min throws if no figure is locked.
        int cheapest = ((RagdollMenu)Game.Instance!.ragdollMenu!).ragdollMenuItems
            .Where(p => !p.Unlocked).Min(p => p.ragdollPrefab!.price);
        Game.Instance.coins!.AddResource(cheapest);
        host.StepSeconds(0.5f);
        Assert.True(badge.visible);

        ((MainMenu)Game.Instance.mainMenu!).ragdollMenuButton!.Click();
        host.StepSeconds(0.5f);
        Assert.False(badge.visible);
        Game.Instance.coins.AddResource(1); // still the same figure covered: no new badge
        Assert.False(badge.visible);
    }
}
