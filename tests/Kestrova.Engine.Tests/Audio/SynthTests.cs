/*
 * Renders short synthesiser definitions and checks the samples that come out. One test runs each
 * listed waveform through the same envelope, and the other places a delayed layer after a first
 * voice and listens to three stretches of the clip. Both judge loudness by root mean square
 * through Rms, with frame positions worked out at 44100 frames a second.
 */
using Kestrova.Engine.Audio;

namespace Kestrova.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(SynthWaveform.Square)]
    [InlineData(SynthWaveform.Saw)]
    [InlineData(SynthWaveform.Sine)]
    [InlineData(SynthWaveform.Triangle)]
    [InlineData(SynthWaveform.Noise)]
    public void RenderedClipHasTheEnvelopeLengthAndIsNotSilent(SynthWaveform waveform)
    {
        // Attack, sustain and decay add up to 0.05 + 0.2 + 0.25 = 0.5 s, which at 44100 Hz is the
        // 22050 frames expected below.
        var definition = new SynthDefinition
        {
            waveform = waveform, frequency = 660, attack = 0.05f, sustain = 0.2f, decay = 0.25f,
            pitchSlide = 1f, vibratoDepth = 0.5f, lowPass = 6000, highPass = 100, volume = 0.8f,
        };

        AudioClip clip = definition.Render("blip");

        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(22050, clip.FrameCount);
        Assert.True(Rms(clip, 0, clip.FrameCount) > 0.05, $"{waveform} came out silent");
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void LayersAreMixedInAtTheirDelayAndExtendTheSound()
    {
        // The first voice lasts 0.1 s, frames 0 to 4410. The layer starts at 0.3 s, frame 13230,
        // and runs 0.2 s, so the clip ends at 0.5 s, not 0.1 s.
        var definition = new SynthDefinition
        {
            attack = 0, sustain = 0.1f, decay = 0,
            layers = { new SynthDefinition { waveform = SynthWaveform.Sine, delay = 0.3f, attack = 0, sustain = 0.2f, decay = 0 } },
        };

        AudioClip clip = definition.Render();

        Assert.Equal(0.5f, clip.Length, 3);
        Assert.True(Rms(clip, 0, 4410) > 0.1);            // the first voice
        // The 100 frames left out at either side keep rounding at the edges of the voices out of
        // the silence check.
        Assert.True(Rms(clip, 4410 + 100, 13230 - 100) < 1e-6);   // the gap between them
        Assert.True(Rms(clip, 13230 + 100, 22050) > 0.1);  // the layer
    }

    /// <summary>
    /// Takes the half-open range from..to. Frame numbers serve as sample indexes only because the
    /// clips have one channel.
    /// </summary>
    static double Rms(AudioClip clip, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += clip.Samples[i] * clip.Samples[i];
        // Max keeps an empty range from dividing by zero, so it gives 0.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
