using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// An orthographic 2D camera looking along +z. <see cref="orthographicSize"/> is half the visible height in units;
/// the width follows from the aspect of what it draws into (the game's visible area, or its
/// <see cref="targetTexture"/>). Screen points are pixels of the visible area, origin top left, y down.
/// It draws the renderers whose object layer is in <see cref="cullingMask"/>, every frame while enabled and at once
/// on <see cref="Render"/>. The main camera is the one flagged <see cref="isMainCamera"/> or tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SettingRange(0.01, 1000, Unit = "m")]
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.45f, 0.78f, 0.98f);
    /// <summary>When set, the background is a vertical gradient from <see cref="backgroundColor"/> (top) to this (bottom).</summary>
    public bool backgroundGradient;
    public Color backgroundColorBottom = new(0.73f, 0.90f, 1f);
    /// <summary>Object layers drawn (bit n = layer n); -1 draws everything.</summary>
    public int cullingMask = -1;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    public RenderTarget? targetTexture;
    public bool isMainCamera;
    /// <summary>The part of the visible area (or target) drawn into: x, y, width, height, normalised, origin top left.</summary>
    public Vector4 viewportRect = new(0f, 0f, 1f, 1f);

    RenderSystem? mSystem;

    // ---- properties ---------------------------------------------------------------------------------------------

    /// <summary>Width ÷ height of what the camera draws into.</summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public int PixelWidth => Math.Max(1, (int)MathF.Round(OutputWidth * viewportRect.Z));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(OutputHeight * viewportRect.W));

    /// <summary>Where the camera draws inside its output, in output pixels (origin top left).</summary>
    public PixelRect PixelRect => new((int)MathF.Round(OutputWidth * viewportRect.X), (int)MathF.Round(OutputHeight * viewportRect.Y), PixelWidth, PixelHeight);

    int OutputWidth => targetTexture?.Width ?? (Scene?.Screen.Width ?? 1080);
    int OutputHeight => targetTexture?.Height ?? (Scene?.Screen.Height ?? 1920);

    /// <summary>Half the visible width in units.</summary>
    public float HalfWidth => orthographicSize * Aspect;

    /// <summary>World to clip space (x and y in -1..1; z flattened, as 2D draws in sorted order).</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            Vector3 position = Transform.Position;
            Quaternion rotation = Transform.Rotation;
            Matrix4x4 view = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));
            float size = MathF.Max(1e-6f, orthographicSize);
            var projection = new Matrix4x4(
                1f / (size * Aspect), 0f, 0f, 0f,
                0f, 1f / size, 0f, 0f,
                0f, 0f, 0f, 0f,
                0f, 0f, 0.5f, 1f);
            return view * projection;
        }
    }

    /// <summary>The main camera of the current scene, or null.</summary>
    public static Camera? Main => Scene.Current?.GetSystem<RenderSystem>()?.MainCamera;

    // ---- lifecycle ----------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        mSystem = RenderSystem.For(Scene!);
        mSystem.Register(this);
    }

    protected internal override void OnDisable() => mSystem?.Unregister(this);

    // ---- operations ---------------------------------------------------------------------------------------------

    /// <summary>A screen point (pixels, origin top left) as a world point on the camera's z plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        PixelRect rect = PixelRect;
        float nx = (screen.X - rect.X) / rect.Width * 2f - 1f;
        float ny = 1f - (screen.Y - rect.Y) / rect.Height * 2f;
        var local = new Vector3(nx * HalfWidth, ny * orthographicSize, 0f);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A world point as a screen point (pixels, origin top left).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        PixelRect rect = PixelRect;
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx = local.X / HalfWidth, ny = local.Y / MathF.Max(1e-6f, orthographicSize);
        return new Vector2(rect.X + (nx + 1f) / 2f * rect.Width, rect.Y + (1f - ny) / 2f * rect.Height);
    }

    /// <summary>A world point in viewport coordinates (0..1, origin bottom left).</summary>
    public Vector2 WorldToViewport(Vector3 world)
    {
        Vector2 screen = WorldToScreen(world);
        PixelRect rect = PixelRect;
        return new Vector2((screen.X - rect.X) / rect.Width, 1f - (screen.Y - rect.Y) / rect.Height);
    }

    /// <summary>True when the layer (0–31) is drawn by this camera.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Draws the camera now, into its target or the screen (nothing happens headless).</summary>
    public void Render() => (mSystem ?? (Scene is { } scene ? RenderSystem.For(scene) : null))?.Render(this);

    /// <summary>
    /// Renders the camera once into its target (making one of its pixel size, kept afterwards, when it has none) and
    /// returns the target's pixels. Headless nothing is drawn, so the picture is whatever the target already held.
    /// </summary>
    public PixelImage RenderToImage(ImageFormat format = ImageFormat.Rgba8)
    {
        targetTexture ??= new RenderTarget(PixelWidth, PixelHeight, 32, Scene is { } scene ? RenderSystem.For(scene) : null, Name + " target");
        Render();
        return targetTexture.ReadPixels(format);
    }

    /// <summary>
    /// The orthographic size that shows a whole box of the given size on an output of the given aspect: half the box
    /// height, or half the height the box width needs, whichever is larger.
    /// </summary>
    public static float FitSize(Vector2 boxSize, float aspect)
    {
        if (aspect <= 0f) aspect = 1f;
        float byWidth = boxSize.X / aspect;
        return byWidth > boxSize.Y ? byWidth * 0.5f : boxSize.Y * 0.5f;
    }

    /// <summary>Fits the camera to a box: size so the whole box shows, x and y at its centre, z kept.</summary>
    public void FitTo(Vector2 center, Vector2 boxSize)
    {
        orthographicSize = FitSize(boxSize, Aspect);
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(center.X, center.Y, p.Z);
    }
}
