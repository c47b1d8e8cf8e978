using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Ambient;

/// <summary>
/// On a trigger volume (a tunnel's bore): the player's car inside switches <see cref="ReverbZone"/> (an object
/// carrying an <see cref="Tarmac.Platform.Audio.AudioReverbZone"/>) on, so the car's engine, the horn and everything
/// else ring off the walls; when the whole car is out again the zone goes off. Anything not tagged "Player"
/// changes nothing.
/// </summary>
public sealed class AudioReverbZone_Trigger : Behaviour
{
    public GameObject? ReverbZone;

    private ZonePresence? presence;

    protected override void OnTriggerEnter(Collider other)
    {
        if (ZonePresence.IsPlayer(other)) Presence()?.Enter(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ZonePresence.IsPlayer(other)) Presence()?.Exit(this, other);
    }

    protected override void Update() => presence?.Prune();

    // A volume switched off holds nothing inside any more.
    protected override void OnDisable() => presence?.ExitAll(this);

    private ZonePresence? Presence()
    {
        if (!Live.Is(ReverbZone)) return null;
        if (presence == null || presence.GameObject != ReverbZone) presence = ZonePresence.On(ReverbZone!);
        return presence;
    }
}
