using Kestrova.Engine;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Tools;

/// <summary>Development tool: strips every active object pool from the scene while levels are being prepared.</summary>
public sealed class ConvertingHelper : Behaviour
{
    /// <summary>Removes every active <see cref="PoolMaster"/> component of the scene at once; returns how many.</summary>
    public int RemoveAllActivePools()
    {
        if (Scene is not { } scene) return 0;
        List<PoolMaster> pools = scene.FindAll<PoolMaster>();
        int count = 0;
        for (int i = 0; i < pools.Count; i++)
        {
            if (pools[i].Enabled && pools[i].GameObject.ActiveInHierarchy) count++;
        }
        Log.Info("found " + count + " PoolMasters");
        for (int i = 0; i < pools.Count; i++)
        {
            PoolMaster pool = pools[i];
            if (!pool.Enabled || !pool.GameObject.ActiveInHierarchy) continue;
            Log.Info("removed: " + pool.GameObject.Name);
            DestroyImmediate(pool);
        }
        return count;
    }
}
