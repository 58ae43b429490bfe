using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// One pooled sound player: plays a clip on its audio source and, when <see cref="popWhenFinished"/> is set, goes back
/// to its pool once the clip has ended. A player without a pool destroys its own object instead.
/// </summary>
public sealed class AudioPoolObject : Behaviour
{
    const float kDefaultRefreshRate = 0.1f;

    // ---- settings ----
    /// <summary>The owning pool; set when the pool registers the player, none for a stand-alone player.</summary>
    public AudioPool? pool;
    /// <summary>The source that plays; the player's own source when not set.</summary>
    public AudioSource? audioSource;
    /// <summary>Play the current clip whenever the player becomes active.</summary>
    public bool playOnEnabled;
    /// <summary>Return to the pool when the clip has ended.</summary>
    public bool popWhenFinished = true;

    // ---- state ----
    int mID;
    // The watch for the clip's end: every refresh interval of game time (of the pool), on a later frame than the last look.
    bool mWatching;
    float mNextLook;
    long mLastLookFrame;

    /// <summary>Number of the hand-out that gave this player out.</summary>
    public int ID => mID;

    protected override void OnCreated()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        if (playOnEnabled) Play(null, 0f);
    }

    protected override void OnFrame()
    {
        if (mWatching && Time.FrameCount > mLastLookFrame && Time.Time >= mNextLook - 1e-6f) LookForEnd();
    }

    protected override void OnDisable() => mWatching = false;

    // ---- operations ----

    /// <summary>Plays a clip (or the current one when none is given) from a time in seconds; a time outside the clip starts at 0.</summary>
    public void Play(AudioClip? audioClip, float time)
    {
        if (audioSource == null) return;
        if (audioClip is not null) audioSource.Clip = audioClip;
        else if (audioSource.Clip is null) return;
        audioSource.Play(time);
        if (!popWhenFinished) return;
        // One watch per player: a replay must not leave an older watch that would return the player a second time.
        // An inactive player is not watched (it is not playing for anyone).
        mWatching = false;
        if (!GameObject.ActiveInHierarchy || IsDestroyed) return;
        mWatching = true;
        LookForEnd();
    }

    public void Play(float time) => Play(null, time);

    /// <summary>Stops the player and returns it to its pool; a player without a pool destroys its object.</summary>
    public void Pop()
    {
        mWatching = false;
        if (audioSource != null) audioSource.Stop();
        if (pool != null) pool.Push(this);
        else Destroy(GameObject);
    }

    public AudioPoolObject SetID(int id)
    {
        mID = id;
        return this;
    }

    public AudioPoolObject RegisterInActivePool()
    {
        if (pool != null) pool.RegisterInActivePool(this);
        return this;
    }

    public AudioPoolObject UnregisterFromActivePool()
    {
        if (pool != null) pool.UnregisterFromActivePool(this);
        return this;
    }

    // ---- helpers ----

    // Looks whether the clip still plays; the next look comes a refresh interval later, so a clip that ends is noticed
    // within one interval. A clip that has ended (or a player no longer meant to return) sends the player back.
    void LookForEnd()
    {
        if (audioSource != null && audioSource.IsPlaying && popWhenFinished)
        {
            mNextLook = Time.Time + (pool != null ? pool.waitSoundRefreshRate : kDefaultRefreshRate);
            mLastLookFrame = Time.FrameCount;
            return;
        }
        mWatching = false;
        if (popWhenFinished) Pop();
    }
}
