using System.Collections;
using Kestrova.Engine;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;

namespace Kestrova.Gameplay;

/// <summary>
/// The rotating part of a cannon; its own object is the pivot. Swings back and forth between −degree/2 and +degree/2
/// (local rotation) when it aims by itself, and carries the mouth marker where new ragdolls appear.
/// </summary>
public sealed class RotateMover : Behaviour
{
    /// <summary>The cannon mouth (a child): its world position is the spawn point, its local +x axis the launch direction.</summary>
    public GameObject? ballStartPosition;
    /// <summary>Full swing angle in degrees.</summary>
    [SettingUnit("°")]
    public float degree = 100f;
    public Ease movementEase = Ease.InOutSine;
    /// <summary>Seconds of each half swing.</summary>
    [SettingRange(0, 600, Unit = "s")]
    public float movementDuration = 2f;
    /// <summary>Start swinging whenever the part becomes active.</summary>
    public bool startOnEnabled = true;

    public Routine? mCoroutine;
    public Tween? mTween;

    protected override void OnEnable()
    {
        if (startOnEnabled) mCoroutine = StartRoutine(SwingRoutine());
    }

    /// <summary>Starts a swing; one already running keeps running alongside.</summary>
    public void StartMovement() => mCoroutine = StartRoutine(SwingRoutine());

    /// <summary>Stops the last swing where it is (the part keeps its current angle).</summary>
    public void StopMovement()
    {
        if (mCoroutine is not null) StopRoutine(mCoroutine);
        mCoroutine = null;
        mTween?.Kill();
        mTween = null;
    }

    IEnumerator SwingRoutine()
    {
        while (true)
        {
            mTween = Transform.TweenLocalRotate(Mathf.RotationZ(-degree * 0.5f), movementDuration).SetEase(movementEase).SetLink(GameObject);
            yield return mTween;
            mTween = Transform.TweenLocalRotate(Mathf.RotationZ(degree * 0.5f), movementDuration).SetEase(movementEase).SetLink(GameObject);
            yield return mTween;
        }
    }
}
