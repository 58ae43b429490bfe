namespace Kestrova.Core;

/// <summary>What the game controller asks of the ragdoll shop.</summary>
public interface IRagdollMenu
{
    /// <summary>Opens the shop; its own back button runs <paramref name="goBackAction"/>.</summary>
    void Show(Action goBackAction);

    void Hide();

    /// <summary>Selects and builds the figure the progress names (or the default one).</summary>
    void OnSettingsLoaded();
}
