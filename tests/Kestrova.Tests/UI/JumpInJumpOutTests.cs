/*
 * Checks the show and hide animator JumpInJumpOut on a bare panel, and the stepped random values
 * of MinMaxHelper. Fixture builds the panel in a headless host and writes the animator's four
 * events to a list in the order they fire. A test calls Show or Hide, steps the host by a chosen
 * time, and compares events, alpha, scale and state. Calls that must come from inside a frame go
 * through InFrame and its Caller component.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Velcrest.UI;

namespace Kestrova.Tests.UI;

public class JumpInJumpOutTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly JumpInJumpOut Element;
        public readonly CanvasGroup Group;
        public readonly List<string> Events = new();

        /// <summary>
        /// The order matters: start alpha and settings are in place before the object enters the
        /// scene, because the animator takes its first state from them, and the listeners are
        /// attached early enough to catch events from the first frame. The closing step lets the
        /// element start up before the test acts.
        /// </summary>
        public Fixture(Action<JumpInJumpOut>? configure = null, float startAlpha = 1f)
        {
            Host.Scene.RethrowExceptions = true;
            var go = new GameObject("Panel");
            Group = go.AddComponent<CanvasGroup>();
            Group.alpha = startAlpha;
            Element = go.AddComponent<JumpInJumpOut>();
            configure?.Invoke(Element);
            Element.onShowStarted.AddListener(() => Events.Add("showStarted"));
            Element.onShowFinished.AddListener(() => Events.Add("showFinished"));
            Element.onHideStarted.AddListener(() => Events.Add("hideStarted"));
            Element.onHideFinished.AddListener(() => Events.Add("hideFinished"));
            Host.Scene.Add(go);
            Host.Step();
        }

        /// <summary>Runs an action from a frame hook of the next frame, as game code calls the animator.</summary>
        public void InFrame(Action action)
        {
            // Each call makes a new Caller object, and the single step that follows runs its
            // action.
            Host.Scene.CreateObject("Caller").AddComponent<Caller>().action = action;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    sealed class Caller : Component
    {
        public Action? action;

        protected override void OnFrame()
        {
            action?.Invoke();
            // Cleared after the call, so the action runs in one frame only, although the component
            // stays in the scene.
            action = null;
        }
    }

    [Fact]
    public void Show_without_animation_reports_at_once_ends_on_the_next_update_and_never_hides_by_itself()
    {
        using var f = new Fixture(e => e.displayTime = 2f, startAlpha: 0f);
        // With alpha and scale both at zero, the values of 1 after the next step can only come
        // from Show.
        f.Element.Transform.LocalScale = System.Numerics.Vector3.Zero;
        int callbacks = 0;
        f.Element.Show(() => callbacks++, animated: false);
        // No step has run yet: without animation both events and the callback come from inside the
        // Show call, while alpha and scale follow on the next update.
        Assert.Equal(new[] { "showStarted", "showFinished" }, f.Events);
        Assert.Equal(1, callbacks);
        f.Host.Step();
        Assert.Equal(1f, f.Group.alpha);
        Assert.Equal(1f, f.Element.Transform.LocalScale.X);
        // Three seconds is longer than the display time of 2, which would have hidden an animated
        // show by now.
        f.Host.StepSeconds(3);
        Assert.Equal(JumpInJumpOut.State.Visible, f.Element.CurrentState);
        Assert.Equal(1f, f.Group.alpha);
    }

    [Fact]
    public void Display_time_hides_an_animated_show_after_it_and_the_hide_takes_its_duration()
    {
        using var f = new Fixture(e => e.displayTime = 2f, startAlpha: 0f);
        f.Element.Show();
        // The waits add up to 0.55, 2.55 and 3.10 seconds. At the first the show has finished, at
        // the second the display time has run out and the hide is under way, at the third the hide
        // is done.
        f.Host.StepSeconds(0.55f);
        Assert.Equal(new[] { "showStarted", "showFinished" }, f.Events);
        Assert.Equal(1f, f.Group.alpha, 3);
        f.Host.StepSeconds(2.0f);
        Assert.Contains("hideStarted", f.Events);
        Assert.DoesNotContain("hideFinished", f.Events);
        f.Host.StepSeconds(0.55f);
        Assert.Equal("hideFinished", f.Events[^1]);
        Assert.Equal(0f, f.Group.alpha);
        Assert.Equal(0f, f.Element.Transform.LocalScale.X);
    }

    [Fact]
    public void Hide_of_a_transparent_element_reports_twice_calls_back_once_and_returns_no_handle()
    {
        using var f = new Fixture(startAlpha: 0f);
        int callbacks = 0;
        // With nothing to fade there is no routine to hand back, hence null. Callers must not
        // count on hideFinished here: the list holds hideStarted twice and no finish, yet the
        // callback still comes once.
        Assert.Null(f.Element.Hide(() => callbacks++, animated: true));
        f.Host.StepSeconds(1);
        Assert.Equal(new[] { "hideStarted", "hideStarted" }, f.Events);
        Assert.Equal(1, callbacks);
    }

    [Theory]
    [InlineData(false, new[] { "showStarted", "showFinished" })]
    [InlineData(true, new[] { "showStarted", "showFinished", "hideStarted", "hideFinished", "showStarted", "showStarted", "showFinished" })]
    public void A_second_show_while_visible_only_calls_back_unless_it_hides_first(bool hideBeforeShow, string[] expected)
    {
        using var f = new Fixture(e => e.hideBeforeShow = hideBeforeShow, startAlpha: 0f);
        f.Element.Show();
        f.Host.StepSeconds(0.6f);
        int callbacks = 0;
        // In the first case this call adds no event and only runs its callback. In the second it
        // adds five to the two of the first show: a full hide, then showStarted twice and
        // showFinished once. The 1.2 seconds cover both the hide and the new show.
        f.Element.Show(() => callbacks++, animated: true);
        f.Host.StepSeconds(1.2f);
        Assert.Equal(expected, f.Events);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_show_during_a_hide_wins_while_the_old_hide_still_ends_harmlessly()
    {
        using var f = new Fixture(e => e.disableObjectIfInvisible = true);
        // A start alpha of 1 makes the element visible without any Show.
        Assert.Equal(JumpInJumpOut.State.Visible, f.Element.CurrentState);
        int hideCallbacks = 0;
        f.Element.Hide(() => hideCallbacks++, animated: true);
        f.Host.StepSeconds(0.25f);
        // Comes a quarter of a second into the hide, before it has ended. The old hide still
        // reports its finish and calls back, and with disableObjectIfInvisible set it would switch
        // the object off if it did not give way to the newer show.
        f.Element.Show();
        f.Host.StepSeconds(1f);
        Assert.Equal(1, hideCallbacks);
        Assert.Contains("hideFinished", f.Events);
        Assert.True(f.Element.GameObject.ActiveSelf);
        Assert.Equal(1f, f.Group.alpha, 3);
        Assert.Equal(JumpInJumpOut.State.Visible, f.Element.CurrentState);
    }

    [Fact]
    public void An_animated_hide_deactivates_the_object_at_its_end_when_told_to()
    {
        using var f = new Fixture(e => e.disableObjectIfInvisible = true);
        f.InFrame(() => f.Element.Hide());
        // Checked on both sides of the end: at 0.4 seconds the hide is still running and the
        // object must stay active, at 0.6 it has finished and the object is off.
        f.Host.StepSeconds(0.4f);
        Assert.True(f.Element.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Element.GameObject.ActiveSelf);
        Assert.Equal("hideFinished", f.Events[^1]);
    }

    [Fact]
    public void Hide_on_an_inactive_object_stops_the_previous_routine_and_returns_its_handle()
    {
        using var f = new Fixture(startAlpha: 0f);
        var shown = f.Element.Show();
        f.Element.GameObject.SetActive(false);
        // Hide on a fully transparent element returns null, so some alpha is needed to reach the
        // case of the inactive object.
        f.Group.alpha = 0.5f;
        Assert.Same(shown, f.Element.Hide());
        Assert.True(shown.IsDone);
    }

    [Fact]
    public void A_hide_right_after_a_show_from_transparent_still_hides()
    {
        using var f = new Fixture(startAlpha: 0f);
        f.InFrame(() =>
        {
            f.Element.Show();
            // The element was transparent until the Show just before, but Hide must not treat it
            // as already hidden. A failed assertion in here surfaces in the test because the
            // fixture has the scene rethrow exceptions.
            Assert.NotNull(f.Element.Hide());
        });
        f.Host.StepSeconds(1f);
        Assert.Equal(JumpInJumpOut.State.Invisible, f.Element.CurrentState);
        Assert.Equal(0f, f.Group.alpha);
        Assert.Equal("hideFinished", f.Events[^1]);
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(10f, 20f, 5f, new[] { 10f, 15f, 20f })]
    public void Stepped_random_values_land_on_the_grid_and_never_pass_max(float min, float max, float step, float[] allowed)
    {
        var range = new MinMaxHelper(min, max);
        var seen = new HashSet<float>();
        // So many draws make it very unlikely to miss one of at most five values. The subset check
        // shows that nothing falls off the grid, the count that each allowed value turned up, with
        // both min and max among them.
        for (int i = 0; i < 2000; i++) seen.Add(range.Random(step));
        Assert.Subset(new HashSet<float>(allowed), seen);
        Assert.Equal(allowed.Length, seen.Count);
        Assert.Equal("min: 0 | max: 1", new MinMaxHelper(0, 1).ToString());
    }
}
