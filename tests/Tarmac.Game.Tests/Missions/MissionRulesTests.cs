/*
 * Runs the city's taxi and destruction missions headless and checks what each rule leaves in
 * panels, readouts, saved cash and the car's state. Each test builds its own Rig, which wraps a
 * CityMissionsTests.City, and brings the game into a phase with StartTaxi or StartArena. It then
 * puts the car on the spot that triggers the rule and advances the game through Host.Frames, Wait
 * or RunUntil. Nothing moves between those calls, so a placement takes effect only once frames
 * have run after it. StartTaxi pins the mission that is normally drawn, and StartArena only
 * reaches the instructions, so destruction tests must still click the instruction button to start
 * the clock.
 */
using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Missions;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// The rules of the taxi and destruction missions on the city's own content, with the car put where a rule needs
/// it (held, so nothing but the rule moves it) and the game's deterministic clock.
/// </summary>
public class MissionRulesTests
{
    /// <summary>
    /// Owns one city for one test. The using declaration in each test disposes it, and the city
    /// with it, even when an assertion fails, so cash and mission state do not carry over.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly CityMissionsTests.City City;
        private readonly GameObject marker;

        /// <summary>
        /// The cash is handed to the city at construction, so a test can compare TotalCash with a
        /// known start. A non-zero start, such as 7 or 40, also tells "unchanged" apart from "reset
        /// to 0".
        /// </summary>
        public Rig(int cash = 0)
        {
            City = new CityMissionsTests.City(cash);
            marker = new GameObject(City.Host.Engine, "TestMarker");
        }

        public Tarmac.Game.Gameplay.Gameplay_Handler H => City.H;

        public Tarmac.Platform.Hosting.HeadlessHost Host => City.Host;

        /// <summary>
        /// Engine time in seconds, which moves on with the frames the host runs. That lets the
        /// tests use windows as narrow as 0.04 s around an expected duration.
        /// </summary>
        public double Now => Host.Engine.Time.Time;

        /// <summary>The car, held, at <paramref name="at"/> facing <paramref name="forward"/>.</summary>
        public void Put(Vector3 at, Vector3 forward)
        {
            // The hold outlasts this call: the car stays frozen until the game or the test
            // releases it. A test that later checks IsFrozen must therefore know whether this call
            // or the rule under test froze the car.
            City.Car.Freeze();
            // The car is set 5 cm above the given point. Callers that need an exact height or
            // distance call Reposition themselves.
            City.Car.Reposition(at + new Vector3(0f, 0.05f, 0f), MathUtil.LookRotation(forward, Vector3.UnitY));
        }

        /// <summary>
        /// Goes through the normal instruction and start steps, then replaces the mission they
        /// showed with the requested one, so the test does not depend on the draw. The index must
        /// be valid for TaxiMissions, and the tests use the same index for
        /// MissionPlacement.TaxiRoutes, so both lists must keep the same order.
        /// </summary>
        public TaxiMission_Handler StartTaxi(int mission)
        {
            City.Taxi.StartInstruction_TaxiMission();
            City.Taxi.Start_TaxiMission();
            var parent = TaxiMissions_Parent.Of(Host.Engine)!;
            foreach (var m in parent.TaxiMissions) m.SetActive(false);
            parent.TaxiMissions[mission].SetActive(true);
            // The name is kept in step with the mission switched on by hand. Otherwise it would
            // still name the drawn one.
            parent.CurrentActiveMissionName = parent.TaxiMissions[mission].Name;
            // Looked up last, once the requested mission is the only active one.
            return TaxiMission_Handler.Of(Host.Engine)!;
        }

        public DestructionMission StartArena(int index)
        {
            // Must be set before the start call, which picks the arena from it: index 0 gives the
            // arena with five boxes and index 1 the one with seven.
            H.MissionTriggerIndex = index;
            City.Destruction.Start_DestructionMission();
            return DestructionMission.Of(Host.Engine)!;
        }

        public void Dispose() => City.Dispose();
    }

    /// <summary>
    /// Passing through a trigger must leave no trace: no active mission, no instruction panel,
    /// every trigger still available and the 40 cash untouched.
    /// </summary>
    [Fact]
    public void Driving_into_a_taxi_trigger_and_out_again_only_shows_and_hides_the_offer()
    {
        using var rig = new Rig(cash: 40);
        var h = rig.H;
        rig.City.DriveTo([new(3.5f, 96f, 15f)], () => h.TaxiMissionStartPanel!.ActiveSelf, 20f);
        Assert.Same(h.MissionTriggers[0], h.CurrentMissionTrigger);
        // Drive on through it without pressing start.
        rig.City.DriveTo([new(3.5f, 70f, 20f)], () => !h.TaxiMissionStartPanel!.ActiveSelf, 20f);
        Assert.False(h.TaxiMissionActive);
        Assert.False(h.IsMissionActive);
        Assert.False(h.TaxiInstructionPanel!.ActiveSelf);
        Assert.True(h.MissionTriggers.All(t => t.ActiveInHierarchy));
        Assert.Equal(40, rig.Host.Prefs.GetInt("TotalCash"));
    }

    // With several kinds set the first in the order taxi, stunt, destruction offers; with none the trigger only chimes.
    [Theory]
    [InlineData(true, true, true, "TaxiMissionStartPanel", 11)]
    [InlineData(false, true, true, "StuntsMissionStartPanel", 22)]
    [InlineData(false, false, true, "DestructionMissionStartPanel", 33)]
    [InlineData(false, false, false, null, -1)]
    public void A_trigger_offers_the_first_kind_it_has(bool taxi, bool stunts, bool destruction, string? panel, int index)
    {
        using var rig = new Rig();
        // A trigger built by the test allows combinations of kinds that the city's own triggers
        // need not have. Its box is 2.4 m high and centred at 1.2 m, so it stands on height 0, and
        // it covers Z from 36.5 to 43.5.
        var go = new GameObject(rig.Host.Engine, "TrialTrigger");
        go.Transform.Position = new Vector3(3.5f, 1.2f, 40f);
        go.AddComponent(new Tarmac.Platform.Physics.BoxCollider { Size = new Vector3(5f, 2.4f, 7f), IsTrigger = true });
        go.AddComponent(new MissionTrigger
        {
            TaxiMission = taxi, StuntsMission = stunts, DestructionMission = destruction,
            TaxiMissionIndex = 11, StuntsMissionindex = 22, DestructionMissionIndex = 33,
        });
        // A value no kind uses, so the case without kinds can prove that the index was not
        // written. The distinct indices 11, 22 and 33 show which kind was taken: with stunts and
        // destruction both set, 22 is expected.
        rig.H.MissionTriggerIndex = -1;
        var chime = rig.H.itemSoundEffect!;
        bool chimed = false;
        rig.Put(new Vector3(3.5f, 0.03f, 40f), -Vector3.UnitZ);
        // The chime is sampled after every frame and remembered, because a single look after the
        // last frame could miss a sound that has already ended.
        for (int f = 0; f < 3; f++)
        {
            rig.Host.Frames(1);
            chimed |= chime.OneShotsPlaying > 0;
        }
        string[] panels = ["TaxiMissionStartPanel", "StuntsMissionStartPanel", "DestructionMissionStartPanel"];
        // With a null panel no name matches, so all three panels must be hidden. Otherwise exactly
        // the expected one shows, which also rules out two offers at once.
        foreach (var p in panels) Assert.Equal(p == panel, rig.Host.Find(p)!.ActiveSelf);
        Assert.Equal(index, rig.H.MissionTriggerIndex);
        Assert.Equal(panel != null, rig.H.CurrentMissionTrigger == go);
        Assert.True(chimed, "no chime");
        // Z 10 lies well outside the trigger, so whichever offer was open must close on leaving.
        rig.Put(new Vector3(3.5f, 0.03f, 10f), -Vector3.UnitZ);
        rig.Host.Frames(3);
        foreach (var p in panels) Assert.False(rig.Host.Find(p)!.ActiveSelf);
    }

    /// <summary>
    /// The range asserted at 100 steps puts one step at about 0.007. So 142 steps give about 0.994,
    /// still short of full, and the 143rd gives about 1.001. At 0.02 s a step that is 2.86 s, which
    /// the second half checks to within 0.04 s.
    /// </summary>
    [Fact]
    public void The_gauge_fills_in_143_steps_in_the_bay_and_starts_again_from_zero_after_leaving_at_100()
    {
        using var rig = new Rig();
        var taxi = rig.StartTaxi(0);
        var stop = MissionPlacement.TaxiRoutes[0].Pickup;
        var gauge = rig.H.ParkingImage!;
        // Twenty metres to the side of the stop, used both to start outside the bay and to leave
        // it.
        var outside = stop.Lane + new Vector3(-20f, 0f, 0f);
        rig.Put(outside, stop.Forward);
        rig.Host.Frames(3);

        rig.Put(stop.Lane, stop.Forward);
        // The small allowance absorbs rounding from adding the step a hundred times. The range
        // below then allows one step more, since a frame may end just past the mark.
        Assert.True(rig.Host.RunUntil(() => gauge.FillAmount >= 100 * ParkingPoint.FillPerStep - 0.001f, 5f));
        Assert.InRange(gauge.FillAmount, 0.699f, 0.701f + ParkingPoint.FillPerStep);
        Assert.True(gauge.GameObject.ActiveInHierarchy);
        rig.Put(outside, stop.Forward);
        rig.Host.Frames(3);
        Assert.Equal(0f, gauge.FillAmount);
        Assert.False(gauge.GameObject.ActiveInHierarchy);
        Assert.False(taxi.taxi_girl!.IsWalking);

        // Back in: from 0 again, and the passenger is called exactly when the 143rd step fills it.
        rig.Put(stop.Lane, stop.Forward);
        // Timed from the placement, not from the first fill, so the tolerance also has to cover
        // the frame in which the bay notices the car.
        double entered = rig.Now;
        Assert.True(rig.Host.RunUntil(() => taxi.taxi_girl.IsWalking, 5f));
        Assert.InRange(rig.Now - entered, 143 * 0.02 - 0.04, 143 * 0.02 + 0.04);
        Assert.False(gauge.GameObject.ActiveInHierarchy);
        Assert.False(rig.H.MobileControls!.ActiveSelf);
        Assert.True(rig.City.Car.IsFrozen);
    }

    /// <summary>
    /// The index is held at 3 for all thirty draws. If it chose the mission, only one name would
    /// ever be collected, so four or more different names show that the choice is independent of
    /// it.
    /// </summary>
    [Fact]
    public void The_trigger_index_does_not_choose_the_stop()
    {
        using var rig = new Rig();
        var parent = TaxiMissions_Parent.Of(rig.Host.Engine)!;
        var seen = new HashSet<string>();
        for (int draw = 0; draw < 30; draw++)
        {
            rig.H.MissionTriggerIndex = 3;
            parent.ShowTaxiMission();
            seen.Add(parent.CurrentActiveMissionName);
            // Switches the drawn mission off again, so that each draw starts with none showing.
            foreach (var m in parent.TaxiMissions) m.SetActive(false);
        }
        Assert.True(seen.Count >= 4, "the draws keep to few missions: " + string.Join(", ", seen));
    }

    /// <summary>
    /// At 12.9 m rounding would show 13 and truncation shows 12, so this distance tells the two
    /// apart.
    /// </summary>
    [Fact]
    public void The_drop_off_distance_is_truncated_to_whole_metres()
    {
        using var rig = new Rig();
        var taxi = rig.StartTaxi(0);
        // Switches the mission to its drop-off leg by hand, which skips the parking and the
        // passenger's walk.
        taxi.PickupPoint!.SetActive(false);
        taxi.DropoutPoint!.SetActive(true);
        var target = taxi.DropoutPoint.GetComponent<DropoutCheckPoint>()!.DestinationTrigger!;
        rig.Put(target.Position + new Vector3(-30f, 0f, 0f), Vector3.UnitX);
        rig.Host.Frames(2);
        // 12.9 m in a straight line from the car's origin to the volume's middle.
        var car = rig.City.Car.Transform.Position;
        // The distance is measured in three dimensions, so the height difference is taken out
        // first by Pythagoras. With a difference of 0.5 m, for example, the car would go
        // sqrt(166.41 - 0.25), about 12.89 m, along X.
        float dy = target.Position.Y - car.Y;
        float along = MathF.Sqrt(12.9f * 12.9f - dy * dy);
        // Placed directly, keeping the height used for the sum above. The 5 cm lift in Put would
        // change the distance.
        rig.City.Car.Reposition(new Vector3(target.Position.X - along, car.Y, target.Position.Z), rig.City.Car.Transform.Rotation);
        rig.Host.Frames(2);
        Assert.InRange(taxi.DropoutPoint.GetComponent<DropoutCheckPoint>()!.DistanceValue, 12.85f, 12.95f);
        Assert.Equal("Distance: 12M", rig.H.TaxiCheckPointDestination!.Text);
        Assert.True(rig.H.TaxiDestination_BG!.ActiveSelf);
        Assert.True(rig.H.TaxiCheckPointDestination.Enabled);
    }

    /// <summary>
    /// Format writes into the caller's buffer and returns the part it filled, so the buffer must
    /// hold the prefix, the digits and the M. ToString is called here only to compare.
    /// </summary>
    [Fact]
    public void Format_writes_the_two_readouts_without_building_strings()
    {
        Span<char> buffer = stackalloc char[32];
        Assert.Equal("Distance = 0M", DropoutCheckPoint.Format(buffer, "Distance = ", 0).ToString());
        Assert.Equal("Distance: 1234M", DropoutCheckPoint.Format(buffer, "Distance: ", 1234).ToString());
    }

    /// <summary>
    /// The objects fetched on the first run are checked again after the second start, so this
    /// proves that the same passenger and points are reset. Her position is recorded before the car
    /// arrives, because she walks away from it during the pickup.
    /// </summary>
    [Fact]
    public void A_mission_drawn_again_starts_from_its_stop_with_the_passenger_waiting()
    {
        using var rig = new Rig();
        var taxi = rig.StartTaxi(1);
        var girl = taxi.taxi_girl!;
        var spot = girl.Transform.Position;
        var stop = MissionPlacement.TaxiRoutes[1].Pickup;
        rig.Put(stop.Lane, stop.Forward);
        // The drop-off point becomes active only when the pickup is over, so by now the passenger
        // has left her place and there is something to reset.
        Assert.True(rig.Host.RunUntil(() => taxi.DropoutPoint!.ActiveSelf, 15f));
        rig.City.Taxi.TaxiMissionCompleteContinue();

        rig.StartTaxi(1);
        Assert.True(taxi.PickupPoint!.ActiveSelf);
        Assert.False(taxi.DropoutPoint!.ActiveSelf);
        Assert.False(girl.IsWalking);
        Assert.True(Vector3.Distance(spot, girl.Transform.Position) < 0.01f, $"she is at {girl.Transform.Position}, not back at {spot}");
        Assert.True(taxi.PickupPoint.GetComponentInChildren<ParkingPoint>()!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The car stands on the passenger herself, not in the parking bay. Touching her before she has
    /// been called must not count as boarding, so the mission has to stay on its pickup leg.
    /// </summary>
    [Fact]
    public void Brushing_the_waiting_passenger_does_not_skip_the_stop()
    {
        using var rig = new Rig();
        var taxi = rig.StartTaxi(2);
        var girl = taxi.taxi_girl!;
        rig.Put(girl.Transform.Position, Vector3.UnitX);
        rig.Host.Wait(0.5f);
        Assert.False(taxi.DropoutPoint!.ActiveSelf);
        Assert.True(taxi.PickupPoint!.ActiveSelf);
    }

    /// <summary>
    /// The flag says whether the mission's key is expected in the saved preferences after leaving.
    /// It is written once a mission has been shown, even if that mission is never finished.
    /// </summary>
    public static TheoryData<string, bool> LeaveCases() => new()
    {
        // Waiting at the stop, walking passenger (car held), driving to the drop-off.
        { "stop", true }, { "walking", true }, { "driving", true },
        // Left before any taxi mission was shown: no key.
        { "instructions", false },
    };

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void Leaving_a_taxi_mission_from_the_pause_menu_ends_it_without_pay_and_puts_the_car_at_the_City_spawn(string phase, bool writesKey)
    {
        using var rig = new Rig(cash: 10);
        var h = rig.H;
        TaxiMission_Handler? taxi = null;
        if (phase == "instructions")
        {
            rig.City.Taxi.StartInstruction_TaxiMission();
        }
        else
        {
            taxi = rig.StartTaxi(3);
            var stop = MissionPlacement.TaxiRoutes[3].Pickup;
            // The three phases follow on from one another: a parked car leads to the walking
            // passenger, and her arrival to the drop-off leg. "stop" leaves the car where the
            // start put it, so the gauge never fills.
            if (phase != "stop") rig.Put(stop.Lane, stop.Forward);
            if (phase == "walking") Assert.True(rig.Host.RunUntil(() => taxi.taxi_girl!.IsWalking, 5f));
            if (phase == "driving") Assert.True(rig.Host.RunUntil(() => taxi.DropoutPoint!.ActiveSelf, 15f));
        }
        h.Pause_Btn();
        Assert.True(h.LeaveMission_Btn!.ActiveSelf);
        rig.Host.Click("LeaveMission_Btn");

        Assert.False(h.TaxiMissionActive);
        Assert.False(h.IsMissionActive);
        Assert.Equal(1f, rig.Host.Engine.Time.TimeScale);
        Assert.False(h.PausePanel!.ActiveSelf);
        Assert.False(rig.City.Car.IsFrozen);
        Assert.True(h.MobileControls!.ActiveSelf);
        Assert.False(h.ParkingImage!.GameObject.ActiveInHierarchy);
        Assert.False(h.TaxiDestination_BG!.ActiveSelf);
        // Compared within a metre, since the released car need not rest exactly on the spawn
        // point.
        Assert.True(Vector3.Distance(h.instantiatePoint_City!.Transform.Position, rig.City.Car.Transform.Position) < 1f);
        Assert.True(h.MissionTriggers.All(t => t.ActiveInHierarchy));
        Assert.Equal(10, rig.Host.Prefs.GetInt("TotalCash"));
        // Each route is checked, not only the one played. After leaving mission 3 its key reads 1
        // and the others 0, and after leaving at the instructions all of them read 0.
        foreach (var route in MissionPlacement.TaxiRoutes)
            Assert.Equal(writesKey && route.Name == MissionPlacement.TaxiRoutes[3].Name ? 1 : 0, rig.Host.Prefs.GetInt(route.Name));
        if (taxi != null) Assert.False(taxi.GameObject.ActiveSelf);
    }

    // ----- destruction -----

    [Theory]
    [InlineData(true, 9.1)]
    [InlineData(false, 108.1)]
    public void The_destruction_timer_runs_out_after_its_short_seconds_and_still_pays(bool test, double seconds)
    {
        using var rig = new Rig(cash: 0);
        var arena = rig.StartArena(0);
        var timer = rig.City.Destruction.Timer!;
        // Set before the button is clicked, because the click starts the clock from 00:10 or 01:60
        // according to this flag.
        timer.Test = test;
        rig.Host.Click(DestructionMode.InstructionButton);
        double started = rig.Now;
        Assert.Equal(test ? "00" : "01", timer.minuteBox!.Text);
        Assert.Equal(test ? "10" : "60", timer.secondBox!.Text);
        Assert.Equal("00", timer.BoxesDestroyed!.Text);
        Assert.True(rig.Host.RunUntil(() => rig.Host.Prefs.GetInt("TotalCash") > 0, (float)seconds + 2f));
        // Ten shown counts end after about 9.1 s and 120 shown counts after about 108.1 s, so a
        // shown second is shorter than a real one. Changing the pace of the clock breaks this
        // range.
        Assert.InRange(rig.Now - started, seconds - 0.05, seconds + 0.05);
        Assert.Equal(DestructionMode.Reward, rig.Host.Prefs.GetInt("TotalCash"));
        Assert.False(timer.IsRunning);
        // The pay comes first and the panel later, which is why the panel gets a wait of its own.
        Assert.True(rig.Host.RunUntil(() => rig.H.DestructionMissionCompletePanel!.ActiveSelf, 2f));
        Assert.Equal(0, arena.totalBoxesDestroyed);
    }

    [Fact]
    public void The_readouts_count_down_from_01_60_and_show_00_60_between_the_minutes()
    {
        using var rig = new Rig();
        rig.StartArena(0);
        var timer = rig.City.Destruction.Timer!;
        rig.Host.Click(DestructionMode.InstructionButton);
        var shown = new List<string>();
        string last = "";
        Assert.True(rig.Host.RunUntil(() =>
        {
            string now = timer.minuteBox!.Text + ":" + timer.secondBox!.Text;
            // Records a reading only when it differs from the last one, so neighbours in the list
            // are neighbouring clock values. The empty start makes sure the first reading is kept.
            if (now != last) shown.Add(last = now);
            return now == "00:58";
        }, 70f));
        Assert.Equal("01:60", shown[0]);
        Assert.Equal("01:59", shown[1]);
        // The turn of the minute reads 01:01, 00:60, 00:59. If 00:60 never appeared the index
        // would be -1 and the next line would throw, so the test still fails.
        int minuteTurn = shown.IndexOf("00:60");
        Assert.Equal("01:01", shown[minuteTurn - 1]);
        Assert.Equal("00:59", shown[minuteTurn + 1]);
        Assert.DoesNotContain("01:00", shown);
    }

    /// <summary>
    /// Follows one arena from the first box to a restart. Cash must stay at 7 through four boxes
    /// and rise with the fifth, before the panel appears.
    /// </summary>
    [Fact]
    public void Five_boxes_complete_the_arena_pay_1000_and_the_panel_follows_after_one_and_a_half_seconds()
    {
        using var rig = new Rig(cash: 7);
        var arena = rig.StartArena(0);
        Assert.Equal(5, arena.DestructionBoxes.Length);
        rig.Host.Click(DestructionMode.InstructionButton);
        double completed = 0;
        for (int i = 0; i < 5; i++)
        {
            // With Put's 5 cm lift the car's origin ends 0.75 m below the box's own position, so
            // the body overlaps the box.
            rig.Put(arena.DestructionBoxes[i].Transform.Position - new Vector3(0f, 0.8f, 0f), Vector3.UnitX);
            Assert.True(rig.Host.RunUntil(() => !arena.DestructionBoxes[i].ActiveSelf, 1f), $"box {i + 1} not destroyed");
            Assert.Equal(i + 1, arena.totalBoxesDestroyed);
            Assert.Equal(i < 4 ? 7 : 7 + DestructionMode.Reward, rig.Host.Prefs.GetInt("TotalCash"));
            // Between boxes the car returns to the start, away from the box just hit. After the
            // last it stays put and the time is noted, as the wait for the panel counts from
            // there.
            if (i < 4) rig.City.Car.Reposition(arena.MissionStartPosition!.Transform.Position, arena.MissionStartPosition.Transform.Rotation);
            else completed = rig.Now;
        }
        // Undoes the hold from Put, so that the frozen car checked below is the work of the
        // completion and not of the test.
        rig.City.Car.Release();
        Assert.True(rig.Host.RunUntil(() => rig.H.DestructionMissionCompletePanel!.ActiveSelf, 3f));
        Assert.InRange(rig.Now - completed, 1.45, 1.55);
        Assert.True(rig.City.Car.IsFrozen);
        Assert.False(rig.H.DestructionTimer!.ActiveSelf);
        Assert.False(rig.H.MobileControls!.ActiveSelf);
        Assert.Equal(7 + DestructionMode.Reward, rig.Host.Prefs.GetInt("TotalCash"));

        // Again: every box back, the car at the start, the count from 0 once the instructions are confirmed.
        rig.Host.Click(DestructionMode.RestartButton);
        // The collider is checked too: a box that is visible but has its collider off could not be
        // hit in the second run.
        Assert.All(arena.DestructionBoxes, b => Assert.True(b.ActiveSelf && b.GetComponent<Tarmac.Platform.Physics.Collider>()!.Enabled));
        Assert.True(rig.H.DestructionInstructionPanel!.ActiveSelf);
        Assert.False(rig.H.DestructionMissionCompletePanel!.ActiveSelf);
        Assert.False(rig.City.Car.IsFrozen);
        Assert.True(Vector3.Distance(arena.MissionStartPosition!.Transform.Position, rig.City.Car.Transform.Position) < 1f);
        rig.Host.Click(DestructionMode.InstructionButton);
        Assert.Equal(0, arena.totalBoxesDestroyed);
        // The count is already 0 after the click, while its readout is given one frame to follow.
        rig.Host.Frames(1);
        Assert.Equal("00", rig.City.Destruction.Timer!.BoxesDestroyed!.Text);
    }

    /// <summary>
    /// Sets two endings against each other. The last box is hit at about 8.9 s, so its panel is due
    /// at about 10.4 s, while the test clock would run out at about 9.1 s, in between. Only one
    /// reward may be paid.
    /// </summary>
    [Fact]
    public void The_box_count_shows_two_digits_and_the_last_box_with_time_running_out_pays_once()
    {
        using var rig = new Rig();
        var arena = rig.StartArena(1);
        Assert.Equal(7, arena.DestructionBoxes.Length);
        var timer = rig.City.Destruction.Timer!;
        timer.Test = true;
        rig.Host.Click(DestructionMode.InstructionButton);
        double started = rig.Now;
        // Six boxes with waits of at most 1 s each leave time to spare before the 8.9 s mark.
        for (int i = 0; i < 6; i++)
        {
            rig.Put(arena.DestructionBoxes[i].Transform.Position - new Vector3(0f, 0.8f, 0f), Vector3.UnitX);
            Assert.True(rig.Host.RunUntil(() => !arena.DestructionBoxes[i].ActiveSelf, 1f));
        }
        rig.Host.Frames(1);
        Assert.Equal("06", timer.BoxesDestroyed!.Text);
        // The seventh box a moment before the clock runs out: the clock's own end falls inside the 1.5 s before the panel.
        Assert.True(rig.Host.RunUntil(() => rig.Now - started >= 8.9, 10f));
        rig.Put(arena.DestructionBoxes[6].Transform.Position - new Vector3(0f, 0.8f, 0f), Vector3.UnitX);
        Assert.True(rig.Host.RunUntil(() => !arena.DestructionBoxes[6].ActiveSelf, 1f));
        rig.Host.Frames(1);
        Assert.Equal("07", timer.BoxesDestroyed.Text);
        Assert.True(rig.Host.RunUntil(() => rig.H.DestructionMissionCompletePanel!.ActiveSelf, 3f));
        // Runs on past the panel, so that a second payment arriving late would still be seen.
        rig.Host.Wait(1f);
        Assert.Equal(DestructionMode.Reward, rig.Host.Prefs.GetInt("TotalCash"));
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(12, "12")]
    [InlineData(60, "60")]
    public void Counts_show_with_a_leading_zero_up_to_nine(int value, string text) =>
        Assert.Equal(text, TimeManager.TwoDigits(stackalloc char[12], value).ToString());

    /// <summary>
    /// Cash must stay at 5, because leaving is neither a completion nor a clock that ran out.
    /// </summary>
    [Fact]
    public void Leaving_a_destruction_mission_from_the_pause_menu_hides_the_arena_and_puts_the_car_at_the_City_spawn()
    {
        using var rig = new Rig(cash: 5);
        var arena = rig.StartArena(2);
        rig.Host.Click(DestructionMode.InstructionButton);
        rig.Host.Wait(1f);
        rig.H.Pause_Btn();
        rig.Host.Click("LeaveMission_Btn");
        Assert.False(rig.City.Destruction.IsRunning);
        Assert.False(arena.GameObject.ActiveSelf);
        Assert.False(rig.H.DestructionTimer!.ActiveSelf);
        Assert.True(Vector3.Distance(rig.H.instantiatePoint_City!.Transform.Position, rig.City.Car.Transform.Position) < 1f);
        Assert.Equal(5, rig.Host.Prefs.GetInt("TotalCash"));
        Assert.True(rig.H.MissionTriggers.All(t => t.ActiveInHierarchy));
        // The clock of the left arena is gone with it: its time running out later neither pays nor shows the panel.
        rig.Host.Wait(120f);
        Assert.Equal(5, rig.Host.Prefs.GetInt("TotalCash"));
        Assert.False(rig.H.DestructionMissionCompletePanel!.ActiveSelf);
        Assert.False(rig.City.Car.IsFrozen);
    }

    // The readouts that change while the player drives (the drop-off distance, the destruction clock and box count)
    // are written without building strings.
    [Fact]
    public void The_running_readouts_allocate_nothing_per_frame()
    {
        // Each half first brings a readout into its running state, then compares the thread's
        // total of allocated bytes before and after three seconds of play. The total only grows,
        // so a difference of 0 means nothing was allocated in between, not that it was collected.
        using var rig = new Rig();
        var taxi = rig.StartTaxi(0);
        var stop = MissionPlacement.TaxiRoutes[0].Pickup;
        rig.Put(stop.Lane, stop.Forward);
        Assert.True(rig.Host.RunUntil(() => taxi.DropoutPoint!.ActiveSelf, 15f));
        // Keeps the car moving, so the distance goes on changing. The two seconds that follow keep
        // the work of starting off outside the measured span.
        rig.City.Car.SetOverride(0.6f, 0f, 0f, 0f);
        rig.Host.Wait(2f);
        int version = rig.H.TaxiCheckPointDestination!.TextVersion;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Wait(3f);
        // Taken before the assertions, because the failure message below is built even when the
        // check passes and would itself count as allocation.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        rig.City.Car.ClearOverride();
        // Guards against an empty pass: a readout that never changed would allocate nothing
        // either.
        Assert.True(rig.H.TaxiCheckPointDestination.TextVersion - version >= 5, $"the distance did not change while driving: {rig.H.TaxiCheckPointDestination.Text} {rig.City.Car.SpeedKmh} frozen {rig.City.Car.IsFrozen} v {rig.H.TaxiCheckPointDestination.TextVersion - version}");
        Assert.Equal(0, allocated);

        // Closes the taxi mission before the arena starts, so that the second measurement covers
        // the destruction readouts alone.
        rig.City.Taxi.TaxiMissionCompleteContinue();
        var arena = rig.StartArena(0);
        rig.Host.Click(DestructionMode.InstructionButton);
        rig.Put(arena.DestructionBoxes[0].Transform.Position - new Vector3(0f, 0.8f, 0f), Vector3.UnitX);
        // Past the box's debris, which removes itself after two seconds.
        rig.Host.Wait(2.5f);
        Assert.Equal("01", rig.City.Destruction.Timer!.BoxesDestroyed!.Text);
        var timer = rig.City.Destruction.Timer!;
        version = timer.secondBox!.TextVersion;
        bytes = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Wait(3f);
        allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(timer.secondBox.TextVersion - version >= 3);
        Assert.Equal(0, allocated);
    }
}
