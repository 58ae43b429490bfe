using System.Globalization;
using Kestrova.Engine.Storage;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// The window's size, position and fullscreen state as kept in the preferences between runs. Size and position are
/// those of the window when it was last not fullscreen (client area, screen pixels). Values read back are checked: a
/// size outside 64..8192 means "no placement stored", and a position is pulled back so that at least a corner of the
/// title bar lies on the screen that is there now.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string KeyX = "window.x";
    public const string KeyY = "window.y";
    public const string KeyWidth = "window.width";
    public const string KeyHeight = "window.height";
    public const string KeyFullscreen = "window.fullscreen";

    /// <summary>Pixels of the window that must stay on the screen when a stored position is restored.</summary>
    public const int VisibleMargin = 80;

    public const int MinSide = 64;
    public const int MaxSide = 8192;

    /// <summary>The stored placement, or null when none is stored or it is unusable.</summary>
    public static WindowPlacement? Read(PreferenceStore store)
    {
        if (!store.HasKey(KeyWidth) || !store.HasKey(KeyHeight)) return null;
        int w = store.GetInt(KeyWidth), h = store.GetInt(KeyHeight);
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide) return null;
        return new WindowPlacement(store.GetInt(KeyX), store.GetInt(KeyY), w, h, store.GetInt(KeyFullscreen) != 0);
    }

    /// <summary>Stores the placement (the caller saves the store).</summary>
    public void Write(PreferenceStore store)
    {
        store.SetInt(KeyX, X);
        store.SetInt(KeyY, Y);
        store.SetInt(KeyWidth, Math.Clamp(Width, MinSide, MaxSide));
        store.SetInt(KeyHeight, Math.Clamp(Height, MinSide, MaxSide));
        store.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// This placement fitted to a screen of the given size: no larger than the screen, and placed so that at least
    /// <see cref="VisibleMargin"/> pixels of it and the top edge are on the screen.
    /// </summary>
    public WindowPlacement FittedTo(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return this;
        int w = Math.Clamp(Width, MinSide, Math.Max(MinSide, screenWidth));
        int h = Math.Clamp(Height, MinSide, Math.Max(MinSide, screenHeight));
        int margin = Math.Min(VisibleMargin, w);
        int x = Math.Clamp(X, margin - w, screenWidth - margin);
        int y = Math.Clamp(Y, 0, Math.Max(0, screenHeight - Math.Min(VisibleMargin, h)));
        return new WindowPlacement(x, y, w, h, Fullscreen);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}×{Height} at {X},{Y}{(Fullscreen ? ", fullscreen" : "")}");
}
