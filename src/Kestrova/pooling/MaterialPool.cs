using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>A small pool of copies of one material; handed-out copies can get their own render queue.</summary>
public sealed class MaterialPool : Behaviour
{
    // ---- settings ----
    /// <summary>The material that copies are made from.</summary>
    public Material? materialPrefab;
    /// <summary>Give handed-out copies <see cref="renderQueue"/>.</summary>
    public bool setRenderQueue;
    public int renderQueue = 4000;

    // ---- state ----
    /// <summary>Idle copies, the last pushed on top.</summary>
    [NotSetting] public readonly Stack<Material> items = new();
    [NotSetting] public readonly List<Material> activeObjects = new();

    /// <summary>Number of idle copies.</summary>
    public int Count => items.Count;

    // ---- operations ----

    /// <summary>Hands out an idle copy, growing by one when none is idle.</summary>
    public Material Pop()
    {
        if (items.Count == 0) SetInstanceCountTo(1);
        Material material = items.Pop();
        if (setRenderQueue) material.RenderQueue = renderQueue;
        activeObjects.Add(material);
        return material;
    }

    /// <summary>Takes a copy back (a second return of an idle copy changes nothing).</summary>
    public void Push(Material material)
    {
        if (items.Contains(material)) return;
        activeObjects.Remove(material);
        items.Push(material);
    }

    /// <summary>Grows to, or shrinks to (dropping idle copies, the last pushed first), the given number of idle copies.</summary>
    public void SetInstanceCountTo(int instanceCount)
    {
        instanceCount = Math.Max(0, instanceCount);
        while (items.Count > instanceCount) items.Pop();
        while (items.Count < instanceCount) items.Push(materialPrefab?.Clone() ?? new Material("Pooled Material"));
    }
}
