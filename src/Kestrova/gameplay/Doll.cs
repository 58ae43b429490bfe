using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Levels;
using Kestrova.Pooling;

namespace Kestrova.Gameplay;

/// <summary>
/// A ragdoll figure, on the figure's root. Its limbs forward their contacts here: a contact with the world reports the
/// flight time since the previous one to the level, and a hard contact that also brakes the main body sharply plays a
/// collision sound. Killing it dissolves it: the bodies stop being physical, the main body rises and squashes flat,
/// then the figure is destroyed.
/// </summary>
public sealed class Doll : UniqueIDItem, IKillable, IInteractable, IUniversalCollision2D, IRecyclableRagdoll, IRagdollTemplate
{
    /// <summary>Limbs whose own object carries this tag report no contacts (they are the ones that touch the figure itself).</summary>
    public const string kSelfContactTag = "Doll";

    /// <summary>The main body (torso): pushed at launch, moved when dissolving, its speed drives the collision sound.</summary>
    public Rigidbody2D? rigidBody2D;
    /// <summary>Marks the figure's size for menus; switched off in the running game.</summary>
    public BoxCollider2D? ragdollSize;
    public SpriteRenderer[] spriteRenderers = [];
    public Collider2D[] colliders = [];
    public UniversalCollision2D[] universalCollision2D = [];
    public Rigidbody2D[] rigidBodies2D = [];
    public Sprite? representationTexture;
    /// <summary>Least seconds of game time between two collision sounds.</summary>
    [SettingRange(0, 60, Unit = "s")]
    public float collisionSoundDistance = 0.5f;
    /// <summary>Least squared relative speed of a contact that can sound.</summary>
    public float collsionSoundMinSpeed = 10f;
    /// <summary>Layers of conveyor belts.</summary>
    public int conveyerLayer;
    /// <summary>The squared-speed threshold while the contact's collider touches a conveyor.</summary>
    public float collsionSoundConveyerMinSpeed = 20f;
    /// <summary>How much the squared speed must fall within one physics step for a sound.</summary>
    public float minSoundTriggerDecellerationDistance = 5f;
    public AudioClip[] ragdollCollisionSounds = [];
    [SettingRange(0, 600, Unit = "s")]
    public float dissolveTime = 3f;
    public Ease dissolveEase = Ease.InBack;
    [SettingUnit("m")]
    public float dissolveGoUpHeight = 5f;
    public Ease dissolveGoUpEase = Ease.InOutQuad;
    /// <summary>Launch factor: the launch force is multiplied by it.</summary>
    [SettingRange(0.001, 10000, Unit = "kg")]
    public float mass = 1f;
    /// <summary>Launch factor calibrated per figure.</summary>
    [SettingRange(0, 1000)]
    public float forceModifier = 1f;
    /// <summary>Price in coins in the shop.</summary>
    [SettingRange(0, 1000000000)]
    public int price;

    [NotSetting] public Tween? dissolveTween;
    /// <summary>Unscaled time the current flight began: the launch (activation) or the end of the last counted contact.</summary>
    [NotSetting] public float lastRealCollision;
    /// <summary>Counted contacts going on now; the figure is in flight only while there is none.</summary>
    [NotSetting] public int mTouchCount;
    public float mLastCollisionSoundPlayed;
    public Vector2 mLastRealPosition;
    public float mLastSpeed = -1f;
    public bool mCollisionOccured;

    // Made with the figure, so dissolving makes no delegate.
    Action? mDestroy;
    // The dissolve tweens made on this thread: once a figure is gone its two are played again by the next figure
    // that dissolves, so a dissolve allocates nothing once as many figures as ever dissolve together have.
    [ThreadStatic] static List<Tween>? tDissolveTweens;

    public bool IsDissolving => dissolveTween is not null;

    public Rigidbody2D? MainBody => rigidBody2D;

    Sprite? IRagdollTemplate.RepresentationTexture => representationTexture;

    protected override void OnCreated()
    {
        mDestroy = Destroy;
        ragdollSize ??= GetComponent<BoxCollider2D>();
        if (ragdollSize.IsAlive()) ragdollSize.Enabled = false;
        if (spriteRenderers is null || spriteRenderers.Length == 0) spriteRenderers = GetComponentsInChildren<SpriteRenderer>();
        if (universalCollision2D is null || universalCollision2D.Length == 0) universalCollision2D = GetComponentsInChildren<UniversalCollision2D>();
        if (colliders is null || colliders.Length == 0) colliders = GetComponentsInChildren<Collider2D>();
        if (rigidBodies2D is null || rigidBodies2D.Length == 0) rigidBodies2D = GetComponentsInChildren<Rigidbody2D>();
        RegisterWithForwarders();
    }

    protected override void OnEnable()
    {
        lastRealCollision = Time.UnscaledTime;
        mTouchCount = 0;
        mLastCollisionSoundPlayed = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (rigidBody2D.IsAlive()) StepCollisionSound(rigidBody2D.Position, Time.FixedDeltaTime);
    }

    // ---- contacts forwarded by the limbs ------------------------------------------------------------------------------

    public void OnCollisionEnter2D(Contact2D collision) => ContactBegan(collision.Collider, collision.RelativeVelocity);

    public void OnCollisionStay2D(Contact2D collision) { }

    public bool WantsCollisionStay2D => false;

    public void OnCollisionExit2D(Contact2D collision)
    {
        mCollisionOccured = false;
        ContactEnded(collision?.Collider);
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    public void Kill() => Dissolve();

    public IInteractable GetMain() => this;

    /// <summary>Stops being physical, rises and squashes flat, then is destroyed. A figure dissolves once.</summary>
    public void Dissolve()
    {
        if (dissolveTween is not null || IsDestroyed) return;
        for (int i = 0; i < rigidBodies2D.Length; i++)
        {
            if (rigidBodies2D[i]) rigidBodies2D[i].IsKinematic = true;
        }
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i]) colliders[i].Enabled = false;
        }
        // The squash only shows (the figure no longer collides): the presentation's sequence.
        int axis = Rng.CosmeticRange(1, 3);
        float r1 = Rng.CosmeticValue;
        float r2 = Rng.CosmeticValue;
        Vector3 target = axis == 1 ? new Vector3(0f, r2, 1f) : new Vector3(r1, 0f, 1f);
        Transform main = rigidBody2D.IsAlive() ? rigidBody2D.Transform : Transform;
        List<Tween> made = tDissolveTweens ??= new List<Tween>();
        Tween? spare = SpareDissolveTween(made);
        Tween rise = main.TweenMoveY(main.Position.Y + dissolveGoUpHeight, dissolveTime, spare).SetEase(dissolveGoUpEase).SetLink(GameObject);
        if (!ReferenceEquals(rise, spare)) made.Add(rise);
        spare = SpareDissolveTween(made);
        dissolveTween = main.TweenScale(target, dissolveTime, spare).SetEase(dissolveEase).SetLink(GameObject).OnComplete(mDestroy ??= Destroy);
        if (!ReferenceEquals(dissolveTween, spare)) made.Add(dissolveTween);
    }

    static Tween? SpareDissolveTween(List<Tween> made)
    {
        for (int i = 0; i < made.Count; i++)
        {
            if (made[i].IsReusable) return made[i];
        }
        return null;
    }

    /// <summary>Destroys the whole figure at the end of the frame.</summary>
    public void Destroy() => GameObject.Destroy();

    /// <summary>Switches every collider of the figure on or off (the size box stays off); the bodies stay as they are.</summary>
    public void SetCollisionActive(bool active)
    {
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] && colliders[i] != ragdollSize) colliders[i].Enabled = active;
        }
    }

    /// <summary>Raises the sorting order of every sprite of the figure by <paramref name="minLayer"/>.</summary>
    public void SetSpriteLayers(int minLayer)
    {
        for (int i = 0; i < spriteRenderers.Length; i++)
        {
            if (spriteRenderers[i]) spriteRenderers[i].sortingOrder += minLayer;
        }
    }

    /// <summary>Gathers every array and the size box again and registers with every forwarder.</summary>
    public void ForceSetComponents()
    {
        ragdollSize = GetComponent<BoxCollider2D>();
        spriteRenderers = GetComponentsInChildren<SpriteRenderer>();
        universalCollision2D = GetComponentsInChildren<UniversalCollision2D>();
        colliders = GetComponentsInChildren<Collider2D>();
        rigidBodies2D = GetComponentsInChildren<Rigidbody2D>();
        RegisterWithForwarders();
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// A contact of one of the figure's colliders began. Unless that collider's object carries the self-contact tag,
    /// a figure that touched nothing ends its flight: the time since it left its last contact (or was launched) goes
    /// to the level as a flight time. A figure already touching something is at rest or rolling, not flying. A contact
    /// hard enough (squared relative speed, a higher threshold on conveyors) arms the collision sound.
    /// </summary>
    internal void ContactBegan(Collider2D? own, Vector2 relativeVelocity)
    {
        if (own.IsAlive() && own.GameObject.CompareTag(kSelfContactTag)) return;
        if (mTouchCount == 0)
        {
            Level? level = Level.Instance;
            if (level.IsAlive()) level.RegisterRagdollFlightTime(Time.UnscaledTime - lastRealCollision);
        }
        mTouchCount++;
        float threshold = own.IsAlive() && own.IsTouchingLayers(conveyerLayer) ? collsionSoundConveyerMinSpeed : collsionSoundMinSpeed;
        if (relativeVelocity.LengthSquared() >= threshold) mCollisionOccured = true;
    }

    /// <summary>A counted contact ended; when it was the last one the figure is in flight from now.</summary>
    internal void ContactEnded(Collider2D? own)
    {
        if (own.IsAlive() && own.GameObject.CompareTag(kSelfContactTag)) return;
        if (mTouchCount == 0) return;
        mTouchCount--;
        if (mTouchCount == 0) lastRealCollision = Time.UnscaledTime;
    }

    /// <summary>
    /// One physics step of the collision sound: an armed contact sounds when the main body's squared speed fell by more
    /// than <see cref="minSoundTriggerDecellerationDistance"/> since the previous step, at most once per
    /// <see cref="collisionSoundDistance"/>; the flag is cleared either way.
    /// </summary>
    internal void StepCollisionSound(Vector2 pos, float step)
    {
        Vector2 v = (pos - mLastRealPosition) / step;
        float s = v.LengthSquared();
        if (mLastSpeed > 0f && mCollisionOccured && s + minSoundTriggerDecellerationDistance < mLastSpeed)
        {
            if (Time.Time >= mLastCollisionSoundPlayed + collisionSoundDistance)
            {
                PlayCollisionSound();
                mLastCollisionSoundPlayed = Time.Time;
            }
            mCollisionOccured = false;
        }
        mLastRealPosition = pos;
        mLastSpeed = s;
    }

    void RegisterWithForwarders()
    {
        for (int i = 0; i < universalCollision2D.Length; i++)
        {
            if (universalCollision2D[i]) universalCollision2D[i].Register(this);
        }
    }

    void PlayCollisionSound()
    {
        if (!AudioPool.Instance.IsAlive()) return;
        AudioClip[]? clips = ragdollCollisionSounds;
        if (clips is null || clips.Length == 0)
        {
            Sounds? sounds = Sounds.Instance;
            clips = sounds.IsAlive() ? sounds.ragdollCollisionSounds : null;
        }
        if (clips is null || clips.Length == 0) return;
        AudioPoolHelper.Play(clips[Rng.CosmeticRange(0, clips.Length)], 1f, 1f);
    }
}
