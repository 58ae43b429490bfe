namespace Kestrova.Core;

/// <summary>What the game controller asks of the panel shown after a won level.</summary>
public interface ILevelFinishedMenu
{
    void Hide();
}
