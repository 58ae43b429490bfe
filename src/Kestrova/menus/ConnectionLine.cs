using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Menus;

/// <summary>The segment drawn between two entries of the level list; open or closed (dimmed).</summary>
public sealed class ConnectionLine : Behaviour
{
    // ---- settings ----
    /// <summary>Its rectangle; its height is the line height of the list.</summary>
    public RectTransform? rectTransform;
    public Image? image;

    // ---- state ----
    bool mIsLocked = true;

    public bool IsLocked => mIsLocked;

    protected override void OnCreated()
    {
        mIsLocked = true;
        ApplyColorTemplate(true);
    }

    public void Lock()
    {
        mIsLocked = true;
        ApplyColorTemplate(true);
    }

    public void Unlock()
    {
        mIsLocked = false;
        ApplyColorTemplate(false);
    }

    /// <summary>Colours the line from the current theme, dimmed when locked; without a theme the template colour stays.</summary>
    public void ApplyColorTemplate(bool locked)
    {
        MainMenuColorTemplates.ColorPalette? palette = MainMenuColorTemplates.Current();
        if (palette is null || !image.IsAlive() || !image) return;
        image.color = MainMenuColorTemplates.Dim(palette.raute, locked);
    }
}
