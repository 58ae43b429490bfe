using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Desktop;

/// <summary>
/// The shipped game played without a mouse, from a fresh data folder: back to the menu, the focus through the level
/// list, a level started and won, and the finished panel left, once with the keyboard and once with the gamepad
/// through the input's test feed.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    /// <summary>Level 1 won with keys: the cannon turned up for 22 frames, then a charge of 72 frames.</summary>
    const int kTurnFrames = 22;
    const int kChargeFrames = 72;

    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One way of playing: how it goes back, moves the focus down, presses, turns the aim and charges.</summary>
    public sealed record Device(string Name, Action<InputState> Back, Action<InputState> Down, Action<InputState> Press,
        Action<InputState, bool> Turn, Action<InputState, bool> Charge)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Device> Devices() => new()
    {
        new Device("keyboard",
            i => i.FeedKeyTap(Key.Escape), i => i.FeedKeyTap(Key.Down), i => i.FeedKeyTap(Key.Enter),
            (i, on) => { if (on) i.FeedKeyDown(Key.Left); else i.FeedKeyUp(Key.Left); },
            (i, on) => { if (on) i.FeedKeyDown(Key.Space); else i.FeedKeyUp(Key.Space); }),
        new Device("gamepad",
            i => i.FeedButtonTap(GamepadButton.East), i => i.FeedButtonTap(GamepadButton.DPadDown), i => i.FeedButtonTap(GamepadButton.South),
            (i, on) => i.FeedLeftStick(on ? new System.Numerics.Vector2(-1f, 0f) : System.Numerics.Vector2.Zero),
            (i, on) => { if (on) i.FeedButtonDown(GamepadButton.South); else i.FeedButtonUp(GamepadButton.South); }),
    };

    static void Feed(HeadlessHost host, Action<InputState> feed, int frames = 3)
    {
        feed(host.Scene.Input);
        host.Step(frames);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_menu_is_walked_and_the_first_level_won_without_a_mouse(Device device)
    {
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Scene.Input.FeedGamepadConnected(device.Name == "gamepad");
        host.Step(2);
        Game game = Game.Instance!;
        MainMenu menu = Assert.IsType<MainMenu>(game.mainMenu);
        FocusNavigator focus = host.Scene.GetSystem<UISystem>()!.Focus;
        Assert.Equal("Level1", Level.Instance!.GameObject.Name);

        // Back leaves the level for the menu; the first direction shows the focus on the first level entry.
        Feed(host, device.Back);
        Assert.True(host.StepUntil(() => menu.Visible, 120), "back shows the menu");
        Assert.Null(Level.Instance);
        Assert.False(focus.IsVisible);
        Feed(host, device.Down);
        Assert.Equal("SettingsButton", focus.Focused!.Name); // the first control in reading order: the top bar's gear
        Feed(host, i => i.FeedKeyTap(Key.Tab));
        Assert.Same(menu.levelItems[0].GameObject, focus.Focused);
        Feed(host, device.Down);
        Assert.Same(menu.levelItems[1].GameObject, focus.Focused);
        host.Scene.Input.FeedKeyDown(Key.LeftShift);
        Feed(host, i => i.FeedKeyTap(Key.Tab));
        host.Scene.Input.FeedKeyUp(Key.LeftShift);
        Assert.Same(menu.levelItems[0].GameObject, focus.Focused);

        // Pressing the entry starts its level.
        Feed(host, device.Press);
        Assert.True(host.StepUntil(() => Level.Instance.IsAlive() && Player.Instance is { } p && p.IsActiveAndEnabled, 200), "the level starts");
        Level level = Level.Instance!;
        Assert.Equal("Level1", level.GameObject.Name);
        host.Step(60); // the menu fades out

        // In the level the directions turn the cannon (the focus stays away) and holding charges the launch.
        float before = level.canon!.rotateMover!.Transform.EulerZ;
        device.Turn(host.Scene.Input, true);
        host.Step(kTurnFrames);
        device.Turn(host.Scene.Input, false);
        host.Step(2);
        Assert.Equal(before + kTurnFrames * Player.Instance!.keyTurnDegreesPerFrame, level.canon.rotateMover.Transform.EulerZ, 2);
        Assert.False(focus.IsVisible);
        device.Charge(host.Scene.Input, true);
        host.Step(kChargeFrames);
        Assert.True(level.canon.canonStrengthImage!.fillAmount > 0.5f, "the strength shows while charging");
        device.Charge(host.Scene.Input, false);
        host.Step();
        Assert.Single(Player.Instance.ActiveDolls);
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, 900), $"won: {level.CollectedCoinCount}/{level.CoinCount} coins");

        // The finished panel's home button is reached with Tab and pressed.
        var panel = Assert.IsType<LevelFinishedMenu>(game.levelFinishedMenu);
        Assert.True(host.StepUntil(() => panel.IsShown, 200));
        host.Step(90);
        GameObject home = panel.gotoMainMenuButton!.GameObject;
        for (int i = 0; i < 8 && focus.Focused != home; i++) Feed(host, inp => inp.FeedKeyTap(Key.Tab));
        Assert.Same(home, focus.Focused);
        Feed(host, device.Press);
        Assert.True(host.StepUntil(() => menu.Visible, 200), "home shows the menu");
    }

    [Fact]
    public void Under_a_dialog_the_focus_goes_only_to_the_dialog_and_the_pointer_hides_it()
    {
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(2);
        MainMenu menu = Assert.IsType<MainMenu>(Game.Instance!.mainMenu);
        Feed(host, i => i.FeedKeyTap(Key.Escape));
        Assert.True(host.StepUntil(() => menu.Visible, 120));
        host.Step(60);
        // Back on the menu asks whether to leave the game.
        Feed(host, i => i.FeedKeyTap(Key.Escape), 60);
        var dialog = host.Scene.FindFirst<Kestrova.UI.DialogBox>(includeInactive: false);
        Assert.NotNull(dialog);
        FocusNavigator focus = host.Scene.GetSystem<UISystem>()!.Focus;
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            Feed(host, inp => inp.FeedKeyTap(Key.Tab));
            Assert.NotNull(focus.Focused);
            seen.Add(focus.Focused!);
        }
        Assert.All(seen, f => Assert.True(f.Transform.IsChildOf(dialog!.Transform), $"{f.Name} is outside the dialog"));
        Assert.Equal(2, seen.Count);

        host.PointerMove(0.5f, 0.5f);
        host.Step();
        Assert.False(focus.IsVisible);
    }

    [Fact]
    public void The_level_list_scrolls_to_the_focused_entry_and_entries_beyond_the_open_ones_are_not_focused()
    {
        using HeadlessHost host = RealGame.StartGame(mData);
        host.Step(2);
        MainMenu menu = Assert.IsType<MainMenu>(Game.Instance!.mainMenu);
        Feed(host, i => i.FeedKeyTap(Key.Escape));
        Assert.True(host.StepUntil(() => menu.Visible, 120));
        host.Step(90);
        FocusNavigator focus = host.Scene.GetSystem<UISystem>()!.Focus;
        ScrollRect list = menu.levelItems[0].GameObject.GetComponentInParent<ScrollRect>()!;
        bool InView(GameObject go) => list.Viewport.ContainsWorldPoint(go.GetComponent<RectTransform>()!.WorldCenter);

        // Only the first level is open: the entries past what the list scrolls to are never focused.
        for (int i = 0; i < 12; i++)
        {
            Feed(host, inp => inp.FeedKeyTap(Key.Down), 10);
            GameObject? focused = focus.Focused;
            Assert.NotNull(focused);
            int entry = menu.levelItems.FindIndex(item => item.GameObject == focused);
            if (entry >= 0) Assert.True(InView(focused!), $"{focused!.Name} is focused out of view");
        }

        // With ten levels won the list reaches further, and focusing an entry below the view scrolls it in.
        for (int k = 0; k < 10; k++) menu.SetLevelSuccess(k, 1);
        host.Step(200);
        GameObject eighth = menu.levelItems[7].GameObject;
        Assert.False(InView(eighth));
        for (int i = 0; i < 14 && focus.Focused != eighth; i++) Feed(host, inp => inp.FeedKeyTap(Key.Down), 10);
        Assert.Same(eighth, focus.Focused);
        Assert.True(InView(eighth), "the list scrolled the focused entry into view");
    }
}
