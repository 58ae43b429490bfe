/*
 * Gives UI tests a ready canvas and a pointer that speaks canvas units. The constructor builds a
 * headless host, then a camera and a canvas with scaler and raycaster in the host's scene; the
 * helpers add rectangles and images under that canvas. Down, Move and Up convert their point
 * through ScreenOf and only feed input, so a test steps the host afterwards to have it handled.
 * Disposing the fixture disposes the host that owns the scene.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

/// <summary>A headless scene with a camera and a screen-space canvas (1080×1920 reference, matching width).</summary>
public sealed class UITestScene : IDisposable
{
    public UITestScene(int width = 1080, int height = 1920)
    {
        // The host comes first because Scene is read through it by all the lines below.
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        Scene.RethrowExceptions = true;
        GameObject cameraObject = Scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.isMainCamera = true;
        GameObject canvasObject = Scene.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        Scaler = canvasObject.AddComponent<CanvasScaler>();
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public UISystem UI => Scene.GetOrAddSystem<UISystem>();

    /// <summary>A child rectangle with point anchors at the parent's centre.</summary>
    public RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        // A null parent means the canvas itself, so top-level rectangles need no explicit parent.
        GameObject go = Scene.CreateObject(name, parent ?? Canvas.Transform);
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public Image Image(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        RectTransform rect = Rect(name, parent, size, position);
        return rect.GameObject.AddComponent<Image>();
    }

    /// <summary>Screen pixels (origin top left) of a canvas point (canvas units from the centre, y up).</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint)
    {
        // At 540x960 a 1080-wide reference gives a factor of 0.5, so canvas point (-150, 100)
        // becomes (270 - 75, 480 - 50) = (195, 430). Y is subtracted because canvas y goes up and
        // screen y goes down.
        float f = Canvas.ScaleFactor;
        return new Vector2(Scene.Screen.Width * 0.5f + canvasPoint.X * f, Scene.Screen.Height * 0.5f - canvasPoint.Y * f);
    }

    public void Down(Vector2 canvasPoint) => Scene.Input.FeedPointerDown(ScreenOf(canvasPoint));
    public void Move(Vector2 canvasPoint) => Scene.Input.FeedPointerMove(ScreenOf(canvasPoint));
    public void Up(Vector2 canvasPoint) => Scene.Input.FeedPointerUp(ScreenOf(canvasPoint));

    public void Dispose() => Host.Dispose();
}
