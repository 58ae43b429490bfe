using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Color = Kestrova.Engine.Color;

namespace Kestrova.Desktop;

/// <summary>
/// With --watch-content, what is wrong with the edited files shows where the designer looks: a panel over the bottom
/// of the game with each error (file:line:col: what) until an edit fixes it, then it is gone. The text is laid out
/// again only when the problems or the window's size change. Headless, it keeps its lines and draws nothing.
/// </summary>
public sealed class ContentProblemsOverlay : SceneSystem, IRenderSubmitter
{
    const int kMaxLines = 14;
    const float kTextShare = 0.024f;     // text height as a share of the game area's height
    static readonly Color kBackdrop = new(0.12f, 0.02f, 0.04f, 0.86f);
    static readonly Color kTitle = new(1f, 0.55f, 0.5f, 1f);
    static readonly Color kText = new(1f, 1f, 1f, 1f);

    readonly ContentWatcher mWatcher;
    readonly List<string> mLines = new();
    RenderSystem? mRender;
    int mVersion = -1;
    int mLaidOutWidth = -1;
    int mTitleLines;

    public ContentProblemsOverlay(ContentWatcher watcher) => mWatcher = watcher;

    /// <summary>The lines the panel shows now (empty when all is well): a title, then the problems, wrapped to the panel.</summary>
    public IReadOnlyList<string> Lines => mLines;

    public int RenderLayer
    {
        get
        {
            Camera? main = MainCamera;
            int mask = main.IsAlive() ? main.cullingMask : -1;
            for (int layer = 0; layer < 32; layer++) if ((mask & (1 << layer)) != 0) return layer;
            return 0;
        }
    }

    public bool IsRenderable => mLines.Count > 0;

    protected override void OnLateFrame()
    {
        if (mRender is null && Scene.GetSystem<RenderSystem>() is { } render)
        {
            mRender = render;
            render.AddSubmitter(this);
        }
        Camera? main = MainCamera;
        int width = main.IsAlive() ? main.PixelWidth : 540;
        if (mVersion != mWatcher.ProblemsVersion || width != mLaidOutWidth) LayOut(width);
    }

    void LayOut(int width)
    {
        mVersion = mWatcher.ProblemsVersion;
        mLaidOutWidth = width;
        mLines.Clear();
        IReadOnlyList<ContentError> problems = mWatcher.Problems;
        if (problems.Count == 0) return;
        Font? font = mRender?.TryGetDefaultFont();
        float pixelSize = TextSize();
        float room = width * 0.94f;
        Wrap(mWatcher.HasRejectedEdit
            ? "Content error: the edit was not loaded; the last good version is in play"
            : "Content check: the edit loaded, but it is not playable as it is", font, pixelSize, room);
        mTitleLines = mLines.Count;
        foreach (ContentError problem in problems)
        {
            Wrap(problem.ToString(), font, pixelSize, room);
            if (mLines.Count >= kMaxLines) break;
        }
        if (mLines.Count > kMaxLines)
        {
            mLines.RemoveRange(kMaxLines - 1, mLines.Count - kMaxLines + 1);
            mLines.Add("… (the terminal and the log list them all)");
        }
    }

    /// <summary>Breaks a line at spaces so that each piece fits the panel's width (by character count without a font).</summary>
    void Wrap(string text, Font? font, float pixelSize, float room)
    {
        string rest = text;
        while (rest.Length > 0)
        {
            int fit = rest.Length;
            while (fit > 1 && Width(rest[..fit], font, pixelSize) > room)
            {
                int space = rest.LastIndexOf(' ', fit - 1);
                fit = space > 0 ? space : fit - 1;
            }
            mLines.Add(rest[..fit]);
            rest = rest[fit..].TrimStart();
        }
    }

    static float Width(string text, Font? font, float pixelSize) =>
        font is not null ? font.Measure(text, pixelSize).X : text.Length * pixelSize * 0.55f;

    float TextSize() => MathF.Max(11f, (MainCamera is { } main && main.IsAlive() ? main.PixelHeight : 960) * kTextShare);

    Camera? MainCamera => mRender?.MainCamera;

    public void Submit(DrawList list)
    {
        Camera? camera = mRender?.MainCamera;
        if (!camera.IsAlive() || list.Camera != camera || mLines.Count == 0) return;
        Font? font = mRender!.TryGetDefaultFont();
        var key = list.Key(list.Layers.Names[^1], short.MaxValue);
        float pixelSize = TextSize();
        float lineHeight = pixelSize * 1.25f;
        float height = camera.PixelHeight, width = camera.PixelWidth;
        float top = height - lineHeight * (mLines.Count + 0.6f);
        Quad(list, key, camera, 0, top, width, height, kBackdrop);
        if (font is null) return;
        float worldPerPixel = 2f * camera.orthographicSize / height;
        for (int i = 0; i < mLines.Count; i++)
        {
            Vector3 at = camera.ScreenToWorld(new Vector2(width * 0.03f, top + lineHeight * (i + 0.3f)));
            Matrix4x4 toWorld = Matrix4x4.CreateScale(worldPerPixel, -worldPerPixel, 1f) * Matrix4x4.CreateTranslation(at);
            list.DrawText(key, font, pixelSize, mLines[i], toWorld, i < mTitleLines ? kTitle : kText);
        }
    }

    static void Quad(DrawList list, in SortingKey key, Camera camera, float left, float top, float right, float bottom, Color color)
    {
        Vector3 a = camera.ScreenToWorld(new Vector2(left, bottom)), b = camera.ScreenToWorld(new Vector2(right, bottom));
        Vector3 c = camera.ScreenToWorld(new Vector2(right, top)), d = camera.ScreenToWorld(new Vector2(left, top));
        list.DrawQuad(key, null, null, a, b, c, d, new Vector4(0, 0, 1, 1), color, color, color, color);
    }
}
