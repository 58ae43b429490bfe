namespace Kestrova.Core;

/// <summary>A purchasable item that keeps its purchase button in step with the coins the player has.</summary>
public interface IUseable
{
    void AvaliableCoins(int coins);

    /// <summary>How often the item was bought (kept in the progress record).</summary>
    int BuyCount => 0;

    /// <summary>Restores the buy count from the progress record.</summary>
    void SetBuyCount(int count) { }
}
