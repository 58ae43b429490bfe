using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Pooling;
using Velcrest.UI;

namespace Kestrova.UI;

/// <summary>
/// A simple sub-panel that opens and closes with its own buttons, plays its sounds and, while open, is closed by the
/// back key: showing stores a back action with the scene's back navigation, hiding takes it out again.
/// A completed hide switches the panel's object off.
/// </summary>
public sealed class NormalMenu : Behaviour
{
    // ---- settings ----
    /// <summary>Whether the panel's object is active after creation.</summary>
    public bool activeOnStart;
    public JumpInJumpOut? jumpInJumpOut;
    public Button? openButton;
    public Button? closeButton;
    public AudioClip? showSound;
    public AudioClip? hideSound;
    public AudioClip? clickSound;

    // ---- state ----
    // Our back action is on the navigation stack (stored by a show, not yet taken by the back key or a hide).
    bool mBackActionStored;
    bool mDeactivateOnHide;
    Action? mBackAction;
    Action? mDeactivate;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (openButton != null) openButton.onClick.AddListener(Show);
        if (closeButton != null) closeButton.onClick.AddListener(Hide);
        GameObject.SetActive(activeOnStart);
    }

    // ---- operations ----

    public void Show()
    {
        PlaySounds(showSound);
        GameObject.SetActive(true);
        IBackNavigation? navigation = Navigation;
        if (navigation is not null && !mBackActionStored)
        {
            navigation.AddBackAction(mBackAction ??= OnBackKey);
            mBackActionStored = true;
        }
        if (jumpInJumpOut != null) jumpInJumpOut.Show();
    }

    /// <summary>
    /// Plays the hide sounds, takes the panel's own back action off the stack (only while it is still there: after the
    /// back key took it, the action underneath belongs to another screen) and animates the panel away.
    /// </summary>
    public void Hide()
    {
        PlaySounds(hideSound);
        if (mBackActionStored)
        {
            mBackActionStored = false;
            Navigation?.RemoveLastGoBackAction();
        }
        if (jumpInJumpOut == null) return;
        if (!mDeactivateOnHide)
        {
            // One listener for the panel's life: from the first hide on, every completed hide switches the object off.
            jumpInJumpOut.onHideFinished.AddListener(mDeactivate ??= Deactivate);
            mDeactivateOnHide = true;
        }
        jumpInJumpOut.Hide();
    }

    // ---- helpers ----

    IBackNavigation? Navigation => Scene?.FindFirst<IBackNavigation>();

    // The back key popped our action: the stack no longer holds it.
    void OnBackKey()
    {
        mBackActionStored = false;
        Hide();
    }

    void Deactivate() => GameObject.SetActive(false);

    void PlaySounds(AudioClip? sound)
    {
        AudioPoolHelper.Play(clickSound, 1f, 1f);
        if (sound is null) return;
        AudioPool? pool = AudioPool.Instance;
        if (pool != null) pool.Pop(null, true, sound, 1f, 1f);
    }
}
