using Kestrova.Engine;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Desktop.Services;

/// <summary>Leaving on the desktop: the preferences are written first, then the program quits.</summary>
public sealed class DesktopAppLifetime : IAppLifetime
{
    readonly PreferenceStore mPreferences;

    public DesktopAppLifetime(PreferenceStore preferences) => mPreferences = preferences;

    /// <summary>Ends the program (the window closes); set by the host. Without it leaving only saves.</summary>
    public Action? Quit { get; set; }

    public void Leave()
    {
        mPreferences.Save();
        Log.Info("Leaving the game.");
        Quit?.Invoke();
    }
}
