using System.Globalization;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Menus;

/// <summary>
/// Anything the player can buy with coins: a price, a count of purchases, a purchase button that is enabled only
/// while the item is affordable, and events its owner reacts to. A consumable is bought again and again (up to an
/// optional stack limit, the price growing by <see cref="priceMultiplicator"/> each time); an unlockable item is
/// bought once and then owned. The buy count is kept in the progress record under the item's id.
/// </summary>
public class Useable : UniqueIDItem, IUseable
{
    // ---- settings ----
    /// <summary>The button that buys; the button on the same object when unset.</summary>
    public Button? purchaseButton;
    public bool buttonForceDisabled;
    /// <summary>A click that ends a drag does not buy.</summary>
    public bool compensateClickOnDrag = true;
    public bool initializeOnStart = true;
    /// <summary>Active exactly while the item can be bought.</summary>
    public GameObject? notPurchaseableOverlay;
    /// <summary>The purchase button is not wired to <see cref="Purchase"/>: the owner buys through <see cref="PurchaseCustomized()"/>.</summary>
    public bool customControlledPurchase;
    public bool unlockeable;
    /// <summary>Most purchases in the current stack; 0 means no limit.</summary>
    public int maxStackCount;
    public float priceMultiplicator = 1f;
    public int startPrice = 20;
    public int price = 20;
    public GameEvent onPurchased = new();
    public GameEvent onUnlocked = new();
    public Text? priceText;
    public Text? buyCounterText;
    public Text? stillAvaliableText;
    public AudioClip? clickSound;
    public List<string> buyMessages = new();
    public List<string> notAvaliableMessages = new();
    public string placeholderText = "#";
    public string replacementText = "";

    // ---- state ----
    public int mBuyCount;
    public int mStackCount;
    public PointerEventRelay? mEventTrigger;
    public bool mDragging;
    Action? mPurchase;
    Action? mCountPurchase;

    // ---- properties ----

    public int BuyCount => mBuyCount;
    public int StackCount => mStackCount;

    /// <summary>Owned: an unlockable item that was bought, or costs nothing.</summary>
    public bool Unlocked => unlockeable && (mBuyCount > 0 || price == 0);

    // ---- lifecycle ----

    protected override void OnStart()
    {
        if (initializeOnStart) Initialize(mBuyCount);
        if (Game.Instance.IsAlive()) Game.Instance.RegisterUsable(this);
    }

    // ---- operations ----

    /// <summary>Wires the purchase button (once) and resets the price to <see cref="startPrice"/>. The argument is not used.</summary>
    public void Initialize(int buyCount)
    {
        if (!purchaseButton.IsAlive() || !purchaseButton) purchaseButton = GetComponent<Button>();
        if (purchaseButton.IsAlive() && !customControlledPurchase)
        {
            mPurchase ??= Purchase;
            purchaseButton.onClick.RemoveListener(mPurchase);
            purchaseButton.onClick.AddListener(mPurchase);
        }
        if (compensateClickOnDrag && purchaseButton.IsAlive()) WatchDrags(purchaseButton);
        price = startPrice;
        ShowNumber(priceText, price);
        ShowNumber(buyCounterText, mBuyCount);
        ShowNumber(stillAvaliableText, maxStackCount - mStackCount);
    }

    public void SetBuyCount(int value)
    {
        mBuyCount = value;
        if (value > 0 && unlockeable) onUnlocked.Invoke();
        ShowNumber(buyCounterText, mBuyCount);
    }

    /// <summary>Enables buying exactly while the coins cover the price (an owned unlockable item stays clickable).</summary>
    public void AvaliableCoins(int coins)
    {
        bool ownedUnlockable = unlockeable && mBuyCount > 0;
        if (buttonForceDisabled || (coins < price && !ownedUnlockable)) SetPurchaseable(false);
        else if (maxStackCount != 0) SetPurchaseable(mStackCount < maxStackCount);
        else SetPurchaseable(true);
    }

    public void SetPurchaseable(bool value)
    {
        if (purchaseButton.IsAlive()) purchaseButton.interactable = value;
        if (notPurchaseableOverlay.IsAlive()) notPurchaseableOverlay.SetActive(value);
    }

    public void PurchaseCustomized() => PurchaseCustomized("", false);

    public void PurchaseCustomized(string customReplacementText, bool checkForInteractable)
    {
        if (checkForInteractable && purchaseButton.IsAlive() && !purchaseButton.interactable) return;
        replacementText = customReplacementText;
        Purchase();
    }

    public void ResetToStartPrice()
    {
        mStackCount = 0;
        price = startPrice;
        ShowNumber(priceText, price);
        ShowNumber(stillAvaliableText, maxStackCount - mStackCount);
    }

    public void SetPrice(int newPrice)
    {
        price = newPrice;
        ShowNumber(priceText, price);
    }

    public void ShowNotAvaliableText(string customReplacementText) => replacementText = customReplacementText;

    /// <summary>No message display is part of the game; the texts are kept for content that wants them.</summary>
    public void ShowMessage() { }

    /// <summary>
    /// Buys the item: takes the price from the coins (nothing happens without enough), counts the purchase, raises the
    /// price by <see cref="priceMultiplicator"/> and raises <see cref="onPurchased"/> (and <see cref="onUnlocked"/> on
    /// the first purchase of an unlockable item). A click on an owned unlockable item only raises the events again.
    /// </summary>
    public void Purchase()
    {
        if (compensateClickOnDrag && mDragging) return;
        if (purchaseButton.IsAlive() && !purchaseButton.interactable) return;
        AudioPoolHelper.Play(clickSound, 1f, 1f);
        if (unlockeable && mBuyCount > 0)
        {
            onPurchased.Invoke();
            if (mBuyCount == 1) onUnlocked.Invoke();
            return;
        }
        IntValueResource? coins = Game.Instance.IsAlive() ? Game.Instance.coins : null;
        if (!coins.IsAlive() || !coins) return;
        // The coin events run inside the call: the record is saved with the new count and every item re-evaluated
        // with the coins after payment, before this item's price rises.
        if (!coins.UseResource(price, mCountPurchase ??= CountPurchase)) return;
        ShowNumber(buyCounterText, mBuyCount);
        ShowNumber(stillAvaliableText, maxStackCount - mStackCount);
        price = (priceMultiplicator * price).ToNextInt();
        ShowNumber(priceText, price);
        // The coin events re-evaluated every item before the price rose: check this one again against its new price,
        // so the button does not offer a purchase the coins no longer cover.
        if (Game.Instance.IsAlive()) Game.Instance.RefreshUseable(this);
        onPurchased.Invoke();
        if (unlockeable && mBuyCount == 1) onUnlocked.Invoke();
    }

    // ---- helpers ----

    void CountPurchase()
    {
        mBuyCount += 1;
        mStackCount += 1;
    }

    // A press on the button clears the drag flag, the start of a drag sets it: a click that ends a drag does not buy.
    void WatchDrags(Button button)
    {
        PointerEventRelay? relay = button.GetComponent<PointerEventRelay>() ?? button.GameObject.AddComponent<PointerEventRelay>();
        if (ReferenceEquals(relay, mEventTrigger)) return;
        mEventTrigger = relay;
        relay.onPointerDown.AddListener(OnButtonPointerDown);
        relay.onBeginDrag.AddListener(OnButtonBeginDrag);
    }

    void OnButtonPointerDown(PointerEventData eventData) => mDragging = false;

    void OnButtonBeginDrag(PointerEventData eventData) => mDragging = true;

    static void ShowNumber(Text? label, int value)
    {
        if (label.IsAlive()) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
