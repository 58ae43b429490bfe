using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Everything one camera draws in a frame, sorted back to front by <see cref="SortingKey"/>. Renderers and UI canvases
/// submit into it while the render system builds a camera's frame (through <see cref="Renderer"/> or an
/// <see cref="IRenderSubmitter"/>); sprites and canvas elements therefore share one sorting system.
/// <para>Public calls: <see cref="DrawQuad(in SortingKey, Texture?, Material?, in Matrix4x4, Vector2, Vector2, Vector4, Color)"/>
/// (a textured quad; <c>uv</c> is (u0, v0, u1, v1) with (u0, v0) the top-left texel corner), <see cref="DrawSprite"/>,
/// <see cref="DrawSlicedSprite"/>, <see cref="DrawMesh"/> (triangles with a material), <see cref="DrawText"/> (text laid out
/// in pixels, y down, mapped to the world by a matrix), and <see cref="Begin"/> for raw triangles. Positions are world
/// units; colours are straight alpha and are tinted by the material's colour; a null texture means the material's main
/// texture, else plain white. <see cref="SetClip"/> limits later draws to a world rectangle (UI masks).</para>
/// Nothing here allocates once the buffers have grown to a frame's size.
/// </summary>
public sealed class DrawList
{
    RenderVertex[] mVertices = new RenderVertex[1024];
    int[] mIndices = new int[1536];
    Entry[] mItems = new Entry[256];
    TextRun[] mTexts = new TextRun[16];
    Vector4[] mClips = new Vector4[8];
    SortEntry[] mOrder = new SortEntry[256];
    int mVertexCount, mIndexCount, mItemCount, mTextCount, mClipCount;
    int mCurrentClip = -1;
    bool mSorted;

    internal struct Entry
    {
        public SortingKey Key;
        public DrawItemKind Kind;
        public Texture? Texture;
        public BlendMode Blend;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        public int Clip;
        public int Text;
    }

    internal struct TextRun
    {
        public Font Font;
        public string Text;
        public float PixelSize;
        public Matrix4x4 ToWorld;
        public Color Color;
        public int Outline;
    }

    public DrawList(SortingLayers layers, Texture white)
    {
        Layers = layers;
        White = white;
    }

    public SortingLayers Layers { get; }
    public Texture White { get; }

    /// <summary>The camera this list is being built for (null while idle or when drawing into a target directly).</summary>
    public Camera? Camera { get; private set; }

    public int Count => mItemCount;
    public int VertexCount => mVertexCount;

    /// <summary>Starts a new frame for a camera: forgets all previous draws.</summary>
    public void Reset(Camera? camera)
    {
        Camera = camera;
        mVertexCount = mIndexCount = mItemCount = mTextCount = mClipCount = 0;
        mCurrentClip = -1;
        mSorted = false;
        Array.Clear(mTexts); // drop string and font references
    }

    // ---- keys -----------------------------------------------------------------------------------------------------

    /// <summary>A sorting key from a layer name and order (plus depth, sub-order and an owner sequence for ties).</summary>
    public SortingKey Key(string? sortingLayer, int order, float depth = 0f, int subOrder = 0, long sequence = 0, int queue = Material.TransparentQueue) =>
        new(queue, Layers.ValueOf(sortingLayer), order, depth, subOrder, sequence);

    // ---- clipping -------------------------------------------------------------------------------------------------

    /// <summary>Later draws show only inside this world rectangle (until <see cref="ClearClip"/>).</summary>
    public void SetClip(Vector2 worldMin, Vector2 worldMax)
    {
        if (mClipCount == mClips.Length) Array.Resize(ref mClips, mClips.Length * 2);
        mClips[mClipCount] = new Vector4(MathF.Min(worldMin.X, worldMax.X), MathF.Min(worldMin.Y, worldMax.Y),
            MathF.Max(worldMin.X, worldMax.X), MathF.Max(worldMin.Y, worldMax.Y));
        mCurrentClip = mClipCount++;
    }

    public void ClearClip() => mCurrentClip = -1;

    /// <summary>The world rectangle (min x, min y, max x, max y) of a clip index.</summary>
    public Vector4 GetClip(int index) => mClips[index];

    // ---- submission -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Reserves raw triangles: fill <paramref name="vertices"/> (world positions, packed premultiplied colours) and
    /// <paramref name="indices"/> (relative to the first reserved vertex). The material's colour is not applied here.
    /// </summary>
    public void Begin(in SortingKey key, Texture? texture, Material? material, int vertexCount, int indexCount,
        out Span<RenderVertex> vertices, out Span<int> indices)
    {
        ref Entry item = ref AddItem(key, DrawItemKind.Geometry, ResolveTexture(texture, material), material?.BlendMode ?? BlendMode.Alpha);
        EnsureVertices(vertexCount);
        EnsureIndices(indexCount);
        item.VertexStart = mVertexCount;
        item.VertexCount = vertexCount;
        item.IndexStart = mIndexCount;
        item.IndexCount = indexCount;
        vertices = mVertices.AsSpan(mVertexCount, vertexCount);
        indices = mIndices.AsSpan(mIndexCount, indexCount);
        mVertexCount += vertexCount;
        mIndexCount += indexCount;
    }

    /// <summary>A quad from four world corners with one colour per corner.</summary>
    public void DrawQuad(in SortingKey key, Texture? texture, Material? material,
        Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Vector4 uv,
        Color colorBottomLeft, Color colorBottomRight, Color colorTopRight, Color colorTopLeft)
    {
        Color tint = material?.Color ?? Color.white;
        Begin(key, texture, material, 4, 6, out Span<RenderVertex> v, out Span<int> i);
        v[0] = new RenderVertex(bottomLeft, colorBottomLeft * tint, new Vector2(uv.X, uv.W));
        v[1] = new RenderVertex(bottomRight, colorBottomRight * tint, new Vector2(uv.Z, uv.W));
        v[2] = new RenderVertex(topRight, colorTopRight * tint, new Vector2(uv.Z, uv.Y));
        v[3] = new RenderVertex(topLeft, colorTopLeft * tint, new Vector2(uv.X, uv.Y));
        WriteQuadIndices(i, 0);
    }

    /// <summary>
    /// A general quad: four world corners in order around the quad (the two triangles are 0-1-2 and 0-2-3), each with
    /// its own texture coordinate, in one colour.
    /// </summary>
    public void DrawQuad(in SortingKey key, Texture? texture, Material? material,
        Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        uint packed = RenderVertex.Pack(color * (material?.Color ?? Color.white));
        Begin(key, texture, material, 4, 6, out Span<RenderVertex> v, out Span<int> i);
        v[0] = new RenderVertex { Position = p0, PackedColor = packed, UV = uv0 };
        v[1] = new RenderVertex { Position = p1, PackedColor = packed, UV = uv1 };
        v[2] = new RenderVertex { Position = p2, PackedColor = packed, UV = uv2 };
        v[3] = new RenderVertex { Position = p3, PackedColor = packed, UV = uv3 };
        WriteQuadIndices(i, 0);
    }

    /// <summary>A quad covering the local rectangle min..max, mapped to the world by <paramref name="transform"/>.</summary>
    public void DrawQuad(in SortingKey key, Texture? texture, Material? material, in Matrix4x4 transform,
        Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        Color c = color * (material?.Color ?? Color.white);
        uint packed = RenderVertex.Pack(c);
        Begin(key, texture, material, 4, 6, out Span<RenderVertex> v, out Span<int> i);
        v[0] = Vertex(transform, min.X, min.Y, packed, uv.X, uv.W);
        v[1] = Vertex(transform, max.X, min.Y, packed, uv.Z, uv.W);
        v[2] = Vertex(transform, max.X, max.Y, packed, uv.Z, uv.Y);
        v[3] = Vertex(transform, min.X, max.Y, packed, uv.X, uv.Y);
        WriteQuadIndices(i, 0);
    }

    /// <summary>A sprite at its pivot, at its natural size (pixels per unit) scaled by the transform.</summary>
    public void DrawSprite(in SortingKey key, Sprite sprite, in Matrix4x4 transform, Color color,
        bool flipX = false, bool flipY = false, Material? material = null)
    {
        Vector2 min = sprite.Min, max = sprite.Max;
        Vector4 uv = sprite.UV;
        if (flipX) (min.X, max.X) = (-max.X, -min.X);
        if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        if (flipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (flipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        DrawQuad(key, sprite.Texture, material, transform, min, max, uv, color);
    }

    /// <summary>
    /// A nine-slice sprite stretched to <paramref name="size"/> units (placed by the sprite's pivot): the border edges keep
    /// their size, the middle stretches. <paramref name="borderScale"/> scales the border widths (UI pixels per unit).
    /// </summary>
    public void DrawSlicedSprite(in SortingKey key, Sprite sprite, in Matrix4x4 transform, Vector2 size, Color color,
        Material? material = null, float borderScale = 1f)
    {
        Vector4 border = sprite.Border / sprite.PixelsPerUnit * borderScale; // left, bottom, right, top in units
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        float sx = border.X + border.Z > w && border.X + border.Z > 0 ? w / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > h && border.Y + border.W > 0 ? h / (border.Y + border.W) : 1f;
        Vector2 origin = -sprite.Pivot * new Vector2(w, h);
        Span<float> xs = stackalloc float[4] { origin.X, origin.X + border.X * sx, origin.X + w - border.Z * sx, origin.X + w };
        Span<float> ys = stackalloc float[4] { origin.Y, origin.Y + border.Y * sy, origin.Y + h - border.W * sy, origin.Y + h };
        Vector4 uv = sprite.UV;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Vector4 bpx = sprite.Border;
        Span<float> us = stackalloc float[4] { uv.X, uv.X + bpx.X / tw, uv.Z - bpx.Z / tw, uv.Z };
        Span<float> vs = stackalloc float[4] { uv.W, uv.W - bpx.Y / th, uv.Y + bpx.W / th, uv.Y }; // bottom to top
        uint packed = RenderVertex.Pack(color * (material?.Color ?? Color.white));
        Begin(key, sprite.Texture, material, 16, 54, out Span<RenderVertex> v, out Span<int> idx);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                v[row * 4 + col] = Vertex(transform, xs[col], ys[row], packed, us[col], vs[row]);
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                int bl = row * 4 + col;
                idx[n++] = bl; idx[n++] = bl + 1; idx[n++] = bl + 5;
                idx[n++] = bl; idx[n++] = bl + 5; idx[n++] = bl + 4;
            }
    }

    /// <summary>Triangles of a mesh (local positions mapped by <paramref name="transform"/>), tinted by colour and material.</summary>
    public void DrawMesh(in SortingKey key, Texture? texture, Material? material, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, in Matrix4x4 transform, Color tint)
    {
        if (positions.Length == 0 || indices.Length == 0) return;
        Color t = tint * (material?.Color ?? Color.white);
        uint packedTint = RenderVertex.Pack(t);
        Begin(key, texture, material, positions.Length, indices.Length, out Span<RenderVertex> v, out Span<int> idx);
        bool hasUv = uvs.Length == positions.Length, hasColors = colors.Length == positions.Length;
        for (int k = 0; k < positions.Length; k++)
        {
            v[k].Position = Vector3.Transform(positions[k], transform);
            v[k].UV = hasUv ? uvs[k] : Vector2.Zero;
            v[k].PackedColor = hasColors ? RenderVertex.Pack(colors[k] * t) : packedTint;
        }
        int count = positions.Length;
        for (int k = 0; k < indices.Length; k++)
        {
            int index = indices[k];
            idx[k] = (uint)index < (uint)count ? index : 0; // a bad index draws a degenerate triangle, never out of range
        }
    }

    /// <summary>
    /// Text laid out at <paramref name="pixelSize"/> in text space (pixels, origin at the top left of the first line,
    /// y down), mapped to the world by <paramref name="textToWorld"/>. Glyphs are produced by the back end when drawn.
    /// </summary>
    /// <para><paramref name="outline"/> adds a dark outline of that many pixels (at <paramref name="pixelSize"/>) baked into the glyphs.</para>
    public void DrawText(in SortingKey key, Font font, float pixelSize, string text, in Matrix4x4 textToWorld, Color color,
        Material? material = null, int outline = 0)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0f) return;
        ref Entry item = ref AddItem(key, DrawItemKind.Text, null, material?.BlendMode ?? BlendMode.Alpha);
        if (mTextCount == mTexts.Length) Array.Resize(ref mTexts, mTexts.Length * 2);
        mTexts[mTextCount] = new TextRun
        {
            Font = font, Text = text, PixelSize = pixelSize, ToWorld = textToWorld, Color = color * (material?.Color ?? Color.white),
            Outline = Math.Clamp(outline, 0, 16),
        };
        item.Text = mTextCount++;
    }

    // ---- reading --------------------------------------------------------------------------------------------------

    /// <summary>Sorts the submitted draws back to front (stable: equal keys keep submission order).</summary>
    public void Sort()
    {
        if (mOrder.Length < mItemCount) mOrder = new SortEntry[mItems.Length];
        for (int k = 0; k < mItemCount; k++) mOrder[k] = new SortEntry(mItems[k].Key, k);
        Array.Sort(mOrder, 0, mItemCount); // IComparable struct: sorted without a comparer delegate, so no allocation
        mSorted = true;
    }

    /// <summary>The i-th draw in drawing order (after <see cref="Sort"/>; submission order before).</summary>
    public DrawCommand this[int index]
    {
        get
        {
            ref Entry item = ref ItemAt(index);
            return new DrawCommand(item.Kind, item.Key, item.Texture, item.Blend, item.VertexCount, item.IndexCount,
                item.Kind == DrawItemKind.Text ? mTexts[item.Text].Text : null, item.Clip);
        }
    }

    /// <summary>
    /// Batches the sorted list would take: consecutive draws share one batch while texture, blend mode and clip stay the
    /// same (text runs of one font count as one texture).
    /// </summary>
    public int CountBatches()
    {
        int batches = 0;
        object? lastTexture = null;
        BlendMode lastBlend = default;
        int lastClip = int.MinValue;
        for (int k = 0; k < mItemCount; k++)
        {
            ref Entry item = ref ItemAt(k);
            object? texture = item.Kind == DrawItemKind.Text ? mTexts[item.Text].Font : item.Texture;
            if (batches == 0 || !ReferenceEquals(texture, lastTexture) || item.Blend != lastBlend || item.Clip != lastClip) batches++;
            lastTexture = texture;
            lastBlend = item.Blend;
            lastClip = item.Clip;
        }
        return batches;
    }

    internal ref Entry ItemAt(int index) => ref mItems[mSorted ? mOrder[index].Index : index];
    internal ref TextRun TextAt(int index) => ref mTexts[index];
    internal ReadOnlySpan<RenderVertex> Vertices(in Entry item) => mVertices.AsSpan(item.VertexStart, item.VertexCount);
    internal ReadOnlySpan<int> Indices(in Entry item) => mIndices.AsSpan(item.IndexStart, item.IndexCount);

    // ---- helpers --------------------------------------------------------------------------------------------------

    Texture ResolveTexture(Texture? texture, Material? material) => texture ?? material?.MainTexture ?? White;

    ref Entry AddItem(in SortingKey key, DrawItemKind kind, Texture? texture, BlendMode blend)
    {
        if (mItemCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        mSorted = false;
        ref Entry item = ref mItems[mItemCount++];
        item = new Entry { Key = key, Kind = kind, Texture = texture, Blend = blend, Clip = mCurrentClip, Text = -1 };
        return ref item;
    }

    void EnsureVertices(int extra)
    {
        if (mVertexCount + extra <= mVertices.Length) return;
        Array.Resize(ref mVertices, Math.Max(mVertices.Length * 2, mVertexCount + extra));
    }

    void EnsureIndices(int extra)
    {
        if (mIndexCount + extra <= mIndices.Length) return;
        Array.Resize(ref mIndices, Math.Max(mIndices.Length * 2, mIndexCount + extra));
    }

    static RenderVertex Vertex(in Matrix4x4 m, float x, float y, uint packed, float u, float v) => new()
    {
        Position = new Vector3(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42, x * m.M13 + y * m.M23 + m.M43),
        PackedColor = packed,
        UV = new Vector2(u, v),
    };

    /// <summary>Two triangles over four vertices in the order bottom left, bottom right, top right, top left.</summary>
    public static void WriteQuadIndices(Span<int> indices, int first)
    {
        indices[0] = first; indices[1] = first + 1; indices[2] = first + 2;
        indices[3] = first; indices[4] = first + 2; indices[5] = first + 3;
    }

    readonly struct SortEntry(SortingKey key, int index) : IComparable<SortEntry>
    {
        public readonly SortingKey Key = key;
        public readonly int Index = index;

        public int CompareTo(SortEntry other)
        {
            int c = Key.CompareTo(other.Key);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
