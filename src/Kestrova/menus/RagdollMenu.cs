using System.Globalization;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Velcrest.UI;

namespace Kestrova.Menus;

/// <summary>
/// The ragdoll shop and chooser: a horizontal carousel with one full-width page per figure of the registry. Swipes and
/// the two arrows always come to rest on a whole page; the label shows "page/count"; one shared unlock button shows
/// the price of the page in view while that figure is not owned. The back button runs the action its opener gave.
/// Positions: the horizontal normalised position runs from 0 (first page) to 1 (last); with n pages, page i sits at
/// i / (n − 1).
/// </summary>
public sealed class RagdollMenu : Behaviour, IRagdollMenu
{
    // ---- settings ----
    public RagdollMenuItem? ragdollItemPrefab;
    /// <summary>The carousel's content: pages become its children.</summary>
    public RectTransform? targetList;
    public ScrollHelper? scrollHelper;
    public JumpInJumpOut? jumpInJumpOut;
    public ScrollRect? scrollRect;
    public Ease moveToNearestEase;
    /// <summary>Seconds of an automatic move: the minimum from a resting page, the maximum from midway.</summary>
    public RangeFloat minMaxRepositioningTime = new(0.2f, 0.5f, false);
    /// <summary>Parent of the pages' live figure copies; moved with the list.</summary>
    public Rigidbody2D? ragdollParent;
    public Button? backButton;
    public Text? scrollPositionText;
    public Button? arrowLeftButton;
    public Button? arrowRightButton;
    public JumpInJumpOut? unlockRagdollButtonJumpinJumpOut;
    public Button? unlockRagdollButton;
    public Text? unlockRagdollButtonText;
    /// <summary>Drawing-order offset that fits the pages' <see cref="RagdollMenuItem.Build"/> argument.</summary>
    public int ragdollStartingLayer = 1005;
    /// <summary>Every page builds its live figure copy afresh whenever the menu opens (the canvas may have moved and
    /// changed its scale with the camera since the last time).</summary>
    public bool buildRagdollsOnShow;

    // ---- state ----
    [NotSetting] public List<RagdollMenuItem> ragdollMenuItems = new();
    Action? mOnBackAction;
    public bool mAutoMove;
    public Vector2 mLastPosition;
    public int mLastSelectedItem = -1;
    Vector3 mLastContentWorld;
    bool mFollowing;
    Action? mGoBack;
    Action<Vector2>? mOnScroll;
    Action<Vector2>? mOnSlowMovement;
    Action? mOnLeft;
    Action? mOnRight;
    Action? mUnlockClick;
    RagdollMenuItem? mUnlockTarget;
    int mShownIndex = -1;
    int mShownCount = -1;

    // ---- properties ----

    public int PageCount => ragdollMenuItems.Count;

    /// <summary>The page nearest to the carousel's position, held within the list.</summary>
    public int CurrentIndex
    {
        get
        {
            int n = ragdollMenuItems.Count;
            if (n < 2 || !scrollRect.IsAlive()) return 0;
            double index = Math.Round(scrollRect.HorizontalNormalizedPosition * (n - 1), MidpointRounding.AwayFromZero);
            return (int)Math.Clamp(index, 0, n - 1);
        }
    }

    public bool IsAutoMoving => mAutoMove;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (backButton.IsAlive()) backButton.onClick.AddListener(mGoBack ??= GoBack);
        if (scrollRect.IsAlive()) scrollRect.onValueChanged.AddListener(mOnScroll ??= OnScroll);
        if (scrollHelper.IsAlive()) scrollHelper.onSlowMovement.AddListener(mOnSlowMovement ??= OnSlowMovement);
        if (arrowLeftButton.IsAlive()) arrowLeftButton.onClick.AddListener(mOnLeft ??= OnArrowLeftClick);
        if (arrowRightButton.IsAlive()) arrowRightButton.onClick.AddListener(mOnRight ??= OnArrowRightClick);
    }

    protected override void OnStart()
    {
        BuildPages();
        RefreshWhileScrolling();
    }

    /// <summary>
    /// The live copies travel with the pages: while the shop is open the parent body moves as the list moved since
    /// the previous step, so the frames carry their figures along. While it is closed, and when the canvas jumps with
    /// its camera, the parent is moved at once instead, so the figures are where their pages are when the shop opens.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (!targetList.IsAlive()) return;
        mLastPosition = targetList.AnchoredPosition;
        if (!ragdollParent.IsAlive() || !ragdollParent) return;
        Vector3 world = targetList.Position;
        Vector3 delta = world - mLastContentWorld;
        mLastContentWorld = world;
        if (!mFollowing)
        {
            mFollowing = true;
            return;
        }
        float page = scrollRect.IsAlive() ? scrollRect.Viewport.Width * scrollRect.Viewport.WorldScale.X : 0f;
        if (!ragdollParent.GameObject.ActiveInHierarchy || delta.LengthSquared() > page * page * 0.25f)
        {
            if (delta != Vector3.Zero) ragdollParent.Transform.Position += delta;
            ragdollParent.Velocity = Vector2.Zero;
            return;
        }
        ragdollParent.Velocity = new Vector2(delta.X, delta.Y) / Time.FixedDeltaTime;
    }

    // ---- operations ----

    public void Show(Action goBackAction)
    {
        mOnBackAction = goBackAction;
        Game? game = Game.Instance;
        if (game.IsAlive() && game.topUIJumpInJumpOut.IsAlive()) game.topUIJumpInJumpOut.Show();
        if (jumpInJumpOut.IsAlive()) jumpInJumpOut.Show();
        if (ragdollParent.IsAlive()) ragdollParent.GameObject.SetActive(true);
        if (buildRagdollsOnShow)
        {
            for (int i = 0; i < ragdollMenuItems.Count; i++)
            {
                ragdollMenuItems[i].ClearShowcase();
                ragdollMenuItems[i].Build(ragdollStartingLayer);
            }
        }
        RefreshSelection();
        OpenOnChosenPage();
        RefreshBoundItem();
    }

    public void Hide()
    {
        if (jumpInJumpOut.IsAlive()) jumpInJumpOut.Hide();
        if (ragdollParent.IsAlive()) ragdollParent.GameObject.SetActive(false);
    }

    public void SetGoBackAction(Action goBackAction) => mOnBackAction = goBackAction;

    /// <summary>Puts the carousel on the page of the figure levels launch, without a glide.</summary>
    public void OpenOnChosenPage()
    {
        if (!scrollRect.IsAlive() || ragdollMenuItems.Count < 2) return;
        for (int i = 0; i < ragdollMenuItems.Count; i++)
        {
            if (!ragdollMenuItems[i].IsSelected) continue;
            scrollRect.StopMovement();
            scrollRect.HorizontalNormalizedPosition = i / (float)(ragdollMenuItems.Count - 1);
            return;
        }
    }

    public void GoBack() => mOnBackAction?.Invoke();

    public void ShowMainMenu()
    {
        if (Game.Instance.IsAlive()) Game.Instance.ShowMainMenu();
    }

    /// <summary>The progress is known: the pages of owned figures can be tapped.</summary>
    public void OnSettingsLoaded()
    {
        for (int i = 0; i < ragdollMenuItems.Count; i++)
        {
            RagdollMenuItem item = ragdollMenuItems[i];
            if (item.button.IsAlive()) item.button.interactable = item.Unlocked;
            item.RefreshMarks();
        }
        RestoreChoice();
        RefreshBoundItem();
    }

    /// <summary>The preference that keeps the chosen figure's persistent id across restarts.</summary>
    public const string kSelectedRagdollKey = "selectedRagdoll";

    /// <summary>Chooses the figure chosen last time again, when it is still owned.</summary>
    void RestoreChoice()
    {
        if (Scene is null) return;
        string id = Kestrova.Engine.Services.GameServices.Of(Scene).Preferences.GetString(kSelectedRagdollKey);
        if (string.IsNullOrEmpty(id)) return;
        for (int i = 0; i < ragdollMenuItems.Count; i++)
        {
            RagdollMenuItem item = ragdollMenuItems[i];
            if (item.ID != id) continue;
            if (item.Unlocked) item.ApplyRagdoll(false);
            return;
        }
    }

    /// <summary>Binds the unlock button to a page: its price, its purchase, its affordability; hidden once the figure is owned.</summary>
    public void RefreshUnlockButton(RagdollMenuItem ragdollMenuItem)
    {
        if (unlockRagdollButtonText.IsAlive()) unlockRagdollButtonText.text = ragdollMenuItem.price.ToString(CultureInfo.InvariantCulture);
        ragdollMenuItem.purchaseButton = unlockRagdollButton;
        if (unlockRagdollButton.IsAlive())
        {
            unlockRagdollButton.onClick.RemoveAllListeners();
            mUnlockTarget = ragdollMenuItem;
            unlockRagdollButton.onClick.AddListener(mUnlockClick ??= OnUnlockClick);
        }
        IntValueResource? coins = Game.Instance.IsAlive() ? Game.Instance.coins : null;
        ragdollMenuItem.AvaliableCoins(coins.IsAlive() ? coins.Value : 0);
        if (unlockRagdollButtonJumpinJumpOut.IsAlive())
        {
            if (ragdollMenuItem.Unlocked) unlockRagdollButtonJumpinJumpOut.Hide();
            else unlockRagdollButtonJumpinJumpOut.Show();
        }
    }

    /// <summary>True for the page the unlock button serves (any page before the first binding).</summary>
    public bool IsBoundPage(RagdollMenuItem item) =>
        mLastSelectedItem < 0 || mLastSelectedItem >= ragdollMenuItems.Count || ReferenceEquals(ragdollMenuItems[mLastSelectedItem], item);

    /// <summary>Shows which page holds the figure levels launch.</summary>
    public void RefreshSelection()
    {
        for (int i = 0; i < ragdollMenuItems.Count; i++) ragdollMenuItems[i].RefreshMarks();
    }

    public void OnArrowLeftClick()
    {
        if (!TryStep(out double a, out double p)) return;
        mAutoMove = true;
        MoveToTargetPercent((float)Math.Max(a * (p - 1), 0.0), Duration(p));
    }

    public void OnArrowRightClick()
    {
        if (!TryStep(out double a, out double p)) return;
        mAutoMove = true;
        MoveToTargetPercent((float)Math.Min(a * (p + 1), 1.0), Duration(p));
    }

    /// <summary>The list slowed down after a swipe: glide to the nearest page (ignored while a glide runs).</summary>
    public void OnSlowMovement(Vector2 movementVector)
    {
        if (mAutoMove || !TryStep(out double a, out double p)) return;
        mAutoMove = true;
        MoveToTargetPercent((float)Math.Min(a * NearestPage(p), 1.0), Duration(p));
    }

    /// <summary>Scrolling ended: glide to the nearest page.</summary>
    public void OnFinishedScrolling()
    {
        if (!TryStep(out double a, out double p)) return;
        mAutoMove = true;
        MoveToTargetPercent((float)Math.Clamp(a * NearestPage(p), 0.0, 1.0), Duration(p));
    }

    public void MoveToTargetPercent(float targetPercent, float movementTime)
    {
        if (!scrollRect.IsAlive()) return;
        ScrollRect scroll = scrollRect;
        scroll.StopMovement();
        scroll.TweenHorizontalNormalizedPosition(targetPercent, movementTime)
              .SetEase(moveToNearestEase)
              .SetTarget(scroll)
              .OnComplete(() => OnMoveDone(scroll, targetPercent));
    }

    public void OnScroll(Vector2 value) => RefreshWhileScrolling();

    public void RefreshWhileScrolling()
    {
        int n = ragdollMenuItems.Count;
        int index = CurrentIndex;
        if (arrowRightButton.IsAlive()) arrowRightButton.interactable = index < n - 1;
        if (arrowLeftButton.IsAlive()) arrowLeftButton.interactable = index > 0;
        // Scroll events come every frame of a swipe: the label is written only when the page in view changes.
        if (scrollPositionText.IsAlive() && (index != mShownIndex || n != mShownCount))
        {
            scrollPositionText.text = (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture);
            mShownIndex = index;
            mShownCount = n;
        }
        if (n == 0 || (mLastSelectedItem == index && mLastSelectedItem != -1)) return;
        if (mLastSelectedItem >= 0 && mLastSelectedItem < n) ragdollMenuItems[mLastSelectedItem].purchaseButton = null;
        RefreshUnlockButton(ragdollMenuItems[index]);
        mLastSelectedItem = index;
    }

    // ---- helpers ----

    void BuildPages()
    {
        Ragdolls? registry = Ragdolls.Instance;
        if (!registry.IsAlive() || !ragdollItemPrefab.IsAlive() || !targetList.IsAlive()) return;
        float width = scrollRect.IsAlive() ? scrollRect.Viewport.Width : 0f;
        for (int i = 0; i < registry.ragdolls.Count; i++)
        {
            Doll ragdoll = registry.ragdolls[i];
            if (!ragdoll.IsAlive()) continue;
            RagdollMenuItem page = Instantiate(ragdollItemPrefab, targetList.Transform);
            page.Transform.LocalPosition = Vector3.Zero;
            page.Transform.LocalRotation = Quaternion.Identity;
            if (page.buttonScrollRectDrag.IsAlive())
            {
                page.buttonScrollRectDrag.targetScrollRect = scrollRect;
                page.buttonScrollRectDrag.scrollHelper = scrollHelper;
            }
            if (width > 0f && page.thisRectTransform.IsAlive()) page.thisRectTransform.SetWidth(width);
            page.ragdollPrefab = ragdoll;
            if (page.text.IsAlive()) page.text.text = (ragdollMenuItems.Count + 1).ToString(CultureInfo.InvariantCulture);
            page.ID = ragdoll.ID;
            page.startPrice = ragdoll.price;
            page.price = ragdoll.price;
            // Locked and unlocked only once the figure and its price are known: a free figure is owned from the start.
            if (ragdollMenuItems.Count == 0) page.Unlock();
            else page.Lock();
            ragdollMenuItems.Add(page);
            page.ApplyImage();
        }
    }

    // The step between pages and the position in pages; nothing to move with fewer than two pages.
    bool TryStep(out double a, out double p)
    {
        int n = ragdollMenuItems.Count;
        a = p = 0;
        if (n < 2 || !scrollRect.IsAlive()) return false;
        a = 1.0 / (n - 1);
        p = scrollRect.HorizontalNormalizedPosition / a;
        return true;
    }

    // An exact half between two pages goes to the lower one.
    static double NearestPage(double p)
    {
        double f = Math.Truncate(p);
        return f + 0.5 >= p ? f : f + 1;
    }

    // 0.2 s from a resting page up to 0.5 s from midway (the other way round for an inverted range).
    float Duration(double p)
    {
        double f = Math.Truncate(p);
        float c = CommonFunction.PercentFromValue(0f, 0.5f, (float)Math.Abs(p - (f + 0.5)));
        return minMaxRepositioningTime.ValueFromPercent(1f - c);
    }

    void OnMoveDone(ScrollRect scroll, float target)
    {
        if (scroll) scroll.HorizontalNormalizedPosition = target;
        mAutoMove = false;
    }

    void OnUnlockClick()
    {
        if (mUnlockTarget.IsAlive()) mUnlockTarget.OnPurchaseButtonClicked();
    }

    void RefreshBoundItem()
    {
        if (mLastSelectedItem >= 0 && mLastSelectedItem < ragdollMenuItems.Count) RefreshUnlockButton(ragdollMenuItems[mLastSelectedItem]);
    }
}
