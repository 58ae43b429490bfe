using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;

namespace Kestrova.UI;

/// <summary>
/// Shrinks its object while a button is held and restores it on release. With <see cref="waitForCompletion"/> a press
/// or release that comes while a move still plays is ignored. Moves use the tween system's default ease.
/// </summary>
public sealed class ButtonScaler : Behaviour
{
    // ---- settings ----
    /// <summary>Local scale while held; a 0 component stands for the current value when <see cref="repleaceZerosByActualValue"/> is set.</summary>
    public Vector3 minScale = new(0.9f, 0.9f, 0f);
    /// <summary>Use the x of the scales on all three axes.</summary>
    public bool uniformScaling;
    public bool repleaceZerosByActualValue = true;
    public bool waitForCompletion = true;
    /// <summary>The button whose presses drive the scaler (optional).</summary>
    public Button? drivingButton;
    public bool reactOnInteractableState = true;
    /// <summary>Seconds of one move, drawn per move.</summary>
    public RangeFloat movementTime = new(0.5f, 0.5f, false);
    /// <summary>Kept for the designers; the moves use the tween system's default ease.</summary>
    public Ease easeDown;
    public Ease easeUp;
    public GameEvent onMinScaleReached = new();
    public GameEvent onBackToNormal = new();

    // ---- state ----
    Tween? mTweener;
    Vector3 normalScale = Vector3.One;
    Action? mMinReached;
    Action? mBackToNormal;

    // ---- properties ----

    public Vector3 NormalScale => normalScale;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        normalScale = Transform.LocalScale;
        if (drivingButton == null) return;
        PointerEventRelay relay = drivingButton.GameObject.AddComponent<PointerEventRelay>();
        relay.onPointerDown.AddListener(_ => Down());
        relay.onPointerUp.AddListener(_ => Up());
    }

    protected override void OnEnable() => Up();

    // ---- operations ----

    /// <summary>True without a driving button; with one, only while it is interactable and the scaler reacts to that.</summary>
    public bool IsInteractable() =>
        drivingButton == null || (reactOnInteractableState && drivingButton.IsInteractable());

    /// <summary>Shrinks to <see cref="minScale"/>; raises <see cref="onMinScaleReached"/> when there.</summary>
    public void Down() => Move(shrink: true);

    /// <summary>Back to the scale at creation; raises <see cref="onBackToNormal"/> when there.</summary>
    public void Up() => Move(shrink: false);

    // ---- helpers ----

    void Move(bool shrink)
    {
        if (!Enabled || !IsInteractable()) return;
        if (waitForCompletion && mTweener is { IsPlaying: true }) return;
        mTweener?.Kill();
        Vector3 current = Transform.LocalScale;
        if (repleaceZerosByActualValue)
        {
            if (minScale.X == 0f) minScale.X = current.X;
            if (minScale.Y == 0f) minScale.Y = current.Y;
            if (minScale.Z == 0f) minScale.Z = current.Z;
        }
        Vector3 scale = shrink ? minScale : normalScale;
        Vector3 target = uniformScaling ? new Vector3(scale.X, scale.X, scale.X) : scale;
        float duration = movementTime.CosmeticRandom();
        mTweener = Transform.TweenScale(target, duration)
            .OnComplete(shrink ? mMinReached ??= onMinScaleReached.Invoke : mBackToNormal ??= onBackToNormal.Invoke);
    }
}
