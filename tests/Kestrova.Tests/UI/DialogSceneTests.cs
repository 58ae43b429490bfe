/*
 * Plays the real game in a headless host and checks its dialog box: the exit question, the
 * prestige question, the sounds and the icon's place. A test starts the game through StartGame,
 * which swaps in a platform that counts leave requests, and then drives it with keys, pointer
 * input or direct clicks. Time moves only when the host is stepped, so an input is followed by
 * steps before its result is read. Game, PrestigeButton and NavigationHandler are reached through
 * static instances, which is why a host must be running before they are used.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Menus;
using Kestrova.Tests.DesktopServices.Fakes;
using Kestrova.Tests.Menus;
using Kestrova.UI;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.UI;

/// <summary>The shipped dialog in the shipped game: the exit question on the back key and the prestige question.</summary>
public class DialogSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random part gives each
    /// case its own folder and no saved progress passes from one to the next.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-dialog-" + Guid.NewGuid().ToString("N"));
    readonly FakePlatform mPlatform = new();

    /// <summary>
    /// Runs after the test method, when its using has already disposed the host. The folder is
    /// checked first because a test that never calls StartGame does not create it, and deleting a
    /// missing directory throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    /// <summary>
    /// Puts the fake platform in before the two steps and before any input, so a yes to the exit
    /// question raises LeaveCount, which the tests read.
    /// </summary>
    HeadlessHost StartGame()
    {
        HeadlessHost host = RealGame.StartGame(mDataDir);
        GameServices.Of(host.Scene).Lifetime = mPlatform;
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Goes the whole way from screen position to button: the centre of the rectangle is turned
    /// into a pixel and fed as a pointer, so whatever lies on top gets the touch. Click(), used
    /// elsewhere, skips that. With release false the pointer stays down and the caller must feed
    /// the release.
    /// </summary>
    static void Press(HeadlessHost host, Button button, bool release = true)
    {
        Vector2 pixel = Game.Instance!.mainCamera!.WorldToScreen(button.GetComponent<RectTransform>()!.WorldCenter);
        host.Scene.Input.FeedPointerDown(pixel);
        host.Step(6);
        if (!release) return;
        host.Scene.Input.FeedPointerUp(pixel);
        host.Step();
    }

    // The first start plays the tutorial level: one back key returns to the menu, the next asks whether to leave.
    static DialogBox AskToLeave(HeadlessHost host)
    {
        // Holds only for a game fresh from StartGame, still in its level. The box is returned
        // open, so a caller that wants the plain menu sends one more back key, which counts as a
        // no.
        var box = (DialogBox)Game.Instance!.defaultDialogBox!;
        host.KeyTap(Key.Escape);
        host.Step();
        Assert.True(Game.Instance.mainMenu!.IsVisible);
        Assert.False(box.IsActive);
        host.KeyTap(Key.Escape);
        host.Step();
        host.StepSeconds(0.5f);
        return box;
    }

    [Fact]
    public void The_back_key_in_the_menu_asks_to_leave_and_the_box_takes_every_touch_until_it_is_answered()
    {
        using HeadlessHost host = StartGame();
        DialogBox box = AskToLeave(host);
        // Half a second has passed since the key, so a box that had read the same key press as its
        // answer would be closed by now.
        Assert.True(box.IsActive, "the key that asked is not also taken as the answer");
        Assert.True(box.onlyTitelObject!.ActiveInHierarchy);
        Assert.Equal("Leave the game?", box.onlyTitelText!.text);

        // The first level entry lies behind the backdrop: pressing it starts nothing.
        var menu = (MainMenu)Game.Instance!.mainMenu!;
        Press(host, menu.levelItems[0].button!);
        Assert.True(menu.IsVisible);
        Assert.True(box.IsActive);

        // Held, the no button sits down and shrinks; released, the box closes and the game stays.
        Press(host, box.noButton!, release: false);
        // Press returned after six steps without a release, so the button is seen in its held
        // state: the sprite is swapped and the scale is below 1.
        Assert.Same(box.noButton!.pressedSprite, box.noButton.GetComponent<Kestrova.Engine.UI.Image>()!.sprite);
        Assert.True(box.noButton.Transform.LocalScale.X < 1f);
        // The release that Press left out. The pixel is worked out again from the button's present
        // centre, so it lands on the button as it stands now.
        host.Scene.Input.FeedPointerUp(Game.Instance.mainCamera!.WorldToScreen(box.noButton.GetComponent<RectTransform>()!.WorldCenter));
        host.StepSeconds(0.5f);
        Assert.False(box.IsActive);
        Assert.Equal(0, mPlatform.LeaveCount);

        host.KeyTap(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.True(box.IsActive);
        host.KeyTap(Key.Escape); // open: the box answers the key itself, as a no
        host.StepSeconds(0.5f);
        Assert.False(box.IsActive);
        Assert.True(menu.IsVisible);

        // Third time the question is asked. The two earlier answers were no, by button and by key,
        // so a count of exactly 1 also shows that neither of them left the game.
        host.KeyTap(Key.Escape);
        host.StepSeconds(0.5f);
        Press(host, box.yesButton!);
        host.StepSeconds(0.5f);
        Assert.Equal(1, mPlatform.LeaveCount);
    }

    [Fact]
    public void A_prestige_from_the_list_entry_pays_the_reward_once_and_the_entry_then_offers_the_next_one()
    {
        using HeadlessHost host = StartGame();
        Game game = Game.Instance!;
        var menu = (MainMenu)game.mainMenu!;
        // IsType fails on null and on a subclass, and returns the instance already cast.
        PrestigeButton prestige = Assert.IsType<PrestigeButton>(PrestigeButton.Instance);
        Assert.Same(prestige, menu.prestigeButton);
        // Gets from the tutorial level to the plain menu: the call leaves the exit question open
        // and the next back key answers it with no.
        AskToLeave(host);
        host.KeyTap(Key.Escape);
        host.StepSeconds(0.5f);

        menu.SetUnlocked(menu.LevelCount + 1); // every level won: the prestige entry shows
        host.StepSeconds(1f);
        Assert.Equal("50", prestige.coinRewardText!.text);
        // Read before the question is asked, so the check below measures only what the prestige
        // pays, whatever the game starts with.
        int coins = game.coins!.Value;

        // The entry's button both asks through the prestige button and through the list: one question, one reward.
        prestige.prestigeButton!.Click();
        var box = (DialogBox)game.defaultDialogBox!;
        host.StepSeconds(0.5f);
        Assert.True(box.IsActive);
        Assert.Contains(" 50 ", box.descriptionText!.text);
        // Two paths lead to the question, so the yes event could gather two listeners, and one
        // click would then pay twice. One listener means one reward.
        Assert.Equal(1, box.onYesButtonClicked.ListenerCount);
        box.yesButton!.Click();
        // Three seconds let the box close and the prestige run to its end before the counts are
        // read.
        host.StepSeconds(3f);

        Assert.Equal(1, prestige.PrestigeCount);
        Assert.Equal(coins + 50, game.coins.Value);
        // The prestige locks the levels again, leaving one open, and the question's back action is
        // gone.
        Assert.Equal(1, menu.UnlockCount);
        Assert.Equal(0, NavigationHandler.Instance!.Count);
        // Winning every level again brings the entry back with the next reward. The amounts in
        // this class rise by 60 for each prestige made: 50 after none, 110 after one, 170 after
        // two.
        menu.SetUnlocked(menu.LevelCount + 1);
        host.StepSeconds(1f);
        Assert.Equal("110", prestige.coinRewardText.text);
    }

    [Fact]
    public void No_on_the_prestige_question_drops_its_back_action_so_the_next_back_key_asks_to_leave()
    {
        using HeadlessHost host = StartGame();
        Game game = Game.Instance!;
        DialogBox box = AskToLeave(host);
        host.KeyTap(Key.Escape);
        host.StepSeconds(0.5f);
        game.OnClickPrestigeButton();
        host.StepSeconds(0.5f);
        // The open question has registered one back action. Were it still there after the no, the
        // next back key would be spent on it and the exit question would not appear.
        Assert.Equal(1, NavigationHandler.Instance!.Count);
        box.noButton!.Click();
        host.StepSeconds(0.5f);
        Assert.Equal(0, NavigationHandler.Instance.Count);
        Assert.Equal(0, PrestigeButton.Instance!.PrestigeCount);
        host.KeyTap(Key.Escape);
        host.StepSeconds(0.5f);
        Assert.True(box.IsActive);
        Assert.Equal("Leave the game?", box.onlyTitelText!.text);
    }

    [Fact]
    public void A_record_with_every_level_won_and_two_prestiges_shows_the_reward_of_the_third()
    {
        var host = new HeadlessHost();
        using (host)
        {
            host.Scene.RethrowExceptions = true;
            new Kestrova.Engine.Content.ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
            // The record is stored after the scene is loaded but before its first step, so the
            // game meets it on its first frames. Its closing 2 agrees with the prestige count
            // checked below.
            RealGame.StoreRecord(host.Scene, "638712345678901234;;37;99;8;2");
            host.StepSeconds(1f);
            PrestigeButton prestige = PrestigeButton.Instance!;
            Assert.Equal(2, prestige.PrestigeCount);
            Assert.True(prestige.prestigeButtonJumpInJumpOut!.IsVisible);
            Assert.Equal("170", prestige.coinRewardText!.text);
        }
    }

    [Fact]
    public void The_dialog_sounds_are_short_and_audible()
    {
        using HeadlessHost host = StartGame();
        var box = (DialogBox)Game.Instance!.defaultDialogBox!;
        foreach (Kestrova.Engine.Audio.AudioClip? clip in new[] { box.dialogShowSound, box.dialogHideSound, box.buttonClickSound })
        {
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.05f, 0.6f);
            // The largest absolute sample, since a wave swings both ways: samples of 0.02 and -0.3
            // give 0.3 and pass. A clip of pure silence stays at 0 and fails.
            float peak = 0;
            foreach (float sample in clip.Samples) peak = MathF.Max(peak, MathF.Abs(sample));
            Assert.True(peak > 0.1f, $"{clip.Name} is too quiet ({peak})");
        }
    }

    // Loudness as the ear takes a short click: the root mean square over its loudest tenth of a second.
    static float Loudness(Kestrova.Engine.Audio.AudioClip clip)
    {
        // Counted in single samples, with the channels interleaved: at 44100 Hz in stereo a tenth
        // of a second is 4410 × 2 = 8820. The window moves on by a quarter of that, 2205, so a
        // short click is not missed by falling across two windows.
        int window = Math.Max(1, clip.SampleRate / 10) * clip.Channels;
        float best = 0f;
        for (int start = 0; start < clip.Samples.Length; start += window / 4)
        {
            double sum = 0;
            int end = Math.Min(clip.Samples.Length, start + window);
            for (int i = start; i < end; i++) sum += clip.Samples[i] * clip.Samples[i];
            // Divides by the full window even where the clip ends inside it, as if silence
            // followed. A steady 0.4 that fills half a window gives sqrt(0.16 / 2), about 0.28, so
            // a very short click counts as quieter.
            best = MathF.Max(best, (float)Math.Sqrt(sum / window));
        }
        return best;
    }

    [Fact]
    public void The_dialog_sounds_sit_at_the_level_of_the_other_buttons()
    {
        using HeadlessHost host = StartGame();
        var box = (DialogBox)Game.Instance!.defaultDialogBox!;
        var assets = new Kestrova.Engine.Content.AssetRegistry(RealGame.ContentDirectory);
        string[] buttons = ["finished/click", "button/press", "shop/page", "ads/watch_click", "level/home", "level/reset", "menu/start", "settings/link"];
        float[] levels = buttons.Select(name => Loudness(assets.Get<Kestrova.Engine.Audio.AudioClip>(name))).Order().ToArray();
        // With eight sorted levels this is index 4, the fifth smallest, so one very loud or very
        // quiet button hardly shifts the yardstick.
        float median = levels[levels.Length / 2];
        foreach (Kestrova.Engine.Audio.AudioClip? clip in new[] { box.dialogShowSound, box.dialogHideSound, box.buttonClickSound })
        {
            float loudness = Loudness(clip!);
            // The band is relative to that median: at 0.100 a dialog sound may lie between 0.070
            // and 0.140.
            Assert.True(loudness >= median * 0.7f && loudness <= median * 1.4f,
                $"{clip!.Name} at {loudness:0.000} against the buttons' {median:0.000} ({string.Join(", ", levels.Select(l => l.ToString("0.000")))})");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Every level is locked again for a reward.")]
    public void The_dialog_icon_stays_inside_the_border_in_either_layout(string description)
    {
        using HeadlessHost host = StartGame();
        var box = (DialogBox)Game.Instance!.defaultDialogBox!;
        // Keeps the icon the box already has and falls back to the exit sprite, so there is an
        // icon to measure.
        box.SetIcon(box.iconImage!.sprite ?? Game.Instance.exitDialogBoxSprite);
        box.ShowDialogBox("Leave the game?", description, "yes", "no", false);
        // Corners are in world space and follow the scale, so the show animation has to end before
        // they are read.
        host.StepSeconds(1f);
        System.Numerics.Vector3[] icon = new System.Numerics.Vector3[4], border = new System.Numerics.Vector3[4];
        box.iconImage!.RectTransform.GetWorldCorners(icon);
        box.borderImage!.RectTransform.GetWorldCorners(border);
        // Taking the smallest and largest coordinates makes the check independent of the order in
        // which the corners are returned.
        float minX = border.Min(c => c.X), maxX = border.Max(c => c.X), minY = border.Min(c => c.Y), maxY = border.Max(c => c.Y);
        // The border's rounded rim is drawn inside its rectangle: keep a margin of a twentieth of the box width.
        float margin = (maxX - minX) / 20f;
        // The margin comes from the width but is used on both axes: a border 400 wide keeps each
        // icon corner at least 20 away from every side.
        foreach (System.Numerics.Vector3 corner in icon)
        {
            Assert.InRange(corner.X, minX + margin, maxX - margin);
            Assert.InRange(corner.Y, minY + margin, maxY - margin);
        }
        box.OnNoButtonClicked();
    }
}
