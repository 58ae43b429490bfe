using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Places the active children of its rectangle one after another along an axis, in child (creation) order, each child
/// at its own size plus <see cref="spacing"/>. It re-lays only when something it depends on changed: children added,
/// removed, reordered, activated or resized, or the container resized. Between re-lays it writes nothing, so code and
/// tweens may move, scale or turn the children freely. Only anchored positions (and, when asked, sizes) are written.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    /// <summary>Inner margins: left, right, top, bottom.</summary>
    public Vector4 padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Give every child the container's inner size across the layout axis (full-width rows, full-height pages).</summary>
    public bool controlChildCrossSize;

    /// <summary>Resize the container along the layout axis to hold all children (a scroll view's content).</summary>
    public bool fitContainer;

    /// <summary>Lay the children out from the last to the first.</summary>
    public bool reverseArrangement;

    bool mDirty = true;
    double mSignature = double.NaN;
    Scene? mListeningScene;
    Action<Transform>? mOnHierarchyChanged;
    RectTransform? mRect;

    public RectTransform RectTransform => mRect.IsAlive() ? mRect : (mRect = UIUtility.EnsureRect(GameObject));

    protected abstract Axis LayoutAxis { get; }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        mDirty = true;
        RectTransform.MarkGroupsDirty();
        mListeningScene = Scene;
        if (mListeningScene is not null)
        {
            mOnHierarchyChanged ??= OnHierarchyChanged;
            mListeningScene.HierarchyChanged += mOnHierarchyChanged;
        }
    }

    protected internal override void OnDisable()
    {
        if (mListeningScene is not null && mOnHierarchyChanged is not null) mListeningScene.HierarchyChanged -= mOnHierarchyChanged;
        mListeningScene = null;
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Asks for a re-lay at the next layout pass.</summary>
    public void SetDirty()
    {
        mDirty = true;
        RectTransform.MarkGroupsDirty();
    }

    /// <summary>Lays the children out now.</summary>
    public void LayoutNow()
    {
        RectTransform container = RectTransform;
        container.Sync();
        Apply(container);
    }

    /// <summary>Called by the layout pass with an up-to-date container; re-lays when needed.</summary>
    internal void Update(RectTransform container)
    {
        if (!IsActiveAndEnabled) return;
        double signature = Signature(container);
        if (!mDirty && signature.Equals(mSignature)) return;
        Apply(container);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    void OnHierarchyChanged(Transform parent)
    {
        if (!mDestroyed && parent == Transform) mDirty = true;
    }

    double Signature(RectTransform container)
    {
        double s = 0;
        int n = 0;
        Transform t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            RectTransform? rect = child.GameObject.GetComponent<RectTransform>();
            if (!rect.IsAlive()) continue;
            rect.SyncWith(container);
            Vector2 size = rect.RectUnchecked.Size;
            n++;
            s += (size.X * 0.7310585 + size.Y * 1.6180339 + 1) * n + rect.GetHashCode() % 9973 * 1e-7 * n;
        }
        Vector2 cs = container.RectUnchecked.Size;
        return s * 31 + n * 1_000_003 + cs.X * 3.1415926 + cs.Y * 2.7182818;
    }

    void Apply(RectTransform container)
    {
        mDirty = false;
        Transform t = container.Transform;
        Rect inner = container.RectUnchecked;
        float innerW = inner.Width - padding.X - padding.Y;
        float innerH = inner.Height - padding.Z - padding.W;
        bool vertical = LayoutAxis == Axis.Vertical;
        int column = (int)childAlignment % 3;   // 0 left, 1 centre, 2 right
        int row = (int)childAlignment / 3;      // 0 upper, 1 middle, 2 lower

        // Total length along the axis, for alignment and container fitting.
        float total = 0;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            RectTransform? rect = LaidOutChild(t, i);
            if (!rect.IsAlive()) continue;
            rect.SyncWith(container);
            Vector2 size = rect.RectUnchecked.Size;
            total += vertical ? size.Y : size.X;
            count++;
        }
        if (count > 1) total += spacing * (count - 1);

        if (fitContainer)
        {
            float length = total + (vertical ? padding.Z + padding.W : padding.X + padding.Y);
            container.SetSizeWithCurrentAnchors(LayoutAxis, length);
            inner = container.RectUnchecked;
            innerW = inner.Width - padding.X - padding.Y;
            innerH = inner.Height - padding.Z - padding.W;
        }

        float free = (vertical ? innerH : innerW) - total;
        float cursor = free > 0 ? free * (vertical ? row : column) * 0.5f : 0f;
        int start = reverseArrangement ? t.ChildCount - 1 : 0;
        int step = reverseArrangement ? -1 : 1;
        for (int i = start; i >= 0 && i < t.ChildCount; i += step)
        {
            RectTransform? rect = LaidOutChild(t, i);
            if (!rect.IsAlive()) continue;
            Vector2 size = rect.RectUnchecked.Size;
            if (controlChildCrossSize)
            {
                if (vertical) size.X = innerW; else size.Y = innerH;
            }
            // Anchor every child at the container's upper-left corner, keeping its size.
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.SizeDelta = size;
            Vector2 pivot = rect.Pivot;
            float x, y; // upper-left corner of the child, measured right and down from the container's upper-left
            if (vertical)
            {
                x = padding.X + (innerW - size.X) * column * 0.5f;
                y = padding.Z + cursor;
                cursor += size.Y + spacing;
            }
            else
            {
                x = padding.X + cursor;
                y = padding.Z + (innerH - size.Y) * row * 0.5f;
                cursor += size.X + spacing;
            }
            rect.AnchoredPosition = new Vector2(x + pivot.X * size.X, -(y + (1 - pivot.Y) * size.Y));
        }
        mSignature = Signature(container);
    }

    static RectTransform? LaidOutChild(Transform parent, int index)
    {
        Transform child = parent.GetChild(index);
        if (!child.GameObject.ActiveSelf) return null;
        RectTransform? rect = child.GameObject.GetComponent<RectTransform>();
        if (!rect.IsAlive()) return null;
        LayoutElement? element = child.GameObject.GetComponent<LayoutElement>();
        return element.IsAlive() && element.ignoreLayout ? null : rect;
    }
}
