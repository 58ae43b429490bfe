using System.Globalization;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;

namespace Kestrova.Tools;

/// <summary>
/// See the shot (--trace): over the running level, a grid in world units (a line every metre, stronger every five,
/// the axes strongest, labelled every two metres along the frame's left and bottom edges), the path of each launched
/// figure's main body from the cannon, and a ring where it came to rest (or where it was dissolved). Drawn by the
/// main camera over the level's objects and under its UI, so it
/// shows in the window and in --screenshot pictures; headless it records the paths and draws nothing. A new level
/// clears the paths.
/// </summary>
public sealed class ShotTrace : SceneSystem, IRenderSubmitter
{
    /// <summary>A figure whose main body moves slower than this (m/s) for <see cref="kRestSeconds"/> has come to rest.</summary>
    const float kRestSpeed = 0.3f;
    const float kRestSeconds = 0.5f;
    /// <summary>A point joins the path once the body moved this far (m) from the last one.</summary>
    const float kPointSpacing = 0.08f;
    const int kMaxTracks = 8;
    const float kPathWidth = 0.07f;
    const float kGridWidth = 0.025f;
    /// <summary>Over every object of the level, under the in-level UI and the dialogs.</summary>
    const string kSortingLayer = "Foreground";

    static readonly Color[] kPathColors =
    [
        new(1f, 0.92f, 0.2f, 0.95f), new(1f, 0.35f, 0.75f, 0.95f), new(0.3f, 0.95f, 1f, 0.95f), new(0.55f, 1f, 0.35f, 0.95f),
    ];
    static readonly Color kGridMinor = new(1f, 1f, 1f, 0.18f);
    static readonly Color kGridMajor = new(1f, 1f, 1f, 0.4f);
    static readonly Color kAxis = new(1f, 1f, 1f, 0.7f);
    static readonly Color kLabel = new(1f, 1f, 1f, 0.85f);

    /// <summary>One launched figure: its path so far and where it came to rest.</summary>
    public sealed class Track
    {
        internal Doll? mDoll;
        internal float mSlowFor;
        internal readonly List<Vector2> mPoints = new(256);

        public IReadOnlyList<Vector2> Points => mPoints;
        public Vector2? Rest { get; internal set; }
        public int ColorIndex { get; internal set; }
    }

    readonly List<Track> mTracks = new(kMaxTracks);
    readonly List<string> mLabels = new();
    readonly List<(Vector3 At, int Label)> mLabelPlaces = new();
    RenderSystem? mRender;
    Level? mLevel;
    Vector2 mFrameMin, mFrameMax;
    int mLaunched;

    /// <summary>Adds the trace to a scene (once).</summary>
    public static ShotTrace Install(Scene scene) => scene.GetSystem<ShotTrace>() ?? scene.AddSystem(new ShotTrace());

    /// <summary>The figures traced in the running level, oldest first.</summary>
    public IReadOnlyList<Track> Tracks => mTracks;

    /// <summary>The level's frame the grid covers (the camera's view when there is no level).</summary>
    public (Vector2 Min, Vector2 Max) Frame => (mFrameMin, mFrameMax);

    public int RenderLayer
    {
        get
        {
            Camera? main = mRender?.MainCamera;
            int mask = main.IsAlive() ? main.cullingMask : -1;
            for (int layer = 0; layer < 32; layer++) if ((mask & (1 << layer)) != 0) return layer;
            return 0;
        }
    }

    public bool IsRenderable => mLevel.IsAlive();

    /// <summary>Before the physics world: each step first records where the bodies are, the launch point included.</summary>
    public override int Order => -1000;

    protected override void OnLateFrame()
    {
        if (mRender is null && Scene.GetSystem<RenderSystem>() is { } render)
        {
            mRender = render;
            render.AddSubmitter(this);
        }
        Level? level = Level.Instance;
        if (level != mLevel)
        {
            mLevel = level;
            mTracks.Clear();
            mLaunched = 0;
            if (level.IsAlive()) SetFrame(level);
        }
    }

    protected override void OnFixedStep(float step)
    {
        if (mLevel.IsAlive() && mLevel == Level.Instance) Follow(step);
    }

    void SetFrame(Level level)
    {
        if (level.boxCollider2D is BoxCollider2D box)
        {
            Matrix4x4 toWorld = box.Transform.LocalToWorld;
            Vector2 half = box.Size / 2f;
            Vector2 a = Vector2.Transform(box.Offset - half, toWorld), b = Vector2.Transform(box.Offset + half, toWorld);
            mFrameMin = Vector2.Min(a, b);
            mFrameMax = Vector2.Max(a, b);
        }
        else if (mRender?.MainCamera is Camera camera)
        {
            float h = camera.orthographicSize, w = h * camera.Aspect;
            Vector2 c = camera.Transform.Position2D;
            mFrameMin = c - new Vector2(w, h);
            mFrameMax = c + new Vector2(w, h);
        }
        mLabels.Clear();
        mLabelPlaces.Clear();
        for (int x = (int)MathF.Ceiling(mFrameMin.X / 2f) * 2; x <= mFrameMax.X; x += 2)
            AddLabel(x, new Vector3(x + 0.05f, mFrameMin.Y + 0.45f, 0f));
        for (int y = (int)MathF.Ceiling(mFrameMin.Y / 2f) * 2; y <= mFrameMax.Y; y += 2)
            if (y != 0 || mFrameMin.X > 0) AddLabel(y, new Vector3(mFrameMin.X + 0.1f, y + 0.4f, 0f));
    }

    void AddLabel(int value, Vector3 at)
    {
        mLabels.Add(value.ToString(CultureInfo.InvariantCulture));
        mLabelPlaces.Add((at, mLabels.Count - 1));
    }

    /// <summary>Adds the figures launched since the last frame, extends their paths and marks where they rest.</summary>
    void Follow(float delta)
    {
        if (Player.Instance is Player player)
        {
            foreach (Doll? doll in player.ActiveDolls)
            {
                if (doll == null || doll.IsDestroyed || Find(doll) is not null) continue;
                if (mTracks.Count == kMaxTracks) mTracks.RemoveAt(0);
                mTracks.Add(new Track { mDoll = doll, ColorIndex = mLaunched++ % kPathColors.Length });
            }
        }
        foreach (Track track in mTracks)
        {
            Doll? doll = track.mDoll;
            if (!doll.IsAlive()) continue;
            Rigidbody2D? body = doll.MainBody;
            if (doll.IsDestroyed || doll.IsDissolving || body == null)
            {
                if (track.Rest is null && track.mPoints.Count > 0) track.Rest = track.mPoints[^1];
                track.mDoll = null;
                continue;
            }
            Vector2 at = body.Position;
            if (track.mPoints.Count == 0 || Vector2.DistanceSquared(track.mPoints[^1], at) >= kPointSpacing * kPointSpacing)
                track.mPoints.Add(at);
            if (body.Velocity.LengthSquared() < kRestSpeed * kRestSpeed) track.mSlowFor += delta;
            else
            {
                track.mSlowFor = 0f;
                if (track.Rest is Vector2 rest && Vector2.DistanceSquared(rest, at) > 1f) track.Rest = null;
            }
            if (track.Rest is null && track.mSlowFor >= kRestSeconds) track.Rest = at;
        }
    }

    Track? Find(Doll doll)
    {
        foreach (Track track in mTracks) if (track.mDoll == doll) return track;
        return null;
    }

    // ---- drawing ---------------------------------------------------------------------------------------------------

    public void Submit(DrawList list)
    {
        Camera? camera = mRender?.MainCamera;
        if (!camera.IsAlive() || list.Camera != camera || !mLevel.IsAlive()) return;
        var key = list.Key(kSortingLayer, short.MaxValue - 1);
        DrawGrid(list, key);
        var pathKey = list.Key(kSortingLayer, short.MaxValue);
        foreach (Track track in mTracks)
        {
            Color color = kPathColors[track.ColorIndex];
            for (int i = 1; i < track.mPoints.Count; i++) Segment(list, pathKey, track.mPoints[i - 1], track.mPoints[i], kPathWidth, color);
            if (track.mPoints.Count > 0) Ring(list, pathKey, track.mPoints[0], 0.12f, color);
            if (track.Rest is Vector2 rest) Ring(list, pathKey, rest, 0.35f, color);
        }
        if (mRender!.TryGetDefaultFont() is not Font font) return;
        float pixelSize = MathF.Max(10f, camera.PixelHeight * 0.018f);
        float worldPerPixel = 2f * camera.orthographicSize / camera.PixelHeight;
        Matrix4x4 scale = Matrix4x4.CreateScale(worldPerPixel, -worldPerPixel, 1f);
        foreach ((Vector3 at, int label) in mLabelPlaces)
            list.DrawText(key, font, pixelSize, mLabels[label], scale * Matrix4x4.CreateTranslation(at), kLabel);
    }

    void DrawGrid(DrawList list, in SortingKey key)
    {
        for (int x = (int)MathF.Ceiling(mFrameMin.X); x <= mFrameMax.X; x++)
            Segment(list, key, new Vector2(x, mFrameMin.Y), new Vector2(x, mFrameMax.Y), x == 0 ? kGridWidth * 2f : kGridWidth, GridColor(x));
        for (int y = (int)MathF.Ceiling(mFrameMin.Y); y <= mFrameMax.Y; y++)
            Segment(list, key, new Vector2(mFrameMin.X, y), new Vector2(mFrameMax.X, y), y == 0 ? kGridWidth * 2f : kGridWidth, GridColor(y));
    }

    static Color GridColor(int line) => line == 0 ? kAxis : line % 5 == 0 ? kGridMajor : kGridMinor;

    static void Segment(DrawList list, in SortingKey key, Vector2 from, Vector2 to, float width, Color color)
    {
        Vector2 along = to - from;
        float length = along.Length();
        if (length < 1e-5f) return;
        Vector2 side = new Vector2(-along.Y, along.X) * (width / 2f / length);
        list.DrawQuad(key, null, null, new Vector3(from - side, 0f), new Vector3(to - side, 0f), new Vector3(to + side, 0f), new Vector3(from + side, 0f),
            new Vector4(0, 0, 1, 1), color, color, color, color);
    }

    static void Ring(DrawList list, in SortingKey key, Vector2 center, float radius, Color color)
    {
        const int sides = 16;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides, b = MathF.Tau * (i + 1) / sides;
            Segment(list, key, center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), center + radius * new Vector2(MathF.Cos(b), MathF.Sin(b)), kPathWidth, color);
        }
    }
}
