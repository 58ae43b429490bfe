using Kestrova.Engine.Audio;
using Kestrova.Core;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>The scene's shared clips, which components fall back on when they have none of their own.</summary>
public sealed class Sounds : Behaviour
{
    // ---- settings ----
    /// <summary>Cannon shot, when the cannon has none.</summary>
    public AudioClip[] canonShootSounds = Array.Empty<AudioClip>();
    /// <summary>Ragdoll impact, when the figure has none.</summary>
    public AudioClip[] ragdollCollisionSounds = Array.Empty<AudioClip>();
    /// <summary>Coin collection, one after the other in order.</summary>
    public AudioClip[] orderedCoinCollectSounds = Array.Empty<AudioClip>();
    /// <summary>Pitch step between successive coin collection sounds.</summary>
    public float coinSoundPitchStep = 0.25f;
    /// <summary>Played when the last coin of a level is collected.</summary>
    public AudioClip? allCoinsCollectedSound;
    /// <summary>Seconds before that sound.</summary>
    public float allCoinsCollectedDelay = 0.5f;

    // ---- state ----
    static Sounds? kInstance;

    /// <summary>The registered registry, else the first one in the scene.</summary>
    public static Sounds? Instance => Singleton.Get(ref kInstance);

    protected override void OnCreated() => kInstance = this;
}
