using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.UI;

/// <summary>Plays a sound on the audio pool each time its button is clicked (or an event wired to <see cref="Play"/> is raised).</summary>
public sealed class ButtonSound : Behaviour
{
    // ---- settings ----
    /// <summary>The button heard; the one on this object when unset (none: only wired events play it).</summary>
    public Button? button;
    public AudioClip? clickSound;
    public float volume = 1f;

    // ---- state ----
    Action? mOnClick;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        button ??= GetComponent<Button>();
        if (button.IsAlive()) button.onClick.AddListener(mOnClick ??= Play);
    }

    // ---- operations ----

    public void Play() => AudioPoolHelper.Play(clickSound, volume, 1f);
}
