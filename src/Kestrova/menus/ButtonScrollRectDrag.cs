using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Menus;

/// <summary>
/// Sits on a button inside a scrolling list: a drag that starts on the button scrolls the list (and reaches the list's
/// <see cref="ScrollHelper"/>), the wheel over it scrolls too, and a click after a drag does not count.
/// </summary>
public sealed class ButtonScrollRectDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // ---- settings ----
    public GameEvent onClick = new();
    /// <summary>The list's scroll view; when unset, the nearest one among the button's ancestors.</summary>
    public ScrollRect? targetScrollRect;
    public ScrollHelper? scrollHelper;

    // ---- state ----
    CanvasGroup? mCanvasGroup;
    bool mDragged;

    public bool Dragged => mDragged;

    // ---- lifecycle ----

    protected override void OnCreated() => mCanvasGroup = GetComponent<CanvasGroup>();

    protected override void OnStart()
    {
        if (!targetScrollRect.IsAlive() || !targetScrollRect)
            targetScrollRect = Transform.Parent.IsAlive() ? Transform.Parent.GameObject.GetComponentInParent<ScrollRect>() : null;
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData) => mDragged = false;

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (targetScrollRect.IsAlive()) targetScrollRect.OnBeginDrag(eventData);
        if (scrollHelper.IsAlive()) scrollHelper.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (targetScrollRect.IsAlive()) targetScrollRect.OnDrag(eventData);
        if (scrollHelper.IsAlive()) scrollHelper.OnDrag(eventData);
        if (mCanvasGroup.IsAlive()) mCanvasGroup.blocksRaycasts = false;
        mDragged = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (targetScrollRect.IsAlive()) targetScrollRect.OnEndDrag(eventData);
        if (scrollHelper.IsAlive()) scrollHelper.OnEndDrag(eventData);
        if (mCanvasGroup.IsAlive()) mCanvasGroup.blocksRaycasts = true;
    }

    /// <summary>A wheel step scrolls the list and counts as a finished scroll.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (targetScrollRect.IsAlive()) targetScrollRect.OnScroll(eventData);
        if (scrollHelper.IsAlive()) scrollHelper.OnEndDrag(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!mDragged) onClick.Invoke();
    }
}
