using System.Numerics;

namespace Kestrova.Engine.UI;

/// <summary>
/// What a canvas needs to know of the orthographic camera it is bound to: where it looks from, how much of the world
/// it shows (half the view height, in world units), how many pixels it draws into and where they start on the screen.
/// </summary>
public readonly record struct CanvasView(Vector3 Position, Quaternion Rotation, float OrthographicSize, Vector2 PixelSize, Vector2 PixelOffset = default)
{
    /// <summary>World units per screen pixel.</summary>
    public float WorldPerPixel => PixelSize.Y > 0 ? 2f * OrthographicSize / PixelSize.Y : 0f;

    /// <summary>A screen point (pixels, origin top left, y down) on the plane at the given depth in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth = 0f)
    {
        float k = WorldPerPixel;
        screen -= PixelOffset;
        var offset = new Vector3((screen.X - PixelSize.X * 0.5f) * k, (PixelSize.Y * 0.5f - screen.Y) * k, depth);
        return Position + Vector3.Transform(offset, Rotation);
    }

    /// <summary>A world point in screen pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        float k = WorldPerPixel;
        if (k <= 0) return Vector2.Zero;
        Vector3 local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector2(local.X / k + PixelSize.X * 0.5f, PixelSize.Y * 0.5f - local.Y / k) + PixelOffset;
    }
}
