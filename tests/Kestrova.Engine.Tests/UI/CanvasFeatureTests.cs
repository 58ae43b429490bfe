/*
 * Builds small scenes through UITestScene and checks canvas behaviour that depends on more than
 * one part of the engine: which camera draws a canvas, where an instantiated world-space canvas is
 * hit and drawn, how group alpha combines, and how a tween gets on with scroll inertia. Each test
 * creates its own scene, adds objects and components, then steps the host so that layout and
 * animation run before results are read. Expected values are worked out by hand from positions,
 * scales and anchors, so changing a number in the setup means recalculating the assertions below
 * it.
 */
using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

public class CanvasFeatureTests
{
    /// <summary>
    /// A layer index, not a mask: the camera masks are built from it as 1 &lt;&lt; 20.
    /// </summary>
    const int ShareLayer = 20;

    [Fact]
    public void A_share_card_canvas_draws_only_into_its_own_camera_target_and_only_while_enabled()
    {
        using var ui = new UITestScene();
        // Clears only bit 20, so the main camera keeps the other layers; the recorder's mask below
        // is the exact complement.
        ui.Camera.cullingMask = ~(1 << ShareLayer);
        ui.Image("Hud", null, new Vector2(200, 200));
        RenderSystem render = RenderSystem.For(ui.Scene);

        GameObject recorderObject = ui.Scene.CreateObject("Recorder");
        // Far from the main canvas. With an orthographic size of 3 and a square target, the view
        // spans 50 ± 3 in x and 0 ± 3 in y.
        recorderObject.Transform.Position = new Vector3(50, 0, -10);
        Camera recorder = recorderObject.AddComponent<Camera>();
        recorder.orthographicSize = 3f;
        recorder.cullingMask = 1 << ShareLayer;
        recorder.targetTexture = new RenderTarget(1080, 1080, system: render);
        // A disabled camera can still be handed to BuildDrawList directly, which is how its view
        // is examined here.
        recorder.Enabled = false;

        GameObject card = ui.Scene.CreateObject("ShareCard");
        card.Layer = ShareLayer;
        card.AddComponent<RectTransform>();
        card.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1080);
        Canvas shareCanvas = card.AddComponent<Canvas>();
        shareCanvas.worldCamera = recorder;
        RectTransform picture = ui.Rect("Picture", card.Transform, Vector2.Zero);
        picture.GameObject.Layer = ShareLayer;
        // Anchors from 0 to 1 with a size of zero stretch the picture over the whole card, so its
        // corners are also the card's.
        picture.SetAnchors(Vector2.Zero, Vector2.One);
        picture.GameObject.AddComponent<Image>();
        shareCanvas.Enabled = false;
        ui.Host.Step();

        Assert.Equal(0, render.BuildDrawList(recorder).Count);
        // No step follows this switch: the next draw list must pick up the newly enabled canvas by
        // itself.
        shareCanvas.Enabled = true;                // enabled only while it is rendered
        Assert.Equal(1, render.BuildDrawList(recorder).Count);
        Assert.Equal(1, render.BuildDrawList(ui.Camera).Count); // the main camera still sees only its own canvas

        // The card covers the recorder's square view exactly: 1080 canvas units across 6 world units.
        Assert.Equal(new Vector2(1080, 1080), shareCanvas.RectTransform.Size);
        // Corner 0 is the lower left and corner 2 the upper right, so these two pin down both
        // place and size.
        Span<Vector3> corners = stackalloc Vector3[4];
        picture.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(47, -3, 0), corners[0]) < 1e-3f, corners[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(53, 3, 0), corners[2]) < 1e-3f, corners[2].ToString());
    }

    [Fact]
    public void A_world_space_canvas_inside_a_template_is_hit_and_fills_where_its_copy_stands()
    {
        using var ui = new UITestScene();
        // The template is made with new and not through the scene; the assertions look only at the
        // copy that Instantiate puts there.
        var cannon = new GameObject("Cannon");
        var bar = new GameObject("Strength");
        bar.Transform.SetParent(cannon.Transform);
        bar.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 20);
        bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f); // 1 × 0.2 world units
        bar.Transform.LocalPosition = new Vector3(0, 0.5f, 0);     // placed above the cannon by its transform
        Canvas canvas = bar.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        bar.AddComponent<GraphicRaycaster>();
        var fill = new GameObject("Fill");
        // The fill keeps its local values under the bar, which is already scaled to 0.01, so it
        // shrinks along with it.
        fill.Transform.SetParent(bar.Transform, keepWorldPose: false);
        RectTransform fillRect = fill.AddComponent<RectTransform>();
        fillRect.SetAnchors(Vector2.Zero, Vector2.One);
        fillRect.SizeDelta = Vector2.Zero;
        Image image = fill.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillAmount = 0.5f;

        Image copy = ui.Scene.Instantiate(cannon, new Vector3(3, 1, 0), Quaternion.Identity).GetComponentInChildren<Image>()!;
        Assert.NotSame(image, copy);
        ui.Host.Step();
        // The copy stands at (3, 1): its bar is centred half a unit above, one world unit wide.
        Assert.Same(copy, ui.UI.Raycast(ui.Camera.WorldToScreen(new Vector3(3.4f, 1.55f, 0))));
        // The copied bar spans x 2.5 to 3.5 and y 1.4 to 1.6. The hit at x = 3.4 lies in the
        // unfilled half, so the whole rectangle counts; 3.6 is past its right edge, and (3, 1) is
        // the cannon's own origin below the bar.
        Assert.Null(ui.UI.Raycast(ui.Camera.WorldToScreen(new Vector3(3.6f, 1.5f, 0))));
        Assert.Null(ui.UI.Raycast(ui.Camera.WorldToScreen(new Vector3(3f, 1f, 0))));

        var context = new UIDrawContext();
        // Draw is called by hand here, so the matrix that takes the quad into world space must be
        // supplied first.
        context.mLocalToWorld = copy.Transform.LocalToWorld;
        copy.Draw(context);
        // Half of the one-unit width is filled from the left, so the quad ends at x = 3.0, not
        // 3.5.
        UIQuad quad = Assert.Single(context.Quads);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1.4f, 0), quad.P0) < 1e-4f, quad.P0.ToString());
        Assert.True(Vector3.Distance(new Vector3(3.0f, 1.6f, 0), quad.P2) < 1e-4f, quad.P2.ToString());
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_can_be_tweened()
    {
        using var ui = new UITestScene();
        RectTransform panel = ui.Rect("Panel", null, new Vector2(400, 400));
        CanvasGroup outer = panel.GameObject.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        RectTransform inner = ui.Rect("Inner", panel.Transform, new Vector2(200, 200));
        inner.GameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Image image = ui.Image("Icon", inner.Transform, new Vector2(100, 100));
        image.color = new Color(1, 1, 1, 0.8f);
        ui.Host.Step();
        // Both groups and the image's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, image.DrawColor.a, 4);

        outer.TweenAlpha(0f, 0.5f);
        // Runs past the 0.5 s tween; the exact comparison with zero then demands that it ends on
        // its target, not merely near it.
        ui.Host.StepSeconds(0.6f);
        Assert.Equal(0f, outer.alpha);
        Assert.Equal(0f, image.DrawColor.a);
    }

    [Fact]
    public void A_tween_writing_the_position_every_frame_wins_over_coasting()
    {
        using var ui = new UITestScene();
        Image view = ui.Image("Scroll", null, new Vector2(400, 600));
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        RectTransform content = ui.Rect("Content", view.Transform, new Vector2(400, 3000));
        content.Pivot = new Vector2(0.5f, 1f);
        // With pivot and anchors at the top centre, an anchored position of zero lines up the
        // content's top with the view's.
        content.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;
        ui.Host.Step();
        scroll.Velocity = new Vector2(0, 3000); // coasting fast
        // Started after the velocity is set, so both want to move the content in the same frames.
        // The content is 2400 units taller than the view, so 0.5 means an offset of 1200.
        scroll.TweenVerticalNormalizedPosition(0.5f, 0.3f);
        ui.Host.StepSeconds(0.4f);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Extra frames after the tween has ended would reveal any leftover speed as drift.
        ui.Host.Step(20);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
    }
}
