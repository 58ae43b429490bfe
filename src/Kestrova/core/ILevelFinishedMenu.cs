namespace Kestrova.Core;

/// <summary>What the game controller and the level ask of the panel shown after a won level.</summary>
public interface ILevelFinishedMenu
{
    /// <summary>Opens the panel for the level with this number (its list index + 1).</summary>
    void Show(int levelIndex);

    void Hide();
}
