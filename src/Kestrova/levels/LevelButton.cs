using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Gameplay;
using Kestrova.Pooling;

namespace Kestrova.Levels;

/// <summary>
/// The goal button of a level: a cap on a rigid body that a ragdoll presses. It stays lowered, tinted and unpressable
/// until every coin of the level is collected, then rises with its sound. A press plays its sound and, after a short
/// delay, finishes the level, loads the next one, or raises its own event.
/// </summary>
public sealed class LevelButton : Behaviour, ICoinCollected, IUniversalTriggerCollision2D
{
    public UniversalCollision2D? universalCollision2D;
    public Collider2D? groundTrigger;
    public Rigidbody2D? rigidBody2D;
    /// <summary>When above 0, a press must be held this many seconds (counted over the physics steps of the hold).</summary>
    [SettingRange(0, 60, Unit = "s")]
    public float minTriggerDuration;
    public SpriteRenderer? buttonSprite;
    public SpriteRenderer? groundingSprite;
    public Color disabledColor = new(0.55f, 0.55f, 0.6f, 1f);
    public Color normalColor = Color.white;
    public bool useTriggeredColor;
    public Color triggeredColor = Color.white;
    public AudioClip? activateSound;
    public AudioClip? pressSound;
    public bool doColorTransition = true;
    public Transform? enabledPosition;
    public Transform? disabledPosition;
    public Ease enableEase = Ease.Unset;
    public Ease disableEase = Ease.Unset;
    [SettingRange(0, 60, Unit = "s")]
    public float enableAnimationTime = 0.5f;
    [SettingRange(0, 60, Unit = "s")]
    public float disableAnimationTime = 0.5f;
    public WheelJoint2D? wheelJoint2D;
    [SettingRange(0, 60, Unit = "s")]
    public float buttonDelay = 0.5f;
    public ButtonEventType buttonEventType = ButtonEventType.LevelFinished;
    public GameEvent onTriggered = new();

    bool mEnabled;
    Tween? mCurrentTween;
    Routine? mCurrentCoroutine;
    bool mTriggered;
    int mTouchingCount;
    // Seconds held so far, summed over the physics steps of the hold (not read off a clock that ran before the level's
    // run, so a hold ends on the same step in every run).
    float mHeldTime;
    Level? mLevelActedOn;
    // Parts lying on the lowered cap when the last coin is collected were there before the goal opened: they press
    // nothing until they leave the press area and come back, so pressing the goal is a shot of its own. A part that
    // lands during the rise presses as soon as the goal is up.
    readonly List<Collider2D> mOnCapBeforeRise = new(32);
    readonly List<Collider2D> mOverlaps = new(32);
    const int kCapSamples = 5;

    public bool IsButtonEnabled => mEnabled;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (universalCollision2D.IsAlive()) universalCollision2D.Register(this);
    }

    protected override void OnEnable()
    {
        Level? level = Level.Instance;
        if (!level.IsAlive()) return;
        SetButtonState(level.CollectedCoinCount > 0 && level.CollectedCoinCount == level.CoinCount);
    }

    protected override void OnPhysicsStep()
    {
        if (!mEnabled || minTriggerDuration <= 0f || !mTriggered) return;
        mHeldTime += Time.FixedDeltaTime;
        if (mHeldTime >= minTriggerDuration - 1e-4f && LevelRunning())
        {
            // Held long enough: one press, however many parts lie on the button.
            mTriggered = false;
            StartRoutine(Triggered());
        }
    }

    protected override void OnDestroyed()
    {
        if (universalCollision2D != null) universalCollision2D.Unregister(this);
    }

    // ---- coin progress ---------------------------------------------------------------------------------------------

    public void OnCoinCollected(int collected, int available)
    {
        bool unlocked = collected > 0 && collected == available;
        if (unlocked && !mEnabled)
        {
            RememberWhatLiesOnTheCap();
            mCurrentCoroutine = StartRoutine(ShowButtonRoutine());
        }
        else if (!unlocked && mEnabled) mCurrentCoroutine = StartRoutine(HideButtonRoutine());
    }

    /// <summary>The parts the press area would overlap now, on the lowered cap (sampled by circles along the area).</summary>
    void RememberWhatLiesOnTheCap()
    {
        mOnCapBeforeRise.Clear();
        if (groundTrigger is not BoxCollider2D area || Scene is null) return;
        PhysicsWorld world = PhysicsWorld.For(Scene);
        Transform at = area.Transform;
        float halfWidth = area.Size.X * 0.5f;
        float radius = MathF.Max(area.Size.Y, area.Size.X / kCapSamples) * 0.5f * MathF.Abs(at.LossyScale.Y);
        for (int i = 0; i < kCapSamples; i++)
        {
            float x = area.Offset.X - halfWidth + area.Size.X * (i + 0.5f) / kCapSamples;
            Vector3 centre = at.TransformPoint(new Vector3(x, area.Offset.Y, 0f));
            world.OverlapCircleAsTrigger(new Vector2(centre.X, centre.Y), radius, area.GameObject.Layer, rigidBody2D, mOverlaps);
            foreach (Collider2D part in mOverlaps) if (!mOnCapBeforeRise.Contains(part)) mOnCapBeforeRise.Add(part);
        }
    }

    // ---- press detection -------------------------------------------------------------------------------------------

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!mEnabled) return;
        if (mOnCapBeforeRise.Contains(other)) return;
        if (minTriggerDuration > 0f)
        {
            // The hold starts with the first part on the press area and lasts while any part stays on it.
            if (mTouchingCount++ == 0)
            {
                mTriggered = true;
                mHeldTime = 0f;
            }
            return;
        }
        if (LevelRunning()) StartRoutine(Triggered());
    }

    // A resting figure sleeps and reports no stays: the hold is timed on the physics steps instead.
    public void OnTriggerStay2D(Collider2D other) { }

    public bool WantsTriggerStay2D => false;

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!mEnabled) return;
        if (mOnCapBeforeRise.Remove(other)) return;
        if (mTouchingCount > 0) mTouchingCount--;
        if (mTouchingCount == 0) mTriggered = false;
    }

    /// <summary>One press: tint, sound, the delay, then the action of the button's kind.</summary>
    public IEnumerator Triggered()
    {
        // A press acts for the level it happened in: when that level is gone or replaced by the time the delay ends,
        // nothing happens, and a next-level button loads one level per level, however many limbs pressed it.
        Level? pressedLevel = Level.Instance;
        if (useTriggeredColor && buttonSprite != null) buttonSprite.color = triggeredColor;
        AudioPoolHelper.Play(pressSound, 1f, 1f);
        if (buttonDelay > 0f) yield return Wait.Seconds(buttonDelay);
        switch (buttonEventType)
        {
            case ButtonEventType.Custom:
                onTriggered.Invoke();
                break;
            case ButtonEventType.NextLevel:
            {
                Level? level = Level.Instance;
                if (!level.IsAlive() || level != pressedLevel || mLevelActedOn == level || level.LevelAlreadyFinished) break;
                mLevelActedOn = level;
                // Going on is winning: the level counts as won (statistics, unlock, coins) without the finished
                // panel, and the next level follows a frame later, once the win has been seen.
                level.LevelFinished(showFinishedPanel: false);
                yield return null;
                if (Level.Instance == level) level.LoadNextLevel();
                break;
            }
            case ButtonEventType.LevelFinished:
            {
                Level? level = Level.Instance;
                if (level.IsAlive() && level == pressedLevel) level.LevelFinished();
                break;
            }
        }
    }

    // ---- states ----------------------------------------------------------------------------------------------------

    void SetButtonState(bool enabled)
    {
        if (rigidBody2D != null) rigidBody2D.BodyType = enabled ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
        if (groundTrigger != null) groundTrigger.Enabled = enabled;
        mEnabled = enabled;
        if (!enabled) mOnCapBeforeRise.Clear();
        if (!enabled)
        {
            mTouchingCount = 0;
            mTriggered = false;
        }
        Transform? anchor = enabled ? enabledPosition : disabledPosition;
        if (rigidBody2D != null && anchor != null) rigidBody2D.Transform.Position = anchor.Position;
        if (buttonSprite != null) buttonSprite.color = enabled ? normalColor : disabledColor;
        if (enabled) AudioPoolHelper.Play(activateSound, 1f, 1f);
    }

    IEnumerator ShowButtonRoutine() => MoveRoutine(true, enabledPosition, enableAnimationTime, enableEase, disabledColor, normalColor);

    IEnumerator HideButtonRoutine() => MoveRoutine(false, disabledPosition, disableAnimationTime, disableEase, normalColor, disabledColor);

    IEnumerator MoveRoutine(bool enable, Transform? anchor, float duration, Ease ease, Color from, Color to)
    {
        mCurrentTween?.Kill();
        if (rigidBody2D != null && anchor != null)
        {
            Vector3 target = anchor.Position;
            Tween tween = rigidBody2D.TweenMovePosition(new Vector2(target.X, target.Y), duration).SetEase(ease);
            if (doColorTransition && buttonSprite != null)
            {
                SpriteRenderer sprite = buttonSprite;
                tween.OnUpdate(() => sprite.color = CommonFunction.LerpColor(from, to, tween.Elapsed));
            }
            mCurrentTween = tween;
            yield return tween;
        }
        SetButtonState(enable);
    }

    bool LevelRunning()
    {
        Level? level = Level.Instance;
        return level.IsAlive() && !level.LevelAlreadyFinished;
    }
}
