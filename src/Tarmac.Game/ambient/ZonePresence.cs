using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Ambient;

/// <summary>
/// Kept on the object a zone trigger switches: which of the player car's colliders are inside which of the
/// triggers that switch it. The object is active while any is inside. Counting across triggers keeps it on while
/// the car is still in a second, overlapping volume; counting colliders keeps it on until the whole car is out.
/// A collider that leaves the world while inside (a car removed or replaced) sends no leave event, so it is
/// dropped when found dead or inactive.
/// </summary>
public sealed class ZonePresence : Behaviour
{
    private readonly List<(Behaviour Trigger, Collider Collider)> inside = new();

    /// <summary>How many (trigger, collider) pairs are inside now.</summary>
    public int Count => inside.Count;

    /// <summary>The tag the player's car carries on its colliders' objects.</summary>
    public const string PlayerTag = "Player";

    /// <summary>True for a live collider on an object tagged exactly "Player".</summary>
    public static bool IsPlayer(Collider? other) => other != null && other.IsAlive && other.GameObject.Tag == PlayerTag;

    /// <summary>The presence record on <paramref name="target"/>, added on first use.</summary>
    public static ZonePresence On(GameObject target) => target.GetComponent<ZonePresence>() ?? target.AddComponent<ZonePresence>();

    public void Enter(Behaviour trigger, Collider collider)
    {
        for (int i = 0; i < inside.Count; i++)
            if (ReferenceEquals(inside[i].Trigger, trigger) && ReferenceEquals(inside[i].Collider, collider)) return;
        inside.Add((trigger, collider));
        Apply();
    }

    public void Exit(Behaviour trigger, Collider collider)
    {
        for (int i = inside.Count - 1; i >= 0; i--)
            if (ReferenceEquals(inside[i].Trigger, trigger) && ReferenceEquals(inside[i].Collider, collider)) inside.RemoveAt(i);
        Apply();
    }

    /// <summary>Forgets everything <paramref name="trigger"/> had inside.</summary>
    public void ExitAll(Behaviour trigger)
    {
        int before = inside.Count;
        for (int i = inside.Count - 1; i >= 0; i--)
            if (ReferenceEquals(inside[i].Trigger, trigger)) inside.RemoveAt(i);
        if (inside.Count != before) Apply();
    }

    /// <summary>Drops colliders that left the world without a leave event, and triggers that are gone.</summary>
    public void Prune()
    {
        if (inside.Count == 0) return;
        bool dropped = false;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var (t, c) = inside[i];
            if (Live.Is(c) && c.IsActiveAndEnabled && Live.Is(t)) continue;
            inside.RemoveAt(i);
            dropped = true;
        }
        if (dropped) Apply();
    }

    private void Apply()
    {
        bool on = inside.Count > 0;
        if (GameObject.ActiveSelf != on) GameObject.SetActive(on);
    }
}
