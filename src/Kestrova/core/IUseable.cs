namespace Kestrova.Core;

/// <summary>A purchasable item that keeps its purchase button in step with the coins the player has.</summary>
public interface IUseable
{
    void AvaliableCoins(int coins);
}
