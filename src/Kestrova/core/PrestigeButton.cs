using System.Globalization;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Velcrest.UI;

namespace Kestrova.Core;

/// <summary>
/// The prestige button of the main menu and the owner of the prestige count. Its click asks the game controller for
/// the prestige question; each time it starts showing, its label shows the coin reward of the next prestige, which
/// grows with every prestige done. A singleton.
/// </summary>
public sealed class PrestigeButton : Behaviour, IPrestigeCounter
{
    // ---- settings ----
    /// <summary>Shows and hides the button (the main menu drives it); the one on this object when unset.</summary>
    public JumpInJumpOut? prestigeButtonJumpInJumpOut;
    /// <summary>Its click opens the prestige question; the one on this object when unset.</summary>
    public Button? prestigeButton;
    /// <summary>Shows the reward of the next prestige.</summary>
    public Text? coinRewardText;
    /// <summary>Coins paid by the first prestige.</summary>
    public int baseCoinReward = 50;
    /// <summary>Growth of the reward per prestige done, in units of <see cref="baseCoinReward"/>.</summary>
    public float coinRewardMultiplicator = 1.2f;

    // ---- state ----
    int mPrestigeCount;
    static PrestigeButton? kInstance;

    // ---- properties ----

    /// <summary>The registered button, else the first one in the scene (stored).</summary>
    public static PrestigeButton? Instance => Singleton.Get(ref kInstance);

    /// <summary>Prestiges done; stored in the progress record.</summary>
    public int PrestigeCount => mPrestigeCount;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (!Singleton.IsCurrent(kInstance)) kInstance = this;
        if (!prestigeButtonJumpInJumpOut.IsAlive()) prestigeButtonJumpInJumpOut = GetComponent<JumpInJumpOut>();
        if (prestigeButtonJumpInJumpOut != null) prestigeButtonJumpInJumpOut.onShowStarted.AddListener(RefreshRewardText);
        if (!prestigeButton.IsAlive()) prestigeButton = GetComponent<Button>();
        // The controller is looked up at the click, so the order in which the scene creates the two does not matter.
        if (prestigeButton != null) prestigeButton.onClick.AddListener(OnClick);
    }

    // ---- operations ----

    /// <summary>
    /// The coin reward of the next prestige: multiplicator × base × prestiges done + base, in single precision and
    /// truncated toward zero (with the defaults 50, 110, 170, 230 …). Base and multiplicator are those of the registered button.
    /// </summary>
    public int GetPrestigeCoinReward()
    {
        PrestigeButton registered = Instance ?? this;
        float b = registered.baseCoinReward;
        float m = registered.coinRewardMultiplicator;
        float reward = m * b * mPrestigeCount + b;
        return (int)reward;
    }

    public void AddPrestige() => mPrestigeCount += 1;

    /// <summary>
    /// Restores the count from the progress record, and the label with it: the record opens the list (showing the
    /// button) before it restores the count, so the label shown would otherwise offer the first prestige's reward.
    /// </summary>
    public void SetPrestigeCount(int prestiges) => SetPrestigeCountText(prestiges);

    /// <summary>Sets the count and shows the reward it leads to.</summary>
    public void SetPrestigeCountText(int prestiges)
    {
        mPrestigeCount = prestiges;
        if (coinRewardText != null) coinRewardText.SetText(GetPrestigeCoinReward().ToString(CultureInfo.InvariantCulture));
    }

    // ---- helpers ----

    void RefreshRewardText() => SetPrestigeCountText(mPrestigeCount);

    void OnClick()
    {
        if (Game.Instance.IsAlive()) Game.Instance.OnClickPrestigeButton();
    }
}
