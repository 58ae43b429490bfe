namespace Kestrova.Levels;

/// <summary>What a press of a goal button does.</summary>
public enum ButtonEventType
{
    /// <summary>Finish the current level.</summary>
    LevelFinished = 0,
    /// <summary>Load the next level of the registry.</summary>
    NextLevel = 1,
    /// <summary>Raise the button's own event.</summary>
    Custom = 2,
}
