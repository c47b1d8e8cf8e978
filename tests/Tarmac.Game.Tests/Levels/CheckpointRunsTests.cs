using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Tests.Support;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Levels;

/// <summary>
/// Every checkpoint run of the real city is won by driving it: a fresh profile picks the run, the first car waits
/// for the countdown and the autopilot drives a careful line through the gates in order. The run must end with
/// the reward offer, the next run open, every gate counted and the clock never having run out. The figures
/// printed (seconds used of the limit) are what the limits were set from.
/// </summary>
public class CheckpointRunsTests
{
    private readonly ITestOutputHelper output;

    public CheckpointRunsTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int> RunIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CheckpointRuns.Runs.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void The_city_has_at_least_ten_runs_each_a_chain_of_gates_with_its_own_rising_limit()
    {
        Assert.True(CheckpointRuns.Runs.Count >= 10);
        Assert.Equal(CheckpointRuns.Runs.Count, Paths.Count);
        for (int i = 0; i < CheckpointRuns.Runs.Count; i++)
        {
            var run = CheckpointRuns.Runs[i];
            Assert.True(Paths.ContainsKey(run.Name), $"no driving line for {run.Name}");
            Assert.True(run.Gates.Length >= 3, $"{run.Name} has {run.Gates.Length} gates");
            Assert.InRange(run.Limit, 15, 300);
            if (i > 0) Assert.True(run.Limit > CheckpointRuns.Runs[i - 1].Limit, $"{run.Name} allows no more time than the run before it");
        }
    }

    [Theory]
    [MemberData(nameof(RunIndices))]
    public void Each_run_is_won_by_driving_its_gates_in_order_before_the_limit(int index)
    {
        var run = CheckpointRuns.Runs[index];
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("EnableCheckPoints", 1);
        host.Prefs.SetInt("SelectCheckPointsMissions", index);
        host.Prefs.SetInt("UnlockedCheckPointsMissions", index);
        host.LoadScene(CityScene.SceneName);
        host.Frames(2);
        var h = Gameplay_Handler.Of(host.Engine)!;
        var level = h.CheckPoints_Missions[index];
        Assert.True(level.ActiveSelf, "the selected run is not shown");
        var clock = h.Timer!.GetComponent<TimeController>()!;
        Assert.Equal(run.Limit, clock.timeToCompleteLevels[0]);
        var gates = new List<LevelComplete>();
        level.GetComponentsInChildren(gates, includeInactive: true);
        Assert.Equal(run.Gates.Length, gates.Count);
        // Only the first gate stands at the start.
        Assert.True(gates[0].GameObject.ActiveSelf);
        Assert.All(gates.Skip(1), g => Assert.False(g.GameObject.ActiveSelf));
        var car = CarController.Active(host.Engine)!;
        Assert.True(Vector3.Distance(car.Transform.Position, run.Start) < 1.5f, $"car at {car.Transform.Position}");

        // The driver presses DRIVE at once and moves off at "GO!".
        host.Click(StartScreen.DriveButton);
        var countdown = h.CountSequence!.GetComponent<StartCountdown>()!;
        Assert.True(host.RunUntil(() => countdown.Gone, 6f), "the countdown never said GO");

        var log = new List<string>();
        var bumps = car.GameObject.AddComponent<BumpRecorder>();
        bool won = Autopilot.Drive(host, car, Paths[run.Name], () => h.rewardedpanel!.ActiveSelf, 240f, log);
        float used = run.Limit - clock.TimeLeft;
        output.WriteLine($"{index + 1} {run.Name}: {used:0.0} s of {run.Limit} s ({run.Limit / used:0.00}x), {h.checkpointcounter}/{gates.Count} gates");
        Assert.True(won, $"{run.Name} not won: {h.checkpointcounter} of {gates.Count} gates, car at {car.Transform.Position}; {string.Join("; ", log)}");
        // A clean drive: the body touched nothing but the surfaces it drives on (no kerb, post, wall or prop).
        Assert.True(bumps.Touched.Count == 0, $"{run.Name}: the car ran into {string.Join(", ", bumps.Touched)}");
        Assert.False(TimeController.IsTimeOverIn(host.Engine), $"{run.Name}: the clock ran out ({used:0.0} s of {run.Limit} s)");
        Assert.False(((CheckpointsMode)h.ModeNamed(GameplayModes.CheckPoints)!).FailPanel!.ActiveSelf);
        Assert.True(clock.TimeLeft > 0f);
        Assert.Equal(gates.Count, h.checkpointcounter);
        Assert.All(gates, g => Assert.True(g.Passed));
        Assert.Equal($"{gates.Count} / {gates.Count}", host.Find("checkpointcounttext")!.GetComponent<Label>()!.Text);
        Assert.Equal(index + 1, host.Prefs.GetInt("UnlockedCheckPointsMissions"));
        Assert.Equal(0f, host.Engine.Time.TimeScale);
    }

    // ----- the driving lines, one per run -----
    // Right-hand lanes 3.5 m off a street's centre line; about 50-60 km/h on town straights, 20-25 km/h through a
    // junction, slower where the dirt road meets the steep circuit (the join is a small step the body touches).

    private static readonly Vector2 N = new(0, -1), S = new(0, 1), E = new(1, 0), W = new(-1, 0);

    internal static readonly Dictionary<string, Waypoint[]> Paths = new()
    {
        ["MainStreet"] =
            new Line().Go(3.5f, 40f, 60f).Turn(0f, -80f, N, E, 60f, 25f).Go(80f, -76.5f, 50f).Points,
        ["RoundTheBlock"] =
            new Line().Go(3.5f, 30f, 50f).Turn(0f, 0f, N, E, 50f, 25f).Go(40f, 3.5f, 50f).Turn(80f, 0f, E, S, 50f, 25f)
                .Go(76.5f, 40f, 50f).Turn(80f, 80f, S, W, 50f, 25f).Go(15f, 76.5f, 50f).Points,
        ["HarbourGate"] =
            new Line().Go(200f, 3.5f, 70f).Go(245f, 3.5f, 45f).Go(290f, 3.5f, 50f).Turn(348f, 0f, E, N, 50f, 25f)
                .Go(351.5f, -150f, 55f).Go(351.5f, -180f, 45f).Points,
        ["TerminalDash"] =
            new Line().Go(-3.5f, 230f, 75f).Go(-3.5f, 300f, 55f).Go(-3.5f, 405f, 50f).Turn(0f, 440f, S, E, 50f, 25f)
                .Go(200f, 443.5f, 65f).Go(235f, 443.5f, 50f).Points,
        ["Crosstown"] =
            new Line().Go(-76.5f, 40f, 60f).Turn(-80f, 0f, N, W, 60f, 25f).Go(-120f, -3.5f, 55f).Turn(-160f, 0f, W, N, 55f, 25f)
                .Go(-156.5f, -40f, 55f).Turn(-160f, -80f, N, E, 55f, 25f).Go(-120f, -76.5f, 55f).Turn(-80f, -80f, E, N, 55f, 25f)
                .Go(-76.5f, -145f, 50f).Points,
        ["UptownZigzag"] =
            new Line().Go(-40f, 83.5f, 50f).Turn(0f, 80f, E, N, 50f, 25f).Go(3.5f, 40f, 50f).Turn(0f, 0f, N, E, 50f, 25f)
                .Go(40f, 3.5f, 50f).Turn(80f, 0f, E, N, 50f, 25f).Go(83.5f, -40f, 50f).Turn(80f, -80f, N, W, 50f, 25f)
                .Go(40f, -83.5f, 50f).Turn(0f, -80f, W, N, 50f, 25f).Go(3.5f, -145f, 50f).Points,
        ["ArenaLap"] =
            new Line().Go(3.5f, -250f, 70f).Go(3.5f, -300f, 50f).Go(3.5f, -430f, 55f).Turn(0f, -475f, N, E, 55f, 22f)
                .Turn(40f, -475f, E, S, 35f, 22f).Go(36.5f, -320f, 55f).Turn(40f, -285f, S, W, 55f, 22f)
                .Turn(0f, -285f, W, S, 35f, 22f).Go(-3.5f, -230f, 50f).Go(-3.5f, -200f, 50f).Points,
        ["HillTrail"] =
            new Line().Go(-225f, -3.5f, 60f).Go(-250f, -1.5f, 40f).Go(-272f, 0f, 18f).Go(-281f, 1f, 15f, 2.5f)
                .Circuit(0.1f, 0.3f, 18f).Circuit(0.38f, MathF.PI + 0.3f, 40f).Points,
        ["RunwaySprint"] =
            new Line().Go(-200f, 505f, 110f).Go(300f, 505f, 110f).Turn(370f, 500f, E, N, 110f, 30f, brake: 90f)
                .Turn(370f, 440f, N, W, 35f, 25f).Go(200f, 436.5f, 90f).Go(-100f, 436.5f, 90f).Go(-140f, 436.5f, 80f).Points,
        ["ContainerMaze"] =
            new Line().Turn(348f, 0f, E, N, 50f, 22f).Go(351.5f, -200f, 60f).Turn(348f, -235f, N, E, 60f, 22f)
                .Turn(403f, -235f, E, S, 40f, 22f).Go(399.5f, 200f, 60f).Turn(403f, 235f, S, W, 60f, 22f)
                .Turn(348f, 235f, W, N, 40f, 22f).Go(351.5f, 150f, 55f).Go(351.5f, 120f, 50f).Points,
        ["HillCircuit"] =
            new Line().Go(-225f, -3.5f, 60f).Go(-250f, -1.5f, 40f).Go(-272f, 0f, 18f).Go(-281f, 1f, 15f, 2.5f)
                .Circuit(0.1f, 0.3f, 18f).Circuit(0.38f, 5.9f, 40f)
                .Circuit(5.98f, MathF.Tau - 0.1f, 18f).Go(-278f, 2f, 15f, 4f).Go(-262f, 1.5f, 30f).Go(-235f, 3.5f, 45f).Points,
    };

    /// <summary>Builds a driving line: straights, junction turns on the right-hand lanes, and the dirt circuit.</summary>
    private sealed class Line
    {
        private const float Lane = 3.5f;
        private readonly List<Waypoint> points = new();

        public Waypoint[] Points => points.ToArray();

        public Line Go(float x, float z, float kmh, float radius = 3f)
        {
            points.Add(new Waypoint(x, z, kmh, radius));
            return this;
        }

        /// <summary>
        /// A turn at the junction (jx, jz) from heading <paramref name="from"/> to <paramref name="to"/>: brake to
        /// <paramref name="turnKmh"/> over <paramref name="brake"/> metres before it, cut through where the two lanes cross.
        /// </summary>
        public Line Turn(float jx, float jz, Vector2 from, Vector2 to, float kmh, float turnKmh, float brake = 35f)
        {
            var j = new Vector2(jx, jz);
            var laneIn = Right(from) * Lane;
            var laneOut = Right(to) * Lane;
            var brakeAt = j - from * brake + laneIn;
            // Only brake from a point still ahead of the line so far.
            if (points.Count == 0 || Vector2.Dot(brakeAt - points[^1].XZ, from) > 0f) Add(brakeAt, kmh, 3f);
            Add(j - from * 9f + laneIn, turnKmh, 4f);
            Add(j + laneIn + laneOut, turnKmh, 4.5f);
            Add(j + to * 14f + laneOut, turnKmh + 5f, 4f);
            return this;
        }

        /// <summary>Along the dirt circuit's centre line from angle <paramref name="t0"/> to <paramref name="t1"/>.</summary>
        public Line Circuit(float t0, float t1, float kmh)
        {
            for (float t = t0; t <= t1 + 1e-4f; t += 0.08f)
            {
                var p = CheckpointRuns.CircuitPoint(t);
                points.Add(new Waypoint(p.X, p.Z, kmh, 6f));
            }
            return this;
        }

        private void Add(Vector2 p, float kmh, float radius) => points.Add(new Waypoint(p.X, p.Y, kmh, radius));

        private static Vector2 Right(Vector2 heading) => new(-heading.Y, heading.X);
    }
}

/// <summary>Records what the car's body runs into, other than the ground it drives on.</summary>
internal sealed class BumpRecorder : Behaviour
{
    public readonly List<string> Touched = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        // Road surfaces are tagged; the open ground and the hills are the two big untagged ones.
        if (other.CompareTag(CityTags.Road) || other.Name is "Ground" or "Terrain") return;
        Touched.Add($"{other.Name} at {collision.Point.X:0},{collision.Point.Z:0} ({collision.RelativeVelocity.Length():0.0} m/s)");
    }
}
