using System.Numerics;
using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Draws sorted lists with MonoGame's built-in <see cref="BasicEffect"/>: everything is batched into indexed triangle
/// lists that break only when texture, blend mode, sampler or clip change. GPU textures hold premultiplied alpha
/// (uploaded from the straight-alpha CPU pixels) and blending is premultiplied throughout; read-back converts back to
/// straight alpha. Render targets keep their contents across frames. Nothing is drawn with a depth test, so render
/// targets have no depth buffer.
/// </summary>
public sealed class MonoGameBackend : IRenderBackend, IDisposable
{
    const int MaxBatchVertices = 8192;
    const int MaxBatchIndices = MaxBatchVertices * 3;

    readonly GraphicsDevice mDevice;
    readonly BasicEffect mEffect;
    readonly VertexPositionColorTexture[] mVertices = new VertexPositionColorTexture[MaxBatchVertices];
    readonly int[] mIndices = new int[MaxBatchIndices];
    readonly List<IDisposable> mOwned = new();
    readonly TextRenderer mText;
    readonly RasterizerState mScissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState mScissorOff = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    readonly BlendState mOpaqueBlend = BlendState.Opaque;
    int mVertexCount, mIndexCount;
    Texture2D? mBatchTexture;
    SamplerState mBatchSampler = SamplerState.LinearClamp;
    BlendMode mBatchBlend;
    Xna.Rectangle? mBatchScissor;
    Texture2D mWhite;
    PixelRect mVisible;
    float mScale = 1f;
    int mDrawCalls;
    bool mDisposed;

    public MonoGameBackend(GraphicsDevice device)
    {
        mDevice = device;
        mEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        mWhite = new Texture2D(device, 1, 1);
        mWhite.SetData(new[] { Xna.Color.White });
        mText = new TextRenderer(this);
    }

    /// <summary>Letterbox gradient colours (top, bottom) behind the visible area; themeable.</summary>
    public Color LetterboxTop { get; set; } = new(0.16f, 0.18f, 0.30f);
    public Color LetterboxBottom { get; set; } = new(0.08f, 0.09f, 0.16f);

    /// <summary>GPU draw calls since the back end started.</summary>
    public long TotalDrawCalls { get; private set; }

    public GraphicsDevice Device => mDevice;

    // ---- frame ----------------------------------------------------------------------------------------------------

    public void BeginFrame(PixelRect visibleArea, float scale)
    {
        mVisible = visibleArea;
        mScale = scale > 0f ? scale : 1f;
        FollowWindowScale();
        LetGoOfIdleStaging();
        mDevice.SetRenderTarget(null);
        int w = mDevice.PresentationParameters.BackBufferWidth, h = mDevice.PresentationParameters.BackBufferHeight;
        mDevice.Viewport = new Viewport(0, 0, w, h);
        if (visibleArea.X > 0 || visibleArea.Y > 0 || visibleArea.Width < w || visibleArea.Height < h)
        {
            DrawLetterbox(w, h);
        }
    }

    void DrawLetterbox(int w, int h)
    {
        SetPixelProjection(w, h);
        BeginState(mWhite, SamplerState.LinearClamp, BlendMode.Opaque, null);
        AppendQuad(new Vector3(0, h, 0), new Vector3(w, h, 0), new Vector3(w, 0, 0), new Vector3(0, 0, 0),
            RenderVertex.Pack(LetterboxBottom), RenderVertex.Pack(LetterboxTop));
        // a soft shadow around the game area so it reads as a card lying on the backdrop
        BeginState(mWhite, SamplerState.LinearClamp, BlendMode.Alpha, null);
        var r = mVisible;
        float s = MathF.Max(6f, MathF.Min(w, h) * 0.015f);
        uint dark = RenderVertex.Pack(new Color(0f, 0f, 0f, 0.35f)), none = 0;
        if (r.X > 0)
        {
            AppendGradientQuadX(r.X - s, r.Y, r.X, r.Bottom, none, dark);
            AppendGradientQuadX(r.Right, r.Y, r.Right + s, r.Bottom, dark, none);
        }
        if (r.Y > 0)
        {
            AppendQuad(new Vector3(r.X, r.Y, 0), new Vector3(r.Right, r.Y, 0), new Vector3(r.Right, r.Y - s, 0), new Vector3(r.X, r.Y - s, 0), dark, none);
            AppendQuad(new Vector3(r.X, r.Bottom + s, 0), new Vector3(r.Right, r.Bottom + s, 0), new Vector3(r.Right, r.Bottom, 0), new Vector3(r.X, r.Bottom, 0), none, dark);
        }
        Flush();
    }

    public void RenderCamera(Camera camera, DrawList list, ref RenderStats stats)
    {
        int before = mDrawCalls;
        RenderTarget2D? target = camera.targetTexture is { } rt ? GetTarget(rt) : null;
        mDevice.SetRenderTarget(target);
        PixelRect rect = camera.PixelRect;
        if (target is null)
        {
            // screen pixels to window pixels: inside the letterbox, scaled
            int x0 = (int)MathF.Round(rect.X * mScale), y0 = (int)MathF.Round(rect.Y * mScale);
            int x1 = (int)MathF.Round((rect.X + rect.Width) * mScale), y1 = (int)MathF.Round((rect.Y + rect.Height) * mScale);
            rect = new PixelRect(mVisible.X + x0, mVisible.Y + y0, x1 - x0, y1 - y0);
        }
        var viewport = new Viewport(rect.X, rect.Y, Math.Max(1, rect.Width), Math.Max(1, rect.Height));
        mDevice.Viewport = viewport;

        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                DrawBackground(camera);
                mDevice.Clear(ClearOptions.DepthBuffer, Xna.Vector4.Zero, 1f, 0);
                break;
            case CameraClearFlags.DepthOnly:
                mDevice.Clear(ClearOptions.DepthBuffer, Xna.Vector4.Zero, 1f, 0);
                break;
        }

        mEffect.World = Xna.Matrix.Identity;
        mEffect.View = Xna.Matrix.Identity;
        mEffect.Projection = ToXna(camera.ViewProjection);
        var viewportRect = new Xna.Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        PrepareArt(list);
        for (int i = 0; i < list.Count; i++)
        {
            ref DrawList.Entry item = ref list.ItemAt(i);
            Xna.Rectangle? scissor = item.Clip >= 0 ? ClipToScissor(camera, list.GetClip(item.Clip), target is null, viewportRect) : null;
            // A clip wholly outside the view draws nothing (a scissor of no size would not take: the draw showed whole).
            if (scissor is { } clipped && (clipped.Width <= 0 || clipped.Height <= 0)) continue;
            if (item.Kind == DrawItemKind.Text)
            {
                ref DrawList.TextRun run = ref list.TextAt(item.Text);
                mText.Begin(run.ToWorld, item.Blend, scissor);
                var textColor = new Xna.Color(RenderVertex.Pack(run.Color));
                if (run.Outline > 0)
                    run.Font.Get(run.PixelSize).DrawText(mText, run.Text, Xna.Vector2.Zero, textColor,
                        effect: FontStashSharp.FontSystemEffect.Stroked, effectAmount: run.Outline);
                else run.Font.Get(run.PixelSize).DrawText(mText, run.Text, Xna.Vector2.Zero, textColor);
                continue;
            }
            Texture texture = item.Texture ?? list.White;
            Texture2D gpu = GetTexture(texture, allowAtlas: true, out AtlasSlot? slot);
            BeginState(gpu, SamplerFor(texture), item.Blend, scissor);
            AppendGeometry(list.Vertices(item), list.Indices(item), slot);
        }
        Flush();
        stats.DrawCalls += mDrawCalls - before;
    }

    public void EndFrame()
    {
        Flush();
        mDevice.SetRenderTarget(null);
        int w = mDevice.PresentationParameters.BackBufferWidth, h = mDevice.PresentationParameters.BackBufferHeight;
        mDevice.Viewport = new Viewport(0, 0, w, h);
    }

    void DrawBackground(Camera camera)
    {
        // Clip space quad over the whole viewport, written as is (opaque blend keeps the background's own alpha).
        Xna.Matrix saved = mEffect.Projection;
        mEffect.World = Xna.Matrix.Identity;
        mEffect.View = Xna.Matrix.Identity;
        mEffect.Projection = Xna.Matrix.Identity;
        BeginState(mWhite, SamplerState.LinearClamp, BlendMode.Opaque, null);
        uint top = RenderVertex.Pack(camera.backgroundColor);
        uint bottom = camera.backgroundGradient ? RenderVertex.Pack(camera.backgroundColorBottom) : top;
        AppendQuad(new Vector3(-1, -1, 0.5f), new Vector3(1, -1, 0.5f), new Vector3(1, 1, 0.5f), new Vector3(-1, 1, 0.5f), bottom, top);
        Flush();
        mEffect.Projection = saved;
    }

    // ---- render targets ---------------------------------------------------------------------------------------------

    public void Clear(RenderTarget target, Color color, bool colorToo, bool depth)
    {
        Flush();
        mDevice.SetRenderTarget(GetTarget(target));
        var options = (colorToo ? ClearOptions.Target : 0) | (depth ? ClearOptions.DepthBuffer : 0);
        if (options != 0) mDevice.Clear(options, new Xna.Color(RenderVertex.Pack(color)).ToVector4(), 1f, 0);
        mDevice.SetRenderTarget(null);
    }

    public PixelImage ReadPixels(RenderTarget target)
    {
        var image = new PixelImage(target.Width, target.Height);
        ReadPixels(target, image.Data);
        return image;
    }

    public void ReadPixels(RenderTarget target, byte[] into)
    {
        Flush();
        ReadBack(GetTarget(target), into);
    }

    public void WritePixels(RenderTarget target, PixelImage image)
    {
        Flush();
        Upload(GetTarget(target), image.Data, target.Width, target.Height);
    }

    public void DrawImage(RenderTarget target, Texture image, Color tint, bool stretch)
    {
        Flush();
        DrawInto(target, GetTexture(image, allowAtlas: false, out _), SamplerFor(image), image.Width, image.Height, tint, stretch);
    }

    /// <summary>Draws a picture into the target through the staging texture (no texture made for it).</summary>
    public void DrawImage(RenderTarget target, PixelImage image, Color tint, bool stretch)
    {
        Flush();
        Texture2D staging = Staging(image.Width, image.Height);
        Upload(staging, image.Data, image.Width, image.Height);
        DrawInto(target, staging, SamplerState.LinearClamp, image.Width, image.Height, tint, stretch); // as a texture of it samples
    }

    void DrawInto(RenderTarget target, Texture2D texture, SamplerState sampler, int width, int height, Color tint, bool stretch)
    {
        mDevice.SetRenderTarget(GetTarget(target));
        mDevice.Viewport = new Viewport(0, 0, target.Width, target.Height);
        SetPixelProjection(target.Width, target.Height);
        float w = stretch ? target.Width : width, h = stretch ? target.Height : height;
        uint packed = RenderVertex.Pack(tint);
        BeginState(texture, sampler, BlendMode.Alpha, null);
        AppendQuad(new Vector3(0, h, 0), new Vector3(w, h, 0), new Vector3(w, 0, 0), new Vector3(0, 0, 0), packed, packed);
        Flush();
        mDevice.SetRenderTarget(null);
    }

    // Pictures drawn into targets go up through one texture, kept while pictures of its size keep coming (a won level
    // draws four in one frame) and let go of a couple of seconds of frames after the last. A texture made and freed
    // for each picture stays until the frame is shown (the device frees textures only then): four pictures at once.
    const int StagingKeptFrames = 120;
    Texture2D? mStaging;
    int mStagingIdleFrames;

    Texture2D Staging(int width, int height)
    {
        mStagingIdleFrames = 0;
        if (mStaging is { IsDisposed: false } kept && kept.Width == width && kept.Height == height) return kept;
        mStaging?.Dispose();
        return mStaging = new Texture2D(mDevice, width, height, false, SurfaceFormat.Color);
    }

    void LetGoOfIdleStaging()
    {
        if (mStaging is null || ++mStagingIdleFrames <= StagingKeptFrames) return;
        mStaging.Dispose();
        mStaging = null;
    }

    public void Release(RenderTarget target)
    {
        if (target.mGpu is RenderTarget2D rt)
        {
            mOwned.Remove(rt);
            rt.Dispose();
        }
        target.mGpu = null;
    }

    public PixelImage? ReadScreen()
    {
        Flush();
        int bw = mDevice.PresentationParameters.BackBufferWidth, bh = mDevice.PresentationParameters.BackBufferHeight;
        PixelRect r = mVisible.Width > 0 ? mVisible : new PixelRect(0, 0, bw, bh);
        int x = Math.Clamp(r.X, 0, bw - 1), y = Math.Clamp(r.Y, 0, bh - 1);
        int w = Math.Clamp(r.Width, 1, bw - x), h = Math.Clamp(r.Height, 1, bh - y);
        var image = new PixelImage(w, h);
        mDevice.GetBackBufferData<byte>(new Xna.Rectangle(x, y, w, h), image.Data, 0, image.Data.Length);
        for (int i = 3; i < image.Data.Length; i += 4) image.Data[i] = 255; // the window is opaque
        return image;
    }

    // ---- batching -----------------------------------------------------------------------------------------------

    void BeginState(Texture2D texture, SamplerState sampler, BlendMode blend, Xna.Rectangle? scissor)
    {
        if (mVertexCount > 0 && (!ReferenceEquals(texture, mBatchTexture) || sampler != mBatchSampler || blend != mBatchBlend || scissor != mBatchScissor))
            Flush();
        mBatchTexture = texture;
        mBatchSampler = sampler;
        mBatchBlend = blend;
        mBatchScissor = scissor;
    }

    void AppendGeometry(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, AtlasSlot? slot)
    {
        if (vertices.Length > MaxBatchVertices || indices.Length > MaxBatchIndices)
        {
            AppendLarge(vertices, indices, slot);
            return;
        }
        if (mVertexCount + vertices.Length > MaxBatchVertices || mIndexCount + indices.Length > MaxBatchIndices) Flush();
        Span<VertexPositionColorTexture> target = mVertices.AsSpan(mVertexCount, vertices.Length);
        MemoryMarshal.Cast<RenderVertex, VertexPositionColorTexture>(vertices).CopyTo(target);
        if (slot is not null)
            for (int i = 0; i < target.Length; i++) target[i].TextureCoordinate = slot.Map(target[i].TextureCoordinate);
        int baseVertex = mVertexCount;
        uint count = (uint)vertices.Length;
        indices = indices[..(indices.Length - indices.Length % 3)]; // whole triangles only, so later ones stay aligned
        for (int i = 0; i < indices.Length; i++)
        {
            int index = indices[i];
            mIndices[mIndexCount + i] = ((uint)index < count ? index : 0) + baseVertex; // never read past the batch
        }
        mVertexCount += vertices.Length;
        mIndexCount += indices.Length;
    }

    /// <summary>A mesh bigger than one batch: drawn triangle by triangle in batch-sized pieces.</summary>
    void AppendLarge(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, AtlasSlot? slot)
    {
        ReadOnlySpan<VertexPositionColorTexture> source = MemoryMarshal.Cast<RenderVertex, VertexPositionColorTexture>(vertices);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if ((uint)indices[i] >= (uint)source.Length || (uint)indices[i + 1] >= (uint)source.Length || (uint)indices[i + 2] >= (uint)source.Length) continue;
            if (mVertexCount + 3 > MaxBatchVertices || mIndexCount + 3 > MaxBatchIndices) Flush();
            for (int k = 0; k < 3; k++)
            {
                mVertices[mVertexCount] = source[indices[i + k]];
                if (slot is not null) mVertices[mVertexCount].TextureCoordinate = slot.Map(mVertices[mVertexCount].TextureCoordinate);
                mIndices[mIndexCount++] = mVertexCount++;
            }
        }
    }

    void AppendQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, uint bottom, uint top)
    {
        if (mVertexCount + 4 > MaxBatchVertices || mIndexCount + 6 > MaxBatchIndices) Flush();
        int b = mVertexCount;
        mVertices[b] = new VertexPositionColorTexture(ToXna(bl), new Xna.Color(bottom), new Xna.Vector2(0, 1));
        mVertices[b + 1] = new VertexPositionColorTexture(ToXna(br), new Xna.Color(bottom), new Xna.Vector2(1, 1));
        mVertices[b + 2] = new VertexPositionColorTexture(ToXna(tr), new Xna.Color(top), new Xna.Vector2(1, 0));
        mVertices[b + 3] = new VertexPositionColorTexture(ToXna(tl), new Xna.Color(top), new Xna.Vector2(0, 0));
        DrawList.WriteQuadIndices(mIndices.AsSpan(mIndexCount, 6), b);
        mVertexCount += 4;
        mIndexCount += 6;
    }

    void AppendGradientQuadX(float x0, float y0, float x1, float y1, uint left, uint right)
    {
        if (mVertexCount + 4 > MaxBatchVertices || mIndexCount + 6 > MaxBatchIndices) Flush();
        int b = mVertexCount;
        mVertices[b] = new VertexPositionColorTexture(new Xna.Vector3(x0, y1, 0), new Xna.Color(left), Xna.Vector2.Zero);
        mVertices[b + 1] = new VertexPositionColorTexture(new Xna.Vector3(x1, y1, 0), new Xna.Color(right), Xna.Vector2.Zero);
        mVertices[b + 2] = new VertexPositionColorTexture(new Xna.Vector3(x1, y0, 0), new Xna.Color(right), Xna.Vector2.Zero);
        mVertices[b + 3] = new VertexPositionColorTexture(new Xna.Vector3(x0, y0, 0), new Xna.Color(left), Xna.Vector2.Zero);
        DrawList.WriteQuadIndices(mIndices.AsSpan(mIndexCount, 6), b);
        mVertexCount += 4;
        mIndexCount += 6;
    }

    internal void AppendTextQuad(Texture2D texture, in Matrix4x4 toWorld, BlendMode blend, Xna.Rectangle? scissor,
        ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        BeginState(texture, SamplerState.LinearClamp, blend, scissor);
        if (mVertexCount + 4 > MaxBatchVertices || mIndexCount + 6 > MaxBatchIndices) Flush();
        int b = mVertexCount;
        mVertices[b] = Transformed(bottomLeft, toWorld);
        mVertices[b + 1] = Transformed(bottomRight, toWorld);
        mVertices[b + 2] = Transformed(topRight, toWorld);
        mVertices[b + 3] = Transformed(topLeft, toWorld);
        DrawList.WriteQuadIndices(mIndices.AsSpan(mIndexCount, 6), b);
        mVertexCount += 4;
        mIndexCount += 6;
    }

    static VertexPositionColorTexture Transformed(in VertexPositionColorTexture v, in Matrix4x4 m)
    {
        Vector3 p = Vector3.Transform(new Vector3(v.Position.X, v.Position.Y, 0f), m);
        return new VertexPositionColorTexture(new Xna.Vector3(p.X, p.Y, p.Z), v.Color, v.TextureCoordinate);
    }

    void Flush()
    {
        if (mVertexCount == 0 || mIndexCount == 0)
        {
            mVertexCount = mIndexCount = 0;
            return;
        }
        mDevice.BlendState = mBatchBlend switch
        {
            BlendMode.Additive => BlendState.Additive,
            BlendMode.Opaque => mOpaqueBlend,
            _ => BlendState.AlphaBlend,
        };
        mDevice.DepthStencilState = DepthStencilState.None;
        if (mBatchScissor is { } scissor)
        {
            mDevice.RasterizerState = mScissorOn;
            mDevice.ScissorRectangle = scissor;
        }
        else mDevice.RasterizerState = mScissorOff;
        mDevice.SamplerStates[0] = mBatchSampler;
        mEffect.Texture = mBatchTexture ?? mWhite;
        mEffect.CurrentTechnique.Passes[0].Apply();
        mDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, mVertices, 0, mVertexCount, mIndices, 0, mIndexCount / 3);
        mDrawCalls++;
        TotalDrawCalls++;
        mVertexCount = mIndexCount = 0;
    }

    void SetPixelProjection(int w, int h)
    {
        mEffect.World = Xna.Matrix.Identity;
        mEffect.View = Xna.Matrix.Identity;
        mEffect.Projection = new Xna.Matrix(
            2f / w, 0, 0, 0,
            0, -2f / h, 0, 0,
            0, 0, 0, 0,
            -1f, 1f, 0.5f, 1f);
    }

    Xna.Rectangle ClipToScissor(Camera camera, Vector4 clip, bool onScreen, Xna.Rectangle viewport)
    {
        Vector2 a = camera.WorldToScreen(new Vector3(clip.X, clip.Y, 0f));
        Vector2 b = camera.WorldToScreen(new Vector3(clip.Z, clip.W, 0f));
        // camera screen points are pixels of its output; on screen they show scaled inside the letterbox
        PixelRect p = onScreen ? PixelRect.Covering(a, b, mScale, mVisible.X, mVisible.Y) : PixelRect.Covering(a, b, 1f, 0f, 0f);
        var rect = new Xna.Rectangle(p.X, p.Y, p.Width, p.Height);
        return Xna.Rectangle.Intersect(rect, viewport);
    }

    // ---- resources ----------------------------------------------------------------------------------------------

    static SamplerState SamplerFor(Texture texture) => (texture.Filter, texture.Wrap) switch
    {
        (TextureFilter.Point, TextureWrap.Repeat) => SamplerState.PointWrap,
        (TextureFilter.Point, _) => SamplerState.PointClamp,
        (_, TextureWrap.Repeat) => SamplerState.LinearWrap,
        _ => SamplerState.LinearClamp,
    };

    /// <summary>
    /// The GPU copy of a texture. Small clamped textures share atlas pages (their texture coordinates are mapped into
    /// the page through <paramref name="slot"/>), so sprites from different pictures still batch into one draw. A
    /// texture drawn on demand (vector art) is drawn at <see cref="ArtScale"/> and lets go of its CPU pixels once they
    /// are uploaded; when the art scale changes it is drawn again the next time it is drawn.
    /// </summary>
    Texture2D GetTexture(Texture texture, bool allowAtlas, out AtlasSlot? slot)
    {
        slot = null;
        float scale = texture.DrawsOnDemand ? ArtScale : 1f;
        bool current = texture.mGpuVersion == texture.Version && texture.mGpuScale == scale;
        if (texture.mGpu is AtlasSlot existingSlot)
        {
            if (!existingSlot.Page.IsDisposed && (allowAtlas || current))
            {
                if (!current)
                {
                    PixelImage pixels = texture.PixelsAt(scale);
                    if (pixels.Width == existingSlot.Width && pixels.Height == existingSlot.Height)
                    {
                        Flush();
                        UploadToSlot(existingSlot, pixels);
                        Uploaded(texture, scale);
                        current = true;
                    }
                }
                if (current && allowAtlas)
                {
                    slot = existingSlot;
                    return existingSlot.Page;
                }
            }
            texture.mGpu = null;
        }
        if (texture.mGpu is Texture2D existing && !existing.IsDisposed && current) return existing;

        PixelImage picture = texture.PixelsAt(scale);
        if (allowAtlas && texture.Wrap == TextureWrap.Clamp && picture.Width <= MaxAtlasSide && picture.Height <= MaxAtlasSide &&
            texture.mGpu is null && TryPlaceInAtlas(picture.Width, picture.Height, out AtlasSlot? placed))
        {
            Flush();
            UploadToSlot(placed!, picture);
            texture.mGpu = placed;
            Uploaded(texture, scale);
            slot = placed;
            return placed!.Page;
        }

        Flush();
        if (texture.mGpu is Texture2D same && !same.IsDisposed && same.Width == picture.Width && same.Height == picture.Height)
        {
            Upload(same, picture.Data, picture.Width, picture.Height); // same size: refresh in place
            Uploaded(texture, scale);
            return same;
        }
        (texture.mGpu as IDisposable)?.Dispose();
        // Not tracked here: a texture nobody references any more is reclaimed with its GPU copy by the collector.
        var created = new Texture2D(mDevice, picture.Width, picture.Height, false, SurfaceFormat.Color);
        Upload(created, picture.Data, picture.Width, picture.Height);
        texture.mGpu = created;
        Uploaded(texture, scale);
        return created;
    }

    /// <summary>
    /// Art the list draws for the first time (or at a new art scale) has its pixels made on worker threads before the
    /// list is drawn in order: the first frame shows dozens of pictures, each read from the art cache or rasterised.
    /// Each texture is drawn by one thread; uploading stays on this one.
    /// </summary>
    void PrepareArt(DrawList list)
    {
        float scale = ArtScale;
        for (int i = 0; i < list.Count; i++)
        {
            Texture? texture = list.ItemAt(i).Texture;
            if (texture is null || !texture.DrawsOnDemand || (texture.mGpuVersion == texture.Version && texture.mGpuScale == scale)) continue;
            if (texture.HoldsPixels && texture.PixelScale == scale) continue;
            if (mArtSeen.Add(texture)) mArtToDraw.Add(texture);
        }
        if (mArtToDraw.Count > 1)
        {
            mArtDrawScale = scale;
            Parallel.For(0, mArtToDraw.Count, mDrawArt ??= i => mArtToDraw[i].PixelsAt(mArtDrawScale));
        }
        mArtToDraw.Clear();
        mArtSeen.Clear();
    }

    // The drawing job is made once and reads the scale from a field: a lambda taking the local would make its
    // closure at every call, drawing or not.
    Action<int>? mDrawArt;
    float mArtDrawScale;
    readonly List<Texture> mArtToDraw = new();
    readonly HashSet<Texture> mArtSeen = new(ReferenceEqualityComparer.Instance);

    static void Uploaded(Texture texture, float scale)
    {
        texture.mGpuVersion = texture.Version;
        texture.mGpuScale = scale;
        texture.ReleaseDrawnPixels();
    }

    // ---- art scale ------------------------------------------------------------------------------------------------

    const float ArtScaleStep = 1f / 8f;
    const float MinArtScale = 1f / 8f;
    const float MaxArtScale = 2f;
    const int ArtScaleSettleFrames = 30;
    float mArtScale;
    int mArtScaleFrames;

    /// <summary>
    /// The scale art drawn on demand is drawn at: the scale the window shows the design screen at, rounded up to an
    /// eighth (so a picture never has fewer pixels than it covers), 1/8..2. It follows a new window size once the
    /// size has held for half a second of frames, so dragging a window's edge does not draw the art again each frame.
    /// </summary>
    public float ArtScale => mArtScale > 0f ? mArtScale : ArtScaleFor(mScale);

    /// <summary>The art scale for a window that shows the design screen at <paramref name="screenScale"/>.</summary>
    public static float ArtScaleFor(float screenScale) =>
        Math.Clamp(MathF.Ceiling(screenScale / ArtScaleStep - 1e-3f) * ArtScaleStep, MinArtScale, MaxArtScale);

    void FollowWindowScale()
    {
        float wanted = ArtScaleFor(mScale);
        if (mArtScale <= 0f || wanted == mArtScale)
        {
            mArtScale = wanted;
            mArtScaleFrames = 0;
            return;
        }
        if (++mArtScaleFrames < ArtScaleSettleFrames) return;
        mArtScale = wanted;
        mArtScaleFrames = 0;
    }

    // ---- atlas pages ----------------------------------------------------------------------------------------------

    // Pages are 1024 pixels square while art is drawn at half size or less (a small window), else 2048: a page is
    // made only when the last is full, and all pages together hold at most 64 MB.
    const int SmallAtlasPage = 1024;
    const int LargeAtlasPage = 2048;
    const long MaxAtlasBytes = 64L * 1024 * 1024;
    const int MaxAtlasSide = 512;
    const int AtlasPadding = 2;
    readonly List<AtlasPage> mPages = new();
    long mAtlasBytes;

    /// <summary>Where a texture lives inside an atlas page; maps the texture's 0..1 coordinates into the page (clamped).</summary>
    internal sealed class AtlasSlot(Texture2D page, int x, int y, int width, int height)
    {
        readonly float mPageSize = page.Width;
        public Texture2D Page { get; } = page;
        public int X { get; } = x;
        public int Y { get; } = y;
        public int Width { get; } = width;
        public int Height { get; } = height;

        public Xna.Vector2 Map(Xna.Vector2 uv) => new(
            (X + Math.Clamp(uv.X, 0f, 1f) * Width) / mPageSize,
            (Y + Math.Clamp(uv.Y, 0f, 1f) * Height) / mPageSize);
    }

    sealed class AtlasPage(Texture2D texture)
    {
        readonly int mSize = texture.Width;
        public Texture2D Texture { get; } = texture;
        int mX = AtlasPadding, mY = AtlasPadding, mShelf;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            if (mX + w + AtlasPadding > mSize)
            {
                mX = AtlasPadding;
                mY += mShelf + AtlasPadding * 2;
                mShelf = 0;
            }
            x = mX;
            y = mY;
            if (mY + h + AtlasPadding > mSize) return false;
            mX += w + AtlasPadding * 2;
            mShelf = Math.Max(mShelf, h);
            return true;
        }
    }

    bool TryPlaceInAtlas(int w, int h, out AtlasSlot? slot)
    {
        slot = null;
        foreach (AtlasPage page in mPages)
        {
            if (page.TryPlace(w, h, out int x, out int y))
            {
                slot = new AtlasSlot(page.Texture, x, y, w, h);
                return true;
            }
        }
        int side = ArtScale <= 0.5f ? SmallAtlasPage : LargeAtlasPage;
        if (mAtlasBytes + 4L * side * side > MaxAtlasBytes) return false;
        mAtlasBytes += 4L * side * side;
        var texture = new Texture2D(mDevice, side, side, false, SurfaceFormat.Color);
        mOwned.Add(texture);
        var created = new AtlasPage(texture);
        mPages.Add(created);
        if (!created.TryPlace(w, h, out int px, out int py)) return false;
        slot = new AtlasSlot(texture, px, py, w, h);
        return true;
    }

    /// <summary>Uploads premultiplied pixels with their edges repeated into the padding, so filtering never bleeds.</summary>
    static void UploadToSlot(AtlasSlot slot, PixelImage pixels)
    {
        int w = slot.Width, h = slot.Height, pw = w + AtlasPadding * 2, ph = h + AtlasPadding * 2;
        var padded = new byte[pw * ph * 4];
        byte[] source = pixels.Data;
        int rowBytes = w * 4, paddedRow = pw * 4;
        // Each row premultiplied into place, its first and last pixel repeated sideways; then the first and last row upwards and downwards.
        for (int y = 0; y < h; y++)
        {
            int at = ((y + AtlasPadding) * pw + AtlasPadding) * 4;
            Premultiply(source.AsSpan(y * rowBytes, rowBytes), padded.AsSpan(at, rowBytes));
            for (int p = 1; p <= AtlasPadding; p++)
            {
                padded.AsSpan(at, 4).CopyTo(padded.AsSpan(at - p * 4, 4));
                padded.AsSpan(at + rowBytes - 4, 4).CopyTo(padded.AsSpan(at + rowBytes - 4 + p * 4, 4));
            }
        }
        for (int p = 0; p < AtlasPadding; p++)
        {
            padded.AsSpan(AtlasPadding * paddedRow, paddedRow).CopyTo(padded.AsSpan(p * paddedRow, paddedRow));
            padded.AsSpan((AtlasPadding + h - 1) * paddedRow, paddedRow).CopyTo(padded.AsSpan((AtlasPadding + h + p) * paddedRow, paddedRow));
        }
        slot.Page.SetData(0, new Xna.Rectangle(slot.X - AtlasPadding, slot.Y - AtlasPadding, pw, ph), padded, 0, padded.Length);
    }

    RenderTarget2D GetTarget(RenderTarget target)
    {
        if (target.mGpu is RenderTarget2D existing && !existing.IsDisposed) return existing;
        Flush();
        // No depth buffer whatever depth the target asks for: nothing is drawn with a depth test (every batch draws
        // with depth off), so one would only take memory (a picture's worth of it).
        var created = new RenderTarget2D(mDevice, target.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.None,
            0, RenderTargetUsage.PreserveContents);
        // Starts as the CPU pixels, or transparent when there never were any.
        if (target.CpuPixelsIfMade is { } cpu) Upload(created, cpu.Data, target.Width, target.Height);
        else
        {
            RenderTargetBinding[] previous = mDevice.GetRenderTargets();
            mDevice.SetRenderTarget(created);
            mDevice.Clear(ClearOptions.Target, Xna.Color.Transparent, 1f, 0);
            mDevice.SetRenderTargets(previous);
        }
        mOwned.Add(created);
        target.mGpu = created;
        return created;
    }

    // ---- pixel transfers ----------------------------------------------------------------------------------------

    // Pictures go up premultiplied a band of rows at a time through one small buffer (64 KB, under the large-object
    // size), and come back through one kept buffer of whole pixels: read as bytes, the device copies each read through a
    // new picture-sized array of its own. Either way a level's pictures (the capture's, the finished panel's) leave no
    // picture-sized garbage behind, which otherwise piled up some 20 MB a level and set off full collections.
    const int UploadBandPixels = 16 * 1024;
    readonly byte[] mUploadBand = new byte[UploadBandPixels * 4];
    uint[] mReadBack = [];

    /// <summary>Writes straight-alpha pixels (rows from the top, the texture's size) into the texture, premultiplied.</summary>
    void Upload(Texture2D texture, byte[] straight, int width, int height)
    {
        int rows = Math.Max(1, UploadBandPixels / width), rowBytes = width * 4;
        for (int y = 0; y < height; y += rows)
        {
            int count = Math.Min(rows, height - y);
            Premultiply(straight.AsSpan(y * rowBytes, count * rowBytes), mUploadBand);
            texture.SetData(0, new Xna.Rectangle(0, y, width, count), mUploadBand, 0, count * rowBytes);
        }
    }

    /// <summary>The target's pixels into <paramref name="into"/> (its size), straight alpha.</summary>
    void ReadBack(RenderTarget2D target, byte[] into)
    {
        int pixels = target.Width * target.Height;
        if (mReadBack.Length < pixels) mReadBack = new uint[pixels];
        target.GetData(mReadBack, 0, pixels);
        Unpremultiply(MemoryMarshal.AsBytes(mReadBack.AsSpan(0, pixels)), into);
    }

    static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> result)
    {
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a == 255)
            {
                straight.Slice(i, 4).CopyTo(result.Slice(i, 4));
                continue;
            }
            result[i] = (byte)((straight[i] * a + 127) / 255);
            result[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
    }

    static void Unpremultiply(ReadOnlySpan<byte> premultiplied, Span<byte> result)
    {
        for (int i = 0; i < premultiplied.Length; i += 4)
        {
            int a = premultiplied[i + 3];
            if (a == 255)
            {
                premultiplied.Slice(i, 4).CopyTo(result.Slice(i, 4));
                continue;
            }
            if (a == 0)
            {
                result.Slice(i, 4).Clear();
                continue;
            }
            result[i] = (byte)Math.Min(255, (premultiplied[i] * 255 + a / 2) / a);
            result[i + 1] = (byte)Math.Min(255, (premultiplied[i + 1] * 255 + a / 2) / a);
            result[i + 2] = (byte)Math.Min(255, (premultiplied[i + 2] * 255 + a / 2) / a);
            result[i + 3] = (byte)a;
        }
    }

    static Xna.Vector3 ToXna(Vector3 v) => new(v.X, v.Y, v.Z);

    static Xna.Matrix ToXna(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        foreach (IDisposable owned in mOwned) owned.Dispose();
        mOwned.Clear();
        mStaging?.Dispose();
        mStaging = null;
        mWhite.Dispose();
        mEffect.Dispose();
        mScissorOn.Dispose();
        mScissorOff.Dispose();
    }

    /// <summary>Receives glyph quads from the font library and batches them like any other geometry.</summary>
    sealed class TextRenderer(MonoGameBackend backend) : IFontStashRenderer2
    {
        Matrix4x4 mToWorld;
        BlendMode mBlend;
        Xna.Rectangle? mScissor;

        public GraphicsDevice GraphicsDevice => backend.mDevice;

        public void Begin(in Matrix4x4 toWorld, BlendMode blend, Xna.Rectangle? scissor)
        {
            mToWorld = toWorld;
            mBlend = blend;
            mScissor = scissor;
        }

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
            backend.AppendTextQuad(texture, mToWorld, mBlend, mScissor, ref topLeft, ref topRight, ref bottomLeft, ref bottomRight);
    }
}
