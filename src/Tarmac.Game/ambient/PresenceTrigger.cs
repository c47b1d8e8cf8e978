using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Ambient;

/// <summary>
/// A trigger volume that keeps <see cref="Target"/> shown while any part of the player's car is inside it (or inside
/// another volume sharing the same target), and hides it when the whole car is out. Anything not tagged "Player"
/// changes nothing; a volume switched off holds nothing inside any more.
/// </summary>
public abstract class PresenceTrigger : Behaviour
{
    private ZonePresence? presence;

    /// <summary>What this volume shows while the car is inside.</summary>
    protected abstract GameObject? Target { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ZonePresence.IsPlayer(other)) Presence()?.Enter(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ZonePresence.IsPlayer(other)) Presence()?.Exit(this, other);
    }

    protected override void Update() => presence?.Prune();

    protected override void OnDisable() => presence?.ExitAll(this);

    private ZonePresence? Presence()
    {
        var target = Target;
        if (!Live.Is(target)) return null;
        if (presence == null || presence.GameObject != target) presence = ZonePresence.On(target!);
        return presence;
    }
}
