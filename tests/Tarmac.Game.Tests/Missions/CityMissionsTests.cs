using Tarmac.Game.City;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// The missions as a player meets them in the city: drive into a trigger, accept, drive the route a careful driver
/// would (the test autopilot), and be paid. Every taxi route and every arena is driven.
/// </summary>
public class CityMissionsTests
{
    // From the first taxi trigger (just north of the City spawn, heading north) to each mission's stop, and from the
    // stop to its drop-off, along the lanes with the turns at the junctions.
    public static readonly Dictionary<string, (Waypoint[] ToStop, Waypoint[] ToDropoff)> TaxiPaths = new()
    {
        ["TaxiMission1"] = (
            [new(3.5f, 88f, 20f), new(12f, 83.5f, 15f), new(40f, 83.5f, 12f)],
            [new(72f, 83.5f, 30f), new(83.5f, 75f, 15f), new(83.5f, -68f, 40f), new(91f, -76.5f, 15f), new(120f, -76.5f, 20f)]),
        ["TaxiMission2"] = (
            [new(3.5f, 86f, 20f), new(-5f, 76.5f, 15f), new(-40f, 76.5f, 12f)],
            [new(-72f, 76.5f, 30f), new(-76.5f, 70f, 15f), new(-76.5f, 8f, 40f), new(-85f, -3.5f, 15f), new(-120f, -3.5f, 20f)]),
        ["TaxiMission3"] = (
            [new(3.5f, 10f, 40f), new(12f, 3.5f, 15f), new(70f, 3.5f, 35f), new(120f, 3.5f, 15f)],
            [new(152f, 3.5f, 25f), new(163.5f, -5f, 15f), new(163.5f, -150f, 40f), new(155f, -163.5f, 15f), new(40f, -163.5f, 25f)]),
        ["TaxiMission4"] = (
            [new(3.5f, -70f, 40f), new(-5f, -83.5f, 15f), new(-60f, -83.5f, 35f), new(-120f, -83.5f, 15f)],
            [new(-152f, -83.5f, 25f), new(-163.5f, -75f, 15f), new(-163.5f, 70f, 40f), new(-155f, 83.5f, 15f), new(-120f, 83.5f, 20f)]),
        ["TaxiMission5"] = (
            [new(3.5f, 10f, 40f), new(-5f, -3.5f, 15f), new(-40f, -3.5f, 12f)],
            [new(-72f, -3.5f, 25f), new(-83.5f, 5f, 15f), new(-83.5f, 152f, 40f), new(-75f, 163.5f, 15f), new(40f, 163.5f, 30f)]),
    };

    internal sealed class City : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Gameplay_Handler H;
        public readonly CarController Car;
        public readonly List<string> Log = new();

        public City(int cash = 0)
        {
            Host = new HeadlessHost(null, TarmacGame.Install);
            Host.Prefs.SetInt("City", 1);
            Host.Prefs.SetInt("TotalCash", cash);
            // The street's pickups taken before, so the cash counted is the missions' own.
            foreach (var spot in PickupPlacement.Spots) Host.Prefs.SetInt(spot.Name, 1);
            Host.LoadScene(CityScene.SceneName);
            Host.Frames(30);
            Host.Click(StartScreen.DriveButton);
            Host.Frames(2);
            H = Gameplay_Handler.Of(Host.Engine)!;
            // The drives pass the speed cameras faster than some ask: their reward sequence would stop the clock. The
            // scripted drives follow fixed lines and cannot steer round traffic, which has tests of its own.
            H.DiableSpeedCameras();
            Host.Find(Tarmac.Game.Traffic.TrafficPlacement.RootName)?.SetActive(false);
            Car = CarController.Active(Host.Engine)!;
        }

        public TaxiMode Taxi => (TaxiMode)H.ModeNamed(GameplayModes.Taxi)!;

        public DestructionMode Destruction => (DestructionMode)H.ModeNamed(GameplayModes.Destruction)!;

        /// <summary>Drives to the path's end and comes to rest there.</summary>
        public void DriveTo(Waypoint[] path, Func<bool>? done = null, float seconds = 90f)
        {
            bool ok = Autopilot.Drive(Host, Car, path, done ?? (() => false), seconds, Log);
            if (done != null) Assert.True(ok, $"not done at the end of the path (car at {Car.Transform.Position}, {Car.SpeedKmh:0} km/h): " + string.Join("; ", Log));
        }

        /// <summary>Into the first taxi trigger, which offers the mission.</summary>
        public void DriveIntoTaxiTrigger()
        {
            DriveTo([new(3.5f, 96f, 15f)], () => H.TaxiMissionStartPanel!.ActiveSelf, 20f);
            Assert.Equal(0, H.MissionTriggerIndex);
        }

        /// <summary>From the taxi trigger: the stop, the passenger, the drop-off; true when delivered.</summary>
        public void PlayTaxi(string mission)
        {
            var (toStop, toDrop) = TaxiPaths[mission];
            // Stopped in the bay, the gauge fills; full, the car is held while she walks to it and gets in.
            var taxi = TaxiMission_Handler.Of(Host.Engine)!;
            bool held = false, walked = false;
            bool Watch()
            {
                held |= Car.IsFrozen;
                walked |= taxi.taxi_girl!.IsWalking && taxi.taxi_girl.animator!.GetBool(Taxi_Girl.CanWalk);
                return taxi.DropoutPoint!.ActiveSelf;
            }
            // The autopilot's stop at the end of the path, then the wait a player would make in the bay.
            if (!Autopilot.Drive(Host, Car, toStop, Watch, 60f, Log))
                Assert.True(Host.RunUntil(Watch, 20f), $"{mission}: the passenger never got in: " + string.Join("; ", Log));
            Assert.True(held, $"{mission}: the car was not held while the passenger walked");
            Assert.True(walked, $"{mission}: the passenger did not walk");
            Assert.False(taxi.PickupPoint!.ActiveSelf);
            Assert.False(Car.IsFrozen);
            Assert.True(H.MobileControls!.ActiveSelf);
            DriveTo(toDrop, () => H.TaxiMissionCompletePanel!.ActiveSelf, 120f);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_taxi_mission_is_offered_accepted_played_to_its_reward_and_continued()
    {
        using var city = new City(cash: 100);
        var h = city.H;
        Assert.True(h.MissionTriggers.All(t => t.ActiveInHierarchy), "the mission triggers are not out in free roam");

        city.DriveIntoTaxiTrigger();
        city.Host.Click(TaxiMode.StartButton);
        Assert.True(h.TaxiMissionActive);
        Assert.True(h.TaxiInstructionPanel!.ActiveSelf);
        Assert.True(h.MissionTriggers.All(t => !t.ActiveInHierarchy), "the mission triggers stay out during a mission");
        city.Host.Click(TaxiMode.InstructionButton);
        var mission = TaxiMissions_Parent.Of(city.Host.Engine)!.CurrentActiveMissionName;
        Assert.Contains(mission, TaxiPaths.Keys);

        city.PlayTaxi(mission);
        Assert.Equal(100 + Dropout_Trigger.Reward, city.Host.Prefs.GetInt("TotalCash"));
        Assert.Equal((100 + Dropout_Trigger.Reward).ToString(System.Globalization.CultureInfo.InvariantCulture), h.Cash_Text!.Text);
        Assert.True(h.VictoryEffects!.ActiveSelf);
        Assert.True(h.VictoryEffects.GetComponentInChildren<Tarmac.Platform.Rendering.ParticleEmitter>()!.IsPlaying, "no confetti");
        Assert.True(city.Car.IsFrozen);
        Assert.Equal(1, city.Host.Prefs.GetInt(mission));

        city.Host.Click(TaxiMode.ContinueButton);
        Assert.False(h.TaxiMissionActive);
        Assert.False(city.Car.IsFrozen);
        Assert.False(TaxiMission_Handler.Of(city.Host.Engine)!.GameObject.ActiveSelf);
        Assert.False(h.TaxiDestination_BG!.ActiveSelf);
        Assert.True(h.MissionTriggers.All(t => t.ActiveInHierarchy), "the mission triggers did not come back");
        Assert.False(h.VictoryEffects.ActiveSelf);
    }

    public static TheoryData<int> RouteIndexes() => new() { 0, 1, 2, 3, 4 };

    // Each route as authored can be driven: the stop is on the way, the passenger reaches the car, the drop-off pays.
    [Theory]
    [MemberData(nameof(RouteIndexes))]
    public void Every_taxi_route_can_be_driven_to_its_delivery(int index)
    {
        using var city = new City();
        city.DriveIntoTaxiTrigger();
        city.Host.Click(TaxiMode.StartButton);
        city.Host.Click(TaxiMode.InstructionButton);
        // Whatever was drawn, this route instead: the same switch the draw makes.
        var parent = TaxiMissions_Parent.Of(city.Host.Engine)!;
        foreach (var m in parent.TaxiMissions) m.SetActive(false);
        var mission = parent.TaxiMissions[index];
        mission.SetActive(true);
        parent.CurrentActiveMissionName = mission.Name;
        Assert.Equal(MissionPlacement.TaxiRoutes[index].Name, mission.Name);
        city.PlayTaxi(mission.Name);
        Assert.Equal(Dropout_Trigger.Reward, city.Host.Prefs.GetInt("TotalCash"));
    }

    // From the City spawn to each destruction trigger, and through the boxes of its arena.
    public static readonly (Waypoint[] ToTrigger, Waypoint[] Boxes)[] ArenaPaths =
    {
        (
            [new(3.5f, 88f, 20f), new(-5f, 76.5f, 15f), new(-120f, 76.5f, 15f)],
            [new(114f, -498f, 20f, 1f), new(130f, -510f, 18f, 1f), new(116f, -522f, 18f, 1f), new(132f, -536f, 18f, 1f), new(122f, -550f, 12f, 1f)]
        ),
        (
            [new(3.5f, 88f, 20f), new(12f, 83.5f, 15f), new(72f, 83.5f, 30f), new(83.5f, 75f, 15f), new(83.5f, 40f, 15f)],
            [new(-85.6f, -510.3f, 20f, 1f), new(-98.3f, -507.4f, 18f, 1f), new(-108.5f, -515.5f, 18f, 1f), new(-108.5f, -528.5f, 18f, 1f),
             new(-98.3f, -536.6f, 18f, 1f), new(-85.6f, -533.7f, 18f, 1f), new(-80f, -522f, 15f, 1f)]
        ),
        (
            [new(3.5f, -70f, 40f), new(12f, -76.5f, 15f), new(40f, -76.5f, 15f)],
            [new(346f, 494f, 20f, 1f), new(356f, 508f, 18f, 1f), new(364f, 500f, 18f, 1f), new(368f, 492f, 18f, 1f), new(378f, 506f, 18f, 1f), new(388f, 497f, 15f, 1f)]
        ),
    };

    public static TheoryData<int> ArenaIndexes() => new() { 0, 1, 2 };

    // Each arena from its trigger: the car goes to the arena, every box is driven into, the mission pays 1000 with the
    // panel, and continue brings the car back to where the mission was accepted.
    [Theory]
    [MemberData(nameof(ArenaIndexes))]
    public void Every_arena_is_reached_from_its_trigger_and_cleared_by_driving_into_its_boxes(int index)
    {
        using var city = new City(cash: 50);
        var h = city.H;
        var (toTrigger, boxes) = ArenaPaths[index];
        city.DriveTo(toTrigger, () => h.DestructionMissionStartPanel!.ActiveSelf, 60f);
        Assert.Equal(index, h.MissionTriggerIndex);
        var accepted = city.Car.Transform.Position;
        city.Host.Click(DestructionMode.StartButton);
        Assert.True(city.Destruction.IsRunning);
        Assert.True(h.IsMissionActive);
        var arena = DestructionMission.Of(city.Host.Engine)!;
        Assert.Equal(MissionPlacement.Arenas[index].Name, arena.GameObject.Name);
        Assert.True(System.Numerics.Vector3.Distance(arena.MissionStartPosition!.Transform.Position, city.Car.Transform.Position) < 1f);
        Assert.True(h.DestructionInstructionPanel!.ActiveSelf);
        city.Host.Click(DestructionMode.InstructionButton);
        Assert.True(h.DestructionTimer!.ActiveSelf);

        city.DriveTo(boxes, () => h.DestructionMissionCompletePanel!.ActiveSelf, 90f);
        Assert.Equal(arena.DestructionBoxes.Length, arena.totalBoxesDestroyed);
        Assert.Equal(50 + DestructionMode.Reward, city.Host.Prefs.GetInt("TotalCash"));
        Assert.True(city.Car.IsFrozen);
        Assert.False(h.DestructionTimer.ActiveSelf);

        city.Host.Click(DestructionMode.ContinueButton);
        Assert.False(city.Destruction.IsRunning);
        Assert.False(arena.GameObject.ActiveSelf);
        Assert.True(System.Numerics.Vector3.Distance(accepted, city.Car.Transform.Position) < 1f, "the car is not back where the mission was accepted");
        Assert.True(h.MissionTriggers.All(t => t.ActiveInHierarchy));
    }
}
