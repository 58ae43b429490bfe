using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;

namespace Kestrova.Levels;

/// <summary>
/// Flies collectables into UI slots, steered by physics: every update blends the body's own velocity with the velocity
/// that reaches the slot exactly when the flight time is up, harder as the eased progress grows, so a coin keeps the
/// momentum of the hit at first and lands on time, at rest, tilted 45°.
/// </summary>
public sealed class CollectableAttractor : Behaviour, ICoinAttractor
{
    const float kEndAngle = 45f;

    [NotSetting] public List<MovingObjectData> movingCoins = new();

    // Every flight made so far, flying or free for the next collectable: a flight keeps its delegates and its two
    // tweens, so once there are as many as ever fly together, a new flight allocates nothing.
    readonly List<Flight> mFlights = new();

    protected override void OnDestroyed() => Clear();

    /// <summary>Starts the flight of a collectable to a slot rectangle, lasting <paramref name="animationTime"/> seconds.</summary>
    public void Add(Collectable collectable, RectTransform target, float animationTime)
    {
        Game? game = Game.Instance;
        if (!game.IsAlive()) return;
        Flight flight = FreeFlight();
        flight.Begin(collectable, target, animationTime);
        var data = new MovingObjectData(collectable, Time.Time, animationTime, target.GameObject);

        Rect rect = target.Rect;
        Vector3 endScale = collectable.spriteRenderer != null && collectable.spriteRenderer.sprite != null && game.canvasScaler != null
            ? CommonFunction.GetSpriteScaleFromCanvasSize(collectable.spriteRenderer.sprite, game.canvasScaler, MathF.Min(rect.Width, rect.Height))
            : collectable.Transform.LocalScale;
        data.scaleTween = flight.ScaleTween = collectable.Transform.TweenScale(endScale, animationTime, flight.ScaleTween)
            .SetEase(game.coinAttractionScaleEase);
        data.tween = flight.ProgressTween = Tweens.To(this, flight.GetPercent, flight.SetPercent, 1f, animationTime, flight.ProgressTween)
            .SetEase(game.coinAttractionEase)
            .OnUpdate(flight.Steer)
            .OnComplete(flight.Complete);
        flight.Data = data;
        movingCoins.Add(data);
    }

    /// <summary>Stops every flight where it is (its tweens are killed, not completed) and forgets them.</summary>
    public void Clear()
    {
        foreach (MovingObjectData data in movingCoins)
        {
            data.tween?.Kill();
            data.scaleTween?.Kill();
        }
        movingCoins.Clear();
        for (int i = 0; i < mFlights.Count; i++) mFlights[i].Flying = false;
    }

    // A flight not flying, else a new one.
    Flight FreeFlight()
    {
        for (int i = 0; i < mFlights.Count; i++)
        {
            if (!mFlights[i].Flying) return mFlights[i];
        }
        var flight = new Flight(this);
        mFlights.Add(flight);
        return flight;
    }

    /// <summary>
    /// The private state of one flight: its eased progress and when it began. A flight is flying from its start until
    /// it leaves the list of moving coins (it lands, or every flight is cleared); then it may carry the next one, with
    /// the same delegates and, once they are let go, the same tweens.
    /// </summary>
    sealed class Flight
    {
        readonly CollectableAttractor mOwner;
        Collectable mCollectable = null!;
        RectTransform mTarget = null!;
        float mAnimationTime;
        float mStartTime;
        float mStartAngle;
        float mPercent;

        public readonly Func<float> GetPercent;
        public readonly Action<float> SetPercent;
        public readonly Action Steer;
        public readonly Action Complete;
        public MovingObjectData Data;
        public Tween? ProgressTween;
        public Tween? ScaleTween;
        public bool Flying;

        public Flight(CollectableAttractor owner)
        {
            mOwner = owner;
            GetPercent = ReadPercent;
            SetPercent = WritePercent;
            Steer = SteerBody;
            Complete = Land;
        }

        public void Begin(Collectable collectable, RectTransform target, float animationTime)
        {
            Flying = true;
            mCollectable = collectable;
            mTarget = target;
            mAnimationTime = animationTime;
            mStartTime = mOwner.Time.Time;
            // The blend starts from the body's own angle, taken the short way round, so the tilt never spins a full turn.
            mStartAngle = collectable.rigidBody2D != null ? Mathf.DeltaAngle(0f, collectable.rigidBody2D.Rotation) : 0f;
            mPercent = 0f;
        }

        float ReadPercent() => mPercent;
        void WritePercent(float value) => mPercent = value;

        void SteerBody()
        {
            Rigidbody2D? body = mCollectable.rigidBody2D;
            if (mCollectable == null || mTarget == null || body == null) return;
            float remaining = MathF.Min(mStartTime + mAnimationTime - mOwner.Time.Time, mAnimationTime);
            // On the last update the time is up: the completion step places the coin, so no velocity is computed from it.
            if (remaining <= 1e-4f) return;
            Vector3 offset = mTarget.Position - mCollectable.Transform.Position;
            float distance = offset.Length();
            Vector3 direction = distance < 0.00001f ? Vector3.Zero : offset / distance;
            Vector3 wanted = direction * distance / remaining;
            Vector2 current = body.Velocity;
            Vector3 blended = Vector3.Lerp(new Vector3(current, 0f), wanted, Mathf.Clamp01(mPercent));
            body.Velocity = new Vector2(blended.X, blended.Y);
            body.MoveRotation(Mathf.LerpUnclamped(mStartAngle, kEndAngle, mPercent));
        }

        void Land()
        {
            if (mPercent < 1f) return;
            if (mCollectable == null) return;
            mCollectable.OnAttractionFinished();
            if (mTarget != null) mCollectable.Transform.Position = mTarget.Position;
            mCollectable.Transform.EulerZ = kEndAngle;
            // Found by its tween, not by comparing the records field by field.
            List<MovingObjectData> moving = mOwner.movingCoins;
            for (int i = 0; i < moving.Count; i++)
            {
                if (!ReferenceEquals(moving[i].tween, Data.tween)) continue;
                moving.RemoveAt(i);
                Flying = false;
                break;
            }
        }
    }
}
