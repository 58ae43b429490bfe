/*
 * Checks that cached rectangle layout never shows stale values, and that a scroll view at rest
 * wakes up when something it measures changes. Most tests let a scene settle, read a value so that
 * it is cached, make one change and read again, with no host step in between where immediacy is
 * the point. The changes live in two static tables keyed by name, and the theories run one case
 * per key. Chain supplies the nested rectangles, whose sizes are simple sums, so the expected
 * numbers can be checked by hand.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

/// <summary>
/// A rectangle brought up to date keeps its layout while nothing it reads changes, and finds every change above it at
/// once, without a layout pass in between: each way a rectangle's layout can change, made after the leaf of a chain
/// was read, shows in the leaf's very next reading.
/// </summary>
public sealed class KeptLayoutTests
{
    // The canvas (1080 × 1920 units at first) ▸ Panel (stretched, 400 × 300) ▸ Inner (stretched, 360 × 280) ▸ Leaf
    // (stretched, 350 × 270); each stretched rectangle is centred on its parent, so the leaf's centre is the inner's.
    sealed class Chain : IDisposable
    {
        /// <summary>
        /// Initialised before the constructor body runs, which needs the scene to create its
        /// rectangles.
        /// </summary>
        public readonly UITestScene Ui = new();
        public readonly RectTransform Panel, Inner, Leaf, Other;

        public Chain()
        {
            Ui.Scaler.referenceResolution = new Vector2(1080, 3840);   // matching the width: factor 1; the height: 0.5
            // For a stretched rectangle the delta is added to the parent's size: 1080 - 680 = 400
            // and 1920 - 1620 = 300. The next two take off 40 × 20 and 10 × 10.
            Panel = Stretched("Panel", Ui.Canvas.Transform, new Vector2(-680, -1620));
            Inner = Stretched("Inner", Panel.Transform, new Vector2(-40, -20));
            Leaf = Stretched("Leaf", Inner.Transform, new Vector2(-10, -10));
            // Not part of the chain: a fixed 200 × 100 rectangle that serves as the new parent in
            // the reparenting cases.
            Other = Ui.Rect("Other", null, new Vector2(200, 100), new Vector2(300, 0));
        }

        /// <summary>
        /// The rectangle is created with the delta as its size and stretched afterwards. This
        /// relies on SetAnchors leaving the size delta alone, so that the same numbers then mean
        /// the difference from the parent.
        /// </summary>
        RectTransform Stretched(string name, Transform parent, Vector2 delta)
        {
            RectTransform rect = Ui.Rect(name, parent, delta);
            rect.SetAnchors(Vector2.Zero, Vector2.One);
            return rect;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each entry pairs a change with the leaf size it must give. The leaf is the panel less 50 ×
    /// 30: a lower anchor of 0.25 makes the panel 1080 × 0.75 - 680 = 130 wide and the leaf 80.
    /// Both scaler entries bring the factor to 0.5, so the canvas becomes 2160 × 3840 and the leaf
    /// 1430 × 2190. With the panel's rectangle removed, the inner one stretches over a parent of
    /// size zero, which leaves the negative -50 × -30 unclamped.
    /// </summary>
    static readonly Dictionary<string, (Action<Chain> Change, Vector2 LeafSize)> sChanges = new()
    {
        ["panel size delta"] = (c => c.Panel.SizeDelta = new Vector2(-480, -1420), new Vector2(550, 470)),
        ["panel size"] = (c => c.Panel.Size = new Vector2(500, 400), new Vector2(450, 370)),
        ["panel width"] = (c => c.Panel.SetWidth(800), new Vector2(750, 270)),
        ["panel height along its axis"] = (c => c.Panel.SetSizeWithCurrentAnchors(Axis.Vertical, 500), new Vector2(350, 470)),
        ["panel lower anchor"] = (c => c.Panel.AnchorMin = new Vector2(0.25f, 0), new Vector2(80, 270)),
        ["panel upper anchor"] = (c => c.Panel.AnchorMax = new Vector2(1, 1.25f), new Vector2(350, 750)),
        ["panel both anchors"] = (c => c.Panel.SetAnchors(new Vector2(0.25f, 0), new Vector2(1, 1.25f)), new Vector2(80, 750)),
        ["inner lower anchor"] = (c => c.Inner.AnchorMin = new Vector2(0.5f, 0), new Vector2(150, 270)),
        ["inner pivot"] = (c => c.Inner.Pivot = Vector2.Zero, new Vector2(350, 270)),
        ["inner anchored position"] = (c => c.Inner.AnchoredPosition = new Vector2(30, -40), new Vector2(350, 270)),
        ["screen resized"] = (c => c.Ui.Scene.Screen.SetSize(1080, 2400), new Vector2(350, 750)),
        ["scaler reference written"] = (c => c.Ui.Scaler.referenceResolution = new Vector2(2160, 3840), new Vector2(1430, 2190)),
        ["scaler match written"] = (c => c.Ui.Scaler.matchWidthOrHeight = 1f, new Vector2(1430, 2190)),
        ["leaf moved under another rectangle"] = (c => c.Leaf.Transform.SetParent(c.Other.Transform, false), new Vector2(190, 90)),
        ["inner moved under another rectangle"] = (c => c.Inner.Transform.SetParent(c.Other.Transform, false), new Vector2(150, 70)),
        ["panel's rectangle removed"] = (c => Component.DestroyImmediate(c.Panel), new Vector2(-50, -30)),
        ["panel switched off and on"] = (c => { c.Panel.GameObject.SetActive(false); c.Panel.SizeDelta = new Vector2(-480, -1420); c.Panel.GameObject.SetActive(true); }, new Vector2(550, 470)),
    };

    /// <summary>
    /// Hands out only the names; the test looks up the delegate and the expected size itself.
    /// </summary>
    public static TheoryData<string> Changes => new(sChanges.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_a_rectangle_shows_in_its_next_reading(string name)
    {
        using var chain = new Chain();
        chain.Ui.Host.Step(2);
        // This read matters beyond its assertion: it makes the leaf store its layout, so the
        // change below has something to invalidate.
        Assert.Equal(new Vector2(350, 270), chain.Leaf.Size);   // read: brought up to date
        Assert.Equal(new Vector2(350, 270), chain.Leaf.Size);   // read again with nothing changed: the same

        (Action<Chain> change, Vector2 expected) = sChanges[name];
        // Do not step the host between this and the next reading, or the layout pass would hide a
        // missed invalidation.
        change(chain);

        AssertNear(expected, chain.Leaf.Size);
        // The centres coincide only while the leaf is still stretched over the inner rectangle;
        // the entry that moves the leaf elsewhere skips this.
        if (chain.Leaf.Transform.Parent == chain.Inner.Transform)
            AssertNear(chain.Inner.WorldCenter, chain.Leaf.WorldCenter);
        chain.Ui.Host.Step(1);   // and the layout pass agrees
        AssertNear(expected, chain.Leaf.Size);
    }

    [Fact]
    public void Every_setting_written_counts_a_layout_change()
    {
        using var chain = new Chain();
        chain.Ui.Host.Step(2);
        foreach (Action<RectTransform> write in new Action<RectTransform>[]
                 {
                     r => r.SizeDelta += Vector2.One,
                     r => r.Size += Vector2.One,
                     r => r.SetWidth(r.Width + 1),
                     r => r.SetHeight(r.Height + 1),
                     r => r.AnchorMin += new Vector2(0.01f, 0),
                     r => r.AnchorMax += new Vector2(0.01f, 0),
                     r => r.SetAnchors(r.AnchorMin + new Vector2(0, 0.01f), r.AnchorMax),
                     r => r.Pivot = new Vector2(0.25f, 0.75f),
                 })
        {
            // Taken afresh before each write, so each setter has to move the counter itself and
            // cannot pass on the strength of an earlier one.
            long at = RectTransform.sLayoutChanges;
            write(chain.Inner);
            // Only a difference is required, as one write may count more than one change.
            Assert.NotEqual(at, RectTransform.sLayoutChanges);
        }
    }

    [Fact]
    public void The_canvas_follows_its_camera_when_a_kept_rectangle_is_read()
    {
        using var chain = new Chain();
        chain.Ui.Host.Step(2);
        // Reading the position and scale here stores them, so the later readings start from a kept
        // rectangle.
        Vector3 position = chain.Leaf.Position;
        Vector3 scale = chain.Leaf.WorldScale;

        chain.Ui.Camera.Transform.Position += new Vector3(5, -3, 0);
        // Read without a step: the canvas has to be placed anew in front of the camera on demand.
        AssertNear(position + new Vector3(5, -3, 0), chain.Leaf.Position);

        // Doubling the view height doubles the world size of a canvas unit, while the size in
        // canvas units stays as it was.
        chain.Ui.Camera.orthographicSize *= 2;
        AssertNear(scale * 2, chain.Leaf.WorldScale);
        AssertNear(new Vector2(350, 270), chain.Leaf.Size);
    }

    // A list of 30 entries (pitch 150) in a 400 × 600 view, at rest for a while before each change.
    static readonly Dictionary<string, (Action<UITestScene, ScrollRect> Change, float EndsAt)> sScrollChanges = new()
    {
        ["content pulled below the top"] = ((u, s) => s.content!.AnchoredPosition = new Vector2(0, -150), 1f),
        ["movement made elastic while pulled"] = ((u, s) =>
        {
            // Unrestricted movement lets the content rest 150 units below the top, so the later
            // switch to elastic is the only thing that can set it moving again.
            s.movementType = ScrollMovementType.Unrestricted;
            s.content!.AnchoredPosition = new Vector2(0, -150);
            u.Host.Step(30);
            Assert.Equal(-150, s.content.AnchoredPosition.Y, 3);   // nothing holds it back
            s.movementType = ScrollMovementType.Elastic;
        }, 1f),
        ["vertical scrolling switched on while pulled"] = ((u, s) =>
        {
            // With vertical scrolling off the displaced content stays put, so switching it back on
            // must by itself start the return.
            s.vertical = false;
            s.content!.AnchoredPosition = new Vector2(0, -150);
            u.Host.Step(30);
            Assert.Equal(-150, s.content.AnchoredPosition.Y, 3);
            s.vertical = true;
        }, 1f),
        ["entries removed below the view at the bottom"] = ((u, s) =>
        {
            // Thirty entries make 30 × 100 + 29 × 50 = 4450 units, so the bottom lies at an offset
            // of 3850. Ten entries leave 1450 and a bottom at 850, and the view must travel back
            // to it.
            s.VerticalNormalizedPosition = 0f;
            u.Host.Step(30);
            // Counting up works only because Destroy does not take the child out of its parent at
            // once; with immediate removal the indices would shift.
            for (int i = 10; i < 30; i++) Component.Destroy(s.content!.Transform.GetChild(i).GameObject);
        }, 0f),
    };

    public static TheoryData<string> ScrollChanges => new(sScrollChanges.Keys);

    [Theory]
    [MemberData(nameof(ScrollChanges))]
    public void A_scroll_view_at_rest_moves_again_when_what_it_measures_changes(string name)
    {
        using var ui = new UITestScene();
        Image viewImage = ui.Image("Scroll", null, new Vector2(400, 600));
        ScrollRect scroll = viewImage.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        RectTransform content = ui.Rect("Content", viewImage.Transform, Vector2.Zero);
        // Stretched across the view's width but fixed to its top edge, so the height does not come
        // from the anchors.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 50;
        // Lets the group set the content's height from its entries; the content itself was created
        // with a size of zero.
        layout.fitContainer = true;
        for (int i = 0; i < 30; i++) ui.Image("Entry " + i, content.Transform, new Vector2(300, 100));
        scroll.content = content;
        var reported = new List<Vector2>();
        // Added before the scene settles, so a report sent while nothing moves would be caught
        // below.
        scroll.onValueChanged.AddListener(reported.Add);
        ui.Host.Step(30);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);   // at rest at the top
        Assert.Empty(reported);

        (Action<UITestScene, ScrollRect> change, float endsAt) = sScrollChanges[name];
        change(ui, scroll);
        // Long enough for the elastic return to come to a complete stop, which the exact
        // comparison further down depends on.
        ui.Host.Step(120);

        Assert.Equal(endsAt, scroll.VerticalNormalizedPosition, 3);
        Assert.InRange(content.Rect.Height, 601f, 5000f);   // still taller than the view: the position means something
        Vector2 rest = content.AnchoredPosition;
        ui.Host.Step(30);
        Assert.Equal(rest, content.AnchoredPosition);   // and it rests there
        // A change may legitimately finish without a report, but if there were any, the last must
        // match where the view came to rest.
        if (reported.Count > 0) Assert.Equal(scroll.NormalizedPosition, reported[^1]);
    }

    /// <summary>
    /// Compares by distance, since scaling and anchoring leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
