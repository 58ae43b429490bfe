using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Objects;

namespace Kestrova.Levels;

/// <summary>
/// What a level needs to be playable, checked by --check-content and after each reload under --watch-content:
/// a cannon wired into its Level, a frame for the camera, a goal button and at least one coin, each inside the frame
/// and not inside a solid body; every belt with a line of two distinct points; every bomb with its explosion pool;
/// every level file under levels/ listed by the registry; and no more bodies than the game runs at 60 frames per
/// second (a warning).
/// </summary>
public sealed class LevelContentRules : IContentRule
{
    /// <summary>
    /// The most bodies (rigid bodies and static colliders) a level holds and still runs at 60 frames per second.
    /// Measured by the bench (`bodies`: the shipped game headless, a busy pile of the shipped crates filling the first
    /// level): 1,600 bodies took 10.5 ms a frame, 2,400 took 27 ms (a 15-core desktop, December 2026). The limit keeps
    /// a third of the frame for drawing the bodies and for the figures in flight.
    /// </summary>
    public const int MaxBodies = 1000;

    const string kLevelsFolder = "levels/";

    public void Check(ContentRuleContext context)
    {
        Levels? registry = FindRegistry(context.SceneRoots);
        foreach ((string path, GameObject root) in context.Templates)
        {
            if (root.GetComponent<Level>() is Level level) CheckLevel(context, path, root, level, registry);
            else CheckProps(context, root);
        }
    }

    static void CheckLevel(ContentRuleContext cx, string path, GameObject root, Level level, Levels? registry)
    {
        if (level.canon == null)
            cx.Error(level, "Level.canon", "no cannon is wired, so the level never fires; place props/cannon and write canon: Cannon:Canon");
        Bounds? frame = null;
        if (level.boxCollider2D == null)
            cx.Error(level, "Level.boxCollider2D", "no playfield frame, so the camera has nothing to fit; add a disabled BoxCollider2D (size [12, 21.333]) and write boxCollider2D: .:BoxCollider2D");
        else frame = FrameOf(level.boxCollider2D);

        var coins = new List<Coin>();
        root.GetComponentsInChildren(true, coins);
        var buttons = new List<LevelButton>();
        root.GetComponentsInChildren(true, buttons);
        // A goal wins the level whether it finishes it in place or goes straight on to the next one.
        buttons.RemoveAll(static b => b.buttonEventType == ButtonEventType.Custom);
        if (coins.Count == 0) cx.Error(level, "", "the level has no coin; place at least one props/coin (the goal button opens once every coin is collected)");
        if (buttons.Count == 0) cx.Error(level, "", "the level has no goal button, so it can never be won; place props/goal_button");

        var solids = new List<Collider2D>();
        root.GetComponentsInChildren(true, solids);
        solids.RemoveAll(static c => c.IsTrigger || !c.Enabled || !c.GameObject.ActiveSelf || IsMoving(c));
        foreach (Coin coin in coins) CheckPlace(cx, coin.GameObject, "coin", frame, solids);
        foreach (LevelButton button in buttons) CheckPlace(cx, button.GameObject, "goal button", frame, solids);

        CheckProps(cx, root);

        int bodies = CountBodies(root);
        if (bodies > MaxBodies)
            cx.Warning(level, "", $"the level has {bodies} bodies; the game runs at most about {MaxBodies} at 60 frames per second (measured by the bench), so it will stutter");

        if (registry.IsAlive() && path.StartsWith(kLevelsFolder, StringComparison.Ordinal) && !registry.levels.References.Any(entry => entry is not null && entry.Path == path))
            cx.Error(level, "", $"the level is not in the level list, so it can never be played; add {{template: {path}}} to Levels.levels in game.yaml");
    }

    /// <summary>Belts and bombs anywhere in a template (a level, or a prop that holds them).</summary>
    static void CheckProps(ContentRuleContext cx, GameObject root)
    {
        var belts = new List<Conveyer>();
        root.GetComponentsInChildren(true, belts);
        foreach (Conveyer belt in belts) CheckLine(cx, belt, belt.edgeCollider2D ?? belt.GetComponent<EdgeCollider2D>(), "Conveyer.edgeCollider2D");
        var glueBelts = new List<GlueConveyer>();
        root.GetComponentsInChildren(true, glueBelts);
        foreach (GlueConveyer belt in glueBelts) CheckLine(cx, belt, belt.edgeCollider2D ?? belt.GetComponent<EdgeCollider2D>(), "GlueConveyer.edgeCollider2D");

        // A bomb in its own prop file gets its pool where it is placed; in a level it must have one.
        if (!(root.GetComponent<Level>()).IsAlive()) return;
        var bombs = new List<Bomb>();
        root.GetComponentsInChildren(true, bombs);
        foreach (Bomb bomb in bombs)
        {
            if (bomb.explosionEffectPoolMaster == null)
                cx.Error(bomb, "Bomb.explosionEffectPoolMaster", "the bomb has no explosion pool, so its blast shows no fire; place props/explosion_pool in the level and write explosionEffectPoolMaster: ExplosionPool:PoolMaster");
        }
    }

    static void CheckLine(ContentRuleContext cx, Component belt, EdgeCollider2D? line, string field)
    {
        if (line == null)
        {
            cx.Error(belt, field, "the belt has no line (an EdgeCollider2D on its object, or one named here), so it carries nothing");
            return;
        }
        if (!new BeltPath().Load(line))
            cx.Error(line, "EdgeCollider2D.points", "a belt needs a line of at least two distinct points; this one carries nothing");
    }

    static void CheckPlace(ContentRuleContext cx, GameObject thing, string what, Bounds? frame, List<Collider2D> solids)
    {
        Vector2 at = thing.Transform.Position2D;
        if (frame is { } f && (at.X < f.Min.X || at.X > f.Max.X || at.Y < f.Min.Y || at.Y > f.Max.Y))
        {
            cx.Error(thing, "position", $"the {what} at ({Show(at.X)}, {Show(at.Y)}) is outside the level's frame ({Show(f.Min.X)}..{Show(f.Max.X)}, {Show(f.Min.Y)}..{Show(f.Max.Y)}), so it is never seen");
            return;
        }
        foreach (Collider2D solid in solids)
        {
            if (solid.GameObject == thing || solid.Transform.IsChildOf(thing.Transform)) continue;
            if (Contains(solid, at))
            {
                cx.Error(thing, "position", $"the {what} at ({Show(at.X)}, {Show(at.Y)}) is inside the solid body '{PathOf(solid.GameObject)}', so it cannot be reached");
                return;
            }
        }
    }

    readonly record struct Bounds(Vector2 Min, Vector2 Max);

    static Bounds FrameOf(BoxCollider2D box)
    {
        Matrix4x4 toWorld = box.Transform.LocalToWorld;
        Vector2 half = box.Size / 2f;
        Vector2 a = Vector2.Transform(box.Offset - half, toWorld), b = Vector2.Transform(box.Offset + half, toWorld);
        return new Bounds(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Colliders of a dynamic body move away (a crate that falls, a coin); only the others count as solid.</summary>
    static bool IsMoving(Collider2D collider)
    {
        Rigidbody2D? body = collider.GetComponentInParent<Rigidbody2D>();
        return body.IsAlive() && body.BodyType == RigidbodyType2D.Dynamic;
    }

    /// <summary>True when the world point lies inside the collider's shape (boxes, circles, capsules as boxes, polygons).</summary>
    static bool Contains(Collider2D collider, Vector2 world)
    {
        Vector2 local = Vector2.Transform(world, collider.Transform.WorldToLocal) - collider.Offset;
        switch (collider)
        {
            case BoxCollider2D box:
                return MathF.Abs(local.X) < box.Size.X / 2f && MathF.Abs(local.Y) < box.Size.Y / 2f;
            case CapsuleCollider2D capsule:
                return MathF.Abs(local.X) < capsule.Size.X / 2f && MathF.Abs(local.Y) < capsule.Size.Y / 2f;
            case CircleCollider2D circle:
                return local.LengthSquared() < circle.Radius * circle.Radius;
            case PolygonCollider2D polygon:
                for (int p = 0; p < polygon.PathCount; p++) if (InsidePolygon(polygon.GetPath(p), local + collider.Offset)) return true;
                return false;
            default:
                return false;
        }
    }

    static bool InsidePolygon(Vector2[] points, Vector2 at)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            if ((points[i].Y > at.Y) != (points[j].Y > at.Y) &&
                at.X < (points[j].X - points[i].X) * (at.Y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Rigid bodies plus colliders that make their own static body.</summary>
    static int CountBodies(GameObject root)
    {
        var bodies = new List<Rigidbody2D>();
        root.GetComponentsInChildren(true, bodies);
        var colliders = new List<Collider2D>();
        root.GetComponentsInChildren(true, colliders);
        int count = bodies.Count;
        foreach (Collider2D collider in colliders) if (collider.Enabled && !(collider.GetComponentInParent<Rigidbody2D>()).IsAlive()) count++;
        return count;
    }

    static Levels? FindRegistry(IReadOnlyList<GameObject> roots)
    {
        foreach (GameObject root in roots)
        {
            Levels[] found = root.GetComponentsInChildren<Levels>(includeInactive: true);
            if (found.Length > 0) return found[0];
        }
        return null;
    }

    static string PathOf(GameObject go)
    {
        string path = go.Name;
        for (Transform? t = go.Transform.Parent; t.IsAlive() && t.Parent.IsAlive(); t = t.Parent) path = $"{t.GameObject.Name}/{path}";
        return path;
    }

    static string Show(float value) => value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
