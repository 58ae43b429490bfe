namespace Kestrova.Core;

/// <summary>Writes and reads the player's progress record for the game controller.</summary>
public interface IProgressStore
{
    void Save(Game game);

    /// <summary>
    /// Reads the record and ends in exactly one of: nothing (a record it cannot use), <see cref="Game.OnFirstGameStart"/>
    /// (no record), or applying the record followed by <see cref="Game.OnSettingsLoaded"/>.
    /// </summary>
    void Load(Game game);
}
