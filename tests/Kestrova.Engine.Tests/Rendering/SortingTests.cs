/*
 * Checks the order, filtering and batching of draw lists, with no window. Most tests fill a
 * HeadlessHost's scene with sprites through AddSprite, let the scene's RenderSystem build the list
 * for a camera, and read the result back as texture names through DrawnTextures. That works
 * because AddSprite names each texture after its object. The clip test records into a DrawList by
 * hand instead, and the last test looks at materials without building a list.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Rendering;

public class SortingTests
{
    /// <summary>Stands in for a UI canvas: a panel and a label on one sorting layer, submitted in element order.</summary>
    sealed class FakeCanvas(Texture panel) : IRenderSubmitter
    {
        /// <summary>
        /// Layer and order are fields, so a test can place the canvas among the sprites with an
        /// object initializer.
        /// </summary>
        public string layer = "UI";
        public int order;
        public int RenderLayer => 5;
        public bool IsRenderable => true;

        public void Submit(DrawList list)
        {
            // Both quads share layer, order and texture, so only the sub-order in the key tells
            // them apart once the list is sorted.
            list.DrawQuad(list.Key(layer, order, subOrder: 0), panel, null, Matrix4x4.Identity, new Vector2(-1f), new Vector2(1f), new Vector4(0, 0, 1, 1), Color.white);
            list.DrawQuad(list.Key(layer, order, subOrder: 1), panel, null, Matrix4x4.Identity, new Vector2(-0.5f), new Vector2(0.5f), new Vector4(0, 0, 1, 1), Color.white);
        }
    }

    /// <summary>
    /// The layer name is passed on unchecked, which lets a test hand in one that does not exist.
    /// Depth matters only between sprites of equal layer and order.
    /// </summary>
    static SpriteRenderer AddSprite(Scene scene, string name, string layer, int order, float z = 0f)
    {
        GameObject go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(0f, 0f, z);
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(new Texture(2, 2, name));
        renderer.sortingLayerName = layer;
        renderer.sortingOrder = order;
        return renderer;
    }

    static List<string> DrawnTextures(DrawList list)
    {
        var names = new List<string>();
        // An item without a texture, or whose texture has no name, is listed as "?", so it still
        // takes its place in the compared order instead of vanishing.
        for (int i = 0; i < list.Count; i++) names.Add(list[i].Texture?.Name ?? "?");
        return names;
    }

    [Fact]
    public void Sprites_and_a_canvas_share_one_order_by_layer_then_order_then_depth()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        scene.RethrowExceptions = true;
        Camera camera = scene.CreateObject("Camera").AddComponent<Camera>();
        RenderSystem system = RenderSystem.For(scene);
        // The position in this array is the drawing order, from the back to the front.
        system.SortingLayers.Set(new[] { "Background", "Default", "UI", "Overlay" });

        // The sprites are added out of order on purpose, so creation order alone cannot give the
        // expected list. The extreme orders, -5 on the top layer and 100 on the bottom one, show
        // that the layer outweighs the order.
        AddSprite(scene, "overlay-coin", "Overlay", -5);
        AddSprite(scene, "near", "Default", 3, z: -1f);
        AddSprite(scene, "far", "Default", 3, z: 4f);
        AddSprite(scene, "sky", "Background", 100);
        AddSprite(scene, "ui-order-2", "UI", 2);
        AddSprite(scene, "ui-order-0", "UI", 0);
        AddSprite(scene, "low-order", "Default", -1);
        system.AddSubmitter(new FakeCanvas(new Texture(1, 1, "canvas")) { order = 1 });

        DrawList list = system.BuildDrawList(camera);

        // "far" at z 4 comes before "near" at z -1 although it was created later, so the greater
        // depth is drawn first. The canvas, with order 1, falls between the UI sprites of order 0
        // and 2.
        Assert.Equal(new[] { "sky", "low-order", "far", "near", "ui-order-0", "canvas", "canvas", "ui-order-2", "overlay-coin" }, DrawnTextures(list));
        // the canvas's own elements keep their sub-order: the big panel first, then the small one on top
        Assert.Equal(0, list[5].Key.SubOrder);
        Assert.Equal(1, list[6].Key.SubOrder);
    }

    [Fact]
    public void Ties_keep_creation_order_and_unknown_layers_draw_on_default()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        Camera camera = scene.CreateObject("Camera").AddComponent<Camera>();
        // No layers are set in this test, so it relies on the ones the system starts with, where
        // Background lies behind Default.
        SpriteRenderer first = AddSprite(scene, "first", "Default", 0);
        AddSprite(scene, "second", "Default", 0);
        AddSprite(scene, "typo", "Defualt", 0);
        AddSprite(scene, "background", "Background", 0);

        first.Enabled = false; first.Enabled = true; // re-registering must not change the order
        DrawList list = RenderSystem.For(scene).BuildDrawList(camera);

        // "typo" names an unknown layer and lands after "second", as a sprite created third on
        // Default would. "background" was created last but comes first by its layer.
        Assert.Equal(new[] { "background", "first", "second", "typo" }, DrawnTextures(list));
    }

    [Fact]
    public void Culling_mask_and_inactive_objects_leave_renderers_out()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        Camera camera = scene.CreateObject("Camera").AddComponent<Camera>();
        // Bit 8 alone is set, so an object on layer 8 passes (256 & 256) and one on layer 0 does
        // not (256 & 1 is 0).
        camera.cullingMask = 1 << 8;
        SpriteRenderer shown = AddSprite(scene, "ragdoll", "Default", 0);
        shown.GameObject.Layer = 8;
        AddSprite(scene, "level", "Default", 0); // layer 0
        SpriteRenderer hidden = AddSprite(scene, "hidden", "Default", 0);
        // On the same layer as the visible sprite, so the mask lets it through and only its being
        // inactive can keep it out.
        hidden.GameObject.Layer = 8;
        hidden.GameObject.SetActive(false);

        Assert.Equal(new[] { "ragdoll" }, DrawnTextures(RenderSystem.For(scene).BuildDrawList(camera)));
    }

    [Fact]
    public void Draws_with_one_texture_in_a_row_make_one_batch()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        Camera camera = scene.CreateObject("Camera").AddComponent<Camera>();
        // One sprite, and so one texture, is shared by all ten coins; a texture made for each coin
        // would break the batch.
        var atlas = Sprite.Create(new Texture(4, 4, "atlas"));
        for (int i = 0; i < 10; i++)
        {
            SpriteRenderer r = scene.CreateObject("coin").AddComponent<SpriteRenderer>();
            r.sprite = atlas;
        }
        AddSprite(scene, "on-top", "Default", 1);

        DrawList list = RenderSystem.For(scene).BuildDrawList(camera);

        Assert.Equal(11, list.Count);
        // Ten atlas draws in a row form the first batch. The sprite with order 1 sorts after them
        // and has its own texture, which starts the second.
        Assert.Equal(2, list.CountBatches());
    }

    [Fact]
    public void Clipped_draws_remember_their_rectangle_and_start_a_new_batch()
    {
        using var host = new HeadlessHost();
        Camera camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        var texture = new Texture(1, 1, "ui");
        var list = new DrawList(RenderSystem.For(host.Scene).SortingLayers, texture);
        // Filling a list by hand follows a fixed course: Reset with the camera, record the draws,
        // then Sort before reading items or batches.
        list.Reset(camera);
        // All three draws use this one key, so the sort has to leave equal keys in the order they
        // were recorded, or the clipped draw would not be at index 1.
        SortingKey key = list.Key("UI", 0);

        list.DrawQuad(key, texture, null, Matrix4x4.Identity, Vector2.Zero, Vector2.One, new Vector4(0, 0, 1, 1), Color.white);
        list.SetClip(new Vector2(2f, 3f), new Vector2(-1f, -1f));
        list.DrawQuad(key, texture, null, Matrix4x4.Identity, Vector2.Zero, Vector2.One, new Vector4(0, 0, 1, 1), Color.white);
        list.ClearClip();
        list.DrawQuad(key, texture, null, Matrix4x4.Identity, Vector2.Zero, Vector2.One, new Vector4(0, 0, 1, 1), Color.white);
        list.Sort();

        // An item holds an index into the list's clips, and -1 means it is not clipped. The third
        // draw is back at -1.
        Assert.Equal(-1, list[0].Clip);
        Assert.Equal(0, list[1].Clip);
        Assert.Equal(new Vector4(-1f, -1f, 2f, 3f), list.GetClip(0)); // corners in any order give min and max
        // Texture and material are the same throughout, so the breaks come only from the clip
        // changing from none to 0 and back.
        Assert.Equal(3, list.CountBatches());
    }

    [Fact]
    public void Own_material_is_made_once_and_leaves_the_shared_one_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Belt");
        SpriteRenderer a = AddSprite(host.Scene, "a", "Default", 0);
        SpriteRenderer b = AddSprite(host.Scene, "b", "Default", 0);
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        a.Material.SetFloat("_MovementSpeed", 2f);
        a.Material.Color = Color.red;

        // Each read must return the same object; if every read made a new copy, the speed set
        // above would be lost by the next line.
        Assert.Same(a.Material, a.Material);
        Assert.Equal(2f, a.Material.GetFloat("_MovementSpeed"));
        // The shared material was never given this value, and an unset float reads as 0.
        Assert.Equal(0f, shared.GetFloat("_MovementSpeed"));
        // This looks at b through ActiveMaterial before b.Material is read, because reading
        // Material gives b a copy of its own.
        Assert.Equal(Color.white, b.ActiveMaterial!.Color);
        Assert.NotSame(a.Material, b.Material);
    }
}
