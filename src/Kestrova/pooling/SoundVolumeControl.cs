using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Engine.UI;

namespace Kestrova.Pooling;

/// <summary>
/// The volume slider of the settings: sets the global listener volume, shows it as the height of a mask and keeps it
/// in the preference store under "soundVolume"; a tick while it moves lets the player hear the new volume.
/// </summary>
public sealed class SoundVolumeControl : Behaviour
{
    public const string kPreferenceKey = "soundVolume";

    // ---- settings ----
    /// <summary>The volume control, 0..1 (required).</summary>
    public Slider? volumeSlider;
    /// <summary>A mask whose height shows the volume.</summary>
    public RectTransform? maskRectTransform;
    /// <summary>Mask heights for volume 0 and volume 1.</summary>
    public RangeFloat maskHeightRange = new(132f, 174f, false);
    /// <summary>Played, at the new volume, while the slider moves (at most every <see cref="changeSoundDistance"/> s).</summary>
    public AudioClip? changeSound;
    public float changeSoundDistance = 0.08f;

    // ---- state ----
    float mLastChangeSound = float.NegativeInfinity;

    protected override void OnCreated()
    {
        if (volumeSlider == null)
        {
            Log.Error($"{Name}: the volume control has no slider.");
            return;
        }
        volumeSlider.onValueChanged.AddListener(OnSliderMoved);
        float volume = StoredVolume();
        volumeSlider.SetValueWithoutNotify(volume);
        ApplyVolume(volume);
    }

    // ---- operations ----

    /// <summary>Sets the mask height and the listener volume to a value 0..1 and stores it at once.</summary>
    public void ApplyVolume(float volume)
    {
        volume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        if (maskRectTransform != null) maskRectTransform.SetHeight(maskHeightRange.ValueFromPercent(volume));
        if (GameObject.Scene is not { } scene) return;
        scene.GetOrAddSystem<AudioSystem>().ListenerVolume = volume;
        PreferenceStore preferences = GameServices.Of(scene).Preferences;
        preferences.SetFloat(kPreferenceKey, volume);
        preferences.Save();
    }

    // ---- helpers ----

    void OnSliderMoved(float volume)
    {
        ApplyVolume(volume);
        if (changeSound is null || Time.RealTime < mLastChangeSound + changeSoundDistance) return;
        mLastChangeSound = Time.RealTime;
        AudioPoolHelper.Play(changeSound, 1f, 1f);
    }

    // 1 when nothing (or no float) is stored; a stored value outside 0..1 is brought back into it.
    float StoredVolume()
    {
        if (GameObject.Scene is not { } scene) return 1f;
        PreferenceStore preferences = GameServices.Of(scene).Preferences;
        if (preferences.KindOf(kPreferenceKey) != PreferenceKind.Float) return 1f;
        float stored = preferences.GetFloat(kPreferenceKey, 1f);
        return float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);
    }
}
