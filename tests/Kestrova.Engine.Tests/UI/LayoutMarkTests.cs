using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

/// <summary>
/// The layout pass lays out only what changed: each test changes one thing that can move a layout and checks that
/// everything depending on it is where a layout from scratch puts it after one frame.
/// </summary>
public class LayoutMarkTests
{
    /// <summary>A list fitted to a column of three 100×100 slots, 20 apart, and a 50 high footer 10 below it.</summary>
    sealed class Stack
    {
        public readonly RectTransform List;
        public readonly RectTransform Column;
        public readonly RectTransform Footer;
        public readonly RectTransform[] Slots = new RectTransform[3];

        public Stack(UITestScene ui)
        {
            List = ui.Rect("List", null, new Vector2(600, 0));
            VerticalLayoutGroup list = List.GameObject.AddComponent<VerticalLayoutGroup>();
            list.fitContainer = true;
            list.spacing = 10;
            Column = ui.Rect("Column", List.Transform, new Vector2(600, 0));
            VerticalLayoutGroup column = Column.GameObject.AddComponent<VerticalLayoutGroup>();
            column.spacing = 20;
            column.fitContainer = true;
            for (int i = 0; i < Slots.Length; i++) Slots[i] = ui.Rect("Slot " + i, Column.Transform, new Vector2(100, 100));
            Footer = ui.Rect("Footer", List.Transform, new Vector2(600, 50));
            ui.Host.Step();
        }

        public float[] SlotTops() => Array.ConvertAll(Slots, s => Top(s, Column));
    }

    [Fact]
    public void A_resized_slot_moves_its_neighbours_and_the_grown_column_moves_what_lies_below_it_in_one_frame()
    {
        using var ui = new UITestScene();
        var stack = new Stack(ui);
        Assert.Equal(new[] { 0f, 120f, 240f }, stack.SlotTops());
        Assert.Equal(350f, Top(stack.Footer, stack.List));

        // A label's box follows its text (a counter that gained a line): its column re-lays, and the column's growth
        // reaches the list above it in the same frame.
        stack.Slots[0].SetHeight(160);
        ui.Host.Step();
        Assert.Equal(new[] { 0f, 180f, 300f }, stack.SlotTops());
        Assert.Equal(400f, stack.Column.Size.Y, 3);
        Assert.Equal(410f, Top(stack.Footer, stack.List));
        Assert.Equal(460f, stack.List.Size.Y, 3);

        // Reordered in view: the last slot goes first.
        stack.Slots[2].Transform.SetAsFirstSibling();
        ui.Host.Step();
        Assert.Equal(new[] { 120f, 300f, 0f }, stack.SlotTops());
        stack.Slots[2].Transform.SetAsLastSibling();
        ui.Host.Step();

        // A text change alone moves nothing: a label wraps and shrinks inside its own box when drawn.
        Text label = stack.Slots[2].GameObject.AddComponent<Text>();
        ui.Host.Step();
        Vector3 before = stack.Slots[2].Transform.LocalPosition;
        label.text = "a much longer label than before";
        label.fontSize = 90;
        ui.Host.Step();
        Assert.Equal(before, stack.Slots[2].Transform.LocalPosition);
        Assert.Equal(new[] { 0f, 180f, 300f }, stack.SlotTops());
    }

    [Fact]
    public void Slots_switched_on_off_added_or_moved_to_another_row_while_it_is_hidden_are_laid_out_when_it_shows()
    {
        using var ui = new UITestScene();
        RectTransform panel = ui.Rect("Panel", null, new Vector2(800, 800));
        RectTransform row = ui.Rect("Row", panel.Transform, new Vector2(600, 100));
        HorizontalLayoutGroup rowLayout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.spacing = 20;
        rowLayout.fitContainer = true;
        var slots = new RectTransform[3];
        for (int i = 0; i < slots.Length; i++) slots[i] = ui.Rect("Slot " + i, row.Transform, new Vector2(100, 100));
        RectTransform other = ui.Rect("Other", null, new Vector2(600, 100));
        other.GameObject.AddComponent<HorizontalLayoutGroup>().spacing = 20;
        RectTransform moved = ui.Rect("Moved", other.Transform, new Vector2(100, 100));
        ui.Host.Step();

        panel.GameObject.SetActive(false);
        ui.Host.Step();
        slots[0].GameObject.SetActive(false);
        ui.Host.Step();
        slots[0].GameObject.SetActive(true);
        slots[1].GameObject.SetActive(false);
        slots[2].SetWidth(40);
        moved.Transform.SetParent(row.Transform, false);
        RectTransform added = ui.Rect("Added", row.Transform, new Vector2(60, 100));
        ui.Host.Step(3);

        panel.GameObject.SetActive(true);
        ui.Host.Step();
        // Slot 0, (slot 1 off), slot 2 of 40, the moved slot of 100 and the added one of 60, 20 apart.
        Assert.Equal(0f, Left(slots[0], row), 3);
        Assert.Equal(120f, Left(slots[2], row), 3);
        Assert.Equal(180f, Left(moved, row), 3);
        Assert.Equal(300f, Left(added, row), 3);
        Assert.Equal(360f, row.Size.X, 3);
    }

    [Fact]
    public void A_resized_screen_lays_out_every_canvas_again_down_to_the_deepest_rectangle()
    {
        using var ui = new UITestScene();
        RectTransform page = ui.Rect("Page", null, Vector2.Zero);
        page.SetAnchors(Vector2.Zero, Vector2.One);   // the whole screen
        page.SizeDelta = Vector2.Zero;
        RectTransform bar = ui.Rect("Bar", page.Transform, new Vector2(0, 200));
        bar.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));   // a full-width bar at the top
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 200);
        bar.AnchoredPosition = Vector2.Zero;
        VerticalLayoutGroup column = bar.GameObject.AddComponent<VerticalLayoutGroup>();
        column.controlChildCrossSize = true;
        RectTransform entry = ui.Rect("Entry", bar.Transform, new Vector2(10, 80));
        RectTransform corner = ui.Rect("Corner", page.Transform, new Vector2(100, 100));
        corner.SetAnchors(Vector2.One, Vector2.One);  // the upper right corner
        corner.AnchoredPosition = new Vector2(-50, -50);
        ui.Host.Step(2);
        Assert.Equal(new Vector2(1080, 1920), page.Size);
        Assert.Equal(1080f, entry.Size.X, 3);

        ui.Scene.Screen.SetSize(1080, 2400);  // a taller screen: the canvas matches the width, so it grows 480 units
        ui.Host.Step();
        Assert.Equal(new Vector2(1080, 2400), page.Size);
        Assert.Equal(1200f - 50f, corner.Transform.LocalPosition.Y, 3);
        Assert.Equal(1200f, bar.Transform.LocalPosition.Y, 3);

        ui.Scaler.matchWidthOrHeight = 1f;  // now the height decides: 2400 pixels are 1920 units
        ui.Scene.Screen.SetSize(1200, 2400);
        ui.Host.Step();
        Assert.Equal(new Vector2(960, 1920), page.Size);
        Assert.Equal(480f - 50f, corner.Transform.LocalPosition.X, 3);
        Assert.Equal(960f, entry.Size.X, 3);   // the bar's column gives its entry the new width
    }

    static float Top(RectTransform child, RectTransform parent) =>
        MathF.Round(parent.Rect.YMax - (child.Transform.LocalPosition.Y + child.Size.Y * (1 - child.Pivot.Y)), 3);

    static float Left(RectTransform child, RectTransform parent) =>
        child.Transform.LocalPosition.X - child.Size.X * child.Pivot.X - parent.Rect.XMin;
}
