using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// The code-side form of <see cref="PoolMaster"/> for any component type: copies of one template live as inactive
/// children of a parent and are handed out oldest idle first; the pool only grows (there is no instance limit).
/// Components that own such a pool create it when they are created.
/// </summary>
public sealed class ObjectPool<T> where T : Component
{
    readonly T mTemplate;
    readonly Transform mParent;
    readonly Queue<T> mItems = new();
    readonly List<T> mActiveObjects = new();

    /// <summary>A pool under <paramref name="parent"/> (which must be in a scene), with idle copies made up front.</summary>
    public ObjectPool(T template, Transform parent, int preloadingInstanceCount = 0)
    {
        mTemplate = template;
        mParent = parent;
        EnlargeInstanceCountTo(preloadingInstanceCount);
    }

    public List<T> ActiveObjects => mActiveObjects;
    public int CountInactive => mItems.Count;
    public int CountAll => mItems.Count + mActiveObjects.Count;

    /// <summary>Hands out the oldest idle copy (a new one when none is idle), active when <paramref name="show"/>.</summary>
    public T Pop(bool show)
    {
        if (mItems.Count == 0) EnlargeInstanceCountTo(1);
        T item = mItems.Dequeue();
        mActiveObjects.Add(item);
        if (show) item.GameObject.SetActive(true);
        return item;
    }

    /// <summary>Takes a copy back: inactive, at the end of the idle queue. A copy already idle stays where it is.</summary>
    public void Push(T item)
    {
        if (mItems.Contains(item)) return;
        item.GameObject.SetActive(false);
        mActiveObjects.Remove(item);
        mItems.Enqueue(item);
    }

    /// <summary>Takes every handed-out copy back, the last handed out first.</summary>
    public void PushBackAllActive()
    {
        for (int i = mActiveObjects.Count - 1; i >= 0; i--)
        {
            if (i < mActiveObjects.Count) Push(mActiveObjects[i]);
        }
    }

    /// <summary>Creates idle copies until there are the given number.</summary>
    public void EnlargeInstanceCountTo(int instanceCount)
    {
        Scene scene = mParent.Scene ?? throw new InvalidOperationException("An object pool's parent must be in a scene.");
        while (mItems.Count < instanceCount)
        {
            T item = scene.Instantiate(mTemplate, mParent);
            item.Transform.LocalPosition = Vector3.Zero;
            item.Transform.LocalRotation = Quaternion.Identity;
            item.GameObject.Layer = mParent.GameObject.Layer;
            mItems.Enqueue(item);
            item.GameObject.SetActive(false);
        }
    }
}
