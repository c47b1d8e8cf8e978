using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// A marked volume on the street that offers a city mission while the player's car is inside: its kind's start
/// panel shows on entry and hides on exit, and the controller remembers the trigger and its index for the start
/// button. The chime plays whatever the kind; a trigger without a kind only chimes. With several kinds set, the
/// first in the order taxi, stunt, destruction wins.
/// </summary>
public sealed class MissionTrigger : Behaviour
{
    public int StuntsMissionindex;
    public int TaxiMissionIndex;
    public int DestructionMissionIndex;
    public bool TaxiMission;
    public bool StuntsMission;
    public bool DestructionMission;

    private PlayerPresence presence;

    protected override void OnDisable() => presence.Reset();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!presence.Enter(other)) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        if (Live.Is(h!.itemSoundEffect)) h.itemSoundEffect!.PlayOneShot(h.CheckPoint);
        var panel = OfferPanel(h);
        if (panel == null) return;
        if (!panel.ActiveSelf) panel.SetActive(true);
        h.MissionTriggerIndex = TaxiMission ? TaxiMissionIndex : StuntsMission ? StuntsMissionindex : DestructionMissionIndex;
        h.CurrentMissionTrigger = GameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!presence.Exit(other)) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        var panel = OfferPanel(h!);
        if (Live.Is(panel) && panel!.ActiveSelf) panel.SetActive(false);
    }

    private GameObject? OfferPanel(Gameplay_Handler h) =>
        TaxiMission ? h.TaxiMissionStartPanel
        : StuntsMission ? h.StuntsMissionStartPanel
        : DestructionMission ? h.DestructionMissionStartPanel
        : null;
}

/// <summary>
/// Whether the player's car is inside a volume. A car is several colliders tagged "Player" (body and wheels), so
/// the first one in is the car's entry and the last one out its exit.
/// </summary>
internal struct PlayerPresence
{
    private int inside;

    public readonly bool IsInside => inside > 0;

    /// <summary>True when this collider brings the car in.</summary>
    public bool Enter(Collider? other)
    {
        if (!ParkingAreaVolumes.IsPlayer(other)) return false;
        return inside++ == 0;
    }

    /// <summary>True when this collider takes the car's last part out.</summary>
    public bool Exit(Collider? other)
    {
        if (!ParkingAreaVolumes.IsPlayer(other) || inside == 0) return false;
        return --inside == 0;
    }

    public void Reset() => inside = 0;
}

/// <summary>
/// Shows the city's missions (their triggers, taxi missions and arenas, one object) when the run is a free drive,
/// and leaves them hidden in the level modes: a level run that the stored choices select and the scene can set up
/// keeps the city to itself, as the controller decides at its start.
/// </summary>
public sealed class MissionTriggerContent : Behaviour
{
    public Gameplay_Handler? Handler;
    public GameObject? Content;

    protected override void Start()
    {
        if (!Live.Is(Handler) || !Live.Is(Content)) return;
        bool freeRoam = FreeDrive(Handler!);
        if (Content!.ActiveSelf != freeRoam) Content.SetActive(freeRoam);
    }

    internal static bool FreeDrive(Gameplay_Handler h)
    {
        var modes = h.Modes;
        for (int i = 0; i < modes.Count; i++)
        {
            var m = modes[i];
            if (m.ModeName == Gameplay.Modes.GameplayModes.FreeRoam) continue;
            if (m.SelectedBy(h) && m.HasContent) return false;
        }
        return true;
    }
}
