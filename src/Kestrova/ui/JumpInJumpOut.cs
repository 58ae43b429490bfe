using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;

namespace Velcrest.UI;

/// <summary>
/// Makes a UI element (a canvas group and its subtree) appear and disappear with up to four tweens at once:
/// alpha blend, uniform scale, scale shake and rotation. Show and hide run as routines that callers can wait for;
/// four events report their start and end. With <see cref="isButton"/> the same machinery is a press effect:
/// hide on pointer down, show on pointer up.
/// </summary>
public class JumpInJumpOut : Behaviour, IPointerDownHandler, IPointerUpHandler, IShowHide
{
    public enum State { Visible = 0, Invisible = 1 }

    // ---- settings --------------------------------------------------------------------------------------------------

    public CanvasGroup? canvasGroup;
    public bool driveChildCanvasGroups = true;
    public bool isButton;
    public Button? connectedButton;
    public bool disableObjectIfInvisible;
    public bool controlUIRaycast;
    public bool controlChildUIRaycast;
    public bool startWithoutAnimation;
    public bool hideOnStart;
    public bool activateOnEnabled;
    public bool hideBeforeShow;
    public float displayTime;
    public float showDuration = 0.5f;
    public float hideDuration = 0.5f;
    public bool blendActive = true;
    public Ease showBlendEase = Ease.InOutQuad;
    public Ease hideBlendEase = Ease.InOutQuad;
    public bool scaleActive = true;
    public Ease showScaleEase = Ease.InOutQuad;
    public Ease hideScaleEase = Ease.InOutQuad;
    public MinMaxHelper scaleMinMax = new(0f, 1f);
    public bool shakeActive = true;
    public float showShakeStrength = 0.1f;
    public int showShakeVibrato = 10;
    public float showShakeRandomness = 90f;
    public Ease showShakeEase = Ease.InOutQuad;
    public Ease hideShakeEase = Ease.InOutQuad;
    public float hideShakeStrength = 0.1f;
    public int hideShakeVibrato = 10;
    public float hideShakeRandomness = 90f;
    public bool rotationActive = true;
    public Vector3 rotationAxis = new(0f, 0f, 1f);
    public Ease showRotationEase = Ease.InOutQuad;
    public Ease hideRotationEase = Ease.InOutQuad;
    public MinMaxHelper showStartMinMaxRotation = new(-15f, 15f);
    public MinMaxHelper showMinMaxRotation = new(-15f, 15f);
    public MinMaxHelper hideMinMaxRotation = new(-15f, 15f);
    public GameEvent onShowStarted = new();
    public GameEvent onShowFinished = new();
    public GameEvent onHideStarted = new();
    public GameEvent onHideFinished = new();

    // ---- state -----------------------------------------------------------------------------------------------------

    CanvasGroup[]? mChildCanvasGroups;
    State mState = State.Invisible;
    Routine? mCoroutine;
    Tween? shakeTween;
    Tween? scaleTween;
    Tween? blendTween;
    Tween? rotationTween;
    GraphicRaycaster[] graphicRaycasters = Array.Empty<GraphicRaycaster>();
    float mBlendValue;
    Func<float>? mBlendGetter;
    Action<float>? mBlendSetter;

    // ---- properties ------------------------------------------------------------------------------------------------

    public State CurrentState => mState;
    public bool IsVisible => mState == State.Visible;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        RescanForComponents();
        if (!activateOnEnabled) SetToInitialState();
    }

    protected override void OnEnable()
    {
        if (!activateOnEnabled) return;
        SetToInitialState();
        if (startWithoutAnimation) return;
        if (hideOnStart) Hide(null, true);
        else Show(null, true);
    }

    // ---- requests --------------------------------------------------------------------------------------------------

    public Routine Show() => Show(null, true);
    public Routine Show(bool animated) => Show(null, animated);

    /// <summary>Starts the show routine; the handle can be waited for. A running hide is not stopped.</summary>
    public Routine Show(Action? onFinished, bool animated)
    {
        if (disableObjectIfInvisible) GameObject.SetActive(true);
        mCoroutine = StartRoutine(ShowRoutine(onFinished, animated));
        return mCoroutine;
    }

    public void JumpIn() => Show(null, true);

    public Routine? Hide() => Hide(null, true);
    public Routine? Hide(bool animated) => Hide(null, animated);

    /// <summary>
    /// Starts the hide routine and returns its handle. An element that is already transparent only reports the hide
    /// (no handle); on an inactive object the previous routine is stopped and its handle returned.
    /// </summary>
    public Routine? Hide(Action? onFinished, bool animated)
    {
        // An element that is already transparent only reports the hide — unless a show has just begun (its fade has
        // not lifted the alpha yet): then the hide must still win, or the element would end up shown.
        if (canvasGroup.IsAlive() && canvasGroup.alpha == 0f && mState == State.Invisible)
        {
            onHideStarted.Invoke();
            onFinished?.Invoke();
            CompleteHide(null);
            return null;
        }
        mCoroutine?.Stop();
        if (!GameObject.ActiveInHierarchy) return mCoroutine;
        mCoroutine = StartRoutine(HideRoutine(onFinished, animated));
        return mCoroutine;
    }

    public void JumpOut() => Hide(null, true);

    void IShowHide.Show() => Show(null, true);
    void IShowHide.Hide() => Hide(null, true);

    /// <summary>Runs <see cref="ShowRoutine(Action?, bool)"/> and waits for it.</summary>
    public IEnumerator ShowRoutine(bool animated, Action? onFinished)
    {
        yield return ShowRoutine(onFinished, animated);
    }

    /// <summary>Runs <see cref="HideRoutine(Action?, bool)"/> and waits for it.</summary>
    public IEnumerator HideRoutine(bool animated, Action? onFinished)
    {
        yield return HideRoutine(onFinished, animated);
    }

    public IEnumerator ShowRoutine(Action? onFinished, bool animated)
    {
        if (mState == State.Invisible)
        {
            onShowStarted.Invoke();
            KillAllTweens();
            mState = State.Visible;
            float d = animated ? showDuration : 0f;
            if (disableObjectIfInvisible) GameObject.SetActive(true);
            if (d > 0f && shakeActive)
            {
                shakeTween = Transform.TweenShakeScale(d, showShakeStrength, showShakeVibrato, showShakeRandomness, fadeOut: true)
                    .SetEase(showShakeEase);
            }
            if (scaleActive) scaleTween = Transform.TweenScale(scaleMinMax.max.FillVector3(), d).SetEase(showScaleEase);
            if (blendActive)
            {
                SetRaycastsOn();
                blendTween = BlendCanvasGroupsTo(1f, d, showBlendEase);
            }
            else
            {
                SetCanvasGroupAlpha(1f);
                SetRaycastsOn();
            }
            if (rotationActive)
            {
                Transform.LocalRotation = RotationFor(showStartMinMaxRotation.Random(0f));
                rotationTween = Transform.TweenLocalRotate(RotationFor(showMinMaxRotation.Random(0f)), d).SetEase(showRotationEase);
            }
            if (animated) yield return Wait.Seconds(d);
            onShowFinished.Invoke();
            onFinished?.Invoke();
            if (animated && displayTime > 0f)
            {
                yield return Wait.Seconds(displayTime);
                yield return HideRoutine(null, true);
            }
            yield break;
        }

        if (hideBeforeShow)
        {
            yield return HideRoutine(null, true);
            onShowStarted.Invoke();
            yield return ShowRoutine(onFinished, true);
            yield break;
        }

        onFinished?.Invoke();
    }

    public IEnumerator HideRoutine(Action? onFinished, bool animated)
    {
        if (mState == State.Invisible)
        {
            CompleteHide(onFinished);
            yield break;
        }
        onHideStarted.Invoke();
        float d = animated ? hideDuration : 0f;
        KillAllTweens();
        mState = State.Invisible;
        // A hiding element takes no more input: what lies under it hears the next touch at once.
        if (controlUIRaycast) SetCanvasGroupBlocksRaycast(false);
        if (controlChildUIRaycast) SetRaycastersEnabled(false);
        if (d > 0f && shakeActive)
        {
            shakeTween = Transform.TweenShakeScale(d, hideShakeStrength, hideShakeVibrato, hideShakeRandomness, fadeOut: true)
                .SetEase(hideShakeEase);
        }
        if (scaleActive) scaleTween = Transform.TweenScale(scaleMinMax.min.FillVector3(), d).SetEase(hideScaleEase);
        if (blendActive) blendTween = BlendCanvasGroupsTo(0f, d, hideBlendEase);
        if (rotationActive)
            rotationTween = Transform.TweenLocalRotate(RotationFor(hideMinMaxRotation.Random(0f)), d).SetEase(hideRotationEase);
        if (animated) yield return Wait.Seconds(d);
        // The wait can end a frame before the fade's last step: finish the fade here (unless a show has begun since),
        // or an element left at a sliver of alpha would stay in place and keep catching every touch while it looks gone.
        if (blendActive && mState == State.Invisible)
        {
            blendTween?.Kill();
            SetCanvasGroupAlpha(0f);
        }
        SetVisibilitySettings(false);
        onFinished?.Invoke();
        onHideFinished.Invoke();
    }

    /// <summary>(Re)collects the canvas groups, button and raycasters the element drives.</summary>
    public void RescanForComponents()
    {
        if (!canvasGroup.IsAlive()) canvasGroup = GetComponent<CanvasGroup>();
        if (driveChildCanvasGroups && canvasGroup.IsAlive() && mChildCanvasGroups is null)
            mChildCanvasGroups = CollectFromActive<CanvasGroup>();
        if (!connectedButton.IsAlive()) connectedButton = GetComponent<Button>();
        if (controlChildUIRaycast) graphicRaycasters = CollectFromActive<GraphicRaycaster>();
    }

    /// <summary>Applies the initial state: remembers whether the element shows, and without animation sets it at once.</summary>
    public void SetToInitialState()
    {
        mState = GameObject.ActiveInHierarchy && canvasGroup.IsAlive() && canvasGroup.alpha > 0f ? State.Visible : State.Invisible;
        if (!startWithoutAnimation) return;
        if (hideOnStart)
        {
            SetCanvasGroupAlpha(0f);
            if (scaleActive) Transform.LocalScale = scaleMinMax.min.FillVector3();
            if (rotationActive) Transform.LocalRotation = RotationFor(hideMinMaxRotation.Random(0f));
            SetVisibilitySettings(false);
            mState = State.Invisible;
        }
        else
        {
            SetCanvasGroupAlpha(1f);
            SetRaycastsOn();
            if (scaleActive) Transform.LocalScale = scaleMinMax.max.FillVector3();
            if (rotationActive) Transform.LocalRotation = RotationFor(showMinMaxRotation.Random(0f));
            if (disableObjectIfInvisible) GameObject.SetActive(true);
            mState = State.Visible;
        }
    }

    // ---- pointer ---------------------------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData eventData)
    {
        if (PressEffectAllowed()) Hide(null, true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (PressEffectAllowed()) Show(null, true);
    }

    bool PressEffectAllowed() =>
        isButton && connectedButton != null && connectedButton.Enabled && connectedButton.interactable;

    // ---- internals -------------------------------------------------------------------------------------------------

    void KillAllTweens()
    {
        shakeTween?.Kill();
        scaleTween?.Kill();
        blendTween?.Kill();
        rotationTween?.Kill();
    }

    void CompleteHide(Action? onFinished)
    {
        if (controlUIRaycast) SetCanvasGroupBlocksRaycast(false);
        if (controlChildUIRaycast) SetRaycastersEnabled(false);
        onHideStarted.Invoke();
        onFinished?.Invoke();
    }

    /// <summary>Tweens the driven groups' alpha from the main group's current alpha to a target.</summary>
    Tween BlendCanvasGroupsTo(float targetAlpha, float duration, Ease ease)
    {
        mBlendValue = (canvasGroup.IsAlive() ? canvasGroup.alpha : 0f);
        mBlendGetter ??= () => mBlendValue;
        mBlendSetter ??= value =>
        {
            mBlendValue = value;
            SetCanvasGroupAlpha(value);
        };
        return Tweens.To(this, mBlendGetter, mBlendSetter, targetAlpha, duration).SetEase(ease);
    }

    /// <summary>Switches input off (or on) only when the element really looks hidden: zero scale or zero alpha.</summary>
    void SetVisibilitySettings(bool visible)
    {
        Vector3 scale = Transform.LocalScale;
        bool scaledAway = (scaleActive || shakeActive) && (scale.X == 0f || scale.Y == 0f || scale.Z == 0f);
        bool blendedAway = blendActive && canvasGroup.IsAlive() && canvasGroup.alpha == 0f;
        if (!scaledAway && !blendedAway) return;
        if (disableObjectIfInvisible)
        {
            GameObject.SetActive(visible);
            return;
        }
        if (controlUIRaycast) SetCanvasGroupBlocksRaycast(visible);
        if (controlChildUIRaycast) SetRaycastersEnabled(visible);
    }

    void SetRaycastsOn()
    {
        if (controlUIRaycast) SetCanvasGroupBlocksRaycast(true);
        if (controlChildUIRaycast) SetRaycastersEnabled(true);
    }

    void SetCanvasGroupBlocksRaycast(bool active)
    {
        if (driveChildCanvasGroups && mChildCanvasGroups is not null)
        {
            foreach (CanvasGroup group in mChildCanvasGroups) if (group != null) group.blocksRaycasts = active;
        }
        else if (canvasGroup != null) canvasGroup.blocksRaycasts = active;
    }

    void SetCanvasGroupAlpha(float alpha)
    {
        if (driveChildCanvasGroups && mChildCanvasGroups is not null)
        {
            foreach (CanvasGroup group in mChildCanvasGroups) if (group != null) group.alpha = alpha;
        }
        else if (canvasGroup != null) canvasGroup.alpha = alpha;
    }

    void SetRaycastersEnabled(bool enabled)
    {
        foreach (GraphicRaycaster raycaster in graphicRaycasters) if (raycaster != null) raycaster.Enabled = enabled;
    }

    /// <summary>Components of a type on this object (active or not) and on its descendants whose own flags are active.</summary>
    T[] CollectFromActive<T>() where T : Component
    {
        var found = new List<T>();
        GameObject.GetComponents(found);
        CollectBelow(Transform, found);
        return found.ToArray();
    }

    static void CollectBelow<T>(Transform parent, List<T> found) where T : Component
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject child = parent.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            child.GetComponents(found);
            CollectBelow(child.Transform, found);
        }
    }

    /// <summary>The local rotation whose Euler angles are the rotation axis times an angle in degrees.</summary>
    Quaternion RotationFor(float degrees)
    {
        Vector3 euler = rotationAxis * degrees * Mathf.Deg2Rad;
        return Quaternion.CreateFromYawPitchRoll(euler.Y, euler.X, euler.Z);
    }
}
