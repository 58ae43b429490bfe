using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Pooling;
using Velcrest.UI;

namespace Kestrova.UI;

/// <summary>
/// The settings' fullscreen switch: a press fills the screen or goes back to the window, and the label and the knob
/// show the mode the game is in (also after F11 changed it).
/// </summary>
public sealed class FullscreenToggle : Behaviour
{
    // ---- settings ----
    public Button? button;
    /// <summary>Shows <see cref="onText"/> or <see cref="offText"/>.</summary>
    public Text? label;
    public string onText = "On";
    public string offText = "Off";
    /// <summary>The switch's knob: at <see cref="knobOnX"/> when on, at <see cref="knobOffX"/> when off (optional).</summary>
    public RectTransform? knob;
    public float knobOnX = 40f;
    public float knobOffX = -40f;
    /// <summary>The switch's track: takes <see cref="onColor"/> or <see cref="offColor"/> (optional).</summary>
    public Image? track;
    public Kestrova.Engine.Color onColor = Kestrova.Engine.Color.white;
    public Kestrova.Engine.Color offColor = Kestrova.Engine.Color.white;
    public AudioClip? clickSound;

    // ---- state ----
    bool mShown;
    bool mShownFullscreen;

    // ---- properties ----

    public bool IsFullscreen => Scene is { } scene && GameServices.Of(scene).Display.IsFullscreen;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (button.IsAlive()) button.onClick.AddListener(Toggle);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnFrame()
    {
        // The F11 key changes the mode behind the panel's back.
        if (!mShown || mShownFullscreen != IsFullscreen) Refresh();
    }

    // ---- operations ----

    /// <summary>Switches between fullscreen and the window.</summary>
    public void Toggle()
    {
        AudioPoolHelper.Play(clickSound, 1f, 1f);
        if (Scene is not { } scene) return;
        IDisplayMode display = GameServices.Of(scene).Display;
        display.SetFullscreen(!display.IsFullscreen);
        Refresh();
    }

    // ---- helpers ----

    void Refresh()
    {
        bool on = IsFullscreen;
        mShown = true;
        mShownFullscreen = on;
        if (label.IsAlive()) label.text = on ? onText : offText;
        if (knob.IsAlive()) knob.AnchoredX = on ? knobOnX : knobOffX;
        if (track.IsAlive()) track.color = on ? onColor : offColor;
    }
}
