/*
 * Checks the arithmetic that turns anchors, pivot, size delta and anchored position into a
 * rectangle's size and local position, and the way back from a local position to an anchored one.
 * The placement and parent-resize tests read results straight after setting the properties,
 * without stepping a frame, so the values must be current at once. Positions are local to the
 * parent's pivot, which is centred throughout, so a 400×200 parent spans -200 to 200 and -100 to
 * 100.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Having no parent of its own, this rectangle has no anchor span to add, and its size equals
    /// the given size delta.
    /// </summary>
    static GameObject Parent(Scene scene, Vector2 size, Vector2 pivot)
    {
        GameObject parent = scene.CreateObject("Parent");
        RectTransform rect = parent.AddComponent<RectTransform>();
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        return parent;
    }

    // Parent 400×200. Columns: anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → size, local position of the pivot.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 100, 50, 0, 0)]        // centred point anchor
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 100, 50, -190, -80)]             // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, 0, 0, 100, 50, 200, 100)]                 // upper-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, 380, 190, 0, 0)]               // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 60, 0, 0, 400, 60, 0, 100)]                   // full-width top bar
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0.5f, 10, 0, 5, 0, 210, 200, -195, 0)]               // left half, pivot on its left edge
    public void Anchors_pivot_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float sdX, float sdY, float apX, float apY, float sizeX, float sizeY, float posX, float posY)
    {
        using var ui = new UITestScene();
        GameObject parent = Parent(ui.Scene, new Vector2(400, 200), new Vector2(0.5f, 0.5f));
        RectTransform child = ui.Scene.CreateObject("Child", parent.Transform).AddComponent<RectTransform>();
        child.SetAnchors(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY));
        child.Pivot = new Vector2(pivX, pivY);
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(apX, apY);

        // Size is the anchor span of the parent plus sizeDelta; position is the point at the
        // pivot's fraction of that span plus anchoredPosition. For the left-half row, x spans 0 to
        // 0.5 of 400, so the width is 200 + 10 = 210, and pivot 0 picks the left edge: -200 + 5 =
        // -195.
        Assert.Equal(new Vector2(sizeX, sizeY), child.Size);
        Assert.Equal(new Vector2(posX, posY), child.Transform.LocalPosition.XY());
        Assert.Equal(new Vector2(apX, apY), child.AnchoredPosition);
        // The rectangle's own space has its origin at the pivot: the left-half row, 210×200 with
        // pivot (0, 0.5), starts at (0, -100).
        Assert.Equal(new Vector2(-pivX * sizeX, -pivY * sizeY), child.Rect.Min);
    }

    [Fact]
    public void Resizing_the_parent_keeps_anchored_positions_and_stretches_children()
    {
        using var ui = new UITestScene();
        GameObject parent = Parent(ui.Scene, new Vector2(400, 200), new Vector2(0.5f, 0.5f));
        RectTransform corner = ui.Scene.CreateObject("Corner", parent.Transform).AddComponent<RectTransform>();
        corner.SetAnchors(Vector2.One, Vector2.One);
        corner.AnchoredPosition = new Vector2(-10, -10);
        RectTransform fill = ui.Scene.CreateObject("Fill", parent.Transform).AddComponent<RectTransform>();
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        fill.SizeDelta = Vector2.Zero;

        parent.GetComponent<RectTransform>()!.SetHeight(300);

        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        // The parent's upper right corner is now at (200, 150), and the kept offset of -10 each
        // way gives (190, 140).
        Assert.Equal(new Vector2(190, 140), corner.Transform.LocalPosition.XY());
        Assert.Equal(new Vector2(400, 300), fill.Size);
        Assert.Equal(new Vector2(400, 300), parent.GetComponent<RectTransform>()!.Size); // width kept
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position_and_is_not_undone()
    {
        using var ui = new UITestScene();
        RectTransform rect = ui.Rect("Panel", null, new Vector2(100, 100));
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.AnchoredPosition = new Vector2(50, -50);
        rect.Transform.LocalPosition += new Vector3(7, 3, 0); // a tween or code moving the object
        ui.Host.Step(2);
        // The move of (7, 3) carries over one to one, giving (50 + 7, -50 + 3), and it must
        // survive two frames of layout.
        Assert.Equal(new Vector2(57, -47), rect.AnchoredPosition);
    }

    [Fact]
    public void A_clone_keeps_its_anchored_position_under_a_new_parent()
    {
        using var ui = new UITestScene();
        var template = new GameObject("Entry");
        RectTransform t = template.AddComponent<RectTransform>();
        t.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        t.SizeDelta = new Vector2(80, 40);
        t.AnchoredPosition = new Vector2(40, -20);
        RectTransform list = ui.Rect("List", null, new Vector2(300, 600));
        RectTransform copy = ui.Scene.Instantiate(t, list.Transform);
        Assert.Equal(new Vector2(40, -20), copy.AnchoredPosition);
        // The list's upper left corner is at (-150, 300) from its centre; adding (40, -20) gives
        // (-110, 280).
        Assert.Equal(new Vector2(-110, 280), copy.Transform.LocalPosition.XY());
    }
}
