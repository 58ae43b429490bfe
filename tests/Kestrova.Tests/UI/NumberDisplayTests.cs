/*
 * Checks number and time labels on a headless host, where frames advance only when a test steps
 * them. A Fixture puts a label, an interpolator and an animator on one object under a canvas, and
 * its Run method starts a counting routine on a helper behaviour. The tests then step the host and
 * compare the label text, the current value and the finish events. The time tests build their own
 * label and interpolator.
 */
using System.Collections;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.UI;

namespace Kestrova.Tests.UI;

public class NumberDisplayTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly NumberInterpolator Display;
        public readonly NumberFieldAnimator Animator;
        public readonly Text Label;

        /// <summary>
        /// The configure callback runs after the label is assigned but before the object is
        /// parented to the canvas and the host steps, so the first frame already sees the test's
        /// settings.
        /// </summary>
        public Fixture(Action<NumberInterpolator>? configure = null)
        {
            Host.Scene.RethrowExceptions = true;
            GameObject canvas = Host.Scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Coins");
            go.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(300, 100);
            Label = go.AddComponent<Text>();
            Display = go.AddComponent<NumberInterpolator>();
            Display.targetText = Label;
            configure?.Invoke(Display);
            Animator = go.AddComponent<NumberFieldAnimator>();
            Animator.numberInterpolator = Display;
            go.Transform.SetParent(canvas.Transform, false);
            Host.Step();
        }

        /// <summary>
        /// Each call creates its own Runner, so two routines in one test have separate owners and
        /// one cannot end merely because the other was started on the same behaviour.
        /// </summary>
        public Routine Run(IEnumerator routine) => Host.Scene.CreateObject("Runner").AddComponent<Runner>().StartRoutine(routine);

        public void Dispose() => Host.Dispose();
    }

    sealed class Runner : Behaviour { }

    /// <summary>
    /// Digits are cut, not rounded: 3.999 with cutAfter 2 gives 3.99, and with 0 gives 3. A
    /// cutAfter of -1 leaves 12.349 whole. The plus stands even before -3.99, so it does not come
    /// from the sign of the value itself. The last row shows that a large float falls into exponent
    /// notation.
    /// </summary>
    [Theory]
    [InlineData(3.999f, 2, true, "+ 3.99")]
    [InlineData(3.999f, 0, true, "+ 3")]
    [InlineData(3.999f, 2, false, "3.99")]
    [InlineData(-3.999f, 2, true, "+ -3.99")]
    [InlineData(12.349f, -1, false, "12.349")]
    [InlineData(12345678f, 0, false, "1.234568E+07")]
    public void The_label_shows_the_cut_value_with_the_sign_of_the_last_change(float value, int cutAfter, bool sign, string expected)
    {
        using var f = new Fixture(d => { d.cutAfter = cutAfter; d.plusMinusDetection = sign; });
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, so the culture is pinned while the label is
        // written, and put back in the finally block so that other tests do not inherit it.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            f.Display.SetValue(value);
            Assert.Equal(expected, f.Label.text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_count_down_shows_the_minus_sign_throughout_and_finishes_once_on_its_target()
    {
        using var f = new Fixture(d => { d.cutAfter = 0; d.prefix = "x"; d.suffix = " coins"; });
        // Starting from 100 makes the move to 40 a drop, hence the minus. The listeners are added
        // afterwards, so they record only the count.
        f.Display.SetValue(100);
        int finished = 0;
        // The set drops repeated texts. With no decimals, 100 down to 40 allows about 60 different
        // ones, so more than 10 shows that the label really counted and did not jump to the end.
        var seen = new HashSet<string>();
        f.Display.onInterpolationFinished.AddListener(() => finished++);
        f.Display.onInterpolationRefresh.AddListener(() => seen.Add(f.Label.text));
        Routine count = f.Run(f.Display.InterpolateToRoutine(40));
        Assert.True(f.Host.StepUntil(() => count.IsDone, 200));
        Assert.Equal("x- 40 coins", f.Label.text);
        Assert.Equal(1, finished);
        Assert.True(seen.Count > 10, "the label counted through the values");
        Assert.All(seen, text => Assert.StartsWith("x- ", text));
    }

    [Fact]
    public void A_second_count_stops_the_first_and_both_routines_end_on_their_own_targets()
    {
        using var f = new Fixture(d => d.cutAfter = 0);
        var finishedOn = new List<float>();
        // Records the value at the moment of each finish, which shows that the interrupted count
        // was put on its own target, 100, before the second one ended on 10.
        f.Display.onInterpolationFinished.AddListener(() => finishedOn.Add(f.Display.currentValue));
        Routine first = f.Run(f.Display.InterpolateToRoutine(100));
        f.Host.Step(20);
        Routine second = f.Run(f.Display.InterpolateToRoutine(10));
        // One step is enough for the first routine to notice that it has been replaced and end.
        f.Host.Step();
        Assert.True(first.IsDone);
        Assert.True(f.Host.StepUntil(() => second.IsDone, 200));
        Assert.Equal([100f, 10f], finishedOn);
        Assert.Equal("- 10", f.Label.text);
    }

    [Fact]
    public void The_pop_up_copy_counts_while_the_display_keeps_the_old_value_then_goes()
    {
        using var f = new Fixture(d => d.cutAfter = 0);
        f.Animator.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        f.Animator.foregroundColor = new Color(1f, 0.9f, 0.2f, 1f);
        Routine run = f.Run(f.Animator.Animate(120, 170, true));
        // Stops partway through, so the copy must be strictly between 120 and 170 while the real
        // display still holds 120.
        f.Host.Step(30);
        NumberInterpolator[] displays = f.Display.Transform.Parent!.GameObject.GetComponentsInChildren<NumberInterpolator>();
        Assert.Equal(2, displays.Length);
        // The search goes through the parent and finds both displays; the copy is picked by
        // identity so that the test does not depend on their order.
        NumberInterpolator copy = displays[0] == f.Display ? displays[1] : displays[0];
        Assert.Equal(120f, f.Display.currentValue);
        Assert.InRange(copy.currentValue, 121f, 169f);
        Assert.Equal(f.Animator.foregroundColor, copy.targetText!.color);
        Assert.Equal(f.Animator.backgroundColor, copy.GetComponent<Image>()!.color);
        Assert.True(copy.Transform.LocalScale.X > 1.2f, "the copy pops out");
        Assert.True(f.Host.StepUntil(() => run.IsDone, 200));
        // The copy's destruction is checked one step after the routine ends, not in the same
        // frame.
        f.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(170f, f.Display.currentValue);
        Assert.Equal("+ 170", f.Label.text);
    }

    [Fact]
    public void Animate_without_a_display_ends_at_once()
    {
        using var f = new Fixture();
        f.Animator.numberInterpolator = null;
        Routine run = f.Run(f.Animator.Animate(1, 2, false));
        // No step comes between start and check, so the routine has to finish within the call that
        // starts it.
        Assert.True(run.IsDone);
    }

    /// <summary>
    /// Whole hours and fractions drop out: 3725 s is 1 h 2 min 5 s and shows 02:05, while 75.4 s
    /// shows 01:15.
    /// </summary>
    [Theory]
    [InlineData(75.4, "+ 01:15")]
    [InlineData(3600, "+ 00:00")]   // only minutes and seconds within the hour
    [InlineData(3725, "+ 02:05")]
    [InlineData(-75.4, "+ 01:15")]  // the sign of a negative span is not shown
    public void A_time_shows_its_minutes_and_seconds_within_the_hour(double seconds, string expected)
    {
        using var host = new HeadlessHost();
        var go = host.Scene.CreateObject("Time");
        Text label = go.AddComponent<Text>();
        TimeInterpolator time = go.AddComponent<TimeInterpolator>();
        time.targetText = label;
        time.SetValue(TimeSpan.FromSeconds(seconds));
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void A_shorter_time_counts_down_with_the_minus_sign_and_ends_on_its_target()
    {
        using var f = new Fixture();
        Text label = f.Host.Scene.CreateObject("Time").AddComponent<Text>();
        TimeInterpolator time = label.GameObject.AddComponent<TimeInterpolator>();
        time.targetText = label;
        time.SetValue(TimeSpan.FromSeconds(90));
        Routine count = f.Run(time.InterpolateToRoutine(TimeSpan.FromSeconds(30)));
        f.Host.Step(15);
        // The text begins with 01: for any value from 60 up to 90 s, so the check tolerates a few
        // frames either way but still fails if the count jumps straight to 30 s.
        Assert.StartsWith("- 01:", label.text); // a quarter of the way: 75 s
        Assert.True(f.Host.StepUntil(() => count.IsDone, 200));
        Assert.Equal("- 00:30", label.text);
    }
}
