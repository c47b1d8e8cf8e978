using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// On one of a bay's four border volumes (a thin trigger along a painted line or kerb): <see cref="isTrue"/> says
/// whether the player's car touches that border. Like the floor volume's flag it is one boolean, set by the latest
/// enter and cleared by the latest leave of any collider tagged "Player".
/// </summary>
public sealed class ParkingArea_OutSide : Behaviour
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

internal static class ParkingAreaVolumes
{
    public const string PlayerTag = "Player";

    public static bool IsPlayer(Collider? other) => other != null && other.IsAlive && other.GameObject.Tag == PlayerTag;
}
