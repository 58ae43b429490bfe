/*
 * Checks that a UI which reuses its drawing order and pointer hit from one frame to the next gives
 * the same answers as working them out anew. Each test builds its own Stage, a small scene of
 * overlapping images under a resting pointer, changes something in it and advances the host by a
 * frame before reading results. Those results are compared with expected values or with a second
 * route: Raycast against RaycastKept, or the colours after an explicit BuildOrder. Kept values
 * have to be read before that rebuild, or the comparison would prove nothing.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

/// <summary>
/// The drawing order and the pointer's hit are kept while nothing changes: each case changes one thing under a pointer
/// that stays still and checks that the hit (the pointer's, and a kept raycast at the same point), the drawn alpha and
/// the controls' states follow in the next frame.
/// </summary>
public class KeptOrderTests
{
    /// <summary>A back panel and a front card over it, both under a still pointer 100 right of the centre.</summary>
    sealed class Stage : IDisposable
    {
        public readonly UITestScene UI = new();
        public readonly Image Back;
        public readonly Image Front;
        public readonly CanvasGroup FrontGroup;
        public readonly Image Aside;

        /// <summary>
        /// Creation order matters: later siblings are drawn over earlier ones, so Front covers Back
        /// and Aside would cover both. Aside starts clear of the pointer, spanning 600 to 800 above
        /// the centre, while Front reaches 150 to the right and so holds the pointer at 100.
        /// </summary>
        public Stage()
        {
            Back = UI.Image("Back", null, new Vector2(800, 800));
            Front = UI.Image("Front", null, new Vector2(300, 300));
            FrontGroup = Front.GameObject.AddComponent<CanvasGroup>();
            Aside = UI.Image("Aside", null, new Vector2(200, 200), new Vector2(0, 700));
            UI.Move(new Vector2(100, 0));
            UI.Host.Step(2);
        }

        public GameObject? Hit() => UI.UI.PointerOverObject;

        public void Dispose() => UI.Dispose();
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without a case would
    /// change nothing, and the test would fail because it expects Back while Front is still hit.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "group blocks no raycasts", "not a raycast target", "switched off", "disabled graphic", "moved away", "scaled down",
        "sent behind", "other moved over", "other switched on over", "camera moved", "shrunk",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_pointer_hits_what_is_under_it_after_each_change(string change)
    {
        using var stage = new Stage();
        Assert.Equal(stage.Front.GameObject, stage.Hit());
        Vector2 point = stage.UI.UI.Pointer.Position;
        Assert.Equal(stage.Front, stage.UI.UI.RaycastKept(point));
        // Most changes take Front out from under the pointer and leave Back as the hit; the cases
        // that end otherwise set their own expected object.
        GameObject expected = stage.Back.GameObject;
        switch (change)
        {
            case "group blocks no raycasts": stage.FrontGroup.blocksRaycasts = false; break;
            case "not a raycast target": stage.Front.raycastTarget = false; break;
            case "switched off": stage.Front.GameObject.SetActive(false); break;
            case "disabled graphic": stage.Front.Enabled = false; break;
            case "moved away": stage.Front.Transform.LocalPosition += new Vector3(0, 500, 0); break;
            // Half of 300 reaches only 75 from the centre, short of the pointer at 100. The
            // "shrunk" case gets there through the size instead, reaching 50.
            case "scaled down": stage.Front.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "sent behind": stage.Front.Transform.SetAsFirstSibling(); break;
            case "other moved over": stage.Aside.RectTransform.AnchoredPosition = new Vector2(100, 0); expected = stage.Aside.GameObject; break;
            case "other switched on over":
                // The frame run while Aside is off leaves a kept order without it, so switching it
                // on has to bring it back into the order as well as change the hit.
                stage.Aside.GameObject.SetActive(false);
                stage.UI.Host.Step();
                stage.Aside.RectTransform.AnchoredPosition = new Vector2(100, 0);
                stage.Aside.GameObject.SetActive(true);
                expected = stage.Aside.GameObject;
                break;
            case "camera moved": stage.UI.Camera.Transform.Position += new Vector3(0, 30, 0); expected = stage.Front.GameObject; break;
            case "shrunk": stage.Front.RectTransform.SizeDelta = new Vector2(100, 300); break;
        }
        stage.UI.Host.Step();
        Assert.Equal(expected, stage.Hit());
        Assert.Equal(expected, stage.UI.UI.RaycastKept(point)!.GameObject);
        Assert.Equal(stage.UI.UI.Raycast(point), stage.UI.UI.RaycastKept(point));
        if (change == "camera moved")
        {
            // The canvas follows its camera: the card is still under the still pointer.
            Assert.True(stage.UI.UI.IsPointerOver(stage.Front.GameObject));
        }
    }

    [Fact]
    public void A_faded_out_group_draws_nothing_and_a_masked_list_draws_only_what_its_mask_shows_each_time_it_is_drawn()
    {
        using var stage = new Stage();
        Image view = stage.UI.Image("View", null, new Vector2(400, 300), new Vector2(0, -500));
        view.GameObject.AddComponent<RectMask>();
        var entries = new Image[6];
        // Entries are 100 high and 150 apart, placed from the view's centre. With the mask
        // reaching 150 either way, entry 0 (25 to 125) and entry 1 (-125 to -25) show, while entry
        // 2 (-275 to -175) lies outside.
        for (int i = 0; i < entries.Length; i++) entries[i] = stage.UI.Image("Entry " + i, view.Transform, new Vector2(380, 100), new Vector2(0, 75 - 150 * i));
        stage.UI.Host.Step();
        var render = Kestrova.Engine.Rendering.RenderSystem.For(stage.UI.Scene);
        // Back, front, aside, the view and the two entries inside it (the others lie wholly outside the mask).
        Assert.Equal(6, render.BuildDrawList(stage.UI.Camera).Count);

        // At alpha 0 Front leaves the draw list altogether instead of being listed as transparent,
        // so 6 becomes 5.
        stage.FrontGroup.alpha = 0f;
        stage.UI.Host.Step();
        Assert.Equal(5, render.BuildDrawList(stage.UI.Camera).Count);
        stage.FrontGroup.alpha = 1f;
        view.RectTransform.SizeDelta = new Vector2(400, 700);   // the mask grows over two more entries
        stage.UI.Host.Step();
        // The mask now reaches 350 either way: entry 2 is wholly inside and entry 3 (-425 to -325)
        // partly, which is enough to be drawn. Four entries and the four other images make 8, and
        // a second build in the same frame must give the same count.
        Assert.Equal(8, render.BuildDrawList(stage.UI.Camera).Count);
        Assert.Equal(8, render.BuildDrawList(stage.UI.Camera).Count);
    }

    [Fact]
    public void Nested_groups_fading_give_every_graphic_the_alpha_a_fresh_build_gives()
    {
        using var stage = new Stage();
        CanvasGroup outer = stage.Back.GameObject.AddComponent<CanvasGroup>();
        Image inner = stage.UI.Image("Inner", stage.Back.Transform, new Vector2(100, 100));
        CanvasGroup innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        Image innerChild = stage.UI.Image("Inner child", inner.Transform, new Vector2(50, 50));
        Image apart = stage.UI.Image("Apart", stage.Back.Transform, new Vector2(100, 100));
        CanvasGroup apartGroup = apart.GameObject.AddComponent<CanvasGroup>();
        apartGroup.ignoreParentGroups = true;
        Image plain = stage.UI.Image("Plain", stage.Back.Transform, new Vector2(100, 100));
        Image[] all = { stage.Back, inner, innerChild, apart, plain, stage.Front, stage.Aside };
        stage.UI.Host.Step();

        // 1.7 and -0.2 lie outside 0 to 1, so clamping is covered too. The offsets 2 and 4 give
        // the three groups different values in each round; in the last, i = 5, they take indices
        // 5, 1 and 3: 0.6, 0.35 and 1.7.
        float[] steps = { 0.8f, 0.35f, 0f, 1.7f, -0.2f, 0.6f };
        for (int i = 0; i < steps.Length; i++)
        {
            outer.alpha = steps[i];
            innerGroup.alpha = steps[(i + 2) % steps.Length];
            apartGroup.alpha = steps[(i + 4) % steps.Length];
            stage.UI.Host.Step();
            // Taken before BuildOrder, so these are the alphas the ordinary frame left behind.
            float[] kept = Array.ConvertAll(all, g => g.DrawColor.a);
            stage.UI.UI.BuildOrder();
            Assert.Equal(Array.ConvertAll(all, g => g.DrawColor.a), kept);
        }
        Assert.Equal(0.6f * 0.35f, innerChild.DrawColor.a, 5);   // the outer times the inner group
        Assert.Equal(1f, apart.DrawColor.a);                   // its own alpha (1.7, clamped), not the outer one
        Assert.Equal(0.6f, plain.DrawColor.a, 5);
    }

    [Fact]
    public void A_canvas_group_changed_between_frames_reaches_the_colour_drawn_and_the_controls_state()
    {
        using var stage = new Stage();
        Button button = stage.Front.GameObject.AddComponent<Button>();
        // The pointer already rested on Front when the button was added. This point is off both
        // Front and Back, so coming back makes the pointer enter the button.
        stage.UI.Move(new Vector2(-500, 500));
        stage.UI.Host.Step();
        stage.UI.Move(new Vector2(100, 0));
        stage.UI.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);   // the still pointer is over it

        stage.FrontGroup.alpha = 0.25f;
        stage.UI.Host.Step();
        Assert.Equal(0.25f, stage.Front.DrawColor.a, 4);

        stage.FrontGroup.interactable = false;
        stage.UI.Host.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.disabledColor, stage.Front.Tint);

        stage.FrontGroup.interactable = true;
        // The group allows interaction again in the same frame, so a state that stays Disabled can
        // only come from the button's own switch.
        button.interactable = false;   // the control's own switch, with nothing else changed
        stage.UI.Host.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        button.interactable = true;
        stage.UI.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
    }
}
