using System.Numerics;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Menus;

/// <summary>
/// The companion of a scroll view: measures how far the content moved between two scroll events, reports once per
/// release when the list coasts slowly, reports the player's drags and releases, and ticks per distance scrolled.
/// Drags reach it directly (on the scroll view's object) or through the buttons of the list.
/// </summary>
public sealed class ScrollHelper : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // ---- settings ----
    /// <summary>The scroll view's content.</summary>
    public RectTransform? movingRect;
    public ScrollRect? scrollRect;
    /// <summary>Threshold of the slow-movement test (squared movement per event times the frame's seconds).</summary>
    public float minScrollingVelocity = 2f;
    public AudioClip? scrollSound;
    /// <summary>Scrolled distance per tick, in normalised content units.</summary>
    public float minSoundDistance = 0.01f;
    public GameEvent onScrolling = new();
    public GameEvent onFinishedScrolling = new();
    public OnSlowMovementEvent onSlowMovement = new();

    // ---- state ----
    readonly Vector2 mLastStartPosition = Vector2.Zero; // distances are measured from the content origin
    float mLastScrollDistance;
    float mSumDistance;
    Vector2 mLastPosition;
    Vector2 mCurrentVelocity;
    bool mSlowMovementTriggered;
    bool mUserIsScrolling;
    Action<Vector2>? mOnScroll;

    public bool UserIsScrolling => mUserIsScrolling;
    public bool SlowMovementTriggered => mSlowMovementTriggered;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (scrollRect.IsAlive()) scrollRect.onValueChanged.AddListener(mOnScroll ??= OnScroll);
        if (movingRect.IsAlive()) mLastPosition = movingRect.AnchoredPosition;
    }

    // ---- pointer ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        mUserIsScrolling = true;
        if (!OnScrollViewObject && scrollRect.IsAlive()) scrollRect.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        mUserIsScrolling = true;
        if (!OnScrollViewObject && scrollRect.IsAlive()) scrollRect.OnDrag(eventData);
        onScrolling.Invoke();
    }

    /// <summary>The release: a list released at rest reports slow movement at once, before the release itself.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        mSlowMovementTriggered = false;
        mUserIsScrolling = false;
        if (!OnScrollViewObject && scrollRect.IsAlive()) scrollRect.OnEndDrag(eventData);
        CheckForMinVelocity();
        onFinishedScrolling.Invoke();
    }

    // ---- operations ----

    /// <summary>A scroll event (normalised position): measures the movement, tests for slow movement and ticks.</summary>
    public void OnScroll(Vector2 value)
    {
        Vector2 position = movingRect.IsAlive() ? movingRect.AnchoredPosition : Vector2.Zero;
        mCurrentVelocity = position - mLastPosition;
        CheckForMinVelocity();
        mLastPosition = position;
        Vector2 size = movingRect.IsAlive() ? movingRect.Size : Vector2.Zero;
        float distance = Vector2.Distance(mLastStartPosition, new Vector2(size.X * value.X, size.Y * value.Y));
        mSumDistance += MathF.Abs(distance - mLastScrollDistance);
        if (mSumDistance >= minSoundDistance)
        {
            if (scrollSound is not null) AudioPoolHelper.Play(scrollSound, 1f, 1f);
            mSumDistance = 0f;
        }
        mLastScrollDistance = distance;
    }

    /// <summary>Once per release and never while the player holds the list: raises the slow-movement event.</summary>
    public void CheckForMinVelocity()
    {
        if (mSlowMovementTriggered || mUserIsScrolling) return;
        if (mCurrentVelocity.LengthSquared() * Time.DeltaTime > minScrollingVelocity) return;
        onSlowMovement.Invoke(mCurrentVelocity);
        mSlowMovementTriggered = true;
    }

    // ---- helpers ----

    // Beside the scroll view on its own object, the scroll view already hears every drag itself.
    bool OnScrollViewObject => scrollRect.IsAlive() && ReferenceEquals(scrollRect.GameObject, GameObject);
}
