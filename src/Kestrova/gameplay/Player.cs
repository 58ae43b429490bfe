using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Pooling;

namespace Kestrova.Gameplay;

/// <summary>
/// Turns the player's drag into launched ragdolls: while the pointer is held it aims the current level's cannon and
/// shows the strength; on release it spawns the level's figure at the cannon mouth and pushes it with a force of the
/// drag distance × <see cref="forceMultiplicator"/> × the figure's mass and force modifier. Every launched ragdoll is
/// queued, oldest first, and the oldest dissolves when too many are alive. Active only in play mode.
/// </summary>
public sealed class Player : Behaviour, IRagdollLauncher
{
    const float kRadToDeg = 57.29578f;

    public ControlMethod method = ControlMethod.Method1;
    /// <summary>Drag lengths mapped to the strength display (0 at min, 1 at max); the launch force is not limited by it.</summary>
    public RangeFloat minMaxStrength = new(0f, 10f, false);
    /// <summary>Marker of the press point.</summary>
    public GameObject? referencePoint;
    /// <summary>Marker under the finger.</summary>
    public GameObject? handle;
    /// <summary>The aiming line (two points).</summary>
    public LineRenderer? lineRenderer;
    /// <summary>The ratchet tick; none is silent.</summary>
    public AudioClip? sound;
    /// <summary>The full-screen input surface, active together with the launcher.</summary>
    public PlayerGameAction? playerGameAction;
    /// <summary>Force per world unit of drag distance, before the figure's own factors.</summary>
    [SettingRange(0, 1000000)]
    public float forceMultiplicator = 1000f;
    /// <summary>Change of drag length (world units) between two ratchet ticks.</summary>
    [SettingRange(0, 100, Unit = "m")]
    public float minClickDistance = 0.1f;
    /// <summary>Most ragdolls alive at once when the level sets no override.</summary>
    [SettingRange(1, 100)]
    public int maxPuppetsCount = 5;
    public GameEvent onButtonDownGameAction = new();
    public GameEvent onButtonUpGameAction = new();

    public Vector2 mStartPosition;
    public bool mHoldDown;
    public float mLastDistance;
    public float mSumDistance;
    public readonly Queue<Doll?> mActiveDolls = new();
    // Figures taken out of the queue that are still dissolving; they belong to the level they were launched in.
    readonly List<Doll> mDissolvingDolls = new();

    static Player? kInstance;

    public static Player? Instance => Singleton.Get(ref kInstance);

    /// <summary>Every ragdoll launched and not yet taken out, oldest first; destroyed ones stay as empty entries.</summary>
    public Queue<Doll?> ActiveDolls => mActiveDolls;

    public int ActiveRagdollCount => mActiveDolls.Count;

    /// <summary>True when the cannon aims by itself.</summary>
    public bool AutomoveCanon => method == ControlMethod.Method1;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        kInstance = this;
        if (method is ControlMethod.Method2 or ControlMethod.Method3)
        {
            Level? level = Level.Instance;
            RotateMover? mover = level is not null && level.canon is not null ? level.canon.rotateMover : null;
            if (mover is not null)
            {
                mover.startOnEnabled = false;
                mover.StopMovement();
            }
        }
    }

    protected override void OnFrame()
    {
        if (!mHoldDown || method == ControlMethod.Method1) return;
        Level? level = Level.Instance;
        if (level is null || level.canon is null) return;
        Canon canon = level.canon;
        Vector2 p = PointerWorld();
        float d = Vector2.Distance(mStartPosition, p);
        switch (method)
        {
            case ControlMethod.Method2:
                if (d <= 0f) return;
                Aim(canon, p - mStartPosition);
                ShowStrength(canon, d);
                break;
            case ControlMethod.Method3:
            {
                Vector2 pivot = Pivot(canon);
                float d1 = Vector2.Distance(pivot, mStartPosition);
                float d2 = Vector2.Distance(pivot, p);
                if (d1 < d2)
                {
                    if (d > 0f)
                    {
                        Aim(canon, p - pivot);
                        ShowStrength(canon, d);
                    }
                }
                else mStartPosition = p;
                break;
            }
            case ControlMethod.Method4:
                if (d > 0f)
                {
                    Aim(canon, p - mStartPosition);
                    ShowStrength(canon, d);
                }
                MoveTo(handle, p);
                DrawLine(mStartPosition, p);
                Ratchet(d);
                break;
            case ControlMethod.Method5:
            {
                if (d > 0f)
                {
                    Aim(canon, p - mStartPosition);
                    ShowStrength(canon, d);
                }
                Vector2 offset = Mouth(canon) - mStartPosition;
                MoveTo(handle, p);
                DrawLine(mStartPosition + offset, p + offset);
                Ratchet(d);
                break;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>The pointer went down on the input surface.</summary>
    public void ButtonDownGameAction()
    {
        onButtonDownGameAction.Invoke();
        if (Level.Instance is null || method == ControlMethod.Method1) return;
        Vector2 p = PointerWorld();
        mHoldDown = true;
        mStartPosition = p;
        if (method is ControlMethod.Method4 or ControlMethod.Method5)
        {
            bool show = method == ControlMethod.Method4;
            MoveTo(referencePoint, p);
            MoveTo(handle, p);
            SetActive(referencePoint, show);
            SetActive(handle, show);
        }
    }

    /// <summary>The pointer went up: launch by the scheme, then apply the active-ragdoll limit.</summary>
    public void ButtonUpGameAction()
    {
        onButtonUpGameAction.Invoke();
        Level? level = Level.Instance;
        if (level is null) return;
        if (method != ControlMethod.Method1) mHoldDown = false;
        Canon? canon = level.canon;
        if (canon is not null && canon.rotateMover is not null && canon.rotateMover.ballStartPosition is not null)
        {
            Vector2 p = PointerWorld();
            switch (method)
            {
                case ControlMethod.Method1:
                    Launch(level, Vector2.Distance(Mouth(canon), p), resetRotation: true);
                    canon.Shoot();
                    break;
                case ControlMethod.Method2:
                    Launch(level, Vector2.Distance(mStartPosition, p), resetRotation: true);
                    canon.Shoot();
                    break;
                case ControlMethod.Method3:
                {
                    Vector2 pivot = Pivot(canon);
                    if (Vector2.Distance(pivot, mStartPosition) < Vector2.Distance(pivot, p))
                    {
                        Launch(level, Vector2.Distance(mStartPosition, p), resetRotation: true);
                        canon.Shoot();
                    }
                    SetFill(canon, 0f);
                    break;
                }
                default:
                    Launch(level, Vector2.Distance(mStartPosition, p), resetRotation: false);
                    level.Shoot();
                    SetActive(handle, false);
                    SetActive(referencePoint, false);
                    if (lineRenderer is not null) lineRenderer.GameObject.SetActive(false);
                    SetFill(canon, 0f);
                    mSumDistance = 0f;
                    break;
            }
        }
        ApplyLimit(level);
    }

    /// <summary>Activates or deactivates the launcher and its input surface.</summary>
    public void SetPlayMode(bool playmode)
    {
        GameObject.SetActive(playmode);
        if (playerGameAction is not null) playerGameAction.GameObject.SetActive(playmode);
    }

    /// <summary>Takes every ragdoll out of the queue, oldest first, and dissolves it.</summary>
    public void DissolveAllDolls()
    {
        while (mActiveDolls.Count > 0) Dissolve(mActiveDolls.Dequeue());
    }

    /// <summary>
    /// A new level starts: every figure of earlier levels, launched or still dissolving, goes at once, so none of
    /// them is seen, touched or captured in the new level.
    /// </summary>
    public void ClearFiguresOfEarlierLevels()
    {
        DestroyAllDolls();
        for (int i = 0; i < mDissolvingDolls.Count; i++)
        {
            Doll doll = mDissolvingDolls[i];
            if (!doll) continue;
            doll.SetCollisionActive(false);
            doll.GameObject.SetActive(false);
            doll.Destroy();
        }
        mDissolvingDolls.Clear();
    }

    /// <summary>Takes every ragdoll out of the queue and destroys it at once.</summary>
    public void DestroyAllDolls()
    {
        while (mActiveDolls.Count > 0)
        {
            Doll? doll = mActiveDolls.Dequeue();
            if (!doll) continue;
            doll!.GameObject.SetActive(false);
            doll.Destroy();
        }
    }

    /// <summary>Takes the oldest entry out of the queue; null when that ragdoll is already gone.</summary>
    public IRecyclableRagdoll? DequeueActiveRagdoll()
    {
        if (mActiveDolls.Count == 0) return null;
        Doll? doll = mActiveDolls.Dequeue();
        return doll ? doll : null;
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    void Launch(Level level, float distance, bool resetRotation)
    {
        Doll? template = level.dollPrefab;
        RotateMover mover = level.canon!.rotateMover!;
        Transform mouth = mover.ballStartPosition!.Transform;
        if (template is null || Scene is null) return;
        Quaternion rotation = resetRotation ? Quaternion.Identity : template.Transform.Rotation;
        Doll doll = Scene.Instantiate(template, mouth.Position, rotation);
        mActiveDolls.Enqueue(doll);
        Vector3 right = mouth.Right;
        Vector2 force = new Vector2(right.X, right.Y) * (distance * forceMultiplicator * doll.mass * doll.forceModifier);
        if (doll.rigidBody2D is not null) doll.rigidBody2D.AddForce(force);
    }

    void ApplyLimit(Level level)
    {
        int limit = level.maxDollCountOverride > 0 ? level.maxDollCountOverride : maxPuppetsCount;
        if (mActiveDolls.Count <= limit) return;
        Dissolve(mActiveDolls.Dequeue());
    }

    void Dissolve(Doll? doll)
    {
        if (!doll) return;
        doll!.Dissolve();
        mDissolvingDolls.RemoveAll(static gone => !gone);
        mDissolvingDolls.Add(doll);
    }

    Vector2 PointerWorld()
    {
        Game? game = Game.Instance;
        Camera? camera = game is not null && game.mainCamera ? game.mainCamera : Camera.Main;
        if (camera is null || Scene is null) return Vector2.Zero;
        Vector3 world = camera.ScreenToWorld(Scene.Input.PointerPosition);
        return new Vector2(world.X, world.Y);
    }

    static Vector2 Pivot(Canon canon) => canon.rotateMover is null ? canon.Transform.Position2D : canon.rotateMover.Transform.Position2D;

    static Vector2 Mouth(Canon canon)
    {
        GameObject? mouth = canon.rotateMover?.ballStartPosition;
        return mouth is null ? Pivot(canon) : mouth.Transform.Position2D;
    }

    static void Aim(Canon canon, Vector2 v)
    {
        if (canon.rotateMover is null) return;
        canon.rotateMover.Transform.Rotation = Kestrova.Engine.Mathf.RotationZ(MathF.Atan2(v.Y, v.X) * kRadToDeg);
    }

    void ShowStrength(Canon canon, float d)
    {
        float s = CommonFunction.PercentFromValue(minMaxStrength, d, true, true);
        SetFill(canon, minMaxStrength.invert ? 1f - s : s);
    }

    static void SetFill(Canon canon, float fill)
    {
        if (canon.canonStrengthImage is not null) canon.canonStrengthImage.fillAmount = fill;
    }

    void Ratchet(float d)
    {
        mSumDistance += MathF.Abs(d - mLastDistance);
        if (mSumDistance >= minClickDistance)
        {
            if (sound is not null) AudioPoolHelper.Play(sound, 1f, 1f);
            mSumDistance = 0f;
        }
        mLastDistance = d;
    }

    void DrawLine(Vector2 from, Vector2 to)
    {
        if (lineRenderer is null) return;
        lineRenderer.GameObject.SetActive(true);
        lineRenderer.SetPosition(0, new Vector3(from, 0f));
        lineRenderer.SetPosition(1, new Vector3(to, 0f));
    }

    static void MoveTo(GameObject? marker, Vector2 p)
    {
        if (marker is not null) marker.Transform.Position = new Vector3(p, 0f);
    }

    static void SetActive(GameObject? marker, bool active)
    {
        if (marker is not null) marker.SetActive(active);
    }
}
