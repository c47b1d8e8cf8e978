namespace Tarmac.Platform.Audio;

/// <summary>Spectral tilt of a noise burst: white (flat, hiss), pink (-3 dB/octave, rain, surf), brown (-6 dB/octave, rumble, wind).</summary>
public enum NoiseColor
{
    White,
    Pink,
    Brown,
}
