using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Scenes;

namespace Kestrova.Menus;

/// <summary>
/// The colour themes of the level list: one palette per prestige count, taken in turn. Every entry, line and the
/// menu's decorative circles read their colours from the palette of the current count.
/// </summary>
public sealed class MainMenuColorTemplates : Behaviour
{
    /// <summary>The five colours of one theme.</summary>
    public sealed class ColorPalette
    {
        /// <summary>The menu's upper decorative circle.</summary>
        public Color topCircle = Color.white;
        /// <summary>The menu's lower decorative circle.</summary>
        public Color lowerCircle = Color.white;
        /// <summary>An entry's diamond background and every line.</summary>
        public Color raute = Color.white;
        /// <summary>An entry's inner circle.</summary>
        public Color rauteInner = Color.white;
        /// <summary>An entry's label and icon.</summary>
        public Color fontColor = Color.white;
        /// <summary>The hue of the sky behind the menu and the levels (white: the diamond's).</summary>
        public Color sky = Color.white;
    }

    // ---- settings ----
    public ColorPalette[] colorPalettes = [];

    // ---- state ----
    static MainMenuColorTemplates? kInstance;

    public static MainMenuColorTemplates? Instance => Singleton.Get(ref kInstance);

    protected override void OnCreated() => kInstance = this;

    /// <summary>The palette of a prestige count: the first for 0 and below, then in turn (none without palettes).</summary>
    public ColorPalette? GetColorPaletteByIndex(int index)
    {
        if (colorPalettes.Length == 0) return null;
        if (index < 1) return colorPalettes[0];
        return colorPalettes[index % colorPalettes.Length];
    }

    /// <summary>The palette of the current prestige count (without a prestige counter: the theme the menu applied last).</summary>
    public static ColorPalette? Current()
    {
        MainMenuColorTemplates? templates = Instance;
        if (!templates.IsAlive()) return null;
        Game? game = Game.Instance;
        IPrestigeCounter? counter = game.IsAlive() ? game.PrestigeCounter : null;
        int prestiges = counter is not null ? counter.PrestigeCount : game.IsAlive() && game.mainMenu is MainMenu menu && menu ? menu.ThemeIndex : 0;
        return templates.GetColorPaletteByIndex(prestiges);
    }

    /// <summary>The colour, with red, green and blue dimmed by the menu's lock brightness when <paramref name="locked"/>.</summary>
    public static Color Dim(Color color, bool locked)
    {
        if (!locked) return color;
        Game? game = Game.Instance;
        float factor = game.IsAlive() && game.mainMenu is MainMenu menu && menu ? menu.lockBrigthness : 0.7f;
        return color.Brightness(factor);
    }
}
