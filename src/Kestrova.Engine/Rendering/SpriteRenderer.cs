using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's transform, placed by the sprite's pivot, tinted by <see cref="color"/> (alpha
/// included), optionally mirrored, and either at its natural size or nine-sliced to <see cref="size"/> units.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>Size in units when sliced.</summary>
    [SettingRange(0, 1000, Unit = "m")]
    public Vector2 size = Vector2.One;

    public override bool IsVisible => sprite is not null && color.a > 0f;

    /// <summary>The local bounds (min, max) of what is drawn, before the transform.</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            if (sprite is null) return (Vector2.Zero, Vector2.Zero);
            if (drawMode == SpriteDrawMode.Sliced) return (-sprite.Pivot * size, (Vector2.One - sprite.Pivot) * size);
            return (sprite.Min, sprite.Max);
        }
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            (Vector2 min, Vector2 max) = LocalBounds;
            return BoundsOf(min, max, Transform.LocalToWorld);
        }
    }

    protected internal override void Submit(DrawList list)
    {
        if (sprite is null) return;
        Matrix4x4 world = Transform.LocalToWorld;
        SortingKey key = SortingKey(list);
        Material? material = ActiveMaterial;
        if (drawMode == SpriteDrawMode.Sliced)
        {
            Matrix4x4 m = world;
            if (flipX || flipY) m = Matrix4x4.CreateScale(flipX ? -1f : 1f, flipY ? -1f : 1f, 1f) * world;
            list.DrawSlicedSprite(key, sprite, m, size, color, material);
        }
        else
        {
            list.DrawSprite(key, sprite, world, color, flipX, flipY, material);
        }
    }

    /// <summary>
    /// What this renderer draws as a mesh in its object's local space: the same vertices, texture coordinates and
    /// triangles as its draw, each vertex in <see cref="color"/> (null without a sprite). A merge of still sprites
    /// places these meshes in the world and draws them with a material whose texture is the sprite's.
    /// </summary>
    public Mesh? BuildLocalMesh()
    {
        if (sprite is null) return null;
        var mesh = new Mesh(GameObject.Name);
        Vector4 uv = sprite.UV;
        if (drawMode != SpriteDrawMode.Sliced)
        {
            Vector2 min = sprite.Min, max = sprite.Max;
            if (flipX) { (min.X, max.X) = (-max.X, -min.X); uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W); }
            if (flipY) { (min.Y, max.Y) = (-max.Y, -min.Y); uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y); }
            mesh.Vertices = [new(min.X, min.Y, 0f), new(max.X, min.Y, 0f), new(max.X, max.Y, 0f), new(min.X, max.Y, 0f)];
            mesh.UV = [new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y), new(uv.X, uv.Y)];
            mesh.Colors = [color, color, color, color];
            mesh.Triangles = [0, 1, 2, 0, 2, 3];
            return mesh;
        }
        // the nine slices, as DrawList.DrawSlicedSprite lays them out
        Vector4 border = sprite.Border / sprite.PixelsPerUnit;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        float sx = border.X + border.Z > w && border.X + border.Z > 0 ? w / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > h && border.Y + border.W > 0 ? h / (border.Y + border.W) : 1f;
        Vector2 origin = -sprite.Pivot * new Vector2(w, h);
        float[] xs = [origin.X, origin.X + border.X * sx, origin.X + w - border.Z * sx, origin.X + w];
        float[] ys = [origin.Y, origin.Y + border.Y * sy, origin.Y + h - border.W * sy, origin.Y + h];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Vector4 bpx = sprite.Border;
        float[] us = [uv.X, uv.X + bpx.X / tw, uv.Z - bpx.Z / tw, uv.Z];
        float[] vs = [uv.W, uv.W - bpx.Y / th, uv.Y + bpx.W / th, uv.Y];
        float fx = flipX ? -1f : 1f, fy = flipY ? -1f : 1f;
        var vertices = new Vector3[16];
        var uvs = new Vector2[16];
        var colors = new Color[16];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                vertices[row * 4 + col] = new Vector3(xs[col] * fx, ys[row] * fy, 0f);
                uvs[row * 4 + col] = new Vector2(us[col], vs[row]);
                colors[row * 4 + col] = color;
            }
        var triangles = new int[54];
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                int bl = row * 4 + col;
                triangles[n++] = bl; triangles[n++] = bl + 1; triangles[n++] = bl + 5;
                triangles[n++] = bl; triangles[n++] = bl + 5; triangles[n++] = bl + 4;
            }
        mesh.Vertices = vertices;
        mesh.UV = uvs;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        return mesh;
    }
}
