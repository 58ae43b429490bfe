using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Gameplay;

namespace Kestrova.Objects;

/// <summary>
/// A cartoon eye: a pupil that moves inside a circular eye white and a rotator that turns about z. With nothing in
/// sight the eye looks around: the pupil wanders to random points and the rotator turns to random angles, with random
/// pauses. Objects on <see cref="targetLayers"/> inside the watching circle are looked at, the pupil further out the
/// farther the target is; every few seconds the eye may switch target or look straight at the viewer. The eye asks the
/// physics what lies in its circle every <see cref="lookEverySteps"/> physics steps (the circle itself takes no part in
/// the simulation), and sees what a trigger there would: what the circle's layer meets, one of the two sides moving.
/// A look that finds nothing near moved, added, woken or changed costs no overlap test and changes nothing; among
/// bodies asleep it does not even gather what is near (bodies asleep do not move).
/// An eye drives the eyes in <see cref="googlyEyes"/>: they copy its wandering, while each still tracks what enters
/// its own watching circle once its driver stops wandering. Each eye has at most one driver and links never form a
/// cycle (a link that would is refused with a warning).
/// Units: world units for distances, degrees for angles, seconds of game time.
/// </summary>
public sealed class GooglyEye : Behaviour, IUniversalTriggerCollision2D
{
    const float kNoTransition = -1f;
    const int kMaxDriverDepth = 64;

    // ---- settings --------------------------------------------------------------------------------------------------

    /// <summary>The eye white; its radius (in the pupil's parent space) bounds the pupil's travel. A marker only.</summary>
    public CircleCollider2D? eyeCollider;
    /// <summary>
    /// The watching circle: its place, layer and body; its radius is set to <see cref="watchingDistance"/>. It is switched
    /// off (looked through by a query instead of touching everything near as a trigger).
    /// </summary>
    public CircleCollider2D? trigger;
    /// <summary>The pupil's size: its radius × its object's local x scale. A marker only.</summary>
    public CircleCollider2D? pupilCollider;
    /// <summary>Kept for content; the watching circle reports no trigger events, the eye looks for itself.</summary>
    public UniversalCollision2D? triggerUniversalCollision2D;
    /// <summary>The part that turns about z; the pupil usually sits under it.</summary>
    public Transform? rotator;
    [SettingRange(0, 1000, Unit = "m")]
    public float watchingDistance = 2f;
    /// <summary>Physics steps between two looks at what is inside the watching circle (1: after every step).</summary>
    [SettingRange(1, 1000)]
    public int lookEverySteps = 1;
    public RangeFloat timeBeforeSwitchTargetMinMax = new(2f, 5f, false);
    public bool lookAroundIfNothing = true;
    /// <summary>Layers whose colliders are looked at.</summary>
    public int targetLayers;
    /// <summary>Kept for content; the logic does not read it.</summary>
    public Vector3 targetEyeDirection;
    /// <summary>The pupil, moved in its parent's local coordinates.</summary>
    public Transform? pupil;
    public bool distanceLookStrength = true;
    [SettingRange(0, 1)]
    public float lookAtPlayerPropablility = 0.5f;
    public RangeFloat transitionTimeMinMax = new(0.1f, 0.5f, false);
    public Ease transitionEase = Ease.InOutQuad;
    /// <summary>Pupil offset, as a fraction of the travel radius, from the nearest to the farthest target.</summary>
    public RangeFloat minMaxEngagement = new(0.2f, 1f, false);
    public RangeFloat rotationDegreeMinMax = new(0f, 45f, false);
    public RangeFloat moveTime = new(2f, 5f, false);
    /// <summary>Pause before each look-around move; 0 or below resumes on the next frame.</summary>
    public RangeFloat pauseTime = new(-1f, 1f, false);
    public Ease moveEase = Ease.OutQuad;
    /// <summary>The eyes this eye drives.</summary>
    public List<GooglyEye> googlyEyes = new();

    // ---- state -----------------------------------------------------------------------------------------------------

    Vector2 mPercentPosition;
    bool mLookAtPlayer;
    float mTransitionValue;
    float mCurrentTransitionTime;
    float mTransitionStartTime = kNoTransition;
    Vector2 mStartTransitionPercentPosition;
    float mStartRotation;
    GooglyEye? mDrivenByGooglyEye;
    bool mIsDriving;
    bool mSwitching;
    float mSwitchLeft;
    long mSwitchArmedFrame;
    // What is in sight and the targets, sized for a dozen figures near, or for the most any eye has had in sight. A
    // destroyed eye hands its lists on to the next eye made, so the eyes of newly launched figures come with lists
    // already grown to what earlier eyes saw, and do not grow them while they look.
    List<GameObject> mTargets = Room(SpareTargets);
    List<Collider2D> mInSight = Room(SpareSights);
    // What the last look found, as found: a look that finds the same list changes nothing.
    List<Collider2D> mLastFound = Room(SpareSights);
    // The watching circle as the physics last looked through it, made on the first look.
    TriggerCircles? mLook;
    // A look's working set, shared by the eyes of a thread (a scene runs on one thread; eyes look one at a time), and
    // the spare lists and circles of destroyed eyes.
    // Which of a look's finds were in sight already, sized for the most any eye of the thread has had in sight.
    [ThreadStatic] static bool[]? tStays;
    [ThreadStatic] static Stack<List<GameObject>>? tSpareTargets;
    [ThreadStatic] static Stack<List<Collider2D>>? tSpareSights;
    [ThreadStatic] static Stack<TriggerCircles>? tSpareLooks;
    static readonly List<Collider2D> kNothing = new(0);
    static readonly List<Collider2D> kNoSight = new(0);
    static readonly List<GameObject> kNoTargets = new(0);
    // The most any eye of the thread has had in sight: an eye whose lists are too small for what it sees gets room
    // for as many at once (one growth, not one per doubling); an eye that sees no more than its lists hold keeps them.
    [ThreadStatic] static int tMostInSight;
    static Stack<List<GameObject>> SpareTargets => tSpareTargets ??= new();
    static Stack<List<Collider2D>> SpareSights => tSpareSights ??= new();

    /// <summary>A spare list, or a new one, with room for the most any eye has had in sight.</summary>
    static List<T> Room<T>(Stack<List<T>> spares)
    {
        int room = Math.Max(128, tMostInSight);
        if (!spares.TryPop(out List<T>? list)) return new List<T>(room);
        if (list.Capacity < room) list.Capacity = room;
        return list;
    }
    static Stack<TriggerCircles> SpareLooks => tSpareLooks ??= new();
    Routine? mWatchRoutine;
    GameObject? mCurrentTarget;
    Doll? mOwnFigure;

    // The look-around, driven frame by frame (it makes nothing as it goes): a pause, then a move of the pupil and a
    // turn of the rotator along the move ease, again and again. A pause is drawn and begins on the frame after a move
    // ends, and a move begins on a later frame once the pause is over.
    bool mLookingAround;
    bool mMoving;
    bool mPauseDrawn;
    float mPauseUntil;
    long mPauseFrame;
    float mMoveElapsed, mMoveDuration;
    Vector2 mMoveFrom, mMoveTo;
    bool mTurning;
    float mTurnFrom, mTurnTo;

    // ---- properties ------------------------------------------------------------------------------------------------

    /// <summary>This eye's look-around runs and drives its linked eyes.</summary>
    public bool IsDriving => mIsDriving;

    /// <summary>The pupil's position as a fraction of its travel radius (inside the unit disc).</summary>
    public Vector2 PercentPosition => mPercentPosition;

    /// <summary>The eye that drives this one, or null.</summary>
    public GooglyEye? DrivenBy => mDrivenByGooglyEye;

    /// <summary>The object looked at, or null.</summary>
    public GameObject? CurrentTarget => mCurrentTarget;

    /// <summary>Objects in the watching circle in order of entry (an object that entered twice is listed twice).</summary>
    public IReadOnlyList<GameObject> Targets => mTargets;

    /// <summary>Looking straight at the viewer (pupil centred) instead of at the target.</summary>
    public bool LookAtPlayer => mLookAtPlayer;

    /// <summary>The look-around is running.</summary>
    public bool IsLookingAround => mLookingAround;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        mOwnFigure = GetComponentInParent<Doll>();
        if (trigger != null)
        {
            trigger.Radius = watchingDistance;
            trigger.Enabled = false;
        }
        // SetDrivenBy may take an eye out of this list (it already has another driver, or the link would close a loop).
        for (int i = 0; i < googlyEyes.Count;)
        {
            GooglyEye eye = googlyEyes[i];
            int count = googlyEyes.Count;
            if (eye != null) eye.SetDrivenBy(this);
            if (googlyEyes.Count == count) i++;
        }
        if (mDrivenByGooglyEye == null && lookAroundIfNothing) StartGooglyEyeLookAround();
        mWatchRoutine = StartRoutine(Watch());
    }

    protected override void OnFrame()
    {
        if ((object?)mCurrentTarget is not null && !mCurrentTarget.IsAlive()) ForgetDestroyedTargets();
        if (mCurrentTarget.IsAlive() && MayTrack()) Track();
        if (mSwitching && Time.FrameCount > mSwitchArmedFrame)
        {
            mSwitchLeft -= Time.DeltaTime;
            if (mSwitchLeft <= 1e-6f) SwitchTarget();
        }
        if (mLookingAround) StepLookAround();
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        mSwitching = false;
        mLookingAround = mMoving = false;
        mIsDriving = false;
        // The watching circle's contacts end with it and begin anew when it comes back; what was seen is forgotten.
        mTargets.Clear();
        mInSight.Clear();
        mLastFound.Clear();
        mLook?.Forget();
        mWatchRoutine = null;
        mCurrentTarget = null;
        mLookAtPlayer = false;
        mTransitionStartTime = kNoTransition;
    }

    protected override void OnDestroyed()
    {
        mTargets.Clear();
        mInSight.Clear();
        mLastFound.Clear();
        SpareTargets.Push(mTargets);
        SpareSights.Push(mInSight);
        SpareSights.Push(mLastFound);
        // Lists of no one: a destroyed eye looks no more (its routines stopped when it was switched off) and takes
        // nothing in, so the shared empty ones stay empty.
        mTargets = kNoTargets;
        mInSight = kNoSight;
        mLastFound = kNoSight;
        if (mLook is not null)
        {
            mLook.Forget();
            // The next eye that takes it looks without growing it, however large the crowds seen so far.
            Scene?.GetSystem<PhysicsWorld>()?.ReserveForLooks(mLook);
            SpareLooks.Push(mLook);
            mLook = null;
        }
    }

    // ---- linking ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="driver"/> drive this eye. The first driver wins: an eye that already has another one is
    /// taken out of the new driver's list. A link that would close a loop of drivers is refused the same way.
    /// </summary>
    public void SetDrivenBy(GooglyEye driver)
    {
        if (driver == null) return;
        if (mDrivenByGooglyEye == driver)
        {
            StopGooglyEyeLookAround();
            return;
        }
        if (mDrivenByGooglyEye != null)
        {
            driver.RemoveGooglyEyeFromDrivingList(this);
            return;
        }
        if (driver.IsDrivenThrough(this))
        {
            Log.Warning($"GooglyEye '{Name}': '{driver.Name}' cannot drive it, the link would make a loop of drivers; link dropped.");
            driver.RemoveGooglyEyeFromDrivingList(this);
            return;
        }
        mDrivenByGooglyEye = driver;
        StopGooglyEyeLookAround();
    }

    public void RemoveGooglyEyeFromDrivingList(GooglyEye googlyEye) => googlyEyes.Remove(googlyEye);

    /// <summary>Copies a driver's pupil position and rotator angle (degrees), blending into them over a short transition.</summary>
    public void DriveGooglyEye(Vector2 percentPosition, float rotation)
    {
        // An eye that is following a target of its own is not moved by anyone else.
        if (mCurrentTarget.IsAlive() && MayTrack()) return;
        float now = Time.Time;
        if (mTransitionStartTime == kNoTransition)
        {
            BeginTransition(now);
            mStartRotation = rotator != null ? rotator.LocalEulerZ : 0f;
        }
        float t = TransitionProgress(now);
        float angle;
        if (t < 1f)
        {
            float e = EvaluateTransition(t);
            mPercentPosition = CommonFunction.LerpVector2(mStartTransitionPercentPosition, percentPosition, e);
            angle = Mathf.LerpAngle(mStartRotation, rotation, e);
        }
        else
        {
            mPercentPosition = percentPosition;
            angle = rotation;
        }
        PlacePupil();
        if (rotator != null) rotator.LocalEulerZ = angle;
    }

    // ---- looking around --------------------------------------------------------------------------------------------

    /// <summary>Stops this eye's wandering; the eyes it drove start wandering on their own.</summary>
    public void StopGooglyEyeLookAround()
    {
        mLookingAround = mMoving = false;
        mIsDriving = false;
        mTransitionStartTime = kNoTransition;
        for (int i = 0; i < googlyEyes.Count; i++)
        {
            if (googlyEyes[i] != null) googlyEyes[i].StartGooglyEyeLookAround();
        }
    }

    /// <summary>
    /// Starts this eye's wandering unless it sees a target; while it wanders it drives its linked eyes, whose own
    /// wandering stops.
    /// </summary>
    public void StartGooglyEyeLookAround()
    {
        if (mTargets.Count > 0) return;
        if (!mLookingAround && Scene is not null && !IsDestroyed && GameObject.ActiveInHierarchy)
        {
            mLookingAround = true;
            mMoving = false;
            DrawPause();
        }
        mIsDriving = IsLookingAround;
        if (!mIsDriving) return;
        for (int i = 0; i < googlyEyes.Count; i++)
        {
            if (googlyEyes[i] != null) googlyEyes[i].StopGooglyEyeLookAround();
        }
    }

    /// <summary>While targets are in sight, every few seconds (<see cref="timeBeforeSwitchTargetMinMax"/>) picks one anew.</summary>
    public void StartTargetSwitching()
    {
        mSwitching = mTargets.Count > 0 && IsActiveAndEnabled;
        if (mSwitching) ArmSwitch();
    }

    public void StopTargetSwitching() => mSwitching = false;

    // ---- watching circle -------------------------------------------------------------------------------------------

    public void OnTriggerEnter2D(Collider2D other) => Enter(other, seenByLook: false);

    /// <summary>
    /// An object enters the watching circle. One seen by a look needs no test for the eye's own figure: the look passes
    /// over everything below it.
    /// </summary>
    void Enter(Collider2D other, bool seenByLook)
    {
        if (!IsActiveAndEnabled || other == null) return;
        GameObject entering = other.GameObject;
        if ((targetLayers & (1 << entering.Layer)) == 0) return;
        if (!seenByLook && mOwnFigure != null && other.GetComponentInParent<Doll>() == mOwnFigure) return;
        mTargets.Add(entering);
        mCurrentTarget = entering;
        mTransitionStartTime = kNoTransition;
        StopGooglyEyeLookAround();
        StopTargetSwitching();
        StartTargetSwitching();
        mLookAtPlayer = false;
    }

    public void OnTriggerStay2D(Collider2D other) { }

    public bool WantsTriggerStay2D => false;

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.IsAlive()) return;
        int index = mTargets.IndexOf(other.GameObject);
        if (index < 0) return;
        mTargets.RemoveAt(index);
        if (!IsActiveAndEnabled) return;
        TargetRemoved(ReferenceEquals(other.GameObject, mCurrentTarget));
    }

    // ---- pupil placement -------------------------------------------------------------------------------------------

    /// <summary>
    /// The pupil's local position for a position given as a fraction of the travel radius (eye radius − pupil radius).
    /// Fractions outside the unit disc are brought back onto its rim, so the pupil never leaves the eye.
    /// </summary>
    public static Vector3 GetPosition(Vector2 percentPosition, float eyeRadius, float pupilRadius)
    {
        Vector2 p = ClampToUnitDisc(percentPosition);
        float travel = MathF.Max(0f, eyeRadius - pupilRadius);
        return new Vector3(p.X * travel, p.Y * travel, 0f);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    /// <summary>After every physics step, every <see cref="lookEverySteps"/> steps (staggered by the eye's place among its siblings).</summary>
    IEnumerator Watch()
    {
        int every = Math.Max(1, lookEverySteps);
        for (int step = Transform.SiblingIndex; ; step++)
        {
            yield return Wait.PhysicsStep;
            if (step % every == 0) LookForTargets();
        }
    }

    /// <summary>Looks through the watching circle; a look that finds nothing near changed leaves the eye as it is.</summary>
    void LookForTargets()
    {
        if (!LookSettings(out Vector2 centre, out float radius, out int layer, out Rigidbody2D? body))
        {
            TakeInSight(kNothing);
            return;
        }
        TriggerCircles look = mLook ??= SpareLooks.Count > 0 ? SpareLooks.Pop() : new TriggerCircles(1);
        look.Count = 1;
        look.SetCentre(0, centre);
        if (PhysicsWorld.For(Scene!).OverlapCirclesAsTrigger(look, radius, layer, body, targetLayers, mOwnFigure != null ? mOwnFigure.Transform : null))
            TakeInSight(look.Results(0));
    }

    /// <summary>The watching circle's centre, world radius, layer and body; false when the circle's object is inactive.</summary>
    bool LookSettings(out Vector2 centre, out float radius, out int layer, out Rigidbody2D? body)
    {
        if (trigger != null && !trigger.GameObject.ActiveInHierarchy)
        {
            centre = default;
            radius = 0f;
            layer = 0;
            body = null;
            return false;
        }
        Transform circle = trigger != null ? trigger.Transform : Transform;
        Vector3 at = trigger != null ? circle.TransformPoint(new Vector3(trigger.Offset, 0f)) : circle.Position;
        centre = new Vector2(at.X, at.Y);
        radius = WorldRadius(trigger, trigger != null ? trigger.Radius : watchingDistance);
        layer = circle.GameObject.Layer;
        body = trigger != null ? trigger.AttachedRigidbody : GetComponentInParent<Rigidbody2D>();
        return true;
    }

    /// <summary>What left the watching circle since the last look leaves (in the order it entered), then what is new enters.</summary>
    void TakeInSight(List<Collider2D> found)
    {
        if (SameList(found, mLastFound)) return;
        if (found.Count > tMostInSight) tMostInSight = found.Count;
        if (found.Count > mLastFound.Capacity)
        {
            int room = Math.Max(tMostInSight, mLastFound.Capacity * 2);
            mLastFound.Capacity = room;
            mInSight.Capacity = Math.Max(mInSight.Capacity, room);
            mTargets.Capacity = Math.Max(mTargets.Capacity, room);
        }
        mLastFound.Clear();
        mLastFound.AddRange(found);
        // What was found is marked as it is met among what stays in sight, so what is left unmarked is what is new.
        // Both lists hold each collider once and mostly in the same order, so the search for one begins after the last
        // one met.
        int count = found.Count;
        bool[] stays = tStays is { } kept && kept.Length >= count ? kept : (tStays = new bool[Math.Max(count, tMostInSight)]);
        Array.Clear(stays, 0, count);
        int newCount = count;
        for (int i = 0, next = 0; i < mInSight.Count;)
        {
            Collider2D seen = mInSight[i];
            int at = IndexFrom(found, seen, next);
            if (at >= 0)
            {
                stays[at] = true;
                newCount--;
                next = at + 1;
                i++;
                continue;
            }
            mInSight.RemoveAt(i);
            OnTriggerExit2D(seen);
            if (!IsActiveAndEnabled) return;
        }
        // What is new joins the sight in the order found, then each entry is announced.
        int before = mInSight.Count;
        for (int i = 0; i < count && newCount > 0; i++)
        {
            if (stays[i]) continue;
            mInSight.Add(found[i]);
            newCount--;
        }
        for (int i = before; i < mInSight.Count; i++)
        {
            Enter(mInSight[i], seenByLook: true);
            if (!IsActiveAndEnabled) return;
        }
    }

    /// <summary>Where <paramref name="item"/> is in <paramref name="list"/>, looked for from <paramref name="from"/> on and then before it; -1 if nowhere.</summary>
    static int IndexFrom(List<Collider2D> list, Collider2D item, int from)
    {
        int count = list.Count;
        for (int i = from; i < count; i++)
        {
            if (ReferenceEquals(list[i], item)) return i;
        }
        for (int i = 0; i < from && i < count; i++)
        {
            if (ReferenceEquals(list[i], item)) return i;
        }
        return -1;
    }

    static bool SameList(List<Collider2D> a, List<Collider2D> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
    }

    /// <summary>One frame of the look-around: the pause (drawn on the frame after a move ended), then the move.</summary>
    void StepLookAround()
    {
        if (!mMoving)
        {
            if (!mPauseDrawn) DrawPause();
            if (Time.FrameCount <= mPauseFrame || Time.Time < mPauseUntil - 1e-6f) return;
            BeginMove();
        }
        AdvanceMove(Time.DeltaTime);
    }

    /// <summary>A pause of <see cref="pauseTime"/> from now; it ends on a later frame whatever its length.</summary>
    void DrawPause()
    {
        mPauseUntil = Time.Time + pauseTime.CosmeticRandom();
        mPauseFrame = Time.FrameCount;
        mPauseDrawn = true;
    }

    /// <summary>A move to a random point of the eye and a turn to a random angle, over one random move time.</summary>
    void BeginMove()
    {
        mMoveDuration = MathF.Max(0f, moveTime.CosmeticRandom());
        // The rotator turns in its parent's frame, so a tumbling figure's eye turns with its head.
        mTurning = rotator != null;
        if (rotator != null)
        {
            mTurnTo = rotationDegreeMinMax.CosmeticRandom();
            mTurnFrom = rotator.LocalEulerZ;
        }
        Vector3 destination = CommonFunction.CosmeticRandomCircleXY(Vector3.Zero, Rng.CosmeticValue);
        mMoveTo = new Vector2(destination.X, destination.Y);
        mMoveFrom = mPercentPosition;
        mMoveElapsed = 0f;
        mMoving = true;
        mPauseDrawn = false;
    }

    /// <summary>Plays the move on by a frame's game time: the rotator first, then the pupil and the eyes it drives.</summary>
    void AdvanceMove(float dt)
    {
        mMoveElapsed += dt;
        bool done = mMoveElapsed >= mMoveDuration - 1e-5f;
        float e = Eases.Evaluate(moveEase, done || mMoveDuration <= 0f ? 1f : mMoveElapsed / mMoveDuration);
        if (mTurning && rotator != null) rotator.LocalEulerZ = mTurnFrom + Mathf.DeltaAngle(mTurnFrom, mTurnTo) * e;
        mPercentPosition = mMoveFrom + (mMoveTo - mMoveFrom) * e;
        OnMoveUpdate();
        if (done) mMoving = false;
    }

    void ArmSwitch()
    {
        mSwitchLeft = timeBeforeSwitchTargetMinMax.CosmeticRandom();
        mSwitchArmedFrame = Time.FrameCount;
    }

    /// <summary>A target switch: maybe look at the viewer instead, and a random target of those in sight.</summary>
    void SwitchTarget()
    {
        if (mTargets.Count == 0) { mSwitching = false; return; }
        bool lookAtPlayer = Rng.CosmeticValue < lookAtPlayerPropablility;
        if (lookAtPlayer != mLookAtPlayer)
        {
            mLookAtPlayer = lookAtPlayer;
            mTransitionStartTime = kNoTransition;
        }
        GameObject? next = mTargets[Rng.CosmeticRange(0, mTargets.Count)];
        if (!ReferenceEquals(next, mCurrentTarget)) mTransitionStartTime = kNoTransition;
        mCurrentTarget = next;
        if (mTargets.Count > 0) ArmSwitch();
        else mSwitching = false;
    }

    void OnMoveUpdate()
    {
        PlacePupil();
        float rotation = rotator != null ? rotator.LocalEulerZ : 0f;
        for (int i = 0; i < googlyEyes.Count; i++)
        {
            if (googlyEyes[i] != null) googlyEyes[i].DriveGooglyEye(mPercentPosition, rotation);
        }
    }

    /// <summary>True when this eye already drives <paramref name="eye"/>, directly or down a chain of drivers.</summary>
    bool IsDrivenThrough(GooglyEye eye)
    {
        GooglyEye? current = this;
        for (int depth = 0; current != null && depth < kMaxDriverDepth; depth++)
        {
            if (current == eye) return true;
            current = current.mDrivenByGooglyEye;
        }
        return false;
    }

    /// <summary>Follows its own target when it has no driver or its driver is not wandering.</summary>
    bool MayTrack() => mDrivenByGooglyEye == null || !mDrivenByGooglyEye.IsDriving;

    void Track()
    {
        float now = Time.Time;
        if (mTransitionStartTime == kNoTransition) BeginTransition(now);
        Vector2 goal = GazeGoal();
        float t = TransitionProgress(now);
        if (t < 1f)
        {
            float e = EvaluateTransition(t);
            mPercentPosition = CommonFunction.LerpVector2(mStartTransitionPercentPosition, goal, e);
            if (rotator != null) rotator.LocalEulerZ = Mathf.LerpAngle(rotator.LocalEulerZ, 0f, e);
        }
        else
        {
            mPercentPosition = goal;
            if (rotator != null && rotator.LocalEulerZ != 0f) rotator.LocalEulerZ = 0f;
        }
        PlacePupil();
    }

    /// <summary>
    /// Where the pupil heads for the current target: the direction to it, in the pupil's parent frame (so a turned or
    /// mirrored head still looks the right way), scaled by the engagement for its distance.
    /// </summary>
    Vector2 GazeGoal()
    {
        if (mLookAtPlayer || !mCurrentTarget.IsAlive()) return Vector2.Zero;
        Vector3 toTarget = mCurrentTarget.Transform.Position - Transform.Position;
        var world = new Vector2(toTarget.X, toTarget.Y);
        float distance = world.Length();
        if (!(distance > 1e-6f)) return Vector2.Zero; // right on the eye: no direction to look in
        Vector2 direction = world / distance;
        Transform? frame = pupil != null ? pupil.Parent : null;
        if (frame != null)
        {
            Vector2 local2 = ToLocalDirection(direction, frame.LocalToWorld);
            float length = local2.Length();
            direction = length > 1e-6f ? local2 / length : Vector2.Zero;
        }
        if (!distanceLookStrength) return direction;
        float eyeRadius = WorldRadius(eyeCollider, eyeCollider != null ? eyeCollider.Radius : 0f);
        float watchingRadius = WorldRadius(trigger, trigger != null ? trigger.Radius : watchingDistance);
        float percent = CommonFunction.PercentFromValue(eyeRadius, watchingRadius, distance);
        return direction * minMaxEngagement.ValueFromPercent(percent);
    }

    /// <summary>A circle's radius in world units, scaled as the physics scales it (the largest axis of its object).</summary>
    float WorldRadius(CircleCollider2D? circle, float radius)
    {
        Vector3 scale = (circle != null ? circle.Transform : Transform).LossyScale;
        return radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    void BeginTransition(float now)
    {
        mTransitionStartTime = now;
        mStartTransitionPercentPosition = mPercentPosition;
        mCurrentTransitionTime = transitionTimeMinMax.CosmeticRandom();
    }

    float TransitionProgress(float now) =>
        mCurrentTransitionTime > 0f ? (now - mTransitionStartTime) / mCurrentTransitionTime : 1f;

    float EvaluateTransition(float t)
    {
        mTransitionValue = Eases.Evaluate(transitionEase, t);
        return mTransitionValue;
    }

    void PlacePupil()
    {
        mPercentPosition = ClampToUnitDisc(mPercentPosition);
        if (pupil == null) return;
        float eyeRadius = eyeCollider != null ? eyeCollider.Radius : 0f;
        float pupilRadius = pupilCollider != null ? pupilCollider.Radius * pupilCollider.Transform.LocalScale.X : 0f;
        Vector3 position = GetPosition(mPercentPosition, eyeRadius, pupilRadius);
        if (pupil.LocalPosition != position) pupil.LocalPosition = position; // a pupil at rest is not marked moved
    }

    /// <summary>
    /// A world direction in the frame of <paramref name="toWorld"/>, not normalised: by the inverse of its plane part
    /// when it only turns about z and scales (as a 2D scene's transforms do), else by the whole inverse.
    /// </summary>
    static Vector2 ToLocalDirection(Vector2 direction, Matrix4x4 toWorld)
    {
        float determinant = toWorld.M11 * toWorld.M22 - toWorld.M12 * toWorld.M21;
        if (toWorld.M13 == 0f && toWorld.M23 == 0f && toWorld.M31 == 0f && toWorld.M32 == 0f && MathF.Abs(determinant) > 1e-12f)
        {
            return new Vector2(direction.X * toWorld.M22 - direction.Y * toWorld.M21,
                direction.Y * toWorld.M11 - direction.X * toWorld.M12) / determinant;
        }
        Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal);
        Vector3 local = Vector3.TransformNormal(new Vector3(direction, 0f), toLocal);
        return new Vector2(local.X, local.Y);
    }

    static Vector2 ClampToUnitDisc(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return Vector2.Zero;
        float lengthSquared = p.LengthSquared();
        return lengthSquared > 1f ? p / MathF.Sqrt(lengthSquared) : p;
    }

    /// <summary>Targets destroyed without leaving (their exit never came) are dropped as if they had left.</summary>
    void ForgetDestroyedTargets()
    {
        for (int i = mTargets.Count - 1; i >= 0; i--)
        {
            if (mTargets[i] == null) mTargets.RemoveAt(i);
        }
        TargetRemoved(wasCurrent: true);
    }

    void TargetRemoved(bool wasCurrent)
    {
        if (mTargets.Count > 0)
        {
            if (!wasCurrent) return;
            mCurrentTarget = mTargets[Rng.CosmeticRange(0, mTargets.Count)];
            mTransitionStartTime = kNoTransition; // glide to the new target rather than jump
            return;
        }
        mCurrentTarget = null;
        StopTargetSwitching();
        if (MayTrack() && lookAroundIfNothing) StartGooglyEyeLookAround();
    }
}
