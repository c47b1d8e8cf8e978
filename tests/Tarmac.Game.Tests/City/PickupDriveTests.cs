/*
 * Drives a car through the city scene in a headless host and checks what running into pickups, the
 * sea and loose drums leaves behind. Each test builds its own host, gets a car in one area from
 * StartDriving, then hands it to Autopilot.Drive with waypoints and a stop condition. Stored
 * preferences, the handler's state and the scene objects are asserted afterwards, with the
 * autopilot's log as the message when a drive falls short. Gameplay_Handler.instance is static, so
 * it is read only once the scene has been loaded.
 */
using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.City;

/// <summary>The city's pickups, jumps and sea driven the way a player drives them.</summary>
public class PickupDriveTests
{
    private static CarController StartDriving(HeadlessHost host, string area)
    {
        // The area name is itself a preference key, and it has to be stored before the scene loads
        // for the load to see it.
        host.Prefs.SetInt(area, 1);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.3f);
        host.Click("Drive");
        host.Wait(0.2f);
        // The lookup is null-forgiving, so a start that yields no car only shows when the caller
        // first uses the result.
        return CarController.Active(host.Engine)!;
    }

    [Fact]
    public void DrivingDownTheFirstStreet_CollectsItsCash_WhichIsGoneAfterARestartAndAfterAReload()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        Assert.Equal(0, host.Prefs.GetInt("TotalCash"));
        var car = StartDriving(host, "City");
        // One string serves twice: it finds the object in the scene and is the preference that
        // becomes 1 once the pickup is taken.
        const string name = "CashPickup_City_01";
        var pickup = host.Find(name, activeOnly: true);
        Assert.NotNull(pickup);
        var log = new List<string>();
        // Waypoints give x, z and a speed in km/h; holding x at 3.5 keeps the car in one lane. The
        // stop condition polls the stored preference, so the drive succeeds on the saved result,
        // not on the car's position.
        bool got = Autopilot.Drive(host, car, new[] { new Waypoint(3.5f, 80f, 40f), new Waypoint(3.5f, 20f, 40f) },
            () => host.Prefs.GetInt(name) == 1, 40f, log);
        Assert.True(got, string.Join("\n", log));
        Assert.Equal(100, host.Prefs.GetInt("TotalCash"));
        // Uses the reference found before the drive, because an active-only search no longer
        // returns a hidden pickup.
        Assert.False(pickup!.ActiveSelf);
        Assert.Equal("100", Gameplay_Handler.instance!.Cash_Text!.Text);
        Assert.True(Gameplay_Handler.instance!.CashCollected_Anim!.ActiveSelf);
        // Driving on over the spot pays nothing more.
        Autopilot.Drive(host, car, new[] { new Waypoint(3.5f, 35f, 20f), new Waypoint(3.5f, 0f, 20f) }, () => false, 15f);
        Assert.Equal(100, host.Prefs.GetInt("TotalCash"));

        // The pause menu's restart reloads the city: the pickup stays gone, its neighbours are there.
        host.Click("Pause_Btn");
        host.Click("Restart_Btn");
        // Reads the static instance afresh on each poll, since a reload can replace the handler,
        // and waits until a live one has a vehicle.
        Assert.True(host.RunUntil(() => Gameplay_Handler.instance is { IsAlive: true } h && h.CurrentVehicle != null, 20f));
        host.Wait(0.3f);
        Assert.Null(host.Find(name, activeOnly: true));
        Assert.NotNull(host.Find("CashPickup_City_02", activeOnly: true));

        // A plain load on the same host, without the pause menu: the preferences carry over, so
        // the pickup must stay hidden and the total stay at 100.
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.3f);
        Assert.Null(host.Find(name, activeOnly: true));
        Assert.Equal(100, host.Prefs.GetInt("TotalCash"));
    }

    [Fact]
    public void TheRunwayJump_TakenAtSpeed_CollectsTheDiamondOverItsGap()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var car = StartDriving(host, "Airport");
        const string name = "DiamondPickup_Airport_Jump_01";
        // Every waypoint below shares this z, so the car is lined up long before the ramp and does
        // not turn on it.
        float z = CityLayout.RunwayZ - 11f;
        var log = new List<string>();
        // From the spawn lane over to the jump's line, then straight up the ramp at a brisk speed.
        var path = new[] { new Waypoint(-330f, z, 50f, 4f), new Waypoint(-250f, z, 80f, 4f), new Waypoint(-120f, z, 80f, 4f), new Waypoint(-80f, z, 40f, 6f) };
        bool got = Autopilot.Drive(host, car, path, () => host.Prefs.GetInt(name) == 1, 60f, log);
        Assert.True(got, string.Join("\n", log) + $"\ncar at {car.Transform.Position}");
        Assert.Equal(1, host.Prefs.GetInt("TotalDiamond"));
        Assert.Equal("1", Gameplay_Handler.instance!.Diamond_Text!.Text);
    }

    [Fact]
    public void OffTheQuayIntoTheSea_TheCarIsRemovedOnce_AndComesBackAtThePortSpawnPoint()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var car = StartDriving(host, "SeaPort");
        var handler = Gameplay_Handler.instance!;
        var boundary = Boundries.Of(host.Engine)!;
        // Kept separately because handler.CurrentVehicle changes to another car on the respawn;
        // the drive below ends when this first one dies.
        var first = handler.CurrentVehicle!;
        var log = new List<string>();
        // Along the yard's middle lane, up the lane between the container blocks and the cranes, and straight off
        // the quay between two bollards, clear of the moored ship.
        var path = new[]
        {
            new Waypoint(300f, 1.5f, 50f, 4f), new Waypoint(440f, 1.5f, 40f, 4f), new Waypoint(455f, 20f, 25f, 4f),
            new Waypoint(456f, 85f, 30f, 4f), new Waypoint(472f, 99f, 30f, 4f), new Waypoint(560f, 99f, 45f, 5f),
        };
        bool gone = Autopilot.Drive(host, car, path, () => !first.IsAlive, 60f, log);
        Assert.True(gone, string.Join("\n", log) + $"\ncar at {car.Transform.Position}");
        // The flag stays set between the removal and the respawn. It is checked here, before time
        // runs on, and must be false again once the new car is there.
        Assert.True(boundary.IsColliding);
        Assert.False(Live.Is(handler.CurrentVehicle));

        // Back within the delay and a frame, at the port's spawn point, driveable, and the boundary armed again.
        Assert.True(host.RunUntil(() => Live.Is(handler.CurrentVehicle), boundary.RespawnDelay + 0.1f));
        var back = handler.CurrentVehicle!.GetComponent<CarController>()!;
        Assert.Same(back, CarController.Active(host.Engine));
        Assert.True(Vector3.Distance(back.Transform.Position, host.Find("instantiatePoint_SeaPort")!.Transform.Position) < 1.5f);
        Assert.False(boundary.IsColliding);
        // Standing at the spawn point is not enough: the new car must also answer the controls and
        // pass 20 km/h.
        host.RunScript("drive 1 0 0 0 2");
        Assert.True(back.SpeedKmh > 20f, $"speed {back.SpeedKmh}");
    }

    [Fact]
    public void TheDrumsInsideThePortGate_DrivenInto_FallOverWithAClang()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var car = StartDriving(host, "SeaPort");
        var drums = new List<BreakObjects>();
        host.Find(PickupPlacement.Group)!.GetComponentsInChildren(drums);
        // Picks the cluster by distance from its centre, leaving out props elsewhere in the group;
        // the count of three guards against a moved layout.
        var near = drums.FindAll(d => Vector3.Distance(d.Transform.Position, new Vector3(262.3f, 0.5f, 14.7f)) < 2f);
        Assert.Equal(3, near.Count);
        var sound = Gameplay_Handler.instance!.itemSoundEffect!;
        bool clanged = false;
        // Through the gate and left, through the drum cluster on the yard.
        var path = new[] { new Waypoint(254f, 3.5f, 25f, 3f), new Waypoint(262.3f, 9f, 20f, 2f), new Waypoint(262.3f, 14.7f, 20f, 1.5f), new Waypoint(262.5f, 30f, 20f, 3f) };
        var log = new List<string>();
        // The sound is polled during the drive because a one-shot may have finished by the end.
        // Returning false keeps the car going through the whole cluster after the first clang.
        Autopilot.Drive(host, car, path, () => { clanged |= sound.OneShotsPlaying > 0; return false; }, 30f, log);
        host.Wait(1f);
        // A drum counts as down when tilted more than about 45 degrees (the cosine falls below
        // 0.7) or pushed beyond 2.5 m. All started within 2 m, so the second case means at least
        // 0.5 m of travel.
        int down = near.FindAll(d => d.Transform.Up.Y < 0.7f || Vector3.Distance(d.Transform.Position, new Vector3(262.3f, 0.5f, 14.7f)) > 2.5f).Count;
        Assert.True(clanged, string.Join("\n", log) + $"\ncar at {car.Transform.Position}");
        Assert.True(down >= 2, $"{down} of the drums knocked over; car at {car.Transform.Position}");
    }
}
