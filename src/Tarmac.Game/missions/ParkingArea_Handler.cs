using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Missions;

/// <summary>
/// On a bay's root: the level is won the first frame the car is on the bay floor and touches none of the four
/// borders. There is no waiting time and no speed condition; once won, the bay does nothing more.
/// </summary>
public sealed class ParkingArea_Handler : Behaviour
{
    public ParkingArea_Inside? inside;
    public ParkingArea_OutSide? outside_0;
    public ParkingArea_OutSide? outside_1;
    public ParkingArea_OutSide? outside_2;
    public ParkingArea_OutSide? outside_3;

    private bool p0, p1, p2, p3, pInside;
    private bool isLevelComplete;
    private bool reportedMissing;

    /// <summary>Whether this bay has been parked in (the level is complete).</summary>
    public bool IsLevelComplete => isLevelComplete;

    /// <summary>
    /// Makes a bay of its volumes: the floor flag on <paramref name="inside"/>, a border flag on each border, and the
    /// handler on <paramref name="root"/> reading them.
    /// </summary>
    public static ParkingArea_Handler AddTo(GameObject root, GameObject inside, GameObject border0, GameObject border1, GameObject border2, GameObject border3)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddComponent(new ParkingArea_Handler
        {
            inside = inside.AddComponent<ParkingArea_Inside>(),
            outside_0 = border0.AddComponent<ParkingArea_OutSide>(),
            outside_1 = border1.AddComponent<ParkingArea_OutSide>(),
            outside_2 = border2.AddComponent<ParkingArea_OutSide>(),
            outside_3 = border3.AddComponent<ParkingArea_OutSide>(),
        });
    }

    protected override void Update()
    {
        if (isLevelComplete) return;
        if (!Live.Is(inside) || !Live.Is(outside_0) || !Live.Is(outside_1) || !Live.Is(outside_2) || !Live.Is(outside_3))
        {
            if (!reportedMissing)
            {
                reportedMissing = true;
                Log.Error("parking", $"{Name}: a bay volume is missing; this bay cannot be parked in");
            }
            return;
        }
        p0 = outside_0!.isTrue;
        p1 = outside_1!.isTrue;
        p2 = outside_2!.isTrue;
        p3 = outside_3!.isTrue;
        pInside = inside!.isTrue;
        if (p0 || p1 || p2 || p3 || !pInside) return;

        isLevelComplete = true;
        var handler = Gameplay_Handler.Of(Engine);
        if (!Live.Is(handler))
        {
            Log.Error("parking", $"{Name}: parked, but there is no driving scene controller to complete the level");
            return;
        }
        handler!.ParkingMissionComplete();
    }
}
