using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Game.City;

/// <summary>
/// The city's clips, held where the gameplay controller and the missions can take them: the street voices, the
/// driving music and the one-shot effects (named as the controller's own fields are). Filled by the scene's build.
/// </summary>
public sealed class CityContent : Behaviour
{
    public AudioClip[] MenFx = Array.Empty<AudioClip>();
    public AudioClip[] WomenFx = Array.Empty<AudioClip>();
    public AudioClip[] GameplayMusic_Clips = Array.Empty<AudioClip>();
    public AudioClip? CashCollected;
    public AudioClip? DiamondCollected;
    public AudioClip? MetalSoundEffect;
    public AudioClip? CheckPoint;

    /// <summary>Copies the clips of <paramref name="set"/> into the fields.</summary>
    public void Fill(CitySoundSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        MenFx = set.MenFx;
        WomenFx = set.WomenFx;
        GameplayMusic_Clips = set.GameplayMusic_Clips;
        CashCollected = set.CashCollected;
        DiamondCollected = set.DiamondCollected;
        MetalSoundEffect = set.MetalSoundEffect;
        CheckPoint = set.CheckPoint;
    }
}
