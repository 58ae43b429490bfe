/*
 * Checks what clicking a shop item's button does to coins, price, purchase count and events. Each
 * test builds a Rig, whose constructor assembles the objects, adds them to a headless scene and
 * steps once, so the test starts with live components. Clicks on the button, or direct calls to
 * Purchase, then drive the Useable, and the results are read back from the coin resource, the item
 * and the rig's event log. Affordability reaches the button only when coins are reported, through
 * AvaliableCoins for one item or RefreshUsables on the game, so tests make one of those calls
 * before relying on the button's state.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Menus;

namespace Kestrova.Tests.Menus;

/// <summary>A purchasable item in a small scene: a game controller with a coin resource, the item and its button.</summary>
public class ShopUseableTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Game Game;
        public readonly IntValueResource Coins;
        public readonly Useable Item;
        public readonly Button Button;
        public readonly List<string> Events = new();
        /// <summary>
        /// Counts change notifications from the coin resource since the rig was built; nothing is
        /// written to storage.
        /// </summary>
        public int Saves;

        public Rig(int coins, int price, float multiplicator = 1f, bool unlockeable = false, int maxStack = 0)
        {
            Host.Scene.RethrowExceptions = true;
            var root = new GameObject("Game");
            Game = root.AddComponent<Game>();
            Coins = new GameObject("Coins").AddComponent<IntValueResource>();
            Coins.GameObject.Transform.SetParent(root.Transform);
            Game.coins = Coins;
            Game.ProgressStore = null;
            var itemObject = new GameObject("Item");
            itemObject.Transform.SetParent(root.Transform);
            Button = itemObject.AddComponent<Button>();
            Item = itemObject.AddComponent<Useable>();
            Item.startPrice = Item.price = price;
            Item.priceMultiplicator = multiplicator;
            Item.unlockeable = unlockeable;
            Item.maxStackCount = maxStack;
            Item.onPurchased.AddListener(() => Events.Add("purchased"));
            Item.onUnlocked.AddListener(() => Events.Add("unlocked"));
            Host.Scene.Add(root);
            Host.Step();
            Coins.onResourceChanged.AddListener((_, _) => Saves++);
            Coins.AddResource(coins);
            // Zeroed after the starting coins are added, so that a test counts just the changes
            // its own actions cause.
            Saves = 0;
        }
    }

    [Theory]
    [InlineData(19, 20, 1f, 19, 0, 20)]   // too few coins: nothing is taken, counted or re-priced
    [InlineData(20, 20, 1f, 0, 1, 20)]    // exactly enough; a factor of 1 keeps the price
    [InlineData(100, 20, 1.5f, 80, 1, 30)]
    [InlineData(100, 45, 1.5f, 55, 1, 68)] // 67.5 rounds up
    public void A_click_spends_the_price_once_and_raises_the_price(int coins, int price, float factor, int coinsAfter, int count, int priceAfter)
    {
        var rig = new Rig(coins, price, factor);
        rig.Item.AvaliableCoins(rig.Coins.Value);
        rig.Item.purchaseButton!.interactable = true; // clicked from code as well: the purchase keeps its own guard
        rig.Button.Click();
        Assert.Equal((coinsAfter, count, priceAfter), (rig.Coins.Value, rig.Item.BuyCount, rig.Item.price));
        // The expected purchase count doubles as the expected number of coin changes: one for a
        // purchase, none for a refusal.
        Assert.Equal(count, rig.Saves);
        Assert.Equal(count == 1 ? ["purchased"] : Array.Empty<string>(), rig.Events);
    }

    [Fact]
    public void After_a_purchase_the_button_follows_the_new_price()
    {
        var rig = new Rig(coins: 40, price: 20, multiplicator: 2f);
        rig.Game.RefreshUsables();
        Assert.True(rig.Button.interactable);
        rig.Button.Click();
        // The purchase leaves 40 - 20 = 20 coins and doubles the price to 40, so the button must
        // switch off without another RefreshUsables call.
        Assert.Equal((20, 40), (rig.Coins.Value, rig.Item.price));
        Assert.False(rig.Button.interactable);
    }

    [Fact]
    public void A_full_stack_disables_the_button_until_the_price_is_reset()
    {
        var rig = new Rig(coins: 1000, price: 10, maxStack: 3);
        rig.Game.RefreshUsables();
        // The factor stays at its default of 1, so three purchases cost 10 each and leave 970 of
        // the 1000 coins.
        for (int i = 0; i < 3; i++) rig.Button.Click();
        Assert.Equal((3, 970), (rig.Item.StackCount, rig.Coins.Value));
        Assert.False(rig.Button.interactable);
        rig.Button.Click();
        Assert.Equal(970, rig.Coins.Value);
        rig.Item.startPrice = 12;
        rig.Item.ResetToStartPrice();
        rig.Game.RefreshUsables();
        Assert.True(rig.Button.interactable);
        // The reset empties the stack and takes the new start price, but the lifetime BuyCount of
        // 3 survives it.
        Assert.Equal((0, 12, 3), (rig.Item.StackCount, rig.Item.price, rig.Item.BuyCount));
    }

    [Fact]
    public void An_owned_unlockable_item_takes_no_coins_and_answers_with_both_events()
    {
        // A price of zero makes an unlockable item count as unlocked from the start, with no
        // purchase.
        var free = new Rig(coins: 0, price: 0, unlockeable: true);
        Assert.True(free.Item.Unlocked);

        var rig = new Rig(coins: 5, price: 50, unlockeable: true);
        Assert.False(rig.Item.Unlocked);
        // Setting the count directly unlocks the item but is no purchase, so only the unlocked
        // event is logged.
        rig.Item.SetBuyCount(1);
        Assert.Equal(["unlocked"], rig.Events);
        rig.Item.AvaliableCoins(rig.Coins.Value);
        Assert.True(rig.Button.interactable); // owned: clickable whatever the coins
        rig.Button.Click();
        Assert.Equal(["unlocked", "purchased", "unlocked"], rig.Events);
        Assert.Equal((5, 50, 1), (rig.Coins.Value, rig.Item.price, rig.Item.BuyCount));
    }

    [Fact]
    public void A_click_that_ends_a_drag_on_the_button_does_not_buy()
    {
        var rig = new Rig(coins: 100, price: 20);
        // The rig adds no relay itself, so this lookup relies on the button or the item having
        // attached one.
        PointerEventRelay relay = rig.Button.GetComponent<PointerEventRelay>()!;
        var data = new PointerEventData(rig.Host.Scene.GetOrAddSystem<UISystem>());
        relay.OnPointerDown(data);
        relay.OnBeginDrag(data);
        // Purchase is called directly, so the refusal must come from the item's own drag check and
        // not from the button.
        rig.Item.Purchase();
        Assert.Equal((100, 0), (rig.Coins.Value, rig.Item.BuyCount));
        // A fresh press clears the drag state, and the same call now buys: 100 - 20 = 80.
        relay.OnPointerDown(data);
        rig.Item.Purchase();
        Assert.Equal((80, 1), (rig.Coins.Value, rig.Item.BuyCount));
    }
}
