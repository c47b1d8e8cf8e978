namespace Tarmac.Platform.Audio;

/// <summary>Oscillator shapes of <see cref="Synth"/> (saw and square are band-limited).</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}
