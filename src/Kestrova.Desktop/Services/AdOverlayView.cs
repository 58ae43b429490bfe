/*
 * Turns the current AdOverlayState into quads, sprites and text for the main camera.
 * AdOverlaySystem creates the view once and adds it to the render system; from then on Submit
 * polls the state and writes nothing back to it. Positions stay in the state's 0..1 space, origin
 * top left, until World, DrawSprite or Text converts them through the camera. The animation keeps
 * no state of its own: DrawStage, DrawBanner and FigureIndex work out the picture from the seconds
 * the state reports. Only the looked-up art and the last caption are kept between frames.
 */
using System.Drawing;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Color = Kestrova.Engine.Color;

namespace Kestrova.Desktop.Services;

/// <summary>
/// Draws the advert stand-in over everything the main camera shows, as the game's own house adverts: the banner is a
/// strip that points to the shop; the interstitial and the rewarded video are a short animated showcase of the game
/// (a figure launched over a little level, coins that spin, the figures' names in turn) with the close button and,
/// for the video, its countdown bar. Other cameras (picture captures) never see it. Drawing allocates nothing per
/// frame: texts are rebuilt only when they change.
/// </summary>
internal sealed class AdOverlayView : IRenderSubmitter
{
    static readonly Color kSkyTop = new(0.42f, 0.30f, 0.86f, 0.97f);
    static readonly Color kSkyBottom = new(0.16f, 0.55f, 0.95f, 0.97f);
    static readonly Color kStage = new(0.85f, 0.93f, 1f, 1f);
    static readonly Color kStageRim = new(1f, 1f, 1f, 1f);
    static readonly Color kGround = new(0.45f, 0.80f, 0.42f, 1f);
    static readonly Color kGroundDark = new(0.30f, 0.64f, 0.33f, 1f);
    static readonly Color kBanner = new(0.36f, 0.24f, 0.72f, 0.98f);
    static readonly Color kBannerEnd = new(0.14f, 0.50f, 0.92f, 0.98f);
    static readonly Color kBannerEdge = new(1f, 0.82f, 0.25f, 1f);
    static readonly Color kClose = new(1f, 1f, 1f, 1f);
    static readonly Color kText = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Used for the X, which is written over the white close box.
    /// </summary>
    static readonly Color kDark = new(0.12f, 0.10f, 0.22f, 1f);
    static readonly Color kBarBack = new(1f, 1f, 1f, 0.25f);
    static readonly Color kBarFill = new(1f, 0.82f, 0.25f, 1f);
    static readonly Color kTag = new(0f, 0f, 0f, 0.35f);

    const string kTitle = "KESTROVA";
    const string kTagline = "Launch ragdolls. Grab every coin.";
    const string kBannerText = "New figures wait in the shop!";
    const string kAdTag = "Ad";

    readonly AdOverlayState mState;
    readonly RenderSystem mRender;
    /// <summary>
    /// May be null when there is no content system; the showcase then has no coins, cannon or
    /// figures.
    /// </summary>
    readonly AssetRegistry? mAssets;
    string mCaption = "";
    AdOverlayKind mCaptionKind;
    /// <summary>
    /// Starts at -1, which a rounded-up countdown never gives, so the first call to Caption builds
    /// the text.
    /// </summary>
    int mCaptionSecond = -1;
    bool mLooked;
    Sprite? mCoin;
    Sprite? mCannonBase;
    Sprite? mCannonBarrel;
    /// <summary>
    /// Filled once by LookUpArt in ordinal name order. A figure without a torso sprite is kept and
    /// drawn as a head alone.
    /// </summary>
    readonly List<(Sprite Head, Sprite? Torso, string Name)> mFigures = new();

    public AdOverlayView(AdOverlayState state, RenderSystem render, AssetRegistry? assets)
    {
        mState = state;
        mRender = render;
        mAssets = assets;
    }

    /// <summary>
    /// The lowest layer the main camera draws, so that its culling mask does not exclude the
    /// overlay: a mask of binary 1100 gives 2. Without a live camera the mask is -1, all bits set,
    /// which gives 0; an empty mask also gives 0.
    /// </summary>
    public int RenderLayer
    {
        get
        {
            int mask = (mRender.MainCamera.IsAlive() ? mRender.MainCamera.cullingMask : -1);
            for (int layer = 0; layer < 32; layer++) if ((mask & (1 << layer)) != 0) return layer;
            return 0;
        }
    }

    public bool IsRenderable => mState.Fullscreen != AdOverlayKind.None || mState.BannerVisible;

    /// <summary>
    /// Draws back to front: banner, backdrop, stage, close box, then texts and countdown bar. All
    /// of them share one sorting key, so the order of the calls is the only thing that ranks them;
    /// keep it when adding something.
    /// </summary>
    public void Submit(DrawList list)
    {
        Camera? camera = mRender.MainCamera;
        if (!camera.IsAlive() || list.Camera != camera) return;
        LookUpArt();
        float height = camera.PixelHeight;
        // The last layer name with the highest order a short can hold, to place the overlay above
        // the game's own drawing.
        var key = list.Key(list.Layers.Names[^1], short.MaxValue);
        Font? font = mRender.TryGetDefaultFont();
        // Counts from the opening of a full-window advert, so its showcase begins with the first
        // figure leaving the cannon.
        float t = mState.ShownSeconds;

        RectangleF banner = mState.BannerRect(camera.PixelWidth, height);
        if (!banner.IsEmpty) DrawBanner(list, key, camera, font, banner, t);

        // Read once, so the choice to draw an advert and the choice to draw its bar rest on the
        // same kind. The banner is submitted before this, which leaves it under the advert.
        AdOverlayKind kind = mState.Fullscreen;
        if (kind == AdOverlayKind.None) return;
        Gradient(list, key, camera, new RectangleF(0, 0, 1, 1), kSkyTop, kSkyBottom, vertical: true);
        var stage = new RectangleF(0.07f, 0.25f, 0.86f, 0.44f);
        DrawStage(list, key, camera, stage, t);

        RectangleF close = AdOverlayState.CloseButton;
        Quad(list, key, camera, close, kClose);
        // Without a font the picture ends here: backdrop, stage and close box are shown, but no
        // texts and no countdown bar.
        if (font is null) return;
        Text(list, key, camera, font, kAdTag, new RectangleF(0.03f, 0.025f, 0.1f, 0.04f), height * 0.025f, kText);
        Text(list, key, camera, font, kTitle, new RectangleF(0.1f, 0.1f, 0.8f, 0.08f), height * 0.065f, kText);
        Text(list, key, camera, font, kTagline, new RectangleF(0.08f, 0.18f, 0.84f, 0.05f), height * 0.03f, kText);
        if (mFigures.Count > 0)
        {
            string name = mFigures[FigureIndex(t)].Name;
            Text(list, key, camera, font, name, new RectangleF(stage.X, stage.Bottom + 0.015f, stage.Width, 0.05f), height * 0.035f, kText);
        }
        if (kind == AdOverlayKind.RewardedVideo)
        {
            var bar = new RectangleF(0.12f, 0.78f, 0.76f, 0.025f);
            Quad(list, key, camera, bar, kBarBack);
            float total = mState.CountdownTotal;
            // Share of the countdown that has passed: with 12 of 30 seconds left it is 0.6, and
            // the fill is 0.76 * 0.6 = 0.456 wide. A total of zero counts as finished, which also
            // avoids dividing by zero.
            float done = total <= 0f ? 1f : Math.Clamp(1f - mState.CountdownRemaining / total, 0f, 1f);
            if (done > 0f) Quad(list, key, camera, new RectangleF(bar.X, bar.Y, bar.Width * done, bar.Height), kBarFill);
        }
        Text(list, key, camera, font, Caption(kind), new RectangleF(0.06f, 0.82f, 0.88f, 0.06f), height * 0.032f, kText);
        Text(list, key, camera, font, "X", close, close.Height * height * 0.6f, kDark);
    }

    // ---- the showcase ----------------------------------------------------------------------------------------------

    // A little level: sky, rolling ground, coins that bob and spin, and a figure launched in an arc every 1.8 s.
    void DrawStage(DrawList list, in SortingKey key, Camera camera, RectangleF stage, float t)
    {
        float rim = 0.006f;
        // The vertical rim is 0.6 of the horizontal one because the two are shares of different
        // lengths. At 600 by 1000 pixels both come to 3.6 pixels.
        Quad(list, key, camera, new RectangleF(stage.X - rim, stage.Y - rim * 0.6f, stage.Width + 2 * rim, stage.Height + 2 * rim * 0.6f), kStageRim);
        Gradient(list, key, camera, stage, kStage, new Color(0.62f, 0.82f, 1f, 1f), vertical: true);
        var ground = new RectangleF(stage.X, stage.Bottom - stage.Height * 0.16f, stage.Width, stage.Height * 0.16f);
        Gradient(list, key, camera, ground, kGround, kGroundDark, vertical: true);

        if (mCoin is not null)
        {
            for (int i = 0; i < 3; i++)
            {
                float x = stage.X + stage.Width * (0.45f + 0.17f * i);
                float y = stage.Y + stage.Height * (0.35f + 0.05f * MathF.Sin(t * 2.2f + i));
                // Width factor of the coin as it turns. It is held at 0.15 or more when drawn, so
                // a coin seen edge-on does not vanish; the offset by i keeps the three out of
                // step.
                float spin = MathF.Abs(MathF.Cos(t * 2.5f + i * 0.8f));
                DrawSprite(list, key, camera, mCoin, x, y, stage.Height * 0.14f, 0f, MathF.Max(0.15f, spin), Color.white);
            }
        }
        float cannonX = stage.X + stage.Width * 0.1f, cannonY = ground.Y - stage.Height * 0.06f;
        // The barrel goes first so that the base covers its lower end.
        if (mCannonBarrel is not null)
            DrawSprite(list, key, camera, mCannonBarrel, cannonX + stage.Width * 0.02f, cannonY - stage.Height * 0.06f, stage.Height * 0.1f, 0.75f, 1f, Color.white);
        if (mCannonBase is not null) DrawSprite(list, key, camera, mCannonBase, cannonX, cannonY, stage.Height * 0.1f, 0f, 1f, Color.white);
        if (mFigures.Count == 0) return;
        (Sprite head, Sprite? torso, string _) = mFigures[FigureIndex(t)];
        // Progress of the flight, from 0 up to 1. The 1.8 must match the one in FigureIndex, so
        // that the figure changes only when a new flight starts.
        float p = t % 1.8f / 1.8f;
        float fx = stage.X + stage.Width * (0.1f + 0.8f * p);
        // A parabola: 4p(1-p) is 0 at both ends and 1 at p = 0.5, so the head rises from 0.12 to
        // 0.74 of the stage height above the ground and comes back down.
        float fy = ground.Y - stage.Height * (0.12f + 0.62f * 4f * p * (1f - p));
        float angle = -p * MathF.Tau * 1.5f;
        float size = stage.Height * 0.16f;
        if (torso is not null)
        {
            float aspect = (float)camera.PixelWidth / camera.PixelHeight;
            // Keeps the torso at the head's lower end as the pair turns. The offset is a share of
            // the height, so its sideways part is divided by the aspect to become a share of the
            // width. At p = 0 the torso hangs straight below; at p = 1/3 the angle is minus half a
            // turn and it is straight above.
            float dx = MathF.Sin(angle) * size * 0.55f / aspect, dy = MathF.Cos(angle) * size * 0.55f;
            DrawSprite(list, key, camera, torso, fx + dx, fy + dy, size * 0.9f, angle, 1f, Color.white);
        }
        DrawSprite(list, key, camera, head, fx, fy, size, angle, 1f, Color.white);
    }

    /// <summary>
    /// Fills the strip with the edge colour and lays the gradient over it, inset by two pixels at
    /// top and bottom only, so the edge shows as two lines.
    /// </summary>
    void DrawBanner(DrawList list, in SortingKey key, Camera camera, Font? font, RectangleF banner, float t)
    {
        float height = camera.PixelHeight;
        Quad(list, key, camera, banner, kBannerEdge);
        float edge = 2f / height;
        var inner = new RectangleF(banner.X, banner.Y + edge, banner.Width, banner.Height - 2 * edge);
        Gradient(list, key, camera, inner, kBanner, kBannerEnd, vertical: false);
        if (mCoin is not null)
        {
            float spin = MathF.Max(0.15f, MathF.Abs(MathF.Cos(t * 2.5f)));
            // The coin's centre sits 0.9 banner heights from the left, converted from a share of
            // the height to a share of the width. On a 1080 by 1920 screen a banner 150 pixels
            // high puts it 135 pixels in, or 0.125.
            DrawSprite(list, key, camera, mCoin, banner.X + banner.Height * 0.9f * camera.PixelHeight / camera.PixelWidth, banner.Y + banner.Height / 2f,
                banner.Height * 0.7f, 0f, spin, Color.white);
        }
        if (font is null) return;
        var textBox = new RectangleF(banner.X + banner.Width * 0.18f, banner.Y, banner.Width * 0.74f, banner.Height);
        Text(list, key, camera, font, kBannerText, textBox, banner.Height * height * 0.4f, kText);
        Text(list, key, camera, font, kAdTag, new RectangleF(banner.Right - banner.Width * 0.08f, banner.Y, banner.Width * 0.07f, banner.Height * 0.4f),
            banner.Height * height * 0.22f, kText);
    }

    /// <summary>
    /// Moves to the next figure every 1.8 seconds and wraps round: with three figures, 4.0 s gives
    /// 2 and 5.5 s gives 0. The 0 for an empty list only avoids a modulo by zero; callers check the
    /// count before indexing.
    /// </summary>
    int FigureIndex(float t) => mFigures.Count == 0 ? 0 : (int)(t / 1.8f) % mFigures.Count;

    // The art comes from the game's content once: the coin and every figure's head and torso.
    void LookUpArt()
    {
        if (mLooked || mAssets is null) return;
        // Set before the lookups, so they are not repeated each frame even when something is
        // missing. A sprite not found now stays null, and the drawing leaves it out.
        mLooked = true;
        AssetKind? sprites = mAssets.KindFor(typeof(Sprite));
        if (sprites is null) return;
        mAssets.TryGet("props/coin", out mCoin);
        mAssets.TryGet("cannon/base", out mCannonBase);
        mAssets.TryGet("cannon/barrel", out mCannonBarrel);
        var names = new List<string>(mAssets.Names(sprites));
        // Sorted so that the order of the figures does not depend on the order in which the
        // registry lists its names.
        names.Sort(StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (!name.StartsWith("ragdolls/", StringComparison.Ordinal) || !name.EndsWith("/head", StringComparison.Ordinal)) continue;
            if (!mAssets.TryGet(name, out Sprite? head) || head is null) continue;
            // The part between prefix and suffix: "ragdolls/knight/head" gives "knight", shown as
            // "Knight".
            string figure = name["ragdolls/".Length..^"/head".Length];
            mAssets.TryGet("ragdolls/" + figure + "/torso", out Sprite? torso);
            mFigures.Add((head, torso, char.ToUpperInvariant(figure[0]) + figure[1..]));
        }
    }

    /// <summary>The caption, rebuilt only when it changes (once a second while counting down).</summary>
    string Caption(AdOverlayKind kind)
    {
        // Rounded up as the state's own caption is, so the key changes exactly when the text does:
        // 4.2 s left gives 5, and reaching 0 brings the reward text.
        int second = (int)MathF.Ceiling(mState.CountdownRemaining);
        if (kind != mCaptionKind || second != mCaptionSecond)
        {
            mCaptionKind = kind;
            mCaptionSecond = second;
            mCaption = mState.Caption;
        }
        return mCaption;
    }

    // ---- drawing helpers -------------------------------------------------------------------------------------------

    static Vector3 World(Camera camera, float nx, float ny) =>
        camera.ScreenToWorld(new Vector2(nx * camera.PixelWidth, ny * camera.PixelHeight));

    /// <summary>
    /// Corners run bottom left, bottom right, top right, top left. Bottom is the larger y here,
    /// since the rectangle's y grows downwards.
    /// </summary>
    static void Quad(DrawList list, in SortingKey key, Camera camera, RectangleF r, Color color) =>
        list.DrawQuad(key, null, null, World(camera, r.Left, r.Bottom), World(camera, r.Right, r.Bottom),
            World(camera, r.Right, r.Top), World(camera, r.Left, r.Top), new Vector4(0, 0, 1, 1), color, color, color, color);

    /// <summary>
    /// The four colours follow the same corner order as Quad: vertical runs from top to bottom,
    /// otherwise from left to right.
    /// </summary>
    static void Gradient(DrawList list, in SortingKey key, Camera camera, RectangleF r, Color from, Color to, bool vertical) =>
        list.DrawQuad(key, null, null, World(camera, r.Left, r.Bottom), World(camera, r.Right, r.Bottom),
            World(camera, r.Right, r.Top), World(camera, r.Left, r.Top), new Vector4(0, 0, 1, 1),
            vertical ? to : from, to, vertical ? from : to, from);

    // A sprite centred at a point of the visible area, its height a share of the visible height, turned by an angle
    // (radians) and squeezed sideways by a factor (a coin's spin).
    static void DrawSprite(DrawList list, in SortingKey key, Camera camera, Sprite sprite, float nx, float ny, float heightShare,
        float angle, float squeezeX, Color color)
    {
        // An orthographic camera shows twice its orthographicSize in height. With a size of 5, a
        // share of 0.1 is 1 world unit, so a sprite 2 units high is scaled by 0.5.
        float worldHeight = heightShare * 2f * camera.orthographicSize;
        Vector2 size = sprite.Size;
        if (size.Y <= 0f) return;
        float scale = worldHeight / size.Y;
        Vector3 centre = World(camera, nx, ny);
        // Scale, then turn, then move: the squeeze acts along the sprite's own width, and the turn
        // is about its centre.
        Matrix4x4 toWorld = Matrix4x4.CreateScale(scale * squeezeX, scale, 1f) * Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(centre);
        Vector2 half = size / 2f;
        list.DrawQuad(key, sprite.Texture, null, toWorld, -half, half, sprite.UV, color);
    }

    // A line of text centred in its box, made smaller when it would not fit the box's width.
    static void Text(DrawList list, in SortingKey key, Camera camera, Font font, string text, RectangleF box, float pixelSize, Color color)
    {
        if (pixelSize < 4f) return;
        Vector2 size = font.Measure(text, pixelSize);
        float room = box.Width * camera.PixelWidth * 0.96f;
        if (size.X > room && size.X > 0f)
        {
            // Shrinks in proportion and rounds down: 40 pixels with a width of 500 in a room of
            // 400 becomes 32. The text is measured again because the centring below needs the new
            // size.
            pixelSize = MathF.Floor(pixelSize * room / size.X);
            if (pixelSize < 4f) return;
            size = font.Measure(text, pixelSize);
        }
        float worldPerPixel = 2f * camera.orthographicSize / camera.PixelHeight;
        float x = box.X * camera.PixelWidth + (box.Width * camera.PixelWidth - size.X) / 2f;
        float y = box.Y * camera.PixelHeight + (box.Height * camera.PixelHeight - size.Y) / 2f;
        Vector3 topLeft = camera.ScreenToWorld(new Vector2(x, y));
        // Maps font pixels to world units. The y scale is negative because the text runs down from
        // its top left corner while the world's y points up.
        Matrix4x4 toWorld = Matrix4x4.CreateScale(worldPerPixel, -worldPerPixel, 1f) * Matrix4x4.CreateTranslation(topLeft);
        list.DrawText(key, font, pixelSize, text, toWorld, color);
    }
}
