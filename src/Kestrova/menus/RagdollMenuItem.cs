using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Objects;

namespace Kestrova.Menus;

/// <summary>
/// One page of the ragdoll carousel: one figure of the registry with its picture and number, an unlockable item whose
/// price is the figure's price. Tapping the page of an owned figure chooses it for launching and leaves the carousel;
/// the carousel's unlock button buys the figure on show, reports the spending and chooses it. The page can build a
/// live, scaled-down copy of its figure inside its frame.
/// </summary>
public sealed class RagdollMenuItem : Useable
{
    // ---- settings ----
    /// <summary>The page number.</summary>
    public Text? text;
    /// <summary>Shows the figure's name.</summary>
    public Text? nameText;
    public Image? targetImage;
    /// <summary>The page's own rectangle; taken from the page when unset.</summary>
    public RectTransform? thisRectTransform;
    public ButtonScrollRectDrag? buttonScrollRectDrag;
    /// <summary>The figure of this page; set by the carousel.</summary>
    public Doll? ragdollPrefab;
    /// <summary>The frame inside which the live copy is built.</summary>
    public BoxCollider2D? ragdollBox;
    /// <summary>The page itself: a tap chooses the figure.</summary>
    public Button? button;
    public UIBoxColliderAdjustment2D? uIBoxColliderAdjustment2D;
    public UIEdgeColliderAdjustment2D? uIEdgeColliderAdjustment2D;
    /// <summary>Shown while the figure is not owned.</summary>
    public GameObject? lockedOverlay;
    /// <summary>Shown while the figure is the one levels launch.</summary>
    public GameObject? selectedMark;
    /// <summary>Shown while the figure is owned but not chosen.</summary>
    public GameObject? chooseHint;
    /// <summary>Physics layers of the live copy's torso and head, of its arms and legs, and of its frame, so it touches
    /// nothing outside the shop; −1 keeps the figure's layers.</summary>
    public int showcaseLayer = -1;
    public int showcaseLimbLayer = -1;
    public int showcaseFrameLayer = -1;
    /// <summary>Sorting layer of the live copy's sprites, so they draw over the page; empty keeps the figure's.</summary>
    public string showcaseSortingLayer = "";
    /// <summary>Seconds between <see cref="Build"/> and the copy appearing (the layout settles meanwhile).</summary>
    public float buildDelay = 1f;

    // ---- state ----
    [NotSetting] public Doll? mShowcase;
    Routine? mBuilding;
    Transform? mBoxParent;
    Vector3 mBoxLocalPosition;
    Vector3 mBoxLocalScale;
    int mBoxLayer;
    Action? mApplyAndGoBack;
    Action? mUnlock;

    // ---- properties ----

    /// <summary>True when the page's figure is the one levels launch.</summary>
    public bool IsSelected
    {
        get
        {
            Game? game = Game.Instance;
            return game.IsAlive() && ragdollPrefab.IsAlive() && ReferenceEquals(game.currentDollPrefab, ragdollPrefab);
        }
    }

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (button.IsAlive()) button.onClick.AddListener(mApplyAndGoBack ??= ApplyRagdollAndGoBack);
        thisRectTransform ??= GetComponent<RectTransform>();
        onUnlocked.AddListener(mUnlock ??= Unlock);
    }

    // ---- operations ----

    public void Lock()
    {
        if (button.IsAlive()) button.interactable = false;
        RefreshMarks();
    }

    public void Unlock()
    {
        if (button.IsAlive()) button.interactable = true;
        RefreshMarks();
        // Only the page in view takes the unlock button: a figure restored from the progress record must not hand the
        // button (hidden, as that figure is owned) to a page the player is not looking at.
        Game? game = Game.Instance;
        if (game.IsAlive() && game.ragdollMenu is RagdollMenu menu && menu && menu.IsBoundPage(this)) menu.RefreshUnlockButton(this);
    }

    public void ApplyImage()
    {
        if (!ragdollPrefab.IsAlive()) return;
        if (targetImage.IsAlive()) targetImage.sprite = ragdollPrefab.representationTexture;
        if (nameText.IsAlive()) nameText.text = ragdollPrefab.GameObject.Name;
    }

    /// <summary>
    /// The unlock button: buys the figure and chooses it, the carousel staying open. The spending goes to the three
    /// analytics sinks with the coin count from before the payment, and only when coins were actually spent; a figure
    /// that could not be bought is not chosen.
    /// </summary>
    public void OnPurchaseButtonClicked()
    {
        IntValueResource? coins = Game.Instance.IsAlive() ? Game.Instance.coins : null;
        int coinsBefore = coins.IsAlive() ? coins.Value : 0;
        int paid = ragdollPrefab.IsAlive() ? ragdollPrefab.price : price;
        int countBefore = mBuyCount;
        PurchaseCustomized();
        if (mBuyCount > countBefore) ReportSpentCredits(paid, coinsBefore);
        if (Unlocked) ApplyRagdoll(false);
    }

    public void ApplyRagdollAndGoBack() => ApplyRagdoll(true);

    /// <summary>Makes the page's figure the one launched (by the running level too) and shows its picture in the menus.</summary>
    public void ApplyRagdoll(bool goBack)
    {
        Game? game = Game.Instance;
        if (!game.IsAlive() || !ragdollPrefab.IsAlive()) return;
        game.currentDollPrefab = ragdollPrefab;
        // A level running under the shop launches the new figure from its next launch on.
        if (Level.Instance is { } running) running.dollPrefab = ragdollPrefab;
        RememberChoice();
        if (game.mainMenu is MainMenu mainMenu && mainMenu.ragdollMenuImage.IsAlive())
            mainMenu.ragdollMenuImage.sprite = ragdollPrefab.representationTexture;
        if (game.levelFinishRagdollImage.IsAlive())
            game.levelFinishRagdollImage.sprite = ragdollPrefab.representationTexture;
        RagdollMenu? menu = game.ragdollMenu as RagdollMenu;
        if (menu.IsAlive()) menu.RefreshSelection();
        if (goBack && menu.IsAlive()) menu.GoBack();
    }

    /// <summary>
    /// The chosen figure is kept in its own preference (by the page's persistent id), beside the progress record, so
    /// the choice survives a restart without changing the record's format.
    /// </summary>
    void RememberChoice()
    {
        if (Scene is null || string.IsNullOrEmpty(ID)) return;
        var preferences = GameServices.Of(Scene).Preferences;
        if (preferences.GetString(RagdollMenu.kSelectedRagdollKey) == ID) return;
        preferences.SetString(RagdollMenu.kSelectedRagdollKey, ID);
        preferences.Save();
    }

    /// <summary>Builds the live copy of the figure inside the page's frame, <see cref="buildDelay"/> from now.</summary>
    public Routine Build(int ragdollStartingLayer)
    {
        mBuilding?.Stop();
        mBuilding = StartRoutine(BuildingRoutine(ragdollStartingLayer));
        return mBuilding;
    }

    /// <summary>Removes the live copy and puts its frame back into the page, fitted to it again.</summary>
    public void ClearShowcase()
    {
        mBuilding?.Stop();
        mBuilding = null;
        if (mShowcase.IsAlive()) mShowcase.GameObject.Destroy();
        mShowcase = null;
        if (!mBoxParent.IsAlive() || !ragdollBox.IsAlive() || !ragdollBox) return;
        Transform box = ragdollBox.Transform;
        box.SetParent(mBoxParent, keepWorldPose: false);
        box.LocalPosition = mBoxLocalPosition;
        box.LocalRotation = Quaternion.Identity;
        box.LocalScale = mBoxLocalScale;
        box.GameObject.Layer = mBoxLayer;
        mBoxParent = null;
        if (uIBoxColliderAdjustment2D.IsAlive()) uIBoxColliderAdjustment2D.Enabled = true;
        if (uIEdgeColliderAdjustment2D.IsAlive()) uIEdgeColliderAdjustment2D.Enabled = true;
    }

    /// <summary>Shows the locked overlay while the figure is not owned and the selected mark while it is chosen.</summary>
    public void RefreshMarks()
    {
        if (lockedOverlay.IsAlive()) lockedOverlay.SetActive(!Unlocked);
        bool selected = Unlocked && IsSelected;
        if (selectedMark.IsAlive()) selectedMark.SetActive(selected);
        if (chooseHint.IsAlive()) chooseHint.SetActive(Unlocked && !selected);
    }

    // ---- helpers ----

    IEnumerator BuildingRoutine(int ragdollStartingLayer)
    {
        yield return Wait.Seconds(buildDelay);
        RagdollMenu? menu = Game.Instance.IsAlive() ? Game.Instance.ragdollMenu as RagdollMenu : null;
        Rigidbody2D? parent = menu.IsAlive() ? menu.ragdollParent : null;
        if (!ragdollPrefab.IsAlive() || !ragdollBox.IsAlive() || !ragdollBox || !parent.IsAlive() || !parent) yield break;
        Transform box = ragdollBox.Transform;
        Doll copy = Instantiate(ragdollPrefab, box.Position, Quaternion.Identity, parent.Transform);
        mShowcase = copy;
        copy.SetSpriteLayers(ragdollStartingLayer);
        PrepareShowcase(copy);
        copy.Transform.LocalScale = Vector3.One;
        BoxCollider2D? templateSize = ragdollPrefab.ragdollSize ?? ragdollPrefab.GetComponent<BoxCollider2D>();
        Vector2 inner = copy.ragdollSize.IsAlive() ? copy.ragdollSize.Size : Vector2.One;
        Vector2 fit = CommonFunction.GetMaxScaledInnerBoxSize(inner, ragdollBox.Size);
        float templateWidth = templateSize.IsAlive() && templateSize.Size.X > 0f ? templateSize.Size.X : 1f;
        float pageScale = thisRectTransform.IsAlive() ? thisRectTransform.WorldScale.X : Transform.LossyScale.X;
        float scale = fit.X / templateWidth * 0.6f * pageScale;
        copy.Transform.LocalScale = scale.FillVector3();
        if (uIBoxColliderAdjustment2D.IsAlive()) uIBoxColliderAdjustment2D.Enabled = false;
        if (uIEdgeColliderAdjustment2D.IsAlive()) uIEdgeColliderAdjustment2D.Enabled = false;
        mBoxParent = box.Parent;
        mBoxLocalPosition = box.LocalPosition;
        mBoxLocalScale = box.LocalScale;
        mBoxLayer = box.GameObject.Layer;
        box.SetParent(parent.Transform, keepWorldPose: true);
        box.Position = copy.Transform.Position;
        if (showcaseFrameLayer >= 0) box.GameObject.Layer = showcaseFrameLayer;
    }

    // The copy is a display piece: its parts live on the showcase layer, draw on the showcase sorting layer, and its
    // contacts reach neither a running level (flight times) nor the thud sounds: its contact fan-outs go (contacts
    // reach a switched-off component all the same).
    void PrepareShowcase(Doll copy)
    {
        if (showcaseLayer >= 0) SetShowcaseLayers(copy.Transform);
        if (showcaseSortingLayer.Length > 0)
        {
            for (int i = 0; i < copy.spriteRenderers.Length; i++)
            {
                if (copy.spriteRenderers[i]) copy.spriteRenderers[i].sortingLayerName = showcaseSortingLayer;
            }
        }
        for (int i = 0; i < copy.universalCollision2D.Length; i++)
        {
            if (copy.universalCollision2D[i]) Destroy(copy.universalCollision2D[i]);
        }
    }

    // Arms and legs carry the figure's self-contact tag; everything else counts as torso and head.
    void SetShowcaseLayers(Transform t)
    {
        bool limb = t.GameObject.CompareTag(Doll.kSelfContactTag) && showcaseLimbLayer >= 0;
        t.GameObject.Layer = limb ? showcaseLimbLayer : showcaseLayer;
        for (int i = 0; i < t.ChildCount; i++) SetShowcaseLayers(t.GetChild(i));
    }

    void ReportSpentCredits(int paid, int coinsBefore)
    {
        if (GameObject.Scene is not { } scene) return;
        string item = ragdollPrefab.IsAlive() ? ragdollPrefab.GameObject.Name : GameObject.Name;
        new AnalyticsEvent("fb_mobile_spent_credits", "Spent Credits", "Spent Credits") { SocialValueToSum = paid }
            .Add("purchased item", item)
            .ExceptSocial("coins used", paid)
            .Add("available coins", coinsBefore)
            .SendTo(GameServices.Of(scene));
    }
}
