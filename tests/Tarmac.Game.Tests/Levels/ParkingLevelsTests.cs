using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Levels;

/// <summary>
/// Every parking level of the real city can be won by driving it the way a careful person would: the test driver
/// follows each level's route to its bay, in a fresh city started on that level.
/// </summary>
public class ParkingLevelsTests
{
    /// <summary>
    /// How each level is driven, by its name (in level order), in the level's own metres (right of and ahead of the
    /// car's start): lines for the car's centre (km/h, negative reverses; arcs about a centre from one angle to another,
    /// 0° = to the right, 90° = ahead), and swings (wheel held at a lock, km/h, until the car has turned so many degrees).
    /// The test's car is the catalogue's first, the one a new profile drives.
    /// </summary>
    internal static readonly Dictionary<string, Route> Routes = new()
    {
        // Open lot: straight ahead into the bay.
        ["ParkingLevel_OpenLot"] = new Route().To(0f, 34.5f, 20f),
        // Turn in: up the aisle, right into the third stall.
        ["ParkingLevel_TurnIn"] = new Route().To(-1.5f, 12f, 15f).To(-1.5f, 22.6f, 10f).Arc(3.5f, 22.6f, 5f, 180f, 90f, 7f).To(7.4f, 27.6f, 5f),
        // Between cars: along the right of the lane, then left into the gap.
        ["ParkingLevel_BetweenCars"] = new Route().To(1.5f, 12f, 15f).To(1.5f, 23.55f, 10f).Arc(-3.5f, 23.55f, 5f, 0f, 90f, 7f).To(-10.2f, 28.55f, 5f),
        // Slope: straight up into the middle bay.
        ["ParkingLevel_Slope"] = new Route().To(0f, 32.3f, 15f),
        // Cones: through the middle of each gate, then into the bay.
        ["ParkingLevel_Cones"] = new Route().To(0f, 10f, 12f).To(-3f, 18f, 12f).To(-5.5f, 26f, 12f).To(-3f, 34f, 12f).To(2f, 41f, 12f).To(5.5f, 48f, 12f)
            .To(3f, 56f, 12f).To(0f, 63f, 10f).To(0f, 74.3f, 8f),
        // Alley: up the right of the alley, round its corner to the left, along to the bay.
        ["ParkingLevel_Alley"] = new Route().To(1f, 10f, 12f).To(1f, 26.9f, 8f).Arc(-3.5f, 26.9f, 4.5f, 0f, 90f, 6f).To(-24.9f, 31.4f, 6f),
        // Kerbside: alongside the front car, back into the gap on full lock to 45°, the other lock to straight, then up to the middle.
        ["ParkingLevel_Kerbside"] = new Route().To(0f, 33f, 15f).Swing(1f, -4f, -45f).Swing(-1f, -3f, 45f).To(2.3f, 28.5f, 3f),
        // Reverse between cars: past the free stall on the left of the lane, then back round into it.
        ["ParkingLevel_ReverseBetweenCars"] = new Route().To(-2.5f, 12f, 15f).To(-2.5f, 33.6f, 8f).Arc(2.5f, 33.6f, 5f, 180f, 270f, -4f).To(10.2f, 28.6f, -3f),
        // Garage: past the door, then back round into it.
        ["ParkingLevel_Garage"] = new Route().To(-3f, 12f, 15f).To(-3f, 30f, 8f).Arc(2f, 30f, 5f, 180f, 270f, -4f).To(9.6f, 25f, -3f),
        // Tight kerbside: alongside the front car, back in on full lock to 45°, the other lock to straight, then up to the middle.
        ["ParkingLevel_TightKerbside"] = new Route().To(0f, 33f, 15f).Swing(1f, -4f, -45f).Swing(-1f, -3f, 45f).To(2.35f, 28.3f, 3f),
        // Lock-ups: past the open garage, then back round into it across the court.
        ["ParkingLevel_LockUps"] = new Route().To(-2.2f, 12f, 15f).To(-2.2f, 24.5f, 8f).Arc(2.3f, 24.5f, 4.5f, 180f, 270f, -4f).To(8.1f, 20f, -3f),
    };

    /// <summary>
    /// How a level is driven: lines for the car's centre, point by point and arc by arc (followed by
    /// <see cref="Autopilot.Follow"/>, each run in one direction a leg ending at a stop), and swings, where the driver
    /// holds the wheel until the car has turned so far (<see cref="Autopilot.Swing"/>).
    /// </summary>
    internal sealed class Route
    {
        private readonly List<object> steps = new();

        /// <param name="lookahead">How far along the line the driver looks (shorter for tight manoeuvres).</param>
        public Route(float lookahead = 3.4f) => Lookahead = lookahead;

        public float Lookahead { get; }

        public Route To(float right, float ahead, float kmh)
        {
            if (steps.Count == 0 || steps[^1] is not List<Waypoint> line) steps.Add(line = new List<Waypoint>());
            line.Add(new Waypoint(right, ahead, kmh));
            return this;
        }

        /// <summary>Round a circle of <paramref name="radius"/> about (<paramref name="centreRight"/>, <paramref name="centreAhead"/>), from one angle to another (0 = to the right, 90 = ahead).</summary>
        public Route Arc(float centreRight, float centreAhead, float radius, float fromDeg, float toDeg, float kmh)
        {
            int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(toDeg - fromDeg) / 10f));
            for (int k = 1; k <= n; k++)
            {
                float t = (fromDeg + (toDeg - fromDeg) * k / n) * MathF.PI / 180f;
                To(centreRight + radius * MathF.Cos(t), centreAhead + radius * MathF.Sin(t), kmh);
            }
            return this;
        }

        /// <summary>Hold the wheel at <paramref name="steer"/> until the car has turned <paramref name="degrees"/> (positive: nose to the right).</summary>
        public Route Swing(float steer, float kmh, float degrees)
        {
            steps.Add((steer, kmh, degrees));
            return this;
        }

        /// <summary>Drives the route from the level's start; true once <paramref name="done"/> holds.</summary>
        public bool Drive(HeadlessHost host, CarController car, LevelFrame frame, Func<bool> done, List<string> log)
        {
            foreach (var step in steps)
            {
                bool won = step switch
                {
                    List<Waypoint> line => Autopilot.Follow(host, car, line.ConvertAll(p =>
                    {
                        var w = frame.At(p.X, p.Z);
                        return new Waypoint(w.X, w.Z, p.SpeedKmh);
                    }), done, 60f, log, Lookahead),
                    ValueTuple<float, float, float> swing => Autopilot.Swing(host, car, swing.Item1, swing.Item2, swing.Item3, done, 30f, log),
                    _ => throw new InvalidOperationException(),
                };
                if (won) return true;
            }
            return done();
        }
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ParkingLevels.Plans.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Every_level_has_a_route_and_every_route_a_level()
    {
        var names = new List<string>();
        foreach (var plan in ParkingLevels.Plans) names.Add(plan.Name);
        Assert.Equal(names.Order(), Routes.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_is_won_by_driving_into_its_bay(int level) => Play(level, null, Routes[ParkingLevels.Plans[level].Name]);

    /// <summary>
    /// The lock-ups with the bolide: it stops on the handbrake with the wheel turned and must wake to reverse into the
    /// garage (it once slept on there for good). Its turning circle is wider than the small car's, so its driver takes
    /// the court on a wider arc.
    /// </summary>
    [Fact]
    public void The_lock_ups_are_won_with_the_bolide_too()
    {
        int level = ParkingLevels.Plans.ToList().FindIndex(p => p.Name == "ParkingLevel_LockUps");
        var wide = new Route().To(-2.2f, 12f, 15f).To(-2.2f, 25.5f, 8f).Arc(3.3f, 25.5f, 5.5f, 180f, 270f, -4f).To(8.1f, 20f, -3f);
        Play(level, Tarmac.Game.Cars.CarCatalogue.IndexOf("Car_Bolide"), wide);
    }

    private static void Play(int level, int? carIndex, Route route)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("EnableParking", 1);
        host.Prefs.SetInt("SelectedParkingMission", level);
        host.Prefs.SetInt("UnlockedParkingMissions", level);
        if (carIndex is int chosen)
        {
            host.Prefs.SetInt(Tarmac.Game.Profile.PrefKeys.SelectedCar, chosen);
            host.Prefs.SetInt(Tarmac.Game.Profile.PrefKeys.CarOwned(chosen), 1);
        }
        host.LoadScene(CityScene.SceneName);
        Assert.True(host.RunUntil(() => CarController.Active(host.Engine) != null, 5f), "the level spawned no car");
        host.Frames(30);
        host.Click("Drive");
        var handler = Gameplay_Handler.Of(host.Engine)!;
        var car = CarController.Active(host.Engine)!;
        var plan = ParkingLevels.Plans[level];
        // Only the selected level is shown, and the free-drive extras are not.
        for (int i = 0; i < ParkingLevels.Plans.Count; i++) Assert.Equal(i == level, host.Find(ParkingLevels.Plans[i].Name)!.ActiveInHierarchy);
        Assert.All(handler.ToEnableForFreeRoam, g => Assert.False(g.ActiveInHierarchy));
        Assert.True(Vector3.Distance(car.Transform.Position, plan.Frame.Origin) < 1.5f, $"the car starts at {car.Transform.Position}, not at {plan.Frame.Origin}");

        var log = new List<string>();
        if (carIndex is int wanted) Assert.Equal(Tarmac.Game.Cars.CarCatalogue.Info(wanted).Preset.Name, car.Preset.Name);
        bool won = route.Drive(host, car, plan.Frame, () => handler.rewardedpanel!.ActiveSelf, log);

        var at = car.Transform.Position - plan.Frame.Origin;
        var local = new Vector2(Vector3.Dot(at, plan.Frame.Right), Vector3.Dot(at, plan.Frame.Facing));
        Assert.True(won, $"{plan.Name} not won; the car stopped at {local.X:0.00} right, {local.Y:0.00} ahead, facing {car.Transform.Forward}; {string.Join("; ", log)}");
        Assert.Equal(level + 1, host.Prefs.GetInt("UnlockedParkingMissions"));
    }
}
