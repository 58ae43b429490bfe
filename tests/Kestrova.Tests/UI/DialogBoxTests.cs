/*
 * Drives a dialog box through opening, answering and closing in a headless scene whose time moves
 * only when a test steps it. Fixture builds the box in code and collects the answers in a list. A
 * test opens the box, steps some frames or seconds, and then reads the alpha, the time scale and
 * the answers. The step lengths are tied to the fade times: a short step lands in the middle of a
 * fade, a longer one past its end. Whoever changes a fade time has to check them again.
 */
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Tests.Core;
using Kestrova.UI;
using Velcrest.UI;

namespace Kestrova.Tests.UI;

public class DialogBoxTests
{
    /// <summary>
    /// Holds a closed box wired to its parts, together with the host that runs it; the tests keep
    /// it in a using declaration so that the host is disposed even when an assertion fails.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly DialogBox Box;
        public readonly CanvasGroup Backdrop;
        public readonly RectTransform Frame;
        public readonly JumpInJumpOut Animator;
        public readonly List<string> Answers = new();

        public Fixture(Action<DialogBox>? configure = null)
        {
            Host.Scene.RethrowExceptions = true;
            var root = new GameObject("Dialog");
            Box = root.AddComponent<DialogBox>();
            Backdrop = Child(root, "Backdrop").AddComponent<CanvasGroup>();
            GameObject frame = Child(root, "Box");
            Frame = frame.AddComponent<RectTransform>();
            // The height of 100 matches neither layout, so a test can tell that the box has set
            // it; the width of 900 should survive.
            Frame.SizeDelta = new System.Numerics.Vector2(900, 100);
            Box.dialog = Frame;
            Box.dialogBoxCanvasGroup = frame.AddComponent<CanvasGroup>();
            Animator = frame.AddComponent<JumpInJumpOut>();
            // When the box closes through the animator, the tests' steps of 0.45 and 0.5 seconds
            // have to be longer than this.
            Animator.showDuration = Animator.hideDuration = 0.4f;
            Box.jumpInJumpOut = Animator;
            Box.blockingTransparentBackground = Backdrop;
            GameObject both = Child(frame, "TitleAndDescription");
            GameObject only = Child(frame, "OnlyTitle");
            Box.titelAndDescriptionObject = both;
            Box.onlyTitelObject = only;
            Box.titelText = Child(both, "Title").AddComponent<Text>();
            Box.descriptionText = Child(both, "Description").AddComponent<Text>();
            Box.onlyTitelText = Child(only, "Title").AddComponent<Text>();
            Box.separatorLine = Child(both, "Separator").AddComponent<Image>();
            Box.borderImage = Child(frame, "Border").AddComponent<Image>();
            Box.iconImage = Child(frame, "Icon").AddComponent<Image>();
            Box.backgroundImage = Child(frame, "Background").AddComponent<Image>();
            Box.yesButton = Child(frame, "Yes").AddComponent<Button>();
            Box.noButton = Child(frame, "No").AddComponent<Button>();
            Box.yesButtonText = Child(Box.yesButton.GameObject, "Label").AddComponent<Text>();
            Box.noButtonText = Child(Box.noButton.GameObject, "Label").AddComponent<Text>();
            Box.titelSize = 430;
            Box.titelAndDescriptionSize = 700;
            // Runs when the parts are wired but before the box joins the scene, so its settings
            // are in place by the first frame.
            configure?.Invoke(Box);
            // The box joins the scene switched off, and ShowDialogBox has to switch it on.
            root.SetActive(false);
            Host.Scene.Add(root);
            Host.Step();
        }

        /// <summary>
        /// The empty default description gives the title-only layout. Every call passes its two
        /// actions again, so asking twice before an answer adds to Answers twice.
        /// </summary>
        public void Ask(string description = "", bool pause = false) =>
            Box.ShowDialogBox("Leave?", description, "yes", "no", pause, () => Answers.Add("yes"), () => Answers.Add("no"));

        static GameObject Child(GameObject parent, string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(null, true, 430f)]
    [InlineData("", true, 430f)]
    [InlineData("Lock every level again.", false, 700f)]
    public void The_description_picks_the_layout_and_its_height_and_the_width_stays(string? description, bool titleOnly, float height)
    {
        using var f = new Fixture();
        f.Box.ShowDialogBox("Start over?", description, "yes", "no", false);
        Assert.Equal(titleOnly, f.Box.onlyTitelObject!.ActiveSelf);
        Assert.Equal(!titleOnly, f.Box.titelAndDescriptionObject!.ActiveSelf);
        Assert.Equal("Start over?", (titleOnly ? f.Box.onlyTitelText : f.Box.titelText)!.text);
        // Null and an empty text both give a height of 430, any other description here 700, while
        // the width stays at the fixture's 900.
        Assert.Equal((900f, height), (f.Frame.Width, f.Frame.Height));
        Assert.Equal(("yes", "no"), (f.Box.yesButtonText!.text, f.Box.noButtonText!.text));
    }

    public enum Answer { YesButton, NoButton, BackKey }

    [Theory]
    [InlineData(Answer.YesButton, "yes")]
    [InlineData(Answer.NoButton, "no")]
    [InlineData(Answer.BackKey, "no")]
    public void An_answer_closes_the_box_first_runs_only_its_action_and_leaves_no_listener_for_the_next_opening(Answer answer, string expected)
    {
        using var f = new Fixture();
        f.Ask();
        // The opening fade is over by 0.25 s, so the answer meets a fully open box.
        f.Host.StepSeconds(0.3f);
        Assert.True(f.Box.IsActive);
        switch (answer)
        {
            case Answer.YesButton: f.Box.yesButton!.Click(); break;
            case Answer.NoButton: f.Box.noButton!.Click(); break;
            case Answer.BackKey: f.Host.KeyTap(Key.Escape); break;
        }
        // One frame lets the key tap be handled and the closing begin, but is too short to finish
        // the fade.
        f.Host.Step();
        Assert.Empty(f.Answers); // the action waits for the closing fade
        Assert.True(f.Box.IsActive);
        f.Host.StepSeconds(0.25f);
        Assert.Equal(new[] { expected }, f.Answers);
        Assert.False(f.Box.IsActive);
        Assert.False(f.Box.GameObject.ActiveSelf);
        Assert.Equal((0, 0), (f.Box.onYesButtonClicked.ListenerCount, f.Box.onNoButtonClicked.ListenerCount));
        Assert.False(f.Backdrop.blocksRaycasts);

        // This opening passes no actions, so Answers could grow past one entry only through a
        // listener left over from the first.
        f.Box.ShowDialogBox("Again?", "", "yes", "no", false);
        f.Host.StepSeconds(0.3f);
        f.Box.yesButton!.Click();
        f.Host.StepSeconds(0.3f);
        Assert.Single(f.Answers);
    }

    [Fact]
    public void A_second_tap_on_yes_while_the_box_fades_out_raises_yes_once()
    {
        using var f = new Fixture();
        f.Ask();
        f.Host.StepSeconds(0.3f);
        f.Box.yesButton!.Click();
        f.Host.StepSeconds(0.1f);
        f.Box.yesButton.Click();
        // Long enough for a second closing to finish as well, had the second tap started one.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "yes" }, f.Answers);
    }

    [Fact]
    public void The_box_takes_input_at_once_and_fades_in_with_the_backdrop_over_its_blend_time()
    {
        using var f = new Fixture();
        f.Ask();
        Assert.True(f.Box.IsActive);
        Assert.True(f.Box.dialogBoxCanvasGroup!.blocksRaycasts);
        Assert.True(f.Backdrop.blocksRaycasts);
        f.Host.StepSeconds(0.1f);
        // The fade has to last longer than 0.1 s and be done by 0.25 s. The wide range leaves the
        // exact curve open.
        Assert.InRange(f.Box.dialogBoxCanvasGroup.alpha, 0.2f, 0.8f);
        f.Host.StepSeconds(0.15f);
        Assert.Equal((1f, 1f), (f.Box.dialogBoxCanvasGroup.alpha, f.Backdrop.alpha));
    }

    [Theory]
    [InlineData(true)]  // the box's own fades
    [InlineData(false)] // through the show/hide animator, whose waits run on the stopped game clock
    public void A_pausing_box_stops_the_game_from_opening_to_closed_and_gives_back_the_time_scale_it_found(bool plainFade)
    {
        using var f = new Fixture(b => b.useJumpInJumpOut = plainFade);
        // A scale other than 1 shows that the box gives back what it found and does not simply
        // reset the clock to normal speed.
        f.Host.Scene.Clock.TimeScale = 0.5f;
        f.Ask(pause: true);
        Assert.Equal(0f, f.Host.Scene.Clock.TimeScale);
        f.Host.StepSeconds(0.5f);
        f.Ask(pause: true); // asked again while it holds the pause: the scale to give back stays 0.5
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, f.Box.dialogBoxCanvasGroup!.alpha);
        f.Box.noButton!.Click();
        f.Host.Step();
        Assert.Equal(0f, f.Host.Scene.Clock.TimeScale);
        f.Host.StepSeconds(0.45f); // real time: the game clock stands still meanwhile
        // The two calls of Ask each added an action and no answer came between them, so one tap on
        // no yields two entries.
        Assert.Equal(new[] { "no", "no" }, f.Answers);
        Assert.Equal(0.5f, f.Host.Scene.Clock.TimeScale);
        // The tween system belongs to the scene, so a real-time default left behind would reach
        // tweens that have nothing to do with the box.
        Assert.False(Engine.Tweening.TweenSystem.For(f.Host.Scene).DefaultUseRealTime);
    }

    [Theory]
    [InlineData("yes", "yes", true)]
    [InlineData("yes", "yes", false)]
    [InlineData("yes", "no", false)]
    [InlineData("no", "back", false)]
    public void A_second_tap_during_the_closing_fade_lets_the_fade_run_and_the_box_answers_once(string first, string second, bool plainFade)
    {
        using var f = new Fixture(b => b.useJumpInJumpOut = plainFade);
        f.Ask();
        f.Host.StepSeconds(0.5f);
        (first == "yes" ? f.Box.yesButton! : f.Box.noButton!).Click();
        f.Host.StepSeconds(0.1f);
        // Taken before the second tap, as the upper limit for the alpha afterwards.
        float halfWay = f.Box.dialogBoxCanvasGroup!.alpha;
        if (second == "back") f.Host.KeyTap(Key.Escape);
        else (second == "yes" ? f.Box.yesButton! : f.Box.noButton!).Click();
        f.Host.Step();
        Assert.True(f.Box.GameObject.ActiveInHierarchy, "the box is still fading out");
        Assert.Empty(f.Answers);
        // A fade that started again would lift the alpha above halfWay; 0.001 allows for rounding.
        // The lower bound shows that the second tap did not cut the fade short either.
        if (plainFade) Assert.InRange(f.Box.dialogBoxCanvasGroup.alpha, 0.01f, halfWay + 0.001f);
        f.Host.StepSeconds(0.5f);
        // The first answer wins, also when Escape follows, which by itself would answer no.
        Assert.Equal(new[] { first }, f.Answers);
        Assert.False(f.Box.IsActive);
    }

    [Fact]
    public void A_box_switched_off_in_the_middle_of_a_pausing_opening_gives_the_game_its_time_back()
    {
        using var f = new Fixture();
        f.Ask(pause: true);
        // Two frames are about 0.03 s, so the opening fade is still running when the object is
        // switched off.
        f.Host.Step(2);
        f.Box.GameObject.SetActive(false);
        // The fixture leaves the clock at its normal speed, so 1 is the scale that the box found
        // on opening.
        Assert.Equal(1f, f.Host.Scene.Clock.TimeScale);
        Assert.False(Engine.Tweening.TweenSystem.For(f.Host.Scene).DefaultUseRealTime);
    }

    [Fact]
    public void Hide_only_animates_the_box_away_and_it_still_answers_the_back_key()
    {
        using var f = new Fixture();
        f.Ask();
        f.Host.StepSeconds(0.3f);
        f.Box.HideDialogBox();
        f.Host.StepSeconds(0.3f);
        Assert.Equal(0f, f.Box.dialogBoxCanvasGroup!.alpha);
        // Hiding brings the alpha to 0 but neither answers nor closes: the box stays active with
        // its actions waiting, so the Escape below still leads to no and ends it.
        Assert.True(f.Box.IsActive);
        Assert.Empty(f.Answers);
        f.Host.KeyTap(Key.Escape);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "no" }, f.Answers);
        Assert.False(f.Box.IsActive);
    }

    [Fact]
    public void Colour_then_icon_tints_separator_and_border_and_gives_the_icon_the_border_colour_at_its_alpha()
    {
        using var f = new Fixture();
        var color = new Color(0.9f, 0.6f, 0.1f, 1f);
        var sprite = new Sprite(new Texture(8, 8), new PixelRect(0, 0, 8, 8), new System.Numerics.Vector2(0.5f, 0.5f));
        // The colour has to be set before the icon, because SetIcon takes the tint from the border
        // as it is at that moment.
        f.Box.SetColor(color);
        f.Box.SetIcon(sprite);
        Assert.Equal(color, f.Box.separatorLine!.color);
        Assert.Equal(color, f.Box.borderImage!.color);
        Assert.Same(sprite, f.Box.iconImage!.sprite);
        Assert.Equal(new Color(0.9f, 0.6f, 0.1f, 0.2f), f.Box.iconImage.color);
        f.Box.SetColor(Color.white); // the icon keeps its tint until it is set again
        Assert.Equal(new Color(0.9f, 0.6f, 0.1f, 0.2f), f.Box.iconImage.color);
        f.Box.SetBackgroundColor(Color.black);
        // The border has been white since the last SetColor, and the icon only now follows it, at
        // alpha 0.2: setting the background colour also renews the icon's tint.
        Assert.Equal((Color.black, new Color(1f, 1f, 1f, 0.2f)), (f.Box.backgroundImage!.color, f.Box.iconImage.color));
    }
}
