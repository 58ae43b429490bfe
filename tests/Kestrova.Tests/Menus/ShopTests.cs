/*
 * Runs the ragdoll shop inside the real game scene and checks buying, choosing, the carousel and
 * the live figures shown on its pages. StartGame boots a host on the test's data folder and puts
 * one recorder in place of all three analytics services before the first step. The static
 * shortcuts look up the current game, shop and pages on each use, so they follow a restart, and
 * OpenAt brings a figure's page into view because the unlock button always serves that page.
 * Prices are read from the figure registry, so most amounts are worked out from them.
 */
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.DesktopServices.Fakes;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Menus;

/// <summary>The ragdoll shop of the shipped game scene: buying, choosing, the carousel, and buy counts across a restart.</summary>
public class ShopTests : IDisposable
{
    const string kBolt = "ragdoll.bolt";
    const string kPlum = "ragdoll.plum";

    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-shop-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the three services and by each host the test starts; the Sink of a call tells
    /// which service received it.
    /// </summary>
    readonly RecordingAnalytics mAnalytics = new();

    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    HeadlessHost StartGame()
    {
        HeadlessHost host = RealGame.StartGame(mDataDir);
        GameServices services = GameServices.Of(host.Scene);
        // Replaced before the host is stepped, so no event from the first frames goes to the
        // original services.
        services.SocialAnalytics = mAnalytics;
        services.EngineAnalytics = mAnalytics;
        services.MobileAnalytics = mAnalytics;
        host.Step(2);
        return host;
    }

    static Game Game => Game.Instance!;
    static RagdollMenu Shop => Assert.IsType<RagdollMenu>(Game.ragdollMenu);
    /// <summary>
    /// Single makes a missing id or a duplicate one fail right here.
    /// </summary>
    static RagdollMenuItem Page(string id) => Shop.ragdollMenuItems.Single(p => p.ID == id);
    static int BoltPrice => Ragdolls.Instance!.ragdolls.Single(f => f.ID == kBolt).price;
    static int PlumPrice => Ragdolls.Instance!.ragdolls.Single(f => f.ID == kPlum).price;

    // Opens the shop over the running level (unless it is open) and scrolls to the page of the figure, waiting out
    // the glide that settles the list on it.
    static RagdollMenuItem OpenAt(HeadlessHost host, string id)
    {
        // Showing the shop is skipped when it is already visible, so a test can call this several
        // times in a row.
        if (!Shop.jumpInJumpOut!.IsVisible) Game.ShowRagdollFastAccessMenu();
        RagdollMenuItem page = Page(id);
        int index = Shop.ragdollMenuItems.IndexOf(page);
        // Position 0 is the first page and 1 the last. With 8 pages, index 2 sits at 2 / 7, about
        // 0.286; without the cast the integer division would give 0 for every page but the last.
        Shop.scrollRect!.HorizontalNormalizedPosition = index / (float)(Shop.PageCount - 1);
        host.Step(2);
        Assert.True(host.StepUntil(() => !Shop.IsAutoMoving, 120));
        Assert.Equal(index, Shop.CurrentIndex);
        return page;
    }

    [Fact]
    public void The_pages_follow_the_figure_registry_with_their_ids_and_prices()
    {
        using HeadlessHost host = StartGame();
        List<Doll> figures = Ragdolls.Instance!.ragdolls;
        Assert.Equal(8, figures.Count);
        // Compared as sequences, so the pages must also keep the order of the registry.
        Assert.Equal(figures.Select(f => (f.ID, f.price)), Shop.ragdollMenuItems.Select(p => (p.ID, p.price)));
        Assert.All(Shop.ragdollMenuItems, p => Assert.Equal(p.Unlocked, p.button!.interactable));
        Assert.True(Shop.ragdollMenuItems[0].Unlocked); // the free figure is owned from the start
    }

    /// <summary>
    /// The cases are one coin short, exactly enough, and more than enough.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(250, true)]
    public void The_unlock_button_buys_the_figure_in_view_only_when_the_coins_cover_it(int coinsOverPrice, bool buys)
    {
        using HeadlessHost host = StartGame();
        int price = BoltPrice;
        int coins = price + coinsOverPrice;
        Game.coins!.AddResource(coins);
        // Remembered so that a refused purchase can be shown to leave the chosen figure alone.
        Doll before = Assert.IsType<Doll>(Game.currentDollPrefab);
        RagdollMenuItem bolt = OpenAt(host, kBolt);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), Shop.unlockRagdollButtonText!.text);
        Assert.Equal(buys, Shop.unlockRagdollButton!.interactable);

        // When the coins fall short the button is off and this click must do nothing. The direct
        // call below skips the button, so the page itself has to refuse.
        Shop.unlockRagdollButton.Click();
        bolt.OnPurchaseButtonClicked(); // a second press (from code when the button is off): never a second payment
        // Gives the unlock button time to move out of view after a purchase.
        host.Step(30);

        Assert.Equal(buys ? coins - price : coins, Game.coins.Value);
        Assert.Equal(buys ? 1 : 0, bolt.BuyCount);
        Assert.Equal(buys, bolt.button!.interactable);
        // Buying a figure also chooses it.
        Assert.Equal(buys ? bolt.ragdollPrefab : before, Game.currentDollPrefab);
        Assert.Equal(!buys, Shop.unlockRagdollButtonJumpinJumpOut!.IsVisible);
        Assert.True(Shop.jumpInJumpOut!.IsVisible, "buying keeps the shop open");

        // One spending report per purchase, with the coins before the payment; none when nothing was bought.
        AnalyticsCall[] spent = mAnalytics.Calls.Where(c => c.Event is "fb_mobile_spent_credits" or "Spent Credits").ToArray();
        if (!buys)
        {
            Assert.Empty(spent);
            return;
        }
        // One purchase reaches each service once, in this order. The first carries the price as
        // its value to sum, while the other two carry it among the parameters.
        Assert.Equal(["social", "engine", "mobile"], spent.Select(c => c.Sink));
        Assert.Equal(price, spent[0].ValueToSum);
        Assert.Equal(["purchased item", "available coins"], spent[0].Parameters.Select(p => p.Key));
        Assert.Equal(["Bolt", coins], spent[0].Parameters.Select(p => p.Value));
        Assert.Equal(["Bolt", price, coins], spent[1].Parameters.Select(p => p.Value));
        Assert.Equal(["Bolt", (long)price, (long)coins], spent[2].Parameters.Select(p => p.Value));
    }

    [Fact]
    public void A_bought_figure_and_the_coins_survive_a_restart_and_its_page_stays_owned()
    {
        using (HeadlessHost host = StartGame())
        {
            // The surplus of 200 is what should be left after paying, and what the second start
            // must load.
            Game.coins!.AddResource(PlumPrice + 200);
            OpenAt(host, kPlum);
            Shop.unlockRagdollButton!.Click();
            Assert.Equal(200, Game.coins.Value);
        }
        using (HeadlessHost host = StartGame())
        {
            // Looked up again after the restart; the pages of the first host are gone.
            RagdollMenuItem plum = Page(kPlum);
            Assert.Equal((200, 1, 0), (Game.coins!.Value, plum.BuyCount, Page(kBolt).BuyCount));
            Assert.True(plum.Unlocked);
            Assert.True(plum.button!.interactable);
            Assert.False(Page(kBolt).button!.interactable);
            OpenAt(host, kPlum);
            // An owned page has nothing to buy, so the unlock button moves away, and it returns
            // below for a page that is not owned.
            Assert.False(Shop.unlockRagdollButtonJumpinJumpOut!.IsVisible);
            OpenAt(host, kBolt);
            Assert.True(Shop.unlockRagdollButtonJumpinJumpOut.IsVisible);
            // The button is on because the 200 coins left over cover this price.
            Assert.Equal((BoltPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), true), (Shop.unlockRagdollButtonText!.text, Shop.unlockRagdollButton!.interactable));
            Assert.Same(plum.ragdollPrefab, Game.currentDollPrefab);   // the figure bought (and so chosen) stays chosen
        }
    }

    [Fact]
    public void The_chosen_figure_launches_from_the_next_launch_in_the_running_level_and_in_later_levels()
    {
        using HeadlessHost host = StartGame();
        Game.coins!.AddResource(BoltPrice);
        // Held to check that the choice reaches the level already running, not just levels loaded
        // afterwards.
        Level running = Level.Instance!;
        RagdollMenuItem bolt = OpenAt(host, kBolt);
        Shop.unlockRagdollButton!.Click();
        Assert.Same(bolt.ragdollPrefab, Game.currentDollPrefab);
        Assert.Same(bolt.ragdollPrefab, running.dollPrefab); // the level under the shop launches it next

        // Tapping an owned page chooses it and leaves the shop through its back action.
        RagdollMenuItem sunny = OpenAt(host, "ragdoll.sunny");
        sunny.button!.Click();
        host.Step(30);
        Assert.Same(sunny.ragdollPrefab, Game.currentDollPrefab);
        Assert.False(Shop.jumpInJumpOut!.IsVisible);
        // Closing has used up the back action that opening the shop added, so none is left to be
        // run by a later back press.
        Assert.Equal(0, NavigationHandler.Instance!.Count);

        // Chosen from code while the shop is closed. The level loaded next must pick it up from
        // the game.
        bolt.ApplyRagdoll(false);
        Kestrova.Levels.Levels.Instance!.LoadLevel(1);
        host.Step(2);
        Assert.Same(bolt.ragdollPrefab, Level.Instance!.dollPrefab);
    }

    [Fact]
    public void The_shop_opens_on_the_page_of_the_chosen_figure()
    {
        using HeadlessHost host = StartGame();
        // These coins have to cover Bolt's price, or the click below would not choose it and the
        // shop would open on another page.
        Game.coins!.AddResource(150);
        RagdollMenuItem bolt = OpenAt(host, kBolt);
        Shop.unlockRagdollButton!.Click();
        Game.HideRagdollFastAccessMenu();
        // Waits until the shop has gone, so that showing it again is a real opening.
        host.StepSeconds(0.5f);
        Shop.scrollRect!.HorizontalNormalizedPosition = 0f; // the list left elsewhere

        Game.ShowRagdollFastAccessMenu();
        host.Step(2);
        Assert.Equal(Shop.ragdollMenuItems.IndexOf(bolt), Shop.CurrentIndex);
    }

    [Fact]
    public void The_main_menu_opens_the_shop_and_its_back_button_returns_to_the_menu()
    {
        using (HeadlessHost first = StartGame()) Game.coins!.AddResource(1); // a record: the next start shows the menu
        using HeadlessHost host = StartGame();
        MainMenu menu = Assert.IsType<MainMenu>(Game.mainMenu);
        Assert.True(menu.Visible);
        menu.ragdollMenuButton!.Click();
        host.Step(30);
        Assert.True(Shop.jumpInJumpOut!.IsVisible);
        Assert.False(menu.Visible);
        Assert.True(Shop.ragdollParent!.GameObject.ActiveSelf);
        Shop.backButton!.Click();
        host.Step(30);
        Assert.False(Shop.jumpInJumpOut.IsVisible);
        Assert.False(Shop.ragdollParent.GameObject.ActiveSelf);
        Assert.True(menu.Visible);
        // The round trip from the menu leaves no back action behind.
        Assert.Equal(0, NavigationHandler.Instance!.Count);
    }

    [Fact]
    public void A_locked_page_cannot_be_chosen_by_tapping_it()
    {
        using HeadlessHost host = StartGame();
        // Plenty of coins, so a lack of money cannot be why the tap is refused. Tapping a page
        // must not buy it either.
        Game.coins!.AddResource(1000);
        Doll before = Assert.IsType<Doll>(Game.currentDollPrefab);
        RagdollMenuItem bolt = OpenAt(host, kBolt);
        bolt.button!.Click();
        Assert.Same(before, Game.currentDollPrefab);
        Assert.True(Shop.jumpInJumpOut!.IsVisible);
    }

    /// <summary>
    /// The page in view is the position times 7, rounded to the nearest page: 0.2 gives 1.4, so
    /// page index 1 and the label 2/8. The arrow that points past an end is off.
    /// </summary>
    [Theory]
    [InlineData(0f, "1/8", false, true)]
    [InlineData(0.07f, "1/8", false, true)]  // 0.49 pages
    [InlineData(0.08f, "2/8", true, true)]   // 0.56 pages
    [InlineData(0.2f, "2/8", true, true)]
    [InlineData(1f, "8/8", true, false)]
    public void The_label_and_the_arrows_follow_the_page_in_view(float position, string label, bool left, bool right)
    {
        using HeadlessHost host = StartGame();
        Game.ShowRagdollFastAccessMenu();
        Shop.scrollRect!.HorizontalNormalizedPosition = position;
        // One step is enough, since the label and arrows follow the list at once and do not wait
        // for it to settle.
        host.Step();
        Assert.Equal((label, left, right), (Shop.scrollPositionText!.text, Shop.arrowLeftButton!.interactable, Shop.arrowRightButton!.interactable));
    }

    /// <summary>
    /// The target is the current position in pages plus or minus one, kept within 0 to 7, then
    /// divided by 7. From 0.95, 6.65 + 1 = 7.65 is held at 7, which is position 1.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1f / 7f)]  // from a resting page to its neighbour
    [InlineData(0.1f, false, 0f)]    // 0.7 pages: one page back would pass the first page
    [InlineData(0.95f, true, 1f)]    // 6.65 pages: one page on would pass the last page
    public void An_arrow_moves_one_page_from_where_the_list_is_and_never_past_the_ends(float from, bool right, float expected)
    {
        using HeadlessHost host = StartGame();
        Game.ShowRagdollFastAccessMenu();
        Shop.scrollRect!.HorizontalNormalizedPosition = from;
        // The handlers are called directly and before any step, so the move starts from exactly
        // the given position and not from a settled one.
        if (right) Shop.OnArrowRightClick();
        else Shop.OnArrowLeftClick();
        Shop.OnSlowMovement(default); // ignored while the glide runs
        Assert.True(host.StepUntil(() => !Shop.IsAutoMoving, 120));
        // Compared to four decimals, because the end of the glide is a float such as 1 / 7.
        Assert.Equal(expected, Shop.scrollRect.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_restored_figure_off_screen_leaves_the_unlock_button_with_the_page_in_view()
    {
        using HeadlessHost host = StartGame();
        OpenAt(host, kBolt);
        // Sets the count of a page that is not in view, as loading a saved purchase would. It must
        // not take over the shared unlock button.
        Page(kPlum).SetBuyCount(1);
        Assert.Equal(BoltPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), Shop.unlockRagdollButtonText!.text);
        Assert.True(Shop.unlockRagdollButtonJumpinJumpOut!.IsVisible);
        // There is one unlock button for all pages. The page in view holds it in purchaseButton,
        // and a page out of view holds null.
        Assert.Same(Shop.unlockRagdollButton, Page(kBolt).purchaseButton);
        Assert.Null(Page(kPlum).purchaseButton);
        Assert.True(Page(kPlum).button!.interactable);
    }

    [Fact]
    public void Every_page_builds_a_live_figure_in_its_frame_that_touches_nothing_outside_the_shop()
    {
        using HeadlessHost host = StartGame();
        Game.ShowRagdollFastAccessMenu();
        host.StepSeconds(2f);
        // Every page has its figure by now, not just the page in view.
        Assert.All(Shop.ragdollMenuItems, p => Assert.NotNull(p.mShowcase));
        Doll copy = Shop.ragdollMenuItems[0].mShowcase!;
        // The figure hangs under the shop's common parent and not under its page, so its place on
        // the page has to be kept up by code. The last part of this test checks that.
        Assert.Same(Shop.ragdollParent!.Transform, copy.Transform.Parent);
        Assert.InRange(copy.Transform.LocalScale.X, 0.5f, 10f);
        RagdollMenuItem first = Shop.ragdollMenuItems[0];
        // Colliders may use just these two layers, which keeps the figure apart from the level
        // running beneath the shop.
        int[] shopLayers = [first.showcaseLayer, first.showcaseLimbLayer];
        Assert.All(copy.GetComponentsInChildren<Kestrova.Engine.Physics.Collider2D>(true), c => Assert.Contains(c.GameObject.Layer, shopLayers));
        // The figure is moved by physics like one in play, not shown as a still picture.
        Assert.True(copy.rigidBody2D!.IsSimulating);
        Assert.Empty(copy.GetComponentsInChildren<UniversalCollision2D>(true)); // no flight times or thuds from the shop
        Game.HideRagdollFastAccessMenu();
        host.Step();
        // Closing the shop switches the figure off with its parent, so it does not go on
        // simulating out of sight.
        Assert.False(copy.GameObject.ActiveInHierarchy);

        // The camera (and the canvas with it) moves and zooms out while the shop is closed: on opening, the figure is on its page.
        Game.mainCamera!.Transform.Position += new System.Numerics.Vector3(40f, -25f, 0f);
        Game.mainCamera.orthographicSize *= 1.6f;
        host.Step(2);
        Game.ShowRagdollFastAccessMenu();
        host.StepSeconds(2f);
        RagdollMenuItem page = Shop.ragdollMenuItems[0];
        Doll shown = page.mShowcase!;
        var rect = page.thisRectTransform!;
        // Half the size of the page in world units. The width and height are in canvas units, so
        // the world scale, which changes with the camera's zoom, has to be applied.
        float halfWidth = rect.Width * rect.WorldScale.X / 2f, halfHeight = rect.Height * rect.WorldScale.Y / 2f;
        // Taken from the physics body, which must itself have moved to the page's new place.
        System.Numerics.Vector2 at = shown.rigidBody2D!.Position;
        Assert.InRange(at.X, rect.Position.X - halfWidth, rect.Position.X + halfWidth);
        Assert.InRange(at.Y, rect.Position.Y - halfHeight, rect.Position.Y + halfHeight);
    }
}
