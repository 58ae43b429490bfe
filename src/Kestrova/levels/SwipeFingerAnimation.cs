using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;

namespace Kestrova.Levels;

/// <summary>
/// The pointing finger of a tutorial level: after a pause it fades in at the start of its path, travels along it,
/// fades out as it arrives and starts over, endlessly, always turned so that it points away from the elbow as if a
/// forearm reached in from there. <see cref="StopAnimation"/> pauses the cycle where it is and hides the finger;
/// <see cref="StartAnimation"/> shows it again and resumes from that place.
/// </summary>
public sealed class SwipeFingerAnimation : Behaviour
{
    /// <summary>The waypoints (the finger's local positions) and the travel time; looked up on this object when not set.</summary>
    public PathDefinition? fingerPath;
    /// <summary>The point the finger points away from.</summary>
    public GameObject? ellbow;
    /// <summary>Seconds of nothing at the start of every cycle.</summary>
    [SettingRange(0, 60, Unit = "s")]
    public float animationPause = 1f;
    /// <summary>The finger picture: its alpha is animated and its rotation set.</summary>
    public SpriteRenderer? fingerSpriteRenderer;
    public Ease fingerBlendInEase;
    [SettingRange(0, 60, Unit = "s")]
    public float fingerBlendInDuration = 0.2f;
    public Ease fingerBlendOutEase;
    [SettingRange(0, 60, Unit = "s")]
    public float fingerBlendOutDuration = 0.5f;

    /// <summary>The cycle: built by the first start, kept (paused while stopped) for the finger's life.</summary>
    [NotSetting] public Sequence? tweenSequence;

    // The picture's alpha is the cycle's fade times the shown/hidden fade, so that a stop can hide the finger without
    // the cycle's own fades ever reading a half-hidden value as their start.
    float mCycleAlpha;
    float mShowAlpha = 1f;
    bool mStopped;
    Tween? mHideTween;
    Action<float>? mSetCycleAlpha;
    Action<float>? mSetShowAlpha;
    Action? mOrient;

    /// <summary>True between a stop and the next start.</summary>
    public bool IsStopped => mStopped;

    /// <summary>The alpha the picture shows now (0 hidden, 1 fully shown).</summary>
    public float Alpha => mCycleAlpha * mShowAlpha;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (!fingerPath.IsAlive() || !fingerPath) fingerPath = GetComponent<PathDefinition>();
        if (fingerSpriteRenderer.IsAlive()) mCycleAlpha = fingerSpriteRenderer.color.a;
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Shows the finger and runs its cycle: built the first time, afterwards resumed where it was paused.</summary>
    public void StartAnimation()
    {
        mStopped = false;
        GameObject.SetActive(true);
        if (tweenSequence is not null)
        {
            tweenSequence.Play();
            return;
        }
        Build();
    }

    /// <summary>Pauses the cycle where it is, fades the finger out and then deactivates it.</summary>
    public void StopAnimation()
    {
        mStopped = true;
        tweenSequence?.Pause();
        if (mHideTween is not null) mHideTween.Kill();
        mSetShowAlpha ??= SetShowAlpha;
        mOrient ??= Orient;
        // The hide fade scales whatever the cycle shows now down to nothing.
        mHideTween = Tweens.Value(this, mShowAlpha, 0f, fingerBlendOutDuration, mSetShowAlpha)
            .SetEase(fingerBlendOutEase)
            .OnUpdate(mOrient)
            .OnComplete(Hidden);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    void Build()
    {
        mSetCycleAlpha ??= SetCycleAlpha;
        mSetShowAlpha ??= SetShowAlpha;
        mOrient ??= Orient;
        Vector3[] points = fingerPath.IsAlive() ? fingerPath.waypoints : [];
        float travel = fingerPath.IsAlive() ? fingerPath.duration : 0f;
        Vector3 first = points.Length > 0 ? points[0] : Transform.LocalPosition;

        // The waypoints are local positions, so the finger starts at the first one in its parent's space.
        Transform.LocalPosition = first;
        if (mHideTween is not null) { mHideTween.Kill(); mHideTween = null; }
        mCycleAlpha = 0f;
        mShowAlpha = 1f;
        ApplyAlpha();

        float pause = Math.Max(0f, animationPause);
        float blendIn = Math.Max(0f, fingerBlendInDuration);
        float blendOut = Math.Max(0f, fingerBlendOutDuration);
        Sequence sequence = Tweens.Sequence(this);
        sequence.AppendInterval(pause);
        sequence.AppendCallback(BeginCycle);
        sequence.Append(Tweens.Value(this, 0f, 1f, blendIn, mSetCycleAlpha).SetEase(fingerBlendInEase));
        if (points.Length > 0) sequence.Append(Transform.TweenLocalPath(points, travel));
        else sequence.AppendInterval(travel);
        sequence.Insert(pause + blendIn + travel - blendOut, Tweens.Value(this, 1f, 0f, blendOut, mSetCycleAlpha).SetEase(fingerBlendOutEase));
        sequence.SetLoops(-1).OnUpdate(mOrient).SetLink(GameObject);
        tweenSequence = sequence;
        Orient();
    }

    /// <summary>The pause is over: the finger jumps to the path's start and, hidden by a stop or not, is shown again.</summary>
    void BeginCycle()
    {
        if (fingerPath.IsAlive() && fingerPath.waypoints.Length > 0) Transform.LocalPosition = fingerPath.waypoints[0];
        if (mHideTween is not null) { mHideTween.Kill(); mHideTween = null; }
        mShowAlpha = 1f;
        ApplyAlpha();
    }

    /// <summary>Turns the picture so that its up direction points away from the elbow.</summary>
    void Orient()
    {
        if (!fingerSpriteRenderer.IsAlive() || !fingerSpriteRenderer || !ellbow.IsAlive() || !ellbow) return;
        Quaternion look = CommonFunction.LookAt2D(Transform.Position, ellbow.Transform.Position);
        fingerSpriteRenderer.Transform.Rotation = Engine.Mathf.RotationZ(Engine.Mathf.EulerZ(look) - 180f);
    }

    void Hidden()
    {
        mHideTween = null;
        // A start during the fade keeps the finger: only a finger that is still stopped goes away.
        if (mStopped) GameObject.SetActive(false);
    }

    void SetCycleAlpha(float value)
    {
        mCycleAlpha = value;
        ApplyAlpha();
    }

    void SetShowAlpha(float value)
    {
        mShowAlpha = value;
        ApplyAlpha();
    }

    void ApplyAlpha()
    {
        if (!fingerSpriteRenderer.IsAlive() || !fingerSpriteRenderer) return;
        fingerSpriteRenderer.color = fingerSpriteRenderer.color.SetAlpha(Alpha);
    }
}
