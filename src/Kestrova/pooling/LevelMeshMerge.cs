using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Objects;

namespace Kestrova.Pooling;

/// <summary>
/// Draws the still pieces of a level (walls, blocks, backdrop) as few meshes: when the level's run begins, the sprites
/// that never move are gathered, and each run of them that draws one after another with one texture and material
/// (same sorting layer, order, depth and camera layer, nothing else drawn in between) becomes one mesh, drawn in the
/// place of the run's first sprite, so the picture and its order stay as they were. A piece is still when it and
/// every object above it up to the level hold only a transform, sprites, colliders, a static body or a block's look.
/// Colliders and bodies are never touched; the merged sprites only stop drawing themselves. A merged piece that
/// changes later (moved, hidden, recoloured, resized) makes its run draw from its sprites again.
/// </summary>
public sealed class LevelMeshMerge : Behaviour
{
    const string kHolderName = "Still Pieces";

    // ---- state -----------------------------------------------------------------------------------------------------

    sealed class Run
    {
        public readonly List<Piece> Pieces = new();
        public GameObject? Holder;
    }

    readonly struct Piece(SpriteRenderer renderer)
    {
        public readonly SpriteRenderer Renderer = renderer;
        public readonly Matrix4x4 ToWorld = renderer.Transform.LocalToWorld;
        public readonly Sprite? Sprite = renderer.sprite;
        public readonly Color Color = renderer.color;
        public readonly Vector2 Size = renderer.size;
        public readonly SpriteDrawMode DrawMode = renderer.drawMode;
        public readonly bool FlipX = renderer.flipX, FlipY = renderer.flipY;
        public readonly int Order = renderer.sortingOrder;
        public readonly string Layer = renderer.sortingLayerName;

        public bool Unchanged => Renderer.IsAlive() && Renderer.GameObject.ActiveInHierarchy && !Renderer.Enabled
            && ReferenceEquals(Renderer.sprite, Sprite) && Renderer.color == Color && Renderer.size == Size
            && Renderer.drawMode == DrawMode && Renderer.flipX == FlipX && Renderer.flipY == FlipY
            && Renderer.sortingOrder == Order && Renderer.sortingLayerName == Layer && Renderer.Transform.LocalToWorld == ToWorld;
    }

    readonly List<Run> mRuns = new();
    GameObject? mRoot;

    /// <summary>Meshes drawn in place of sprites now.</summary>
    public int MergedMeshCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < mRuns.Count; i++) if (mRuns[i].Holder.IsAlive()) count++;
            return count;
        }
    }

    /// <summary>Sprites drawn by the merged meshes now.</summary>
    public int MergedSpriteCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < mRuns.Count; i++) if (mRuns[i].Holder.IsAlive()) count += mRuns[i].Pieces.Count;
            return count;
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        for (int r = 0; r < mRuns.Count; r++)
        {
            Run run = mRuns[r];
            if ((object?)run.Holder is null) continue;
            for (int i = 0; i < run.Pieces.Count; i++)
            {
                if (run.Pieces[i].Unchanged) continue;
                Restore(run);
                break;
            }
        }
    }

    protected override void OnDestroyed() => Unmerge();

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Merges the still pieces under <paramref name="root"/> (the level) as they are now.</summary>
    public void Merge(GameObject root)
    {
        Unmerge();
        mRoot = root;
        if (root.Scene is not { } scene) return;
        RenderSystem render = RenderSystem.For(scene);
        var drawn = new List<(SortingKey Key, Renderer Renderer, bool Still)>();
        IReadOnlyList<Renderer> renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer renderer = renderers[i];
            if (!renderer.IsVisible) continue;
            drawn.Add((KeyOf(render, renderer), renderer, renderer is SpriteRenderer sprite && IsStill(sprite, root)));
        }
        drawn.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        Run? current = null;
        SpriteRenderer? previous = null;
        SortingKey previousKey = default;
        for (int i = 0; i < drawn.Count; i++)
        {
            (SortingKey key, Renderer renderer, bool still) = drawn[i];
            if (!still)
            {
                Close(current);
                current = null;
                previous = null;
                continue;
            }
            var sprite = (SpriteRenderer)renderer;
            if ((object?)previous is null || !SameDraw(previous, previousKey, sprite, key))
            {
                Close(current);
                current = new Run();
            }
            current!.Pieces.Add(new Piece(sprite));
            previous = sprite;
            previousKey = key;
        }
        Close(current);
    }

    /// <summary>Every merged sprite draws itself again and the merged meshes go.</summary>
    public void Unmerge()
    {
        for (int i = 0; i < mRuns.Count; i++) Restore(mRuns[i]);
        mRuns.Clear();
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    static SortingKey KeyOf(RenderSystem render, Renderer renderer) =>
        new(renderer.ActiveMaterial?.RenderQueue ?? Material.TransparentQueue, render.SortingLayers.ValueOf(renderer.sortingLayerName),
            renderer.sortingOrder, renderer.Transform.LocalToWorld.M43, 0, renderer.SortSequence);

    /// <summary>Two sprites next to each other in the drawing order that one mesh can draw.</summary>
    static bool SameDraw(SpriteRenderer a, SortingKey aKey, SpriteRenderer b, SortingKey bKey) =>
        aKey.Queue == bKey.Queue && aKey.Layer == bKey.Layer && aKey.Order == bKey.Order && aKey.Depth == bKey.Depth
        && a.GameObject.Layer == b.GameObject.Layer && ReferenceEquals(a.sprite!.Texture, b.sprite!.Texture)
        && ReferenceEquals(a.sharedMaterial, b.sharedMaterial);

    /// <summary>A sprite of the level that nothing moves, animates or recolours.</summary>
    static bool IsStill(SpriteRenderer sprite, GameObject root)
    {
        if (sprite.sprite is null || sprite.HasOwnMaterial || !sprite.IsActiveAndEnabled) return false;
        for (Transform? t = sprite.Transform; (object?)t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            IReadOnlyList<Component> components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                bool still = c is Engine.Scenes.Transform or SpriteRenderer or Collider2D or BlockLook
                    || c is Rigidbody2D { BodyType: RigidbodyType2D.Static }
                    || (ReferenceEquals(go, root) && c is Levels.Level or LevelMeshMerge);
                if (!still) return false;
            }
            if (ReferenceEquals(go, root)) return true;
        }
        return false; // not under the level
    }

    void Close(Run? run)
    {
        if (run is null || run.Pieces.Count < 2 || !mRoot.IsAlive()) return;
        SpriteRenderer first = run.Pieces[0].Renderer;
        var holder = new GameObject(kHolderName);
        holder.Transform.SetParent(mRoot.Transform, false);
        holder.Layer = first.GameObject.Layer;
        holder.Transform.Position = new Vector3(0f, 0f, first.Transform.LocalToWorld.M43);
        holder.Transform.Rotation = Quaternion.Identity;
        Matrix4x4.Invert(holder.Transform.LocalToWorld, out Matrix4x4 toHolder);
        var parts = new List<CombineInstance>(run.Pieces.Count);
        for (int i = 0; i < run.Pieces.Count; i++)
        {
            SpriteRenderer piece = run.Pieces[i].Renderer;
            Mesh? mesh = piece.BuildLocalMesh();
            if (mesh is not null) parts.Add(new CombineInstance(mesh, piece.Transform.LocalToWorld * toHolder));
        }
        var merged = new Mesh(kHolderName + " " + first.sprite!.Texture.Name);
        merged.CombineMeshes(parts);
        MeshFilter filter = holder.AddComponent<MeshFilter>();
        filter.sharedMesh = merged;
        Material material = first.sharedMaterial is { } shared ? shared.Clone(shared.Name + " (merged)") : new Material("Sprites-Default (merged)");
        material.MainTexture = first.sprite.Texture;
        MeshRenderer renderer = holder.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.sortingLayerName = first.sortingLayerName;
        renderer.sortingOrder = first.sortingOrder;
        renderer.DrawInPlaceOf(first);
        for (int i = 0; i < run.Pieces.Count; i++) run.Pieces[i].Renderer.Enabled = false;
        // the pieces are recorded once their sprites are off, so a later change is seen against this state
        for (int i = 0; i < run.Pieces.Count; i++) run.Pieces[i] = new Piece(run.Pieces[i].Renderer);
        run.Holder = holder;
        mRuns.Add(run);
    }

    static void Restore(Run run)
    {
        if ((object?)run.Holder is null) return;
        for (int i = 0; i < run.Pieces.Count; i++)
        {
            SpriteRenderer renderer = run.Pieces[i].Renderer;
            if (renderer.IsAlive()) renderer.Enabled = true;
        }
        if (run.Holder.IsAlive()) run.Holder.Destroy();
        run.Holder = null;
    }
}
