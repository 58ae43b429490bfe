/*
 * Checks a volume slider panel against a headless scene: the slider value has to reach the audio
 * listener, the height of the mask and the stored "soundVolume" preference, and come back from
 * that preference later. CreatePanel wires up the panel and adds it to the scene. The preference
 * store must be assigned to the scene's services first, because the assertions read the restored
 * value as soon as the panel is in.
 */
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Tests.Pooling;

public class SoundVolumeControlTests
{
    /// <summary>
    /// The control gets its slider and mask before the panel joins the scene, so both references
    /// are in place when it starts up there.
    /// </summary>
    static (Slider, RectTransform) CreatePanel(HeadlessHost host)
    {
        var panel = new GameObject("Settings");
        panel.AddComponent<RectTransform>();
        var sliderObject = new GameObject("Volume");
        sliderObject.AddComponent<RectTransform>();
        Slider slider = sliderObject.AddComponent<Slider>();
        sliderObject.Transform.SetParent(panel.Transform, false);
        var maskObject = new GameObject("Mask");
        RectTransform mask = maskObject.AddComponent<RectTransform>();
        mask.SizeDelta = new System.Numerics.Vector2(80, 100);
        maskObject.Transform.SetParent(panel.Transform, false);
        SoundVolumeControl control = panel.AddComponent<SoundVolumeControl>();
        control.volumeSlider = slider;
        control.maskRectTransform = mask;
        host.Scene.Add(panel);
        return (slider, mask);
    }

    [Fact]
    public void VolumeIsAppliedShownStoredAndRestored()
    {
        // The store outlives both hosts, so the second block can only get 0.5 from what the first
        // one saved.
        var store = new PreferenceStore();
        using (var host = new HeadlessHost())
        {
            GameServices.Of(host.Scene).Preferences = store;
            (Slider slider, RectTransform mask) = CreatePanel(host);
            Assert.Equal(1f, slider.Value);                        // nothing stored: full volume
            Assert.Equal(174f, mask.Height, 3);
            slider.Value = 0.5f;
            Assert.Equal(0.5f, host.Scene.GetOrAddSystem<AudioSystem>().ListenerVolume);
            Assert.Equal(153f, mask.Height, 3);
            Assert.Equal(80f, mask.Width, 3);                      // width unchanged
            Assert.Equal(0.5f, store.GetFloat("soundVolume"));
        }
        using (var host = new HeadlessHost())
        {
            GameServices.Of(host.Scene).Preferences = store;
            (Slider slider, _) = CreatePanel(host);
            Assert.Equal(0.5f, slider.Value);
            Assert.Equal(0.5f, host.Scene.GetOrAddSystem<AudioSystem>().ListenerVolume);
        }
    }

    /// <summary>
    /// Values beyond either end go to the nearer one, 7 to 1 and -2 to 0, while NaN, which has no
    /// nearer end, becomes full volume.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void AStoredVolumeOutsideTheRangeIsBroughtBack(float stored, float expected)
    {
        var store = new PreferenceStore();
        store.SetFloat("soundVolume", stored);
        using var host = new HeadlessHost();
        GameServices.Of(host.Scene).Preferences = store;
        (Slider slider, _) = CreatePanel(host);
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, host.Scene.GetOrAddSystem<AudioSystem>().ListenerVolume);
    }
}
