using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas is a plane <see cref="planeDistance"/> in front of its camera (the
/// main camera when <see cref="worldCamera"/> is unset) that exactly covers the camera's view: its rectangle is the
/// screen size in canvas units (pixels ÷ the scaler's factor), its transform is placed and scaled so a canvas unit
/// covers the right amount of world. A UI rectangle therefore has a true world position that world objects can fly
/// to, and the canvas follows the camera whenever the camera moves or is refitted. A world-space canvas stays where
/// its object puts it. A nested canvas joins its parent's drawing order unless <see cref="overrideSorting"/> is set.
/// Disabling the canvas hides its tree and stops its hits.
/// </summary>
public sealed class Canvas : Behaviour, IRenderSubmitter
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceCamera;

    /// <summary>The camera this canvas is bound to; unset means the scene's main camera.</summary>
    public Camera? worldCamera;

    /// <summary>World distance of a screen-space canvas in front of its camera.</summary>
    public float planeDistance = 10f;

    /// <summary>A nested canvas with this set draws at its own sorting layer and order instead of inside its parent's.</summary>
    public bool overrideSorting;

    /// <summary>The sorting layer the canvas draws on (screen-space canvases draw over the level on "UI").</summary>
    public string sortingLayerName = "UI";
    public int sortingOrder;

    RectTransform? mRect;
    internal UISystem? mSystem;
    bool mRegistered;
    // The nearest canvas above, as found when the structure count was mParentCanvasAt (-1: not yet).
    Canvas? mParentCanvas;
    long mParentCanvasAt = -1;
    // What the root was last placed with; while all of it stands, placing it again would change nothing.
    bool mRootPlaced;
    CanvasView mRootView;
    CanvasScaler? mRootScaler;
    Vector2 mRootReference;
    float mRootMatch, mRootPlaneDistance;
    int mRootStamp;              // the transform's change stamp after the placement
    long mRootLayoutAt, mRootStructureAt;

    // ---- properties ------------------------------------------------------------------------------------------------

    public RectTransform RectTransform => mRect ??= UIUtility.EnsureRect(GameObject);

    /// <summary>True for a canvas with no enabled canvas above it.</summary>
    public bool IsRootCanvas => !ParentCanvas.IsAlive();

    /// <summary>The nearest canvas above this one, if any (found again only after a component or parent changed somewhere).</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            long structure = GameObject.sStructureChanges;
            if (mParentCanvasAt == structure) return mParentCanvas;
            Canvas? found = null;
            for (Transform? t = Transform.Parent; t.IsAlive(); t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c.IsAlive()) { found = c; break; }
            }
            mParentCanvas = found;
            mParentCanvasAt = structure;
            return found;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = ParentCanvas; c.IsAlive(); c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit (the scaler's factor, 1 without a scaler).</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            CanvasScaler? scaler = root.GetComponent<CanvasScaler>();
            if (!scaler.IsAlive()) return 1f;
            return root.TryGetView(out CanvasView view) ? scaler.ScaleFactorFor(view.PixelSize) : scaler.ScaleFactor;
        }
    }

    /// <summary>Whether this canvas draws on its own sorting layer and order (a root, or a nested one with override).</summary>
    public bool SortsOnItsOwn => overrideSorting || IsRootCanvas;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnCreated()
    {
        RectTransform rect = RectTransform;
        if (IsRootCanvas && renderMode == CanvasRenderMode.ScreenSpaceCamera) rect.DrivingCanvas = this;
    }

    protected internal override void OnEnable()
    {
        mSystem = Scene?.GetOrAddSystem<UISystem>();
        mSystem?.Register(this);
        mRegistered = mSystem is not null;
        if (Scene is { } scene) RenderSystem.For(scene).AddSubmitter(this);
        UpdateRoot();
    }

    protected internal override void OnDisable()
    {
        if (mRegistered) mSystem?.Unregister(this);
        mRegistered = false;
        Scene?.GetSystem<RenderSystem>()?.RemoveSubmitter(this);
    }

    protected internal override void OnDestroyed()
    {
        if (mRect.IsAlive() && mRect.DrivingCanvas == this) mRect.DrivingCanvas = null;
    }

    // ---- drawing ---------------------------------------------------------------------------------------------------

    int IRenderSubmitter.RenderLayer => GameObject.Layer;

    bool IRenderSubmitter.IsRenderable => IsActiveAndEnabled && IsRootCanvas && mSystem is not null;

    void IRenderSubmitter.Submit(DrawList list)
    {
        // A screen-space canvas belongs to its own camera; a world-space one shows in every camera that sees its layer.
        if (renderMode == CanvasRenderMode.ScreenSpaceCamera && list.Camera.IsAlive() && list.Camera != Camera) return;
        mSystem?.Submit(this, list);
    }

    // ---- view ------------------------------------------------------------------------------------------------------

    /// <summary>The camera this canvas draws with, if there is one.</summary>
    public Camera? Camera => worldCamera.IsAlive() ? worldCamera : UIUtility.FindMainCamera(Scene);

    /// <summary>The view of the canvas's camera (for a nested canvas, the root's camera).</summary>
    public bool TryGetView(out CanvasView view)
    {
        Canvas root = RootCanvas;
        if (root != this) return root.TryGetView(out view);
        if (UIUtility.TryGetView(Camera, out view)) return true;
        view = default;
        return false;
    }

    /// <summary>A screen point (pixels, origin top left) as a world point on this canvas's plane.</summary>
    public bool ScreenToWorld(Vector2 screen, out Vector3 world)
    {
        if (!TryGetView(out CanvasView view)) { world = default; return false; }
        RootCanvas.UpdateRoot();
        float depth = Vector3.Dot(Transform.Position - view.Position, Vector3.Transform(Vector3.UnitZ, view.Rotation));
        world = view.ScreenToWorld(screen, depth);
        return true;
    }

    /// <summary>A world point in screen pixels of this canvas's camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        if (!TryGetView(out CanvasView view)) { screen = default; return false; }
        screen = view.WorldToScreen(world);
        return true;
    }

    /// <summary>
    /// Places a root screen-space canvas over its camera's view: rectangle size = pixels ÷ scale factor, transform at
    /// the camera's centre, <see cref="planeDistance"/> ahead, scaled to world units per canvas unit.
    /// </summary>
    internal void UpdateRoot()
    {
        if (renderMode != CanvasRenderMode.ScreenSpaceCamera || mDestroyed) return;
        RectTransform rect = RectTransform;
        if (!IsRootCanvas) { if (rect.DrivingCanvas == this) rect.DrivingCanvas = null; return; }
        rect.DrivingCanvas = this;
        if (!TryGetView(out CanvasView view)) return;
        Transform t = Transform;
        long structure = GameObject.sStructureChanges;
        if (mRootPlaced && structure == mRootStructureAt && Volatile.Read(ref RectTransform.sLayoutChanges) == mRootLayoutAt &&
            t.mChangeStamp == mRootStamp && view == mRootView && planeDistance.Equals(mRootPlaneDistance) && ScalerAsPlaced()) return;
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        float factor = scaler.IsAlive() ? scaler.ScaleFactorFor(view.PixelSize) : 1f;
        rect.SetRootSize(view.PixelSize / factor);
        float k = factor * view.WorldPerPixel;
        Vector3 position = view.Position + Vector3.Transform(new Vector3(0, 0, planeDistance), view.Rotation);
        if (t.Position != position) t.Position = position;
        if (t.Rotation != view.Rotation) t.Rotation = view.Rotation;
        Vector3 parentScale = t.Parent.IsAlive() ? t.Parent.LossyScale : Vector3.One;
        var scale = new Vector3(
            parentScale.X != 0 ? k / parentScale.X : k,
            parentScale.Y != 0 ? k / parentScale.Y : k,
            parentScale.Z != 0 ? k / parentScale.Z : k);
        if (t.LocalScale != scale) t.LocalScale = scale;
        mRootPlaced = true;
        mRootView = view;
        mRootScaler = scaler.IsAlive() ? scaler : null;
        mRootReference = scaler.IsAlive() ? scaler.referenceResolution : default;
        mRootMatch = scaler.IsAlive() ? scaler.matchWidthOrHeight : 0f;
        mRootPlaneDistance = planeDistance;
        mRootStamp = t.mChangeStamp;
        mRootLayoutAt = Volatile.Read(ref RectTransform.sLayoutChanges);
        mRootStructureAt = structure;
    }

    // The scaler found at the last placement still holds the values it was placed with (its fields are written freely).
    bool ScalerAsPlaced()
    {
        CanvasScaler? scaler = mRootScaler;
        if ((object?)scaler is null) return true;   // none then; one added since changes the structure count
        return !scaler.mDestroyed && scaler.referenceResolution == mRootReference && scaler.matchWidthOrHeight.Equals(mRootMatch);
    }
}
