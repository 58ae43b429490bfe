/*
 * Checks the geometry that renderers put into a draw list: lines, belts, meshes, particles and
 * sprites, and the atlas that lets sprites share a texture. Most tests take a host and camera from
 * NewScene, add a component, and call Build, which asks the scene's RenderSystem for the camera's
 * DrawList; nothing is drawn to pixels. They then read item counts and vertices, whose order is
 * part of what is checked. Time moves only when a test steps the host, so scrolling and particle
 * ages are predictable.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// The caller must dispose the host. The camera carries no main-camera tag, which does not
    /// matter here because Build is given it directly.
    /// </summary>
    static (HeadlessHost Host, Camera Camera) NewScene()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        Camera camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        return (host, camera);
    }

    static DrawList Build(HeadlessHost host, Camera camera) => RenderSystem.For(host.Scene).BuildDrawList(camera);

    [Fact]
    public void Two_point_line_is_a_ribbon_of_its_width_across_the_line()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            LineRenderer line = host.Scene.CreateObject("Aim").AddComponent<LineRenderer>();
            // With the caps off, the ribbon has just two vertices per point, which the count of 4
            // and the fixed indices below depend on.
            line.roundCaps = false;
            line.Width = 0.2f;
            line.Color = Color.yellow;
            line.SetPosition(0, new Vector3(0f, 0f, 0f));
            line.SetPosition(1, new Vector3(3f, 0f, 0f));

            DrawList list = Build(host, camera);

            Assert.Equal(1, list.Count);
            ref DrawList.Entry item = ref list.ItemAt(0);
            ReadOnlySpan<RenderVertex> v = list.Vertices(item);
            Assert.Equal(4, v.Length);
            // Half the width, 0.1, lies on each side of the line. The vertices come in pairs per
            // point, upper one first for a line running right, so v[2] and v[3] belong to the
            // second point.
            Assert.Equal(new Vector3(0f, 0.1f, 0f), v[0].Position);
            Assert.Equal(new Vector3(0f, -0.1f, 0f), v[1].Position);
            Assert.Equal(new Vector3(3f, 0.1f, 0f), v[2].Position);
            Assert.Equal(RenderVertex.Pack(Color.yellow), v[3].PackedColor);
        }
    }

    [Fact]
    public void Polyline_corner_is_mitred_so_the_width_holds_on_both_legs()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            LineRenderer line = host.Scene.CreateObject("L").AddComponent<LineRenderer>();
            line.roundCaps = false;
            line.Width = 0.2f;
            line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0) });

            // Vertices 2 and 3 belong to the corner at (2, 0). Each is moved by 0.1 in both x and
            // y, about 0.141 along the diagonal, which keeps it 0.1 away from either leg; moving
            // it by only 0.1 along the diagonal would narrow the ribbon at the bend.
            ReadOnlySpan<RenderVertex> v = Build(host, camera).Vertices(Build(host, camera).ItemAt(0));

            // the inner and outer corner points lie 0.1 off both legs
            Assert.Equal(1.9f, v[2].Position.X, 4);
            Assert.Equal(0.1f, v[2].Position.Y, 4);
            Assert.Equal(2.1f, v[3].Position.X, 4);
            Assert.Equal(-0.1f, v[3].Position.Y, 4);
        }
    }

    [Fact]
    public void Belt_strip_scrolls_by_its_material_speed_and_takes_its_tint()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            var shared = new Material("Belt");
            SpriteShapeRenderer belt = host.Scene.CreateObject("Belt").AddComponent<SpriteShapeRenderer>();
            belt.sharedMaterial = shared;
            belt.texture = SpriteShapeRenderer.CreateBeltTexture(Color.gray, Color.white);
            belt.points.AddRange(new[] { new Vector2(-2f, 0f), new Vector2(2f, 0f) });
            belt.width = 0.5f;
            belt.tileLength = 1f;
            belt.Material.SetFloat(SpriteShapeRenderer.MovementSpeedName, 1.5f);
            belt.Material.SetColor(Material.ColorName, new Color(1f, 0.5f, 0f));

            Build(host, camera);
            host.StepSeconds(2f);
            DrawList list = Build(host, camera);

            // Speed 1.5 over 2 seconds scrolls the belt by 3 units.
            Assert.Equal(3f, belt.ScrollOffset, 1);
            ReadOnlySpan<RenderVertex> v = list.Vertices(list.ItemAt(0));
            // The belt starts at distance 0 and ends at 4, and a tile is 1 unit long, so u is
            // about -3 at the start and 1 at the end. The offset itself is used, so a small
            // difference in stepped time cannot fail the check.
            Assert.Equal(-belt.ScrollOffset, v[0].UV.X, 3);         // u = (distance - scroll) / tile
            Assert.Equal(4f - belt.ScrollOffset, v[2].UV.X, 3);
            Assert.Equal(RenderVertex.Pack(new Color(1f, 0.5f, 0f)), v[0].PackedColor);
            Assert.Equal(0f, shared.GetFloat(SpriteShapeRenderer.MovementSpeedName)); // only the own copy changed
        }
    }

    [Fact]
    public void Merged_meshes_draw_as_one_item_with_their_transforms_applied()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            Mesh quad = Mesh.CreateQuad(1f, 1f);
            var merged = new Mesh("Merged");
            // System.Numerics applies the left matrix first, so the second quad is scaled before
            // it is moved: its corner (0.5, 0.5) becomes (1, 1) and then (4, 2). In the other
            // order the translation would be doubled as well.
            merged.CombineMeshes(new[]
            {
                new CombineInstance(quad, Matrix4x4.CreateTranslation(-3f, 0f, 0f)),
                new CombineInstance(quad, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3f, 1f, 0f)),
            });
            GameObject go = host.Scene.CreateObject("Coins");
            go.AddComponent<MeshFilter>().sharedMesh = merged;
            go.AddComponent<MeshRenderer>();

            DrawList list = Build(host, camera);

            Assert.Equal(8, merged.VertexCount);
            Assert.Equal(12, merged.Triangles.Length);
            Assert.Equal(new Vector3(-3.5f, -0.5f, 0f), merged.Vertices[0]);
            Assert.Equal(new Vector3(4f, 2f, 0f), merged.Vertices[6]);
            // Each quad has 4 vertices and 6 indices, so index 6 is the second quad's first one,
            // raised by the 4 vertices before it.
            Assert.Equal(4, merged.Triangles[6]); // second part's indices follow its vertices
            Assert.Equal(1, list.Count);
            Assert.Equal(1, list.CountBatches());
        }
    }

    /// <summary>An emitter loaded with its settings has its pool from the start: its first burst allocates nothing.</summary>
    [Fact]
    public void The_first_burst_of_a_loaded_emitter_allocates_nothing()
    {
        (HeadlessHost host, Camera _) = NewScene();
        using (host)
        {
            // The object is built outside the scene so that maxParticles is set before Add brings
            // it in. That is the loaded case under test: the pool must be ready by then and not be
            // made by the first Emit.
            var go = new GameObject("Burst");
            ParticleEmitter emitter = go.AddComponent<ParticleEmitter>();
            emitter.maxParticles = 300;
            host.Scene.Add(go);
            ParticleEmitter warm = host.Scene.CreateObject("Warm").AddComponent<ParticleEmitter>();
            warm.Emit(10); // the emitting code itself has run once

            // The counter covers this thread only, so tests running in parallel on others do not
            // disturb it. Anything placed between the two readings other than the burst would be
            // counted too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            emitter.Emit(120);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, bytes);
            Assert.Equal(120, emitter.ParticleCount);
        }
    }

    [Fact]
    public void Particles_emit_now_fall_die_after_their_lifetime_and_stay_within_the_pool()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            ParticleEmitter emitter = host.Scene.CreateObject("Burst").AddComponent<ParticleEmitter>();
            emitter.startLifetimeMin = 0.5f;
            emitter.startLifetimeMax = 1f;
            emitter.maxParticles = 50;
            emitter.StartColor = Color.red;

            emitter.Emit(30);
            Assert.Equal(30, emitter.ParticleCount);
            // Both spellings of a setting, StartLifetimeMax and startLifetimeMax, must reach the
            // same value; the colour is checked the other way round.
            Assert.Equal(1f, emitter.StartLifetimeMax);
            Assert.Equal(Color.red, emitter.startColor);
            emitter.Emit(40);
            // 30 + 40 would be 70, but emission stops at maxParticles without an error.
            Assert.Equal(50, emitter.ParticleCount);

            DrawList list = Build(host, camera);
            Assert.Equal(1, list.Count);
            // Each particle is a quad of 4 vertices, so 50 particles give 200 in a single item.
            Assert.Equal(200, list[0].VertexCount);

            // The longest lifetime is 1 second, so 1.05 seconds outlasts even the particles
            // emitted last. An emitter with no live particles then adds no item to the list.
            host.StepSeconds(1.05f);
            Assert.Equal(0, emitter.ParticleCount);
            Assert.Equal(0, Build(host, camera).Count);

            emitter.Emit(5);
            emitter.GameObject.SetActive(false); // back into its pool
            emitter.GameObject.SetActive(true);
            // Deactivating drops the live particles, so a reused object does not come back with
            // the rest of its former burst.
            Assert.Equal(0, emitter.ParticleCount);
        }
    }

    [Fact]
    public void Sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            // 40 pixels at 10 per unit make a sprite 4 units wide with 1-unit borders. Sliced to 6
            // units, only the middle grows, from 2 to 4.
            var sprite = Sprite.Create(new Texture(40, 40, "panel"), pixelsPerUnit: 10f);
            sprite.Border = new Vector4(10f, 10f, 10f, 10f); // 1 unit each side
            SpriteRenderer r = host.Scene.CreateObject("Panel").AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.drawMode = SpriteDrawMode.Sliced;
            r.size = new Vector2(6f, 3f);

            DrawList list = Build(host, camera);
            ReadOnlySpan<RenderVertex> v = list.Vertices(list.ItemAt(0));

            // Four columns by four rows of vertices bound the nine slices. The first row has x at
            // -3, -2, 2 and 3.
            Assert.Equal(16, v.Length);
            Assert.Equal(-3f, v[0].Position.X, 4);
            Assert.Equal(-2f, v[1].Position.X, 4); // left border stays 1 unit wide
            Assert.Equal(2f, v[2].Position.X, 4);
            Assert.Equal(3f, v[3].Position.X, 4);
            // The border covers 10 of the texture's 40 pixels, hence 0.25.
            Assert.Equal(0.25f, v[1].UV.X, 4);     // and shows the left quarter of the texture
        }
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_rotation_and_clones_get_their_own_material()
    {
        (HeadlessHost host, Camera camera) = NewScene();
        using (host)
        {
            SpriteRenderer r = host.Scene.CreateObject("Plank").AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(new Texture(20, 10, "plank"), pixelsPerUnit: 10f); // 2×1 units, centred
            r.Transform.Position = new Vector3(3f, 4f, 0f);
            // The quarter turn swaps the extents: 2×1 becomes 1×2 around (3, 4), so x spans 2.5 to
            // 3.5 and y spans 3 to 5.
            r.Transform.LocalEulerZ = 90f;
            r.sharedMaterial = new Material("Shared");
            r.Material.Color = Color.red;

            (Vector3 min, Vector3 max) = r.Bounds;
            Assert.Equal(2.5f, min.X, 4);
            Assert.Equal(3f, min.Y, 4);
            Assert.Equal(3.5f, max.X, 4);
            Assert.Equal(5f, max.Y, 4);

            SpriteRenderer copy = host.Scene.Instantiate(r);
            Assert.Same(r.sharedMaterial, copy.sharedMaterial);
            // Were the clone to share this copy, tinting one renderer would tint the other as
            // well.
            Assert.NotSame(r.Material, copy.Material);
            Assert.Equal(2, RenderSystem.For(host.Scene).BuildDrawList(camera).Count);
        }
    }

    [Fact]
    public void Atlas_keeps_each_picture_and_lets_different_art_batch_together()
    {
        // At 32 pixels per unit the head takes 32×32 pixels and the limb 16×48, sizes the sample
        // points below rely on.
        var a = new VectorArt { name = "head", size = new Vector2(1f, 1f), pixelsPerUnit = 32f };
        a.shapes.Add(new VectorShape { kind = VectorShapeKind.Circle, radius = 0.45f, fill = Color.yellow });
        var b = new VectorArt { name = "limb", size = new Vector2(0.5f, 1.5f), pixelsPerUnit = 32f };
        b.shapes.Add(new VectorShape { kind = VectorShapeKind.Capsule, size = new Vector2(0.4f, 1.4f), fill = Color.blue });

        Sprite[] sprites = SpriteAtlas.Rasterize(new[] { a, b }, pageSize: 256);

        // One page texture for both sprites is what allows them to be drawn in one batch.
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        Assert.Equal("head", sprites[0].Name);
        Assert.Equal(32, sprites[0].Rect.Width);
        PixelRect r0 = sprites[0].Rect, r1 = sprites[1].Rect;
        // The samples are taken at the middle of each picture's rectangle, (16, 16) and (8, 24),
        // well inside the shape and away from its smoothed edge.
        Assert.Equal(Color.yellow.ToHex(), sprites[0].Texture.GetPixel(r0.X + 16, r0.Y + 16).ToHex());
        Assert.Equal(Color.blue.ToHex(), sprites[1].Texture.GetPixel(r1.X + 8, r1.Y + 24).ToHex());
        Assert.Equal(new Vector2(0.5f, 1.5f), sprites[1].Size);
    }
}
