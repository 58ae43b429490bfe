using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.UI;

/// <summary>Opens a web link when pressed. Only http and https links are opened (the link service refuses anything else).</summary>
public sealed class URLButton : Behaviour, IPointerDownHandler
{
    // ---- settings ----
    public AudioClip? clickSound;
    /// <summary>The link.</summary>
    public string URL = "";

    // ---- operations ----

    public void OnPointerDown(PointerEventData eventData)
    {
        AudioPoolHelper.Play(clickSound, 1f, 1f);
        OpenURL();
    }

    /// <summary>Opens the link with the system's handler, without a sound.</summary>
    public void OpenURL()
    {
        if (Scene is not { } scene || string.IsNullOrWhiteSpace(URL)) return;
        GameServices.Of(scene).WebLinks.Open(URL);
    }
}
