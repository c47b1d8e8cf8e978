namespace Tarmac.Platform.Audio;

/// <summary>Styles of <see cref="Synth.Music"/>.</summary>
public enum MusicMood
{
    /// <summary>Relaxed, major key, about 96 beats per minute, soft pads and an arpeggio. Loops.</summary>
    Menu,

    /// <summary>Energetic, minor key, about 124 beats per minute, four-on-the-floor drums and a driving bass. Loops.</summary>
    Driving,

    /// <summary>A short rising major fanfare that ends on a held chord (completion music). Does not loop.</summary>
    Victory,
}
