namespace Kestrova.Levels;

/// <summary>Hears of coin progress in the running level: coins collected so far and coins the level has.</summary>
public interface ICoinCollected
{
    void OnCoinCollected(int collected, int available);
}
