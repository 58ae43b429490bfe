using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Objects;

/// <summary>Sets up a belt's strip: along the collider's line when it has none of its own, tinted, scrolling with the belt.</summary>
internal static class BeltLook
{
    /// <summary>
    /// Gives the renderer's own material "_Color" and "_MovementSpeed". The strip scrolls towards the end of its line
    /// for positive values, in local units, while a positive belt speed carries towards the start in world units:
    /// the value is the negated surface speed over the strip's scale, so the texture keeps pace with what rides on it.
    /// </summary>
    public static void Apply(SpriteShapeRenderer? renderer, EdgeCollider2D? line, Color color, float surfaceSpeed)
    {
        if (renderer == null) return;
        if (renderer.points.Count < 2 && line != null)
        {
            renderer.points.Clear();
            Vector2 offset = line.Offset;
            for (int i = 0; i < line.PointCount; i++) renderer.points.Add(line.GetPoint(i) + offset);
        }
        Material material = renderer.Material;
        material.Color = color;
        float scale = MathF.Max(1e-6f, renderer.Transform.LossyScale.X);
        material.SetFloat(SpriteShapeRenderer.MovementSpeedName, -surfaceSpeed / scale);
    }
}
