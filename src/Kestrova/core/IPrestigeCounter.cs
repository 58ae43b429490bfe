namespace Kestrova.Core;

/// <summary>The owner of the prestige count (the prestige button).</summary>
public interface IPrestigeCounter
{
    int PrestigeCount { get; }

    void SetPrestigeCount(int prestiges);

    void AddPrestige();

    /// <summary>The coin reward of the next prestige.</summary>
    int GetPrestigeCoinReward();
}
