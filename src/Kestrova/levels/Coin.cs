using Kestrova.Core;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.Scenes;

namespace Kestrova.Levels;

/// <summary>
/// A coin of a level. The first solid contact collects it: its collider goes off and it tells the level, which sends it
/// into the next free slot of the in-level coin counter and counts it. A coin is collected once, however many limbs
/// hit it.
/// </summary>
public sealed class Coin : Collectable
{
    [SettingRange(0, 60, Unit = "s")]
    public float dissolveTime = 0.2f;
    public Ease dissolveEase = Ease.Unset;

    float mCollisionTime;

    /// <summary>Game time of the first contact; 0 while the coin waits to be hit.</summary>
    public float CollisionTime => mCollisionTime;
    public bool IsCollected => mCollisionTime != 0f;

    protected override void OnContactBegin(Contact2D contact)
    {
        if (mCollisionTime != 0f) return;
        mCollisionTime = MathF.Max(Time.Time, float.Epsilon);
        if (collider2D != null) collider2D.Enabled = false;
        if (Level.Instance.IsAlive()) Level.Instance.CollectCoin(this);
    }

    /// <summary>Shrinks the coin away and fades it out together (for scene wiring).</summary>
    public void Dissolve()
    {
        Transform.TweenScale(0f, dissolveTime).SetEase(dissolveEase);
        if (spriteRenderer != null)
        {
            var sprite = spriteRenderer;
            Tweens.To(this, () => sprite.color.a, a => sprite.color = sprite.color.WithAlpha(a), 0f, dissolveTime).SetEase(dissolveEase);
        }
    }
}
