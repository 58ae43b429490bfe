namespace Kestrova.Engine.Audio;

/// <summary>The oscillator shape of a synthesised voice.</summary>
public enum SynthWaveform
{
    Square,
    Saw,
    Sine,
    Triangle,
    Noise,
}
