using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// A belt strip: a texture repeated along a polyline (local points, optionally closed), <see cref="width"/> units
/// across. Its own material instance carries the shader values: "_MovementSpeed" (units per second) scrolls the
/// texture along the line over game time, "_Color" tints it. One tile of the texture is <see cref="tileLength"/>
/// units long (0: as long as the strip is wide, keeping the texture's proportions).
/// </summary>
public sealed class SpriteShapeRenderer : Renderer
{
    public const string MovementSpeedName = "_MovementSpeed";

    public List<Vector2> points = new();
    public bool closed;
    [SettingRange(0, 100, Unit = "m")]
    public float width = 0.4f;
    public Texture? texture;
    /// <summary>Used for its whole texture when <see cref="texture"/> is not set.</summary>
    public Sprite? sprite;
    public float tileLength;
    public Color color = Color.white;

    Vector3[] mWorld = new Vector3[8];
    float mScroll;
    float mLastTime = float.NaN;

    public override bool IsVisible => points.Count >= 2 && width > 0f;

    /// <summary>How far the texture has scrolled along the line, in units.</summary>
    public float ScrollOffset => mScroll;

    /// <summary>Total length of the line in local units.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < points.Count; i++) length += Vector2.Distance(points[i], points[i - 1]);
            if (closed && points.Count > 2) length += Vector2.Distance(points[^1], points[0]);
            return length;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        mLastTime = float.NaN;
    }

    protected internal override void Submit(DrawList list)
    {
        int n = points.Count;
        if (n < 2) return;
        Material? material = ActiveMaterial;
        AdvanceScroll(material);

        if (mWorld.Length < n) mWorld = new Vector3[Math.Max(n, mWorld.Length * 2)];
        Matrix4x4 toWorld = Transform.LocalToWorld;
        for (int i = 0; i < n; i++) mWorld[i] = Vector3.Transform(new Vector3(points[i], 0f), toWorld);

        Texture surface = texture ?? sprite?.Texture ?? material?.MainTexture ?? list.White;
        if (surface.Wrap != TextureWrap.Repeat) surface.Wrap = TextureWrap.Repeat;
        float scale = MathF.Max(1e-6f, Transform.LossyScale.X);
        float tile = tileLength > 0f ? tileLength : width * surface.Width / MathF.Max(1, surface.Height);
        tile *= scale;
        Color tint = color * (material?.Color ?? Color.white);
        uint packed = RenderVertex.Pack(tint);
        bool loop = closed && n > 2;
        list.Begin(SortingKey(list), surface, material, StripBuilder.VertexCount(n, loop), StripBuilder.IndexCount(n, loop),
            out Span<RenderVertex> vertices, out Span<int> indices);
        StripBuilder.Build(mWorld.AsSpan(0, n), loop, width * scale, width * scale, packed, packed, tint, tint,
            1f / tile, -mScroll * scale / tile, vertices, indices);
    }

    /// <summary>Moves the texture by "_MovementSpeed" × elapsed game time since the last draw.</summary>
    void AdvanceScroll(Material? material)
    {
        if (Scene is null) return;
        float now = Time.Time;
        float speed = material?.GetFloat(MovementSpeedName) ?? 0f;
        if (!float.IsNaN(mLastTime)) mScroll += speed * (now - mLastTime);
        mLastTime = now;
        float length = MathF.Max(1e-3f, Length * 64f);
        if (MathF.Abs(mScroll) > length) mScroll %= length; // keep the offset small so texture coordinates stay precise
    }

    /// <summary>A belt surface texture: dark rubber with lighter chevrons, so movement is easy to see.</summary>
    public static Texture CreateBeltTexture(Color baseColor, Color stripeColor, int size = 64)
    {
        var image = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fy = (float)y / size, fx = (float)x / size;
                float chevron = (fx + MathF.Abs(fy - 0.5f) * 0.8f) % 1f;
                bool stripe = chevron < 0.28f;
                bool edge = fy < 0.1f || fy > 0.9f;
                Color c = edge ? Color.Lerp(baseColor, Color.black, 0.35f) : stripe ? stripeColor : baseColor;
                image.SetPixel(x, y, c);
            }
        }
        return new Texture(image, "Belt") { Wrap = TextureWrap.Repeat };
    }
}
