using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. Settings: sorting layer by name and order inside it, and the shared
/// material. <see cref="Material"/> makes (on first access) and returns this renderer's own copy of the shared
/// material, so changing it touches no other renderer. While active and enabled it is registered with the scene's
/// <see cref="RenderSystem"/>, which asks it to <see cref="Submit"/> for every camera that draws its layer.
/// Headless, renderers keep all their state; nothing is drawn.
/// </summary>
public abstract class Renderer : Behaviour
{
    public string sortingLayerName = SortingLayers.DefaultName;
    public int sortingOrder;
    public Material? sharedMaterial;

    Material? mInstance;
    Material? mInstanceSource;
    internal RenderSystem? mSystem;
    internal int mRegisteredIndex = -1;
    long mSortSequence = -1;

    /// <summary>This renderer's own material, copied from the shared one the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            if (mInstance is null || !ReferenceEquals(mInstanceSource, sharedMaterial))
            {
                Material source = sharedMaterial ?? (Scene is { } scene ? RenderSystem.For(scene).DefaultMaterial : new Material("Default"));
                mInstance = source.Clone(source.Name + " (Instance)");
                mInstanceSource = sharedMaterial;
            }
            return mInstance;
        }
        set
        {
            sharedMaterial = value;
            mInstance = null;
            mInstanceSource = null;
        }
    }

    /// <summary>The material drawn with: the own copy when one was made, else the shared one (may be null).</summary>
    public Material? ActiveMaterial => mInstance is not null && ReferenceEquals(mInstanceSource, sharedMaterial) ? mInstance : sharedMaterial;

    /// <summary>
    /// Where this renderer goes among draws of equal layer, order and depth: its creation sequence, or that of the
    /// renderer it draws in place of (<see cref="DrawInPlaceOf"/>).
    /// </summary>
    public long SortSequence => mSortSequence >= 0 ? mSortSequence : mSequence;

    /// <summary>Sorts this renderer where <paramref name="other"/> sorts among equals (a merge drawn in its parts' place).</summary>
    public void DrawInPlaceOf(Renderer other) => mSortSequence = other.SortSequence;

    public bool HasOwnMaterial => mInstance is not null && ReferenceEquals(mInstanceSource, sharedMaterial);

    /// <summary>Whether the render system should ask this renderer to draw (e.g. false with nothing to show).</summary>
    public virtual bool IsVisible => true;

    /// <summary>World-space axis-aligned bounds of what is drawn (a point at the object when unknown).</summary>
    public virtual (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Vector3 p = Transform.Position;
            return (p, p);
        }
    }

    /// <summary>Bounds of a local rectangle mapped by a matrix.</summary>
    protected static (Vector3 Min, Vector3 Max) BoundsOf(Vector2 min, Vector2 max, in Matrix4x4 m)
    {
        Vector3 a = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m), b = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        Vector3 c = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m), d = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        return (Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
    }

    protected internal override void OnEnable()
    {
        mSystem = RenderSystem.For(Scene!);
        mSystem.Register(this);
    }

    protected internal override void OnDisable() => mSystem?.Unregister(this);

    /// <summary>Adds this renderer's draws to a camera's list.</summary>
    protected internal abstract void Submit(DrawList list);

    /// <summary>The sorting key of this renderer: its layer and order, its world z, its material's queue.</summary>
    protected SortingKey SortingKey(DrawList list, int subOrder = 0) =>
        list.Key(sortingLayerName, sortingOrder, Transform.LocalToWorld.M43, subOrder, SortSequence, ActiveMaterial?.RenderQueue ?? Rendering.Material.TransparentQueue);
}
