using Tarmac.Platform.Core;

namespace Tarmac.Game.Ambient;

/// <summary>
/// On a trigger volume (a tunnel's bore): the player's car inside switches <see cref="ReverbZone"/> (an object
/// carrying an <see cref="Tarmac.Platform.Audio.AudioReverbZone"/>) on, so the car's engine, the horn and everything
/// else ring off the walls; when the whole car is out again the zone goes off. Anything not tagged "Player"
/// changes nothing.
/// </summary>
public sealed class AudioReverbZone_Trigger : PresenceTrigger
{
    public GameObject? ReverbZone;

    protected override GameObject? Target => ReverbZone;
}
