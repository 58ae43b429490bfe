using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// The base of controls: an <see cref="interactable"/> switch (also off when a canvas group above is not
/// interactable), pointer press and hover tracking, and a visible state on <see cref="targetGraphic"/>: a tint per
/// state and, when set, a sprite per state. The state is applied every frame by the UI system.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;

    /// <summary>The graphic that shows the state; the graphic on the same object when unset.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.55f);

    /// <summary>Sprites shown on an image target while pressed or disabled (none: keep the image's own).</summary>
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    bool mPointerDown;
    bool mPointerInside;
    bool mGroupsAllow = true;
    Sprite? mOwnSprite;
    bool mSpriteSwapped;
    SelectionState mState = SelectionState.Normal;

    // ---- properties ------------------------------------------------------------------------------------------------

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => interactable && GroupsAllowNow();

    public SelectionState CurrentState => mState;
    public bool IsPressed => mPointerDown && mPointerInside;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnCreated()
    {
        if (!targetGraphic.IsAlive()) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UISystem.OrderChanged(this);

    protected internal override void OnDisable()
    {
        UISystem.OrderChanged(this);
        mPointerDown = false;
        mPointerInside = false;
        ApplyState(IsInteractable() ? SelectionState.Normal : SelectionState.Disabled);
    }

    // ---- pointer ---------------------------------------------------------------------------------------------------

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        mPointerDown = true;
        mPointerInside = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        mPointerDown = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        mPointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        mPointerInside = false;
        Refresh();
    }

    // ---- state -----------------------------------------------------------------------------------------------------

    /// <summary>Called by the UI system's walk with whether the canvas groups above allow interaction.</summary>
    internal void UpdateState(bool groupsAllow)
    {
        mGroupsAllow = groupsAllow;
        Refresh();
    }

    void Refresh()
    {
        SelectionState state;
        if (!interactable || !mGroupsAllow) state = SelectionState.Disabled;
        else if (mPointerDown && mPointerInside) state = SelectionState.Pressed;
        else if (mPointerInside) state = SelectionState.Highlighted;
        else state = SelectionState.Normal;
        ApplyState(state);
    }

    void ApplyState(SelectionState state)
    {
        mState = state;
        Graphic? target = targetGraphic;
        if (!target.IsAlive() || !target) return;
        target.SetTint(state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        });
        if (target is Image image)
        {
            Sprite? swap = state switch
            {
                SelectionState.Pressed => pressedSprite,
                SelectionState.Disabled => disabledSprite,
                _ => null,
            };
            if (swap is not null)
            {
                if (!mSpriteSwapped) { mOwnSprite = image.sprite; mSpriteSwapped = true; }
                image.sprite = swap;
            }
            else if (mSpriteSwapped)
            {
                image.sprite = mOwnSprite;
                mSpriteSwapped = false;
            }
        }
    }

    bool GroupsAllowNow()
    {
        for (Transform? t = Transform; t.IsAlive(); t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (!g.IsAlive() || !g.Enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
