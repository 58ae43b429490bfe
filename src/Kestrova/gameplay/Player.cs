using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Levels;
using Kestrova.Pooling;

namespace Kestrova.Gameplay;

/// <summary>
/// Turns the player's drag into launched ragdolls: while the pointer is held it aims the current level's cannon and
/// shows the strength; on release it spawns the level's figure at the cannon mouth and pushes it with a force of the
/// drag distance × <see cref="forceMultiplicator"/> × the figure's mass and force modifier. What a drag does depends on
/// the control scheme (<see cref="method"/>), one entry of a table each. Every launched ragdoll is queued, oldest
/// first, and the oldest dissolves when too many are alive. Active only in play mode.
///
/// Keys and gamepad make the same drag without a pointer: the arrows, the d-pad or the left stick turn the cannon by
/// <see cref="keyTurnDegreesPerFrame"/> a frame; holding Space or the south button is a drag from the cannon along
/// its aim that grows over <see cref="keyChargeFrames"/> frames to the longest strength (shown as for a drag), and
/// releasing it launches. Both depend only on the frames' input, never on the clock. They work while the level's
/// input surface is the top of the UI (no panel or dialog over it).
/// </summary>
public sealed class Player : Behaviour, IRagdollLauncher
{
    const float kRadToDeg = 57.29578f;
    const float kStickDeadZone = 0.25f;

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
    /// <summary>Degrees the cannon turns per frame while an arrow, the d-pad or the stick (fully over) is held.</summary>
    [SettingRange(0.05, 45, Unit = "°")]
    public float keyTurnDegreesPerFrame = 1.5f;
    /// <summary>Frames of holding Space or the south button from the shortest strength to the longest.</summary>
    [SettingRange(1, 6000)]
    public int keyChargeFrames = 60;
    public GameEvent onButtonDownGameAction = new();
    public GameEvent onButtonUpGameAction = new();

    public Vector2 mStartPosition;
    public bool mHoldDown;
    public float mLastDistance;
    public float mSumDistance;
    public readonly Queue<Doll?> mActiveDolls = new();
    // Figures taken out of the queue that are still dissolving; they belong to the level they were launched in.
    readonly List<Doll> mDissolvingDolls = new();
    /// <summary>A drag made with keys or the gamepad is in progress; the pointer is then at <see cref="mKeyPointer"/>.</summary>
    public bool mKeyDrag;
    public int mKeyChargeFrames;
    public Vector2 mKeyPointer;

    static Player? kInstance;

    public static Player? Instance => Singleton.Get(ref kInstance);

    /// <summary>Every ragdoll launched and not yet taken out, oldest first; destroyed ones stay as empty entries.</summary>
    public Queue<Doll?> ActiveDolls => mActiveDolls;

    public int ActiveRagdollCount => mActiveDolls.Count;

    /// <summary>True when the cannon aims by itself.</summary>
    public bool AutomoveCanon => Scheme.AimsByItself;

    ControlScheme Scheme => ControlScheme.Of(method);

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        kInstance = this;
        if (Scheme.StopsSwing)
        {
            Level? level = Level.Instance;
            RotateMover? mover = level.IsAlive() && level.canon.IsAlive() ? level.canon.rotateMover : null;
            if (mover.IsAlive())
            {
                mover.startOnEnabled = false;
                mover.StopMovement();
            }
        }
    }

    protected override void OnFrame()
    {
        Level? level = Level.Instance;
        if (!level.IsAlive() || !level.canon.IsAlive()) return;
        Canon canon = level.canon;
        KeyControl(canon);
        if (!mHoldDown || Scheme.AimsByItself || Scheme.Hold is null) return;
        Scheme.Hold(this, canon, PointerWorld());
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
        if (!Level.Instance.IsAlive() || Scheme.AimsByItself) return;
        Vector2 p = PointerWorld();
        mHoldDown = true;
        mStartPosition = p;
        if (Scheme.PlacesMarkers)
        {
            MoveTo(referencePoint, p);
            MoveTo(handle, p);
            SetActive(referencePoint, Scheme.ShowsMarkers);
            SetActive(handle, Scheme.ShowsMarkers);
        }
    }

    /// <summary>The pointer went up: launch by the scheme, then apply the active-ragdoll limit.</summary>
    public void ButtonUpGameAction()
    {
        onButtonUpGameAction.Invoke();
        Level? level = Level.Instance;
        if (!level.IsAlive()) return;
        ControlScheme scheme = Scheme;
        if (!scheme.AimsByItself) mHoldDown = false;
        Canon? canon = level.canon;
        if (canon.IsAlive() && canon.rotateMover.IsAlive() && canon.rotateMover.ballStartPosition.IsAlive())
        {
            float distance = scheme.LaunchDistance(this, canon, PointerWorld());
            if (!float.IsNaN(distance))
            {
                Launch(level, distance, scheme.ResetsRotation);
                if (scheme.LevelShoots) level.Shoot();
                else canon.Shoot();
            }
            if (scheme.LevelShoots)
            {
                SetActive(handle, false);
                SetActive(referencePoint, false);
                if (lineRenderer.IsAlive()) lineRenderer.GameObject.SetActive(false);
                mSumDistance = 0f;
            }
            if (scheme.ClearsFill) SetFill(canon, 0f);
        }
        ApplyLimit(level);
    }

    /// <summary>Activates or deactivates the launcher and its input surface.</summary>
    public void SetPlayMode(bool playmode)
    {
        GameObject.SetActive(playmode);
        if (playerGameAction.IsAlive()) playerGameAction.GameObject.SetActive(playmode);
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
        if (!template.IsAlive() || Scene is null) return;
        Quaternion rotation = resetRotation ? Quaternion.Identity : template.Transform.Rotation;
        Doll doll = Scene.Instantiate(template, mouth.Position, rotation);
        mActiveDolls.Enqueue(doll);
        Vector3 right = mouth.Right;
        Vector2 force = new Vector2(right.X, right.Y) * (distance * forceMultiplicator * doll.mass * doll.forceModifier);
        if (doll.rigidBody2D.IsAlive()) doll.rigidBody2D.AddForce(force);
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
        if (mKeyDrag) return mKeyPointer;
        Game? game = Game.Instance;
        Camera? camera = game.IsAlive() && game.mainCamera ? game.mainCamera : Camera.Main;
        if (!camera.IsAlive() || Scene is null) return Vector2.Zero;
        Vector3 world = camera.ScreenToWorld(Scene.Input.PointerPosition);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Keys and gamepad: turn the cannon, and hold to charge a drag from the cannon along its aim (released: launched).
    /// Only while the level's input surface is the top of the UI and no pointer drag is under way.
    /// </summary>
    void KeyControl(Canon canon)
    {
        if (Scene is null || !canon.rotateMover.IsAlive()) return;
        InputState input = Scene.Input;
        if (!mKeyDrag && (mHoldDown || !SurfaceOnTop())) return;
        input.ClaimDirections();

        float turn = 0f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.Up) || input.GetButton(GamepadButton.DPadLeft) || input.GetButton(GamepadButton.DPadUp)) turn += 1f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.Down) || input.GetButton(GamepadButton.DPadRight) || input.GetButton(GamepadButton.DPadDown)) turn -= 1f;
        if (MathF.Abs(input.LeftStick.X) > kStickDeadZone) turn -= input.LeftStick.X;
        Transform barrel = canon.rotateMover.Transform;
        if (turn != 0f && !Scheme.AimsByItself) barrel.EulerZ += Math.Clamp(turn, -1f, 1f) * keyTurnDegreesPerFrame;

        bool held = input.GetKey(Key.Space) || input.GetButton(GamepadButton.South);
        if (!mKeyDrag)
        {
            if (!held || !(input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.South))) return;
            mKeyDrag = true;
            mKeyChargeFrames = 0;
            mKeyPointer = KeyDragStart(canon);
            ButtonDownGameAction();
        }
        float angle = barrel.EulerZ / kRadToDeg;
        Vector2 along = new(MathF.Cos(angle), MathF.Sin(angle));
        if (held)
        {
            if (mKeyChargeFrames < keyChargeFrames) mKeyChargeFrames++;
            float t = keyChargeFrames > 0 ? (float)mKeyChargeFrames / keyChargeFrames : 1f;
            mKeyPointer = mStartPosition + along * (minMaxStrength.min + (minMaxStrength.max - minMaxStrength.min) * t);
            return;
        }
        ButtonUpGameAction();
        mKeyDrag = false;
    }

    /// <summary>Where a key drag starts: the mouth (a launch from the pivot for the scheme that measures from it).</summary>
    Vector2 KeyDragStart(Canon canon) => method == ControlMethod.Method3 ? Pivot(canon) : Mouth(canon);

    /// <summary>The level's input surface is what the pointer would reach in the middle of the screen.</summary>
    bool SurfaceOnTop()
    {
        if (!playerGameAction.IsAlive() || Scene is null) return true;
        UISystem? ui = Scene.GetSystem<UISystem>();
        if (ui is null) return true;
        Graphic? top = ui.RaycastKept(new Vector2(Scene.Screen.Width * 0.5f, Scene.Screen.Height * 0.5f));
        return top.IsAlive() && UISystem.FindHandler<IPointerDownHandler>(top.GameObject) == playerGameAction.GameObject;
    }

    // ---- the control schemes ---------------------------------------------------------------------------------------

    /// <summary>
    /// What one control scheme does: whether the cannon swings by itself or stands still, the markers placed on a
    /// press, what each held frame shows, how far a release launches (NaN: not at all) and what it clears.
    /// </summary>
    sealed class ControlScheme
    {
        public bool AimsByItself { get; init; }
        public bool StopsSwing { get; init; }
        public bool PlacesMarkers { get; init; }
        public bool ShowsMarkers { get; init; }
        public Action<Player, Canon, Vector2>? Hold { get; init; }
        public required Func<Player, Canon, Vector2, float> LaunchDistance { get; init; }
        public bool ResetsRotation { get; init; }
        /// <summary>The level shoots (and the markers, line and ratchet are cleared) instead of the cannon.</summary>
        public bool LevelShoots { get; init; }
        public bool ClearsFill { get; init; }

        static readonly ControlScheme[] kSchemes =
        [
            // Method1: the cannon swings; a tap launches as hard as it is far from the mouth.
            new() { AimsByItself = true, ResetsRotation = true, LaunchDistance = static (_, c, p) => Vector2.Distance(Mouth(c), p) },
            // Method2: aim along the drag, strength the drag length.
            new()
            {
                StopsSwing = true, ResetsRotation = true,
                Hold = static (pl, c, p) => pl.AimAlongDrag(c, p),
                LaunchDistance = static (pl, _, p) => Vector2.Distance(pl.mStartPosition, p),
            },
            // Method3: aim from the pivot to the finger while it is farther out than the press; else the press follows.
            new()
            {
                StopsSwing = true, ResetsRotation = true, ClearsFill = true,
                Hold = static (pl, c, p) => pl.AimFromPivot(c, p),
                LaunchDistance = static (pl, c, p) =>
                    Vector2.Distance(Pivot(c), pl.mStartPosition) < Vector2.Distance(Pivot(c), p) ? Vector2.Distance(pl.mStartPosition, p) : float.NaN,
            },
            // Method4: as Method2 with the press point and the finger shown, joined by a line, and a ratchet tick.
            new()
            {
                PlacesMarkers = true, ShowsMarkers = true, LevelShoots = true, ClearsFill = true,
                Hold = static (pl, c, p) => pl.AimWithLine(c, p, fromMouth: false),
                LaunchDistance = static (pl, _, p) => Vector2.Distance(pl.mStartPosition, p),
            },
            // Method5: as Method2 with the drag drawn as a line from the cannon mouth, and a ratchet tick.
            new()
            {
                PlacesMarkers = true, LevelShoots = true, ClearsFill = true,
                Hold = static (pl, c, p) => pl.AimWithLine(c, p, fromMouth: true),
                LaunchDistance = static (pl, _, p) => Vector2.Distance(pl.mStartPosition, p),
            },
        ];

        public static ControlScheme Of(ControlMethod method) => kSchemes[Math.Clamp((int)method, 0, kSchemes.Length - 1)];
    }

    void AimAlongDrag(Canon canon, Vector2 p)
    {
        float d = Vector2.Distance(mStartPosition, p);
        if (d <= 0f) return;
        Aim(canon, p - mStartPosition);
        ShowStrength(canon, d);
    }

    void AimFromPivot(Canon canon, Vector2 p)
    {
        Vector2 pivot = Pivot(canon);
        if (Vector2.Distance(pivot, mStartPosition) < Vector2.Distance(pivot, p))
        {
            if (Vector2.Distance(mStartPosition, p) > 0f)
            {
                Aim(canon, p - pivot);
                ShowStrength(canon, Vector2.Distance(mStartPosition, p));
            }
        }
        else mStartPosition = p;
    }

    void AimWithLine(Canon canon, Vector2 p, bool fromMouth)
    {
        float d = Vector2.Distance(mStartPosition, p);
        if (d > 0f)
        {
            Aim(canon, p - mStartPosition);
            ShowStrength(canon, d);
        }
        Vector2 offset = fromMouth ? Mouth(canon) - mStartPosition : Vector2.Zero;
        MoveTo(handle, p);
        DrawLine(mStartPosition + offset, p + offset);
        Ratchet(d);
    }

    static Vector2 Pivot(Canon canon) => !canon.rotateMover.IsAlive() ? canon.Transform.Position2D : canon.rotateMover.Transform.Position2D;

    static Vector2 Mouth(Canon canon)
    {
        GameObject? mouth = canon.rotateMover.IsAlive() ? canon.rotateMover.ballStartPosition : null;
        return !mouth.IsAlive() ? Pivot(canon) : mouth.Transform.Position2D;
    }

    static void Aim(Canon canon, Vector2 v)
    {
        if (!canon.rotateMover.IsAlive()) return;
        canon.rotateMover.Transform.Rotation = Kestrova.Engine.Mathf.RotationZ(MathF.Atan2(v.Y, v.X) * kRadToDeg);
    }

    void ShowStrength(Canon canon, float d)
    {
        float s = CommonFunction.PercentFromValue(minMaxStrength, d, true, true);
        SetFill(canon, minMaxStrength.invert ? 1f - s : s);
    }

    static void SetFill(Canon canon, float fill)
    {
        if (canon.canonStrengthImage.IsAlive()) canon.canonStrengthImage.fillAmount = fill;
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
        if (!lineRenderer.IsAlive()) return;
        lineRenderer.GameObject.SetActive(true);
        lineRenderer.SetPosition(0, new Vector3(from, 0f));
        lineRenderer.SetPosition(1, new Vector3(to, 0f));
    }

    static void MoveTo(GameObject? marker, Vector2 p)
    {
        if (marker.IsAlive()) marker.Transform.Position = new Vector3(p, 0f);
    }

    static void SetActive(GameObject? marker, bool active)
    {
        if (marker.IsAlive()) marker.SetActive(active);
    }
}
