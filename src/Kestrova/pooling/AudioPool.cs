using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using System.Numerics;

namespace Kestrova.Pooling;

/// <summary>
/// The pool of sound players. Idle players wait inactive on a stack; a hand-out activates one, and it comes back by
/// itself when its clip has ended. The pool only grows; players are never destroyed while it lives.
/// </summary>
public sealed class AudioPool : Behaviour
{
    // ---- settings ----
    /// <summary>The template new players are copied from.</summary>
    public AudioPoolObject? prefab;
    /// <summary>Idle players created at start.</summary>
    public int preloadingInstanceCount;
    /// <summary>Take every playing player back when the pool's component is switched off.</summary>
    public bool clearActiveOnDisable;
    /// <summary>Activate every idle player once at start.</summary>
    public bool activeOnStart;
    /// <summary>Seconds between two looks of a player at whether its clip has ended.</summary>
    public float waitSoundRefreshRate = 0.1f;
    /// <summary>Loop setting given back to a player when it returns.</summary>
    public bool loopAudio;

    // ---- state ----
    /// <summary>Raised at the end of the pool's creation.</summary>
    public readonly GameEvent mOnInitialized = new();
    /// <summary>Idle players, the last returned on top.</summary>
    [NotSetting] public readonly Stack<AudioPoolObject> items = new();
    /// <summary>Players handed out and not yet returned.</summary>
    [NotSetting] public readonly List<AudioPoolObject> activeObjects = new();
    int mIDCounter;
    static AudioPool? kInstance;

    /// <summary>The registered pool (no search).</summary>
    public static AudioPool? Instance => Singleton.IsCurrent(kInstance) ? kInstance : null;

    public List<AudioPoolObject> ActiveObjects => activeObjects;
    public int CountInactive => items.Count;
    public int CountAll => items.Count + activeObjects.Count;

    protected override void OnCreated()
    {
        kInstance = this;
        // Players already below the pool: idle ones wait on the stack, active ones count as handed out.
        foreach (AudioPoolObject player in GetComponentsInChildren<AudioPoolObject>(includeInactive: true))
        {
            player.pool = this;
            if (player.GameObject.ActiveInHierarchy) activeObjects.Add(player);
            else items.Push(player);
        }
        if (items.Count < preloadingInstanceCount) EnlargeInstanceCountTo(preloadingInstanceCount);
        if (activeOnStart)
        {
            while (items.Count > 0) Pop(null, true, null, 1f, 1f);
        }
        mOnInitialized.Invoke();
    }

    protected override void OnDisable()
    {
        if (GameObject.ActiveSelf && clearActiveOnDisable) PushBackAllActive();
    }

    // ---- operations ----

    /// <summary>Plays a clip once on an idle player; nothing without a clip.</summary>
    public AudioPoolObject? Play(AudioClip? audioClip, float volume, float pitch) =>
        audioClip is null ? null : Pop(null, true, audioClip, volume, pitch);

    /// <summary>Hands out a player without starting it; the caller plays it.</summary>
    public AudioPoolObject? Pop(bool setActive) => Pop(null, setActive, null, 1f, 1f);

    /// <summary>
    /// Hands out a player (growing by one when none is idle), optionally under a parent (keeping its world position),
    /// active or not, with the volume and pitch set; with a clip and active it plays at once and returns by itself.
    /// </summary>
    public AudioPoolObject? Pop(Transform? parent, bool setActive, AudioClip? audioClip, float volume, float pitch)
    {
        if (items.Count == 0) EnlargeInstanceCountTo(1);
        if (items.Count == 0) return null;
        AudioPoolObject player = items.Pop();
        activeObjects.Add(player);
        player.SetID(mIDCounter);
        mIDCounter += 1;
        if (parent.IsAlive()) player.Transform.SetParent(parent, true);
        player.GameObject.SetActive(setActive);
        if (player.audioSource != null)
        {
            player.audioSource.Volume = volume;
            player.audioSource.Pitch = pitch;
        }
        if (setActive && audioClip is not null)
        {
            player.popWhenFinished = true;
            player.Play(audioClip, 0f);
        }
        return player;
    }

    /// <summary>Takes a player back: inactive, loop and return settings reset, on top of the idle stack. It keeps its parent.</summary>
    public void Push(AudioPoolObject poolObject)
    {
        if (items.Contains(poolObject)) return; // already idle: a second return would hand it out twice
        poolObject.GameObject.SetActive(false);
        activeObjects.Remove(poolObject);
        if (poolObject.audioSource != null) poolObject.audioSource.Loop = loopAudio;
        if (prefab != null) poolObject.popWhenFinished = prefab.popWhenFinished;
        items.Push(poolObject);
    }

    /// <summary>Takes every handed-out player back, the last handed out first.</summary>
    public void PushBackAllActive()
    {
        for (int i = activeObjects.Count - 1; i >= 0; i--)
        {
            if (i < activeObjects.Count) Push(activeObjects[i]);
        }
    }

    /// <summary>Creates idle players from the template until there are the given number.</summary>
    public void EnlargeInstanceCountTo(int instanceCount)
    {
        if (prefab == null)
        {
            if (items.Count < instanceCount) Log.Error($"Audio pool {Name}: no player template, no player can be created.");
            return;
        }
        while (items.Count < instanceCount)
        {
            AudioPoolObject player = Instantiate(prefab, Transform);
            player.Transform.LocalPosition = Vector3.Zero;
            player.Transform.LocalRotation = Quaternion.Identity;
            player.GameObject.Layer = GameObject.Layer;
            player.pool = this;
            items.Push(player);
            player.GameObject.SetActive(false);
        }
    }

    public void RegisterInActivePool(AudioPoolObject poolObject)
    {
        if (!activeObjects.Contains(poolObject)) activeObjects.Add(poolObject);
    }

    public void UnregisterFromActivePool(AudioPoolObject poolObject) => activeObjects.Remove(poolObject);
}
