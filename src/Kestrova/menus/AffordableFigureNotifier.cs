using Kestrova.Core;
using Kestrova.Engine.Scenes;
using Kestrova.UI;

namespace Kestrova.Menus;

/// <summary>
/// Puts the attention badge on the shop button when a figure the player does not own has become affordable: each
/// time the coins come to cover one more unowned figure than when the player last opened the shop, the badge shows;
/// opening the shop (the badge's button) dismisses it.
/// </summary>
public sealed class AffordableFigureNotifier : Behaviour
{
    // ---- settings ----
    public NotifierButton? notifier;
    public RagdollMenu? shop;

    // ---- state ----
    // Unowned figures the coins covered when the player last looked at the shop.
    int mSeenAffordable;
    Action<int, int>? mOnCoins;
    Action? mOnSeen;

    // ---- properties ----

    /// <summary>Figures not owned yet whose price the coins cover now.</summary>
    public int AffordableCount
    {
        get
        {
            Game? game = Game.Instance;
            if (!shop.IsAlive() || !game.IsAlive() || !game.coins.IsAlive() || !game.coins) return 0;
            int coins = game.coins.Value, count = 0;
            for (int i = 0; i < shop.ragdollMenuItems.Count; i++)
            {
                RagdollMenuItem page = shop.ragdollMenuItems[i];
                if (page.Unlocked || !page.ragdollPrefab.IsAlive()) continue;
                if (page.ragdollPrefab.price <= coins) count++;
            }
            return count;
        }
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        Game? game = Game.Instance;
        if (game.IsAlive() && game.coins.IsAlive()) game.coins.onResourceChanged.AddListener(mOnCoins ??= OnCoinsChanged);
        if (notifier.IsAlive() && notifier.button.IsAlive()) notifier.button.onClick.AddListener(mOnSeen ??= OnShopOpened);
        Check();
    }

    protected override void OnDestroyed()
    {
        Game? game = Game.Instance;
        if (mOnCoins is not null && game.IsAlive() && game.coins.IsAlive()) game.coins.onResourceChanged.RemoveListener(mOnCoins);
    }

    // ---- operations ----

    /// <summary>Shows the badge when more unowned figures are affordable than the player has seen.</summary>
    public void Check()
    {
        int affordable = AffordableCount;
        if (affordable < mSeenAffordable) mSeenAffordable = affordable; // spent, or a figure bought
        if (!notifier.IsAlive() || affordable <= mSeenAffordable || notifier.visible) return;
        notifier.Show();
    }

    // ---- helpers ----

    void OnCoinsChanged(int change, int value) => Check();

    void OnShopOpened() => mSeenAffordable = AffordableCount;
}
