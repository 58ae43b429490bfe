using System.Drawing;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Color = Kestrova.Engine.Color;

namespace Kestrova.Desktop.Services;

/// <summary>
/// Draws the advert stand-in over everything the main camera shows: the banner strip, and the full-window advert
/// with its caption and close button. Other cameras (picture captures) never see it.
/// </summary>
internal sealed class AdOverlayView : IRenderSubmitter
{
    static readonly Color kBackdrop = new(0.05f, 0.04f, 0.10f, 0.92f);
    static readonly Color kCard = new(0.36f, 0.22f, 0.62f, 1f);
    static readonly Color kBanner = new(0.15f, 0.15f, 0.18f, 0.95f);
    static readonly Color kBannerEdge = new(0.98f, 0.80f, 0.20f, 1f);
    static readonly Color kClose = new(0.92f, 0.92f, 0.95f, 1f);
    static readonly Color kText = new(1f, 1f, 1f, 1f);
    static readonly Color kDark = new(0.1f, 0.1f, 0.12f, 1f);

    readonly AdOverlayState mState;
    readonly RenderSystem mRender;
    string mCaption = "";
    AdOverlayKind mCaptionKind;
    int mCaptionSecond = -1;

    public AdOverlayView(AdOverlayState state, RenderSystem render)
    {
        mState = state;
        mRender = render;
    }

    public int RenderLayer
    {
        get
        {
            int mask = mRender.MainCamera?.cullingMask ?? -1;
            for (int layer = 0; layer < 32; layer++) if ((mask & (1 << layer)) != 0) return layer;
            return 0;
        }
    }

    public bool IsRenderable => mState.Fullscreen != AdOverlayKind.None || mState.BannerVisible;

    public void Submit(DrawList list)
    {
        Camera? camera = mRender.MainCamera;
        if (camera is null || list.Camera != camera) return;
        float width = camera.PixelWidth, height = camera.PixelHeight;
        var key = list.Key(list.Layers.Names[^1], short.MaxValue);
        Font? font = mRender.TryGetDefaultFont();

        RectangleF banner = mState.BannerRect(width, height);
        if (!banner.IsEmpty)
        {
            Quad(list, key, camera, banner, kBannerEdge);
            float edge = 2f / height;
            Quad(list, key, camera, new RectangleF(banner.X, banner.Y + edge, banner.Width, banner.Height - 2 * edge), kBanner);
            if (font is not null) Text(list, key, camera, font, "Advert", banner, banner.Height * height * 0.45f, kText);
        }

        AdOverlayKind kind = mState.Fullscreen;
        if (kind == AdOverlayKind.None) return;
        Quad(list, key, camera, new RectangleF(0, 0, 1, 1), kBackdrop);
        var card = new RectangleF(0.1f, 0.3f, 0.8f, 0.4f);
        Quad(list, key, camera, card, kCard);
        RectangleF close = AdOverlayState.CloseButton;
        Quad(list, key, camera, close, kClose);
        if (font is null) return;
        Text(list, key, camera, font, Caption(kind), card, height * 0.03f, kText);
        Text(list, key, camera, font, "X", close, close.Height * height * 0.6f, kDark);
    }

    /// <summary>The caption, rebuilt only when it changes (once a second while counting down).</summary>
    string Caption(AdOverlayKind kind)
    {
        int second = (int)MathF.Ceiling(mState.CountdownRemaining);
        if (kind != mCaptionKind || second != mCaptionSecond)
        {
            mCaptionKind = kind;
            mCaptionSecond = second;
            mCaption = mState.Caption;
        }
        return mCaption;
    }

    static Vector3 World(Camera camera, float nx, float ny) =>
        camera.ScreenToWorld(new Vector2(nx * camera.PixelWidth, ny * camera.PixelHeight));

    static void Quad(DrawList list, in SortingKey key, Camera camera, RectangleF r, Color color) =>
        list.DrawQuad(key, null, null, World(camera, r.Left, r.Bottom), World(camera, r.Right, r.Bottom),
            World(camera, r.Right, r.Top), World(camera, r.Left, r.Top), new Vector4(0, 0, 1, 1), color, color, color, color);

    static void Text(DrawList list, in SortingKey key, Camera camera, Font font, string text, RectangleF box, float pixelSize, Color color)
    {
        if (pixelSize < 4f) return;
        Vector2 size = font.Measure(text, pixelSize);
        float worldPerPixel = 2f * camera.orthographicSize / camera.PixelHeight;
        float x = box.X * camera.PixelWidth + (box.Width * camera.PixelWidth - size.X) / 2f;
        float y = box.Y * camera.PixelHeight + (box.Height * camera.PixelHeight - size.Y) / 2f;
        Vector3 topLeft = camera.ScreenToWorld(new Vector2(x, y));
        Matrix4x4 toWorld = Matrix4x4.CreateScale(worldPerPixel, -worldPerPixel, 1f) * Matrix4x4.CreateTranslation(topLeft);
        list.DrawText(key, font, pixelSize, text, toWorld, color);
    }
}
