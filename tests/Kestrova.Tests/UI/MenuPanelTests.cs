/*
 * Checks the small menu parts one by one: a closable panel, a notification badge, a press scaler,
 * a blinker and a link button. A test builds a bare object in a headless host, sets the
 * component's fields, adds the object to the scene and then steps the time. The fields are set
 * before that, since the components act on them when they start. Navigation and platform are fakes
 * whose records are read afterwards, while the badge's memory is read from the scene's own
 * preferences.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Tests.Core;
using Kestrova.Tests.DesktopServices.Fakes;
using Kestrova.UI;
using Velcrest.UI;

namespace Kestrova.Tests.UI;

public class MenuPanelTests
{
    /// <summary>
    /// Makes exceptions thrown in scene code reach the test instead of passing unseen.
    /// </summary>
    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        return host;
    }

    /// <summary>
    /// Shortens show and hide to 0.2 seconds, which is why waits of 0.3 are enough below. The
    /// object is not in the scene yet, so the caller can go on adding components before it starts.
    /// </summary>
    static JumpInJumpOut Animated(GameObject go, float alpha)
    {
        go.AddComponent<CanvasGroup>().alpha = alpha;
        JumpInJumpOut animator = go.AddComponent<JumpInJumpOut>();
        animator.showDuration = animator.hideDuration = 0.2f;
        return animator;
    }

    // ---- NormalMenu ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_closed_by_its_button_or_the_back_key_takes_only_its_own_back_action_and_switches_off(bool byBackKey)
    {
        using HeadlessHost host = NewHost();
        FakeNavigation navigation = host.Scene.CreateObject("Navigation").AddComponent<FakeNavigation>();
        int underneath = 0;
        // Stands for whatever was open before the panel. It must still be registered, and not have
        // run, once the panel has closed.
        navigation.AddBackAction(() => underneath++);
        var go = new GameObject("Panel");
        JumpInJumpOut animator = Animated(go, 0f);
        Button close = new GameObject("Close").AddComponent<Button>();
        close.Transform.SetParent(go.Transform, false);
        NormalMenu panel = go.AddComponent<NormalMenu>();
        panel.jumpInJumpOut = animator;
        panel.closeButton = close;
        host.Scene.Add(go);
        Assert.False(go.ActiveSelf); // not active on start
        panel.Show();
        host.StepSeconds(0.3f);
        // The action from underneath plus the one the panel adds while it is shown.
        Assert.Equal(2, navigation.Actions.Count);

        // Both ways must end alike. The button path is the telling one: the panel has to take its
        // own action off the stack, as no back key does it.
        if (byBackKey) Assert.True(navigation.GoBack());
        else close.Click();
        host.StepSeconds(0.3f);
        Assert.False(go.ActiveSelf);
        Assert.Single(navigation.Actions);
        Assert.Equal(0, underneath);
    }

    // ---- NotifierButton ----

    public enum Start { Fresh, StoredShown, StoredDismissed }

    [Theory]
    [InlineData(true, Start.Fresh, true, true, 1)]               // show once: first start shows and stores 1
    [InlineData(true, Start.StoredShown, true, false, 1)]        // ... from then on never shown again
    [InlineData(false, Start.StoredDismissed, true, false, 0)]   // dismissed earlier: stays hidden
    [InlineData(false, Start.StoredShown, false, true, 1)]       // shown earlier: shows again
    public void A_badge_remembers_whether_it_is_to_be_shown(bool showOnce, Start start, bool sceneVisible, bool shown, int stored)
    {
        using HeadlessHost host = NewHost();
        var preferences = GameServices.Of(host.Scene).Preferences;
        // A fresh start leaves the key unset, which differs from a stored 0. Of the stored values,
        // 1 means shown and 0 dismissed.
        if (start != Start.Fresh) preferences.SetInt("badge", start == Start.StoredShown ? 1 : 0);
        var go = new GameObject("Badge");
        JumpInJumpOut animator = Animated(go, 0f);
        NotifierButton badge = go.AddComponent<NotifierButton>();
        badge.showOnce = showOnce;
        // Only a first start goes by this value. In the last case it is false but the stored 1
        // shows the badge, and in the third it is true but the stored 0 keeps it hidden.
        badge.visible = sceneVisible;
        badge.saveName = "badge";
        host.Scene.Add(go);
        host.StepSeconds(0.3f);
        Assert.Equal(shown, animator.IsVisible);
        Assert.Equal(shown, badge.IsPulsing);
        // The default of -1 cannot be mistaken for a stored 0, so a badge that saved nothing would
        // fail here.
        Assert.Equal(stored, preferences.GetInt("badge", -1));
    }

    [Fact]
    public void A_shown_badge_pulses_down_to_its_lowest_alpha_until_pressed_and_is_then_dismissed()
    {
        using HeadlessHost host = NewHost();
        var go = new GameObject("Badge");
        JumpInJumpOut animator = Animated(go, 0f);
        Button button = go.AddComponent<Button>();
        NotifierButton badge = go.AddComponent<NotifierButton>();
        badge.button = button;
        badge.visible = true;
        badge.deactivateIfNotVisible = true;
        badge.fadeOutEase = badge.fadeInEase = Engine.Tweening.Ease.Linear;
        host.Scene.Add(go);
        // 0.2 seconds for the show, then one second for the fade down to 0.7. The next second
        // brings the alpha back to 1.
        host.StepSeconds(0.2f + 1f);
        Assert.Equal(0.7f, animator.canvasGroup!.alpha, 2);
        host.StepSeconds(1f);
        Assert.Equal(1f, animator.canvasGroup.alpha, 2);
        button.Click();
        // No step lies between the click and these checks, so the press must switch the badge off
        // at once and not through a hide animation.
        Assert.False(go.ActiveSelf);
        Assert.False(badge.IsPulsing);
        // This badge was given no saveName, so its dismissal is stored under the default key.
        Assert.Equal(0, GameServices.Of(host.Scene).Preferences.GetInt("notificationDefault", -1));
    }

    // ---- ButtonScaler ----

    [Fact]
    public void A_press_shrinks_x_and_y_a_release_during_the_shrink_is_ignored_and_a_later_one_restores()
    {
        using HeadlessHost host = NewHost();
        var go = new GameObject("Button");
        ButtonScaler scaler = go.AddComponent<ButtonScaler>();
        int back = 0;
        scaler.onBackToNormal.AddListener(() => back++);
        host.Scene.Add(go);
        host.StepSeconds(0.6f); // the restore that activation starts
        // Drops any event raised by that first restore, so that only the releases below are
        // counted.
        back = 0;
        scaler.Down();
        host.StepSeconds(0.25f);
        scaler.Up(); // still shrinking: ignored
        // The shrink has now had 0.55 seconds and is complete. The scale rests at 0.9 in x and y
        // with z untouched, and the ignored release is not made up for later.
        host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), go.Transform.LocalScale);
        Assert.Equal(0, back);
        scaler.Up();
        host.StepSeconds(0.25f);
        // A quarter of a second into the restore the scale is strictly between 0.9 and 1, which
        // shows that it is animated and does not jump. The event comes only at its end.
        Assert.InRange(go.Transform.LocalScale.X, 0.91f, 0.99f);
        host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(1, back);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]  // a button that cannot be pressed
    [InlineData(true, false, false)]  // told not to follow the button's state: never moves
    public void A_driving_button_lets_the_scaler_move_only_while_interactable(bool interactable, bool react, bool moves)
    {
        using HeadlessHost host = NewHost();
        var go = new GameObject("Button");
        Button button = go.AddComponent<Button>();
        button.interactable = interactable;
        ButtonScaler scaler = go.AddComponent<ButtonScaler>();
        scaler.drivingButton = button;
        scaler.reactOnInteractableState = react;
        host.Scene.Add(go);
        // Lets the restore that activation starts run out, so it cannot blur the effect of the
        // press.
        host.StepSeconds(0.6f);
        scaler.Down();
        host.StepSeconds(0.6f);
        Assert.Equal(moves ? 0.9f : 1f, go.Transform.LocalScale.X, 3);
    }

    // ---- Blinking ----

    [Fact]
    public void Blinking_shows_and_hides_again_and_again_with_pauses_of_up_to_three_seconds_until_stopped()
    {
        using HeadlessHost host = NewHost();
        var go = new GameObject("Star");
        JumpInJumpOut animator = Animated(go, 0f);
        var shows = new List<float>();
        var hides = new List<float>();
        animator.onShowStarted.AddListener(() => shows.Add(host.Scene.Clock.Time));
        animator.onHideFinished.AddListener(() => hides.Add(host.Scene.Clock.Time));
        Blinking blinking = go.AddComponent<Blinking>();
        blinking.jumpInJumpOut = animator;
        host.Scene.Add(go);
        blinking.StartBlinking();
        host.StepSeconds(40f);
        // A loose lower bound: pauses average less than their 3 second limit, so 40 seconds hold
        // clearly more than a few blinks.
        Assert.True(shows.Count >= 8, $"{shows.Count} blinks");
        // Measures the pause from the end of one hide to the start of the next show. The loop
        // begins at 1 because no hide comes before the first show, and the extra 0.05 allows for
        // times falling on whole frames.
        for (int i = 1; i < shows.Count; i++) Assert.InRange(shows[i] - hides[i - 1], 0f, 3.05f);
        blinking.StopBlinking();
        int count = shows.Count;
        // Longer than the longest pause, so a blink still waiting to start would show up in the
        // count.
        host.StepSeconds(5f);
        Assert.Equal(count, shows.Count);
        Assert.False(animator.IsVisible);
    }

    // ---- URLButton ----

    [Theory]
    [InlineData("https://example.org/kestrova", 1)]
    [InlineData("   ", 0)] // no link set: nothing is handed to the system
    public void A_press_on_a_link_button_opens_its_link(string url, int opened)
    {
        using HeadlessHost host = NewHost();
        (FakePlatform platform, _, _) = FakePlatform.Install(host.Scene);
        URLButton link = host.Scene.CreateObject("Link").AddComponent<URLButton>();
        link.URL = url;
        // The handler is called directly with the pointer going down: the link opens on the press
        // itself, without a release or a further step.
        link.OnPointerDown(new PointerEventData(host.Scene.GetOrAddSystem<UISystem>()));
        Assert.Equal(opened, platform.OpenedLinks.Count);
    }
}
