/*
 * Checks that the still pieces of a level are merged into fewer draw items without changing the
 * drawing order or the physics. Piece builds a sprite with a collider below a level object, and
 * Drawn lists what the camera would draw as texture names with vertex counts. The small tests add
 * the level to a scene, step once, merge and compare the list with the expected one. The last test
 * takes a shipped level that arrives merged and goes the other way, by unmerging it.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Pooling;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Pooling;

public class LevelMeshMergeTests
{
    /// <summary>
    /// Shared by the tests so that pieces of one kind use the very same texture object. Both are
    /// plain white, and only the names tell them apart in the draw list.
    /// </summary>
    static readonly Texture kStone = Texture.CreateSolid(Color.white, "Stone");
    static readonly Texture kGrass = Texture.CreateSolid(Color.white, "Grass");

    /// <summary>
    /// Makes a piece one unit wide and high that draws 4 vertices, so the vertex count of an item
    /// divided by 4 gives the number of pieces in it.
    /// </summary>
    static SpriteRenderer Piece(GameObject parent, string name, Vector3 position, Texture texture, int order = 2)
    {
        var piece = new GameObject(name);
        piece.Transform.SetParent(parent.Transform, false);
        piece.Transform.LocalPosition = position;
        piece.AddComponent<BoxCollider2D>();
        SpriteRenderer sprite = piece.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(texture, 1f);
        sprite.sortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// Gives the draw items in drawing order. Names and counts are copied out before the list is
    /// reset, so the result stays valid when the next list is built.
    /// </summary>
    static List<(string Texture, int Vertices)> Drawn(Camera camera)
    {
        DrawList list = RenderSystem.For(camera.Scene!).BuildDrawList(camera);
        var drawn = new List<(string, int)>();
        for (int i = 0; i < list.Count; i++) drawn.Add((list[i].Texture?.Name ?? "", list[i].VertexCount));
        list.Reset(null);
        return drawn;
    }

    [Fact]
    public void Still_pieces_of_one_texture_draw_as_one_item_and_a_moving_piece_is_left_alone()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        Camera camera = SceneParts.MainCamera(host.Scene);
        var level = new GameObject("Level");
        SpriteRenderer a = Piece(level, "A", new Vector3(-2f, 0f, 0f), kStone);
        SpriteRenderer b = Piece(level, "B", new Vector3(0f, 1f, 0f), kStone);
        SpriteRenderer c = Piece(level, "C", new Vector3(2f, 0f, 0f), kStone);
        SpriteRenderer moving = Piece(level, "Moving", new Vector3(0f, 3f, 0f), kStone, order: 5);
        // The body is what marks this piece as able to move; its texture is the same as that of
        // the others.
        moving.GameObject.AddComponent<Rigidbody2D>();
        host.Scene.Add(level);
        host.Step();
        List<(string, int)> before = Drawn(camera);
        Assert.Equal(4, before.Count);

        LevelMeshMerge merge = level.AddComponent<LevelMeshMerge>();
        merge.Merge(level);
        List<(string Texture, int Vertices)> after = Drawn(camera);

        Assert.Equal(2, after.Count);
        Assert.Equal(("Stone", 12), after[0]); // A, B and C in one item
        Assert.Equal(("Stone", 4), after[1]); // the moving piece draws itself, above them as before
        Assert.Equal(1, merge.MergedMeshCount);
        Assert.True(moving.Enabled);
        Assert.All(new[] { a, b, c }, s => Assert.True(s.GetComponent<BoxCollider2D>()!.Enabled)); // physics untouched
        MeshFilter merged = level.GetComponentsInChildren<MeshFilter>().Single();
        (Vector3 min, Vector3 max) = merged.sharedMesh!.Bounds;
        // The merged bounds reach half a unit beyond the piece centres: A at x = -2 gives -2.5, C
        // at x = 2 gives 2.5, and B at y = 1 gives the top at 1.5.
        Assert.Equal(new Vector3(-2.5f, -0.5f, 0f), min, new Vector3Tolerance(1e-5f));
        Assert.Equal(new Vector3(2.5f, 1.5f, 0f), max, new Vector3Tolerance(1e-5f));
    }

    [Fact]
    public void A_piece_of_another_texture_drawn_between_keeps_the_order_so_nothing_merges_across_it()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        Camera camera = SceneParts.MainCamera(host.Scene);
        var level = new GameObject("Level");
        Piece(level, "A", new Vector3(-2f, 0f, 0f), kStone);
        Piece(level, "B", new Vector3(-1f, 0f, 0f), kStone);
        // Shares the sorting order with its neighbours and stands between them, so one stone mesh
        // for A to D would be drawn wholly before or wholly after it.
        Piece(level, "Grass", new Vector3(0f, 0f, 0f), kGrass);
        Piece(level, "C", new Vector3(1f, 0f, 0f), kStone);
        Piece(level, "D", new Vector3(2f, 0f, 0f), kStone);
        // Added last but with order 0, so it comes first in the list.
        Piece(level, "Back", new Vector3(0f, 2f, 0f), kGrass, order: 0);
        host.Scene.Add(level);
        host.Step();

        level.AddComponent<LevelMeshMerge>().Merge(level);

        // Each pair of stone pieces becomes one item of 2 x 4 = 8 vertices, and the single grass
        // pieces keep their 4.
        Assert.Equal(new[] { ("Grass", 4), ("Stone", 8), ("Grass", 4), ("Stone", 8) }, Drawn(camera));
    }

    [Fact]
    public void A_merged_piece_that_moves_later_draws_from_its_sprites_again()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        Camera camera = SceneParts.MainCamera(host.Scene);
        var level = new GameObject("Level");
        SpriteRenderer a = Piece(level, "A", new Vector3(-2f, 0f, 0f), kStone);
        Piece(level, "B", new Vector3(2f, 0f, 0f), kStone);
        host.Scene.Add(level);
        host.Step();
        LevelMeshMerge merge = level.AddComponent<LevelMeshMerge>();
        merge.Merge(level);
        Assert.Single(Drawn(camera));

        a.Transform.Position = new Vector3(-3f, 0f, 0f);
        // The move is noticed while the scene runs, not when the position is set, so frames have
        // to pass.
        host.Step(2);

        // The whole merge is given up and not just A's share of it: B draws itself again too,
        // which makes two items.
        Assert.Equal(0, merge.MergedMeshCount);
        Assert.Equal(2, Drawn(camera).Count);
        Assert.True(a.Enabled);
    }

    [Fact]
    public void A_shipped_level_draws_fewer_items_with_its_still_pieces_merged()
    {
        using HeadlessHost host = RealGame.StartLevel("Level1", "");
        host.Step(5);
        Level level = Level.Instance!;
        // The level already carries this component and has merged on its own; the test never calls
        // Merge.
        LevelMeshMerge merge = level.GetComponent<LevelMeshMerge>()!;
        Camera camera = RenderSystem.For(host.Scene).MainCamera!;
        int merged = Drawn(camera).Count;
        Assert.True(merge.MergedMeshCount > 0);
        // Each collider's state is noted while merged, to be compared after unmerging.
        var colliders = level.GetComponentsInChildren<Collider2D>().Select(c => (c, c.Enabled)).ToArray();

        merge.Unmerge();
        // No frame is stepped between the two counts, so merging is the only difference between
        // them.
        int unmerged = Drawn(camera).Count;

        Assert.True(merged < unmerged, $"{merged} items merged, {unmerged} not");
        Assert.All(colliders, pair => Assert.Equal(pair.Enabled, pair.c.Enabled));
    }
}

/// <summary>
/// Treats two vectors as equal when they lie within the given distance. Near values may count as
/// equal, so the hash is the same for all of them; differing hashes would break the rule that equal
/// values share one.
/// </summary>
file sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
    public int GetHashCode(Vector3 obj) => 0;
}
