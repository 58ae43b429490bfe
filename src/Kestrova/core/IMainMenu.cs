using System.Collections;

namespace Kestrova.Core;

/// <summary>What the game controller asks of the level-list menu.</summary>
public interface IMainMenu
{
    /// <summary>True while the menu is shown (no level is being played).</summary>
    bool IsVisible { get; }

    /// <summary>Number of open entries of the list (kept in the progress record).</summary>
    int UnlockCount { get; }

    /// <summary>Shows the menu; with <paramref name="nextLevel"/> the list scrolls to the entry after the current level.</summary>
    void Show(bool nextLevel);

    void Hide();

    /// <summary>Loads the first entry of the level list; false when the list is empty.</summary>
    bool LoadFirstLevel();

    /// <summary>Starts the entry after the current level; after the last one the menu is shown.</summary>
    void LoadNextLevel();

    /// <summary>Locks the list down to the given number of unlocked entries.</summary>
    void SetUnlocked(int unlockCount);

    /// <summary>Records a won level; the first win of the newest open level opens the next and credits the coins.</summary>
    void SetLevelSuccess(int levelIndex, int coinsCollected);

    void ApplyNewColorTheme(int index);

    IEnumerator ScrollToTheTopRoutine();

    /// <summary>Counts the coin display up to the coin count now.</summary>
    IEnumerator AnimateCoinsRoutine();

    /// <summary>Counts the coin display up to the coin count after the menu's short delay.</summary>
    IEnumerator AnimateCoinsRoutineDelayed();

    INumberFieldAnimator? CoinDisplay { get; }
    INumberFieldAnimator? PrestigeDisplay { get; }
}
