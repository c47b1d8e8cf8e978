/*
 * Checks the driving-school plans in three ways: by counting their rules, by casting rays down
 * onto the loaded city, and by driving them. The driving tests call Start for a running scene and
 * then build a Student from the same plan. The Student turns the plan into waypoints, and its
 * Drive hands them to Autopilot with two callbacks: Reached keeps the current leg up to date, and
 * Watch uses that leg to answer indicator requests while it collects the banner texts. The tests
 * then compare those texts and the stored preferences with counts taken from the plan.
 */
using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Support;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Levels;

/// <summary>
/// Every driving-school route, driven in the real city: a careful student wins each one without a fine, indicating
/// with the dashboard buttons when the sign asks and keeping under the limit; a careless one pays for it.
/// </summary>
public class DrivingSchoolRoutesTests
{
    /// <summary>
    /// The cash checks are exact sums on top of this amount, so a single unexpected fine or a
    /// missing reward fails them.
    /// </summary>
    private const int StartCash = 1000;

    /// <summary>
    /// Routes are passed by index, which is also the value stored as the selected mission, so a
    /// plan added to the list gets its own driving test.
    /// </summary>
    public static TheoryData<int> Routes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < DrivingSchoolRoutes.Plans.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void There_are_at_least_ten_routes_and_none_asks_less_than_the_one_before()
    {
        var plans = DrivingSchoolRoutes.Plans;
        Assert.True(plans.Count >= 10, $"{plans.Count} routes");
        // Rules per route: a turn brings two volumes, a speed limit two, a lane check two.
        int Rules(RoutePlan p)
        {
            int n = p.Features.Count;
            // The first and last points are the route's ends, so only the points between them can
            // be corners; a point driven straight through has Turn 0 and adds nothing.
            for (int c = 1; c < p.Points.Count - 1; c++) if (p.Turn(c) != 0) n++;
            return n;
        }
        // The last route must have at least four more rules than the first; the loop after this
        // only forbids a drop, so without this line equal counts throughout would pass.
        Assert.True(Rules(plans[^1]) > Rules(plans[0]) + 3);
        for (int i = 1; i < plans.Count; i++) Assert.True(Rules(plans[i]) >= Rules(plans[i - 1]), $"route {i + 1} asks less than route {i}");
    }

    [Fact]
    public void Rule_volumes_and_gates_lie_on_the_road_and_the_signs_and_gate_posts_stand_clear_of_it_and_of_buildings()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        // A driving-school run, so the free-drive extras (cars parked along the kerbs) are away.
        host.Prefs.SetInt("EnableDrivingSchool", 1);
        host.LoadScene(CityScene.SceneName);
        host.Frames(2);
        var physics = PhysicsWorld.Of(host.Engine);
        // Casts from 40 m up down to 5 m below zero and gives the tag of the collider it reports,
        // or null when there is none. The point's own height is ignored.
        string? Below(Vector3 p) => physics.Raycast(new Vector3(p.X, 40f, p.Z), -Vector3.UnitY, 45f, out var h) ? h.Collider.GameObject.Tag : null;

        foreach (var plan in DrivingSchoolRoutes.Plans)
        {
            var level = host.Find(plan.Name);
            Assert.NotNull(level);
            var boxes = new List<BoxCollider>();
            level.GetComponentsInChildren(boxes, includeInactive: true);
            int volumes = 0, gates = 0;
            foreach (var box in boxes)
            {
                if (!box.IsTrigger) continue;
                var go = box.GameObject;
                // Only the return value matters here: it tells whether the tag is a rule's. The
                // neutral driving state and the two discarded results play no part.
                bool rule = Driving_Trigger.Judge(go.Tag, false, false, 0f, out _, out _);
                bool gate = go.GetComponent<DrivingLevel_Complete>() != null;
                Assert.True(rule || gate, $"{plan.Name}: stray volume {go.Name} ({go.Tag})");
                volumes += rule ? 1 : 0;
                gates += gate ? 1 : 0;
                // The whole footprint of the volume over the road, not just its middle.
                var t = go.Transform;
                var half = box.Size * 0.5f;
                // The centre and four corners, pulled in to 95% of the half size so that a volume
                // exactly as wide as the road does not fail on its edge. Going along the volume's
                // own Right and Forward keeps this true for turned volumes; a half width of 2 m is
                // tested at 1.9 m.
                foreach (var (sx, sz) in new[] { (0f, 0f), (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    var corner = t.Position + t.Right * (half.X * sx * 0.95f) + t.Forward * (half.Z * sz * 0.95f);
                    Assert.True(Below(corner) == CityTags.Road, $"{plan.Name}: {go.Name} at {corner} is over {Below(corner) ?? "nothing"}");
                }
            }
            Assert.Equal(plan.Gates.Count, gates);
            Assert.True(volumes >= 2, $"{plan.Name}: {volumes} rule volumes");

            foreach (var (leg, at) in plan.SignPlaces())
            {
                var foot = plan.SignFoot(leg, at);
                var under = Below(foot);
                // Having nothing underneath passes too, since null is neither tag.
                Assert.True(under != CityTags.Road && under != CityTags.Wall, $"{plan.Name}: the sign at {foot} stands on {under}");
            }
            foreach (var g in plan.Gates)
            {
                var c = plan.LanePoint(g.Leg, g.S);
                // Half the gate's width to either side of the lane point gives the two posts.
                // These are 2D points, so their Y is the world's Z.
                var across = plan.Right(g.Leg) * (RoutePlan.GateWidth * 0.5f);
                foreach (var post in new[] { c - across, c + across })
                    Assert.NotEqual(CityTags.Wall, Below(new Vector3(post.X, 0f, post.Y)));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_careful_student_wins_each_route_without_a_fine(int level)
    {
        var plan = DrivingSchoolRoutes.Plans[level];
        using var host = Start(level);
        var student = new Student(host, plan, careful: true);

        bool won = student.Drive();

        Assert.True(won, student.Report());
        // Start sets the cash and the win adds one reward, so this exact sum also shows that
        // nothing was deducted on the way.
        Assert.Equal(StartCash + Gameplay_Handler.LevelReward, host.Prefs.GetInt("TotalCash"));
        Assert.DoesNotContain(student.Messages, m => m.Contains('$', StringComparison.Ordinal));
        // Every rule on the way spoke: each turn asked for the indicator and passed its check, each limit passed.
        int turns = 0;
        for (int c = 1; c < plan.Points.Count - 1; c++) if (plan.Turn(c) != 0) turns++;
        // A turn must give one indicator request and one praise, a speed limit one announcement
        // and one praise, a lane check only its announcement. With 3 turns, 1 limit and 1 lane
        // check, that is 3 requests, 4 praises, 1 limit text and 1 lane text.
        int speeds = plan.Features.Count(f => f.Kind == RoutePlan.FeatureKind.Speed);
        int lanes = plan.Features.Count(f => f.Kind == RoutePlan.FeatureKind.Lane);
        Assert.Equal(turns, student.Messages.Count(m => m == Driving_Trigger.TurnOnIndicatorText));
        Assert.Equal(turns + speeds, student.Messages.Count(m => m == Driving_Trigger.GreatText));
        Assert.Equal(speeds, student.Messages.Count(m => m == Driving_Trigger.SpeedLimitText));
        Assert.Equal(lanes, student.Messages.Count(m => m == Driving_Trigger.KeepLaneText));
        // Start unlocks routes only up to this one, so the higher value must come from the win.
        Assert.Equal(level + 1, host.Prefs.GetInt("UnlockedSelectedDrivingMission"));
    }

    [Fact]
    public void A_careless_student_is_fined_for_the_indicator_the_oncoming_lane_and_the_speed_and_still_finishes()
    {
        // The route used here needs a turn, a speed limit and a lane check on its second leg,
        // where the careless path leaves its lane; another index may not bring out all three
        // fines.
        const int level = 5;
        var plan = DrivingSchoolRoutes.Plans[level];
        using var host = Start(level);
        var student = new Student(host, plan, careful: false);

        bool won = student.Drive();

        Assert.True(won, student.Report());
        Assert.Contains(Driving_Trigger.IndicatorOffText, student.Messages);
        Assert.Contains(Driving_Trigger.OppositeLaneText, student.Messages);
        Assert.Contains(Driving_Trigger.OverSpeedingText, student.Messages);
        // The text checks above would accept repeated fines; this sum holds the total to exactly
        // three.
        Assert.Equal(StartCash - 3 * Driving_Trigger.Fine + Gameplay_Handler.LevelReward, host.Prefs.GetInt("TotalCash"));
    }

    /// <summary>
    /// The preferences are written before the scene loads, so the city comes up with the route
    /// already chosen. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Start(int level)
    {
        var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("EnableDrivingSchool", 1);
        host.Prefs.SetInt("SelectedDrivingMission", level);
        host.Prefs.SetInt("UnlockedSelectedDrivingMission", level);
        host.Prefs.SetInt("TotalCash", StartCash);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.3f);
        host.Click("Drive");
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Drives a route's lane with the test autopilot. The careful one holds 40 km/h, slows for the turns, and when the
    /// banner asks for the indicator presses the button of the coming turn, cancelling it once round the corner. The
    /// careless one never indicates, holds 75 km/h on the straights and wanders into the oncoming lane after the
    /// first turn.
    /// </summary>
    internal sealed class Student
    {
        private readonly HeadlessHost host;
        private readonly RoutePlan plan;
        private readonly bool careful;
        private readonly Gameplay_Handler handler;
        private readonly CarController car;
        private readonly List<Waypoint> path = new();
        /// <summary>
        /// Runs parallel to path: legOf[i] is the leg that waypoint i belongs to. Add fills both,
        /// so waypoints must not be added any other way.
        /// </summary>
        private readonly List<int> legOf = new();
        private readonly List<string> log = new();
        /// <summary>
        /// Moves on only when a waypoint of another leg is reached, so it can lag slightly behind
        /// the car's real position in a corner.
        /// </summary>
        private int leg;
        private int signalled; // the side the student indicates (+1 right, -1 left), 0 none
        private readonly List<GameObject> rules = new();
        /// <summary>
        /// Volumes already noted. A volume stays inactive after speaking, so without this set its
        /// text would be recorded again on each later call of Watch.
        /// </summary>
        private readonly HashSet<GameObject> spoken = new();

        public Student(HeadlessHost host, RoutePlan plan, bool careful)
        {
            this.host = host;
            this.plan = plan;
            this.careful = careful;
            handler = Gameplay_Handler.Of(host.Engine)!;
            car = VehicleRegistry.Of(host.Engine).ActiveCar!;
            var start = plan.LanePoint(0, 0f);
            // The waypoints are laid from the plan alone, so a car placed elsewhere would begin
            // off its line. Height is left out of the distance.
            Assert.True(Vector2.Distance(start, new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 1f, $"car at {car.Transform.Position}, route starts at {start}");
            BuildPath();
            // The level's rule volumes, each of which speaks once.
            var levelObject = host.Find(plan.Name)!;
            var boxes = new List<Tarmac.Platform.Physics.BoxCollider>();
            levelObject.GetComponentsInChildren(boxes, includeInactive: true);
            foreach (var t in boxes)
            {
                var go = t.GameObject;
                if (Driving_Trigger.Judge(go.Tag, false, false, 0f, out _, out _)) rules.Add(go);
            }
            Assert.NotEmpty(rules);
        }

        public List<string> Messages { get; } = new();

        /// <summary>
        /// True when Watch has seen the reward panel. The leg, the signal and the messages are not
        /// reset, so a Student is good for one drive.
        /// </summary>
        public bool Drive() => Autopilot.Drive(host, car, path, Watch, 240f, log, Reached);

        public string Report() =>
            $"at {car.Transform.Position}, {car.SpeedKmh:0} km/h; messages: {string.Join(" | ", Messages)}; {string.Join("; ", log)}";

        private void BuildPath()
        {
            float cruise = careful ? 40f : 75f;
            for (int k = 0; k < plan.Legs; k++)
            {
                float len = plan.Length(k);
                bool last = k == plan.Legs - 1;
                int turn = last ? 0 : plan.Turn(k + 1);
                // Later legs start 12 m in because the corner's exit point already covers their
                // first metres, and a leg before a turn stops 28 m short to leave room for
                // braking. A middle leg of 100 m that ends in a turn gets one cruise point, at 37
                // m; a short one may get none.
                float from = k == 0 ? 0f : 12f;
                float to = last ? len : turn != 0 ? len - 28f : len;
                for (float s = from + 25f; s < to - 10f; s += 25f)
                {
                    // Taking off twice the lane offset mirrors the point to the other side of the
                    // centre line. On the second leg the points fall at 37, 62, 87 m and so on, so
                    // the drift takes in at most the first two.
                    var p = plan.LanePoint(k, s);
                    // The careless student drifts over the centre line on the second leg's first stretch.
                    if (!careful && k == 1 && s > 20f && s < 80f) p -= plan.Right(k) * (2f * RoutePlan.LaneOffset);
                    Add(k, p, cruise, 4f);
                }
                if (last)
                {
                    // The route's end is approached slowly and with the tightest radius, so that
                    // the car really passes through the final gate.
                    Add(k, plan.LanePoint(k, len), 25f, 2.5f);
                    continue;
                }
                if (turn == 0) continue;
                Add(k, plan.LanePoint(k, len - 28f), careful ? 30f : 40f, 4f);
                Add(k, plan.LanePoint(k, len - 9f), 16f, 3f);
                // This exit point is filed under the next leg, so reaching it is what makes
                // Reached change legs and cancel the indicator after the corner.
                Add(k + 1, plan.LanePoint(k + 1, 11f), 18f, 3.5f);
            }
        }

        private void Add(int k, Vector2 p, float speed, float radius)
        {
            path.Add(new Waypoint(p.X, p.Y, speed, radius));
            legOf.Add(k);
        }

        private void Reached(int index)
        {
            int now = legOf[index];
            if (now == leg) return;
            leg = now;
            // Round the corner: the careful student cancels the indicator.
            if (signalled != 0) Press(signalled);
        }

        // Called every frame: notes what the banner says as each rule volume speaks (it goes off as it does), answers
        // the indicator request, reports the win.
        private bool Watch()
        {
            for (int i = 0; i < rules.Count; i++)
            {
                var v = rules[i];
                if (v.ActiveSelf || spoken.Contains(v)) continue;
                spoken.Add(v);
                // Read as soon as the volume is seen to be off, before a later rule can replace
                // the banner text.
                var text = handler.instructions!.Text;
                Assert.True(handler.instructionbg!.ActiveSelf, $"{v.Tag} spoke with the banner hidden");
                Messages.Add(text);
                log.Add($"{v.Tag}: \"{text}\" at {car.Transform.Position.X:0},{car.Transform.Position.Z:0}, {car.SpeedKmh:0} km/h");
                if (careful && v.Tag == Driving_Trigger.IndicatorOn)
                {
                    int side = NextTurn();
                    // The button is a toggle, so pressing it while that side is already on would
                    // switch the indicator off.
                    if (side != 0 && signalled != side) Press(side);
                }
            }
            return handler.rewardedpanel!.ActiveSelf;
        }

        private int NextTurn()
        {
            // Starts at the corner that ends the current leg and skips points driven straight
            // through. On leg 0 with Turn(1) = 0 and Turn(2) = -1 the answer is -1, a left turn.
            for (int c = leg + 1; c < plan.Points.Count - 1; c++)
            {
                int t = plan.Turn(c);
                if (t != 0) return t;
            }
            return 0;
        }

        private void Press(int side)
        {
            host.Click(side > 0 ? "IndicatorRight_Btn" : "IndicatorLeft_Btn");
            // The state is read back from the handler after the click, so the same method serves
            // for switching on and for cancelling, and signalled follows what the dashboard really
            // did.
            bool on = side > 0 ? handler.indicatorRightOn : handler.indicatorLeftOn;
            signalled = on ? side : 0;
            log.Add($"pressed {(side > 0 ? "right" : "left")} indicator: {(on ? "on" : "off")}");
        }
    }
}
