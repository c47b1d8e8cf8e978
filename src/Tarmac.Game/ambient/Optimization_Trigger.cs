using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Ambient;

/// <summary>
/// On a trigger volume round a stretch of road: <see cref="Parent"/> (a group of scenery, hidden when the scene is
/// built) exists only while the player's car is inside. Several volumes may share one group: it stays while the
/// car is inside any of them. Anything not tagged "Player" changes nothing.
/// </summary>
public sealed class Optimization_Trigger : Behaviour
{
    /// <summary>A label for the scene's author; not read by the code.</summary>
    public new string Name = "";

    public GameObject? Parent;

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
        if (!Live.Is(Parent)) return null;
        if (presence == null || presence.GameObject != Parent) presence = ZonePresence.On(Parent!);
        return presence;
    }
}
