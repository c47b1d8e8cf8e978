using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// On a bay's floor volume (a trigger): <see cref="isTrue"/> says whether the player's car is on the bay. The flag is
/// one boolean, not a count: the latest enter or leave of any collider tagged "Player" decides it.
/// </summary>
public sealed class ParkingArea_Inside : Behaviour
{
    public bool isTrue;

    protected override void OnTriggerEnter(Collider other)
    {
        if (ParkingAreaVolumes.IsPlayer(other)) isTrue = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ParkingAreaVolumes.IsPlayer(other)) isTrue = false;
    }
}
