using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Pooling;

namespace Kestrova.Objects;

/// <summary>
/// A gate: a kinematic bar that slides out of the way when it is opened (by a goal button's event, for example),
/// once, with its sound. Until then it is a wall like any other.
/// </summary>
public sealed class Gate : Behaviour
{
    /// <summary>The bar that moves; kinematic, so that it pushes what lies in its way and nothing pushes it.</summary>
    public Rigidbody2D? rigidBody2D;
    /// <summary>How far the bar moves when it opens.</summary>
    public Vector2 openOffset = new(0f, 3f);
    [SettingRange(0, 10, Unit = "s")]
    public float openTime = 0.6f;
    public Ease openEase = Ease.InOutQuad;
    public AudioClip? openSound;

    bool mOpen;
    Tween? mTween;

    public bool IsOpen => mOpen;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnDestroyed() => mTween?.Kill();

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Slides the bar open; a gate opens once, later calls do nothing.</summary>
    public void Open()
    {
        if (mOpen || !rigidBody2D.IsAlive()) return;
        mOpen = true;
        Vector3 at = rigidBody2D.Transform.Position;
        mTween = rigidBody2D.TweenMovePosition(new Vector2(at.X + openOffset.X, at.Y + openOffset.Y), openTime).SetEase(openEase);
        AudioPoolHelper.Play(openSound, 1f, 1f);
    }
}
