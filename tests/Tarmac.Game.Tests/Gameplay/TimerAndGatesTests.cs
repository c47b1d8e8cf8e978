/*
 * Tests the checkpoint run from clock to finish: the countdown, the time limit, the fail panel and
 * the gates. RunGround builds a small scene under the city's name, with a flat box, the real
 * gameplay set up and one straight run. Tests press Drive to start the clock, let game time pass
 * through the host, and read the labels and panels. The last tests drive the car through the gates
 * or drop it into one. Time is the host's simulated time, so limits of one or two seconds run out
 * exactly where the waits say.
 */
using System.Numerics;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Gameplay;

/// <summary>
/// The checkpoint run's clock, its fail panel and the gates, on a flat ground with one run of five gates built by
/// the city's own run builder: gates every 25 m straight north of the start.
/// </summary>
public class TimerAndGatesTests
{
    /// <summary>The test ground: the gameplay controller, the test car and one run with its own limit.</summary>
    private sealed class RunGround : IDisposable
    {
        /// <summary>
        /// Three centimetres above the ground, whose top face lies at height 0.
        /// </summary>
        public static readonly Vector3 Start = new(0f, 0.03f, 0f);

        public readonly HeadlessHost Host = new(null, TarmacGame.Install);

        /// <summary>
        /// The order matters: the mode flag is stored and the scene registered before the load,
        /// because the mode is chosen while the scene is set up.
        /// </summary>
        public RunGround(int limit, bool checkpointMode = true, int gates = 5)
        {
            if (checkpointMode) Host.Prefs.SetInt("EnableCheckPoints", 1);
            var chain = new CheckpointRuns.Gate[gates];
            // North is negative Z, so the gates stand at z -25, -50, -75, -100 and -125 for the
            // usual five, each facing along the run.
            for (int k = 0; k < gates; k++) chain[k] = new CheckpointRuns.Gate(0f, -25f * (k + 1), -Vector3.UnitZ);
            var run = new CheckpointRuns.Run("TestRun", Start, -Vector3.UnitZ, limit, chain);
            // Named as the city, so the fail panel's restart reloads this ground.
            Host.Engine.Scenes.Register(new DelegateScene(SceneNames.Gameplay_City, e => Build(e, run)));
            Host.LoadScene(SceneNames.Gameplay_City);
        }

        public Engine Engine => Host.Engine;

        /// <summary>
        /// Looked up anew at each use, so after a restart it gives the new controller. A test that
        /// compares the two has to keep the first one in a local.
        /// </summary>
        public Gameplay_Handler Handler => Gameplay_Handler.Of(Engine)!;

        public TimeController Clock => Handler.Timer!.GetComponent<TimeController>()!;

        public CheckpointsMode Mode => (CheckpointsMode)Handler.ModeNamed(GameplayModes.CheckPoints)!;

        public GameObject FailPanel => Mode.FailPanel!;

        public string ClockText => Host.Find("timecounterText")!.GetComponent<Label>()!.Text;

        public string GatesText => Mode.GateCountText!.Text;

        /// <summary>
        /// Includes inactive objects because only the first gate stands at the start; without that
        /// the list would hold one gate and not five.
        /// </summary>
        public List<LevelComplete> Gates()
        {
            var list = new List<LevelComplete>();
            Handler.CheckPoints_Missions[0].GetComponentsInChildren(list, includeInactive: true);
            return list;
        }

        public CarController Car => CarController.Active(Engine)!;

        /// <summary>
        /// Builds the scene from nothing at every load, which is what lets a restart bring back a
        /// fresh run. The run itself is made once and reused, as it only describes the gates.
        /// </summary>
        private static void Build(Engine e, CheckpointRuns.Run run)
        {
            var ground = new GameObject(e, "Ground");
            // The box is 1 m high and centred at -0.5, which puts its top at 0. It reaches 300 m
            // each way, well past the last gate and the drive's end point.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(600f, 1f, 600f) });
            // Names and positions are paired by index, so the fixture needs a position for every
            // marker name.
            for (int i = 0; i < GameplaySetup.MarkerNames.Length; i++)
                new GameObject(e, GameplaySetup.MarkerNames[i]).Transform.Position = GameplayFixture.MarkerPositions[i];
            new GameObject(e, "thunder").SetActive(false);
            new GameObject(e, "Rain");
            var h = GameplaySetup.AddTo(e, new[] { GameplayFixture.CarTemplate });
            // The runs can only be handed over once AddTo has returned the controller, so the mode
            // has to read them after that.
            h.CheckPoints_Missions = CheckpointRuns.Build(e, null, new[] { run });
        }

        public void Dispose() => Host.Dispose();
    }

    // ----- the clock -----

    [Theory]
    [InlineData(90, " 1:30")]
    [InlineData(75, " 1:15")]
    [InlineData(65, " 1: 5")]
    [InlineData(10, " 0:10")]
    [InlineData(125, " 2: 5")]
    public void The_clock_starts_at_the_runs_own_limit_as_minutes_and_seconds(int limit, string shown)
    {
        // The load's first frame shows the full limit.
        using var g = new RunGround(limit);
        // The limit comes from the run, not from the timer: the value given to the run must arrive
        // as entry 0 of the clock's list.
        Assert.Equal(limit, g.Clock.timeToCompleteLevels[0]);
        // Minutes and seconds are padded with a space, not a zero: 65 seconds is 1 minute and 5
        // seconds and reads " 1: 5".
        Assert.Equal(shown, g.ClockText);
    }

    [Fact]
    public void The_clock_counts_down_in_game_time_shows_single_seconds_with_a_space_and_stops_while_paused()
    {
        using var g = new RunGround(90);
        // The clock waits while the player is still on the start screen.
        g.Host.Wait(2f);
        Assert.Equal(" 1:30", g.ClockText);
        Assert.Equal(90f, g.Clock.TimeLeft);
        g.Host.Click("Drive");
        g.Host.Wait(0.5f);
        // About 89.5 seconds are left and the readout drops the fraction, giving 1:29.
        Assert.Equal(" 1:29", g.ClockText);

        // Paused, nothing moves.
        g.Host.Click("Pause_Btn");
        float left = g.Clock.TimeLeft;
        g.Host.Wait(3f);
        // Compared exactly, since even one frame counted during the pause would change the value.
        Assert.Equal(left, g.Clock.TimeLeft);
        g.Host.Click("Resume_Btn");

        // Between nine and ten seconds left.
        g.Host.Wait(80f);
        // Half a second and then 80 seconds have been driven, so roughly 9.5 are left; the three
        // paused seconds must not count.
        Assert.InRange(g.Clock.TimeLeft, 9f, 10f);
        Assert.Equal(" 0: 9", g.ClockText);
        Assert.False(g.FailPanel.ActiveSelf);
    }

    [Fact]
    public void The_readout_changes_once_a_second_and_a_running_clock_allocates_nothing()
    {
        using var g = new RunGround(90);
        var label = g.Host.Find("timecounterText")!.GetComponent<Label>()!;
        g.Host.Click("Drive");
        // Past the countdown, with the car at rest, half-way through a second.
        g.Host.Wait(5.5f);
        // The version tells how often the text was changed. Comparing the texts alone would not
        // reveal a label that is rewritten in every frame.
        int before = label.TextVersion;
        // Counts this thread's allocations only, which works because the host runs its frames on
        // the calling thread. The wait before it keeps the start of the drive and the countdown
        // out of the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Wait(3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // From about 84.5 to 81.5 seconds left the shown second goes 84, 83, 82, 81, which is
        // three changes.
        Assert.Equal(3, label.TextVersion - before);
        Assert.Equal(" 1:21", g.ClockText);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// With false the same clock runs to its end in a run without the checkpoint mode, where
    /// neither the panel nor the flag may react.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Running_out_shows_the_fail_panel_once_and_only_in_a_checkpoint_run(bool checkpointMode)
    {
        using var g = new RunGround(2, checkpointMode);
        if (!checkpointMode)
        {
            // Outside a checkpoint run the timer is not shown by the mode; show it by hand with a short limit.
            g.Clock.timeToCompleteLevels[0] = 2;
            g.Handler.Timer!.SetActive(true);
        }
        g.Host.Click("Drive");
        g.Host.Wait(1.5f);
        // 1.5 of the 2 seconds are gone, so nothing may have happened yet; one more second takes
        // the clock past zero.
        Assert.False(g.FailPanel.ActiveSelf);
        Assert.False(TimeController.IsTimeOverIn(g.Engine));

        g.Host.Wait(1f);
        Assert.Equal(checkpointMode, g.FailPanel.ActiveSelf);
        Assert.Equal(checkpointMode, TimeController.IsTimeOverIn(g.Engine));
        Assert.Equal(checkpointMode, TimeController.isTimeOver);
        // The time left is below zero by now, yet the readout stops at zero and shows no minus
        // sign.
        Assert.Equal(" 0: 0", g.ClockText);
        // Time and the car go on.
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        g.Car.SetOverride(1f, 0f, 0f, 0f);
        g.Host.Wait(1f);
        Assert.True(g.Car.SpeedKmh > 10f);
        g.Car.ClearOverride();

        // Once below zero the clock stays there, and the panel does not come back once put away.
        float left = g.Clock.TimeLeft;
        Assert.True(left < 0f);
        // Put away by hand, so that a clock which reported its end in every frame would bring the
        // panel back and be caught.
        g.FailPanel.SetActive(false);
        g.Host.Wait(2f);
        Assert.Equal(left, g.Clock.TimeLeft);
        Assert.False(g.FailPanel.ActiveSelf);
    }

    [Fact]
    public void Extra_time_gives_ten_seconds_hides_the_panel_and_the_clock_can_run_out_again()
    {
        using var g = new RunGround(1);
        g.Host.Click("Drive");
        g.Host.Wait(1.2f);
        Assert.True(g.FailPanel.ActiveSelf);

        g.Host.Click(CheckpointsMode.ExtraTimeButton);
        Assert.False(g.FailPanel.ActiveSelf);
        Assert.False(TimeController.IsTimeOverIn(g.Engine));
        // The new time is ten seconds flat: the small amount below zero is dropped, not taken off.
        Assert.Equal(10f, g.Clock.TimeLeft);
        // The button sets the time, but the label follows only when the clock next runs, hence the
        // extra frame.
        g.Host.Frames(1);
        Assert.Equal(" 0:10", g.ClockText);

        // Leaves about 0.2 seconds, so the panel must still be hidden; the next half second takes
        // the clock below zero a second time.
        g.Host.Wait(9.8f);
        Assert.False(g.FailPanel.ActiveSelf);
        g.Host.Wait(0.5f);
        Assert.True(g.FailPanel.ActiveSelf);
        Assert.True(TimeController.IsTimeOverIn(g.Engine));

        // The clock's own extra time leaves the panel as it is.
        g.Clock.starton_failtime();
        Assert.True(g.FailPanel.ActiveSelf);
        Assert.False(TimeController.IsTimeOverIn(g.Engine));
        Assert.Equal(10f, g.Clock.TimeLeft);
    }

    [Fact]
    public void The_fail_panels_restart_starts_the_run_again_with_a_fresh_clock()
    {
        using var g = new RunGround(1);
        var first = g.Handler;
        g.Host.Click("Drive");
        g.Host.Wait(1.2f);
        Assert.True(TimeController.IsTimeOverIn(g.Engine));

        g.Host.Click("FailPenal_Restart_Btn");
        // The loading panel must be up right after the click, while the old scene is still there.
        Assert.True(g.Host.Find("LoadingPanel")!.ActiveInHierarchy);
        Assert.True(g.Host.RunUntil(() => Live.Is(Gameplay_Handler.Of(g.Engine)) && Gameplay_Handler.Of(g.Engine) != first, 10f));
        g.Host.Frames(2);
        Assert.False(TimeController.IsTimeOverIn(g.Engine));
        Assert.False(g.FailPanel.ActiveSelf);
        // A range, because a few frames may already have run off the one-second limit by the time
        // the new scene is read.
        Assert.InRange(g.Clock.TimeLeft, 0.8f, 1f);
    }

    [Fact]
    public void The_fail_panel_takes_enter_for_its_focused_button_and_leaves_space_to_the_handbrake()
    {
        using var g = new RunGround(1);
        g.Host.Click("Drive");
        g.Host.Wait(1.2f);
        Assert.True(g.FailPanel.ActiveSelf);
        g.Host.Frames(1);
        // The focus rests on the extra time button, which is why the Enter press further down is
        // expected to give ten seconds.
        Assert.Equal(CheckpointsMode.ExtraTimeButton, Platform.UI.UiSystem.Of(g.Engine).Focused?.Name);
        g.Host.Input.Tap(Platform.Input.Key.Space);
        g.Host.Frames(2);
        Assert.True(g.FailPanel.ActiveSelf); // Space is the handbrake, not a press
        g.Host.Input.Tap(Platform.Input.Key.Enter);
        g.Host.Frames(2);
        Assert.False(g.FailPanel.ActiveSelf);
        // The tolerance covers the frames that run between the press and the reading. Ten seconds
        // also tells that it was extra time and not another button that hid the panel.
        Assert.Equal(10f, g.Clock.TimeLeft, 0.2f);
    }

    [Fact]
    public void The_fail_panels_home_goes_through_the_loading_screen()
    {
        using var g = new RunGround(1);
        g.Host.Click("Drive");
        g.Host.Wait(1.2f);
        g.Host.Click("FailPenal_Home_Btn");
        Assert.True(g.Host.Find("LoadingPanel")!.ActiveInHierarchy);
        // The scene change finishes only after the loading screen, so the host runs on until the
        // menu is the active scene.
        Assert.True(g.Host.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "MainMenu", 10f));
    }

    [Fact]
    public void Each_engine_has_its_own_time_over_flag()
    {
        // The limits differ so that the same 1.2 seconds end a's clock and leave b's running; b
        // runs last, so the static flag first reads false.
        using var a = new RunGround(1);
        using var b = new RunGround(60);
        a.Host.Click("Drive");
        b.Host.Click("Drive");
        a.Host.Wait(1.2f);
        b.Host.Wait(1.2f);
        Assert.True(TimeController.IsTimeOverIn(a.Engine));
        Assert.False(TimeController.IsTimeOverIn(b.Engine));
        // The static name resolves through the engine that last ran on this thread.
        Assert.False(TimeController.isTimeOver);
        a.Host.Frames(1);
        Assert.True(TimeController.isTimeOver);
    }

    // ----- the countdown -----

    [Fact]
    public void The_countdown_waits_for_the_drive_then_counts_three_two_one_go_a_second_each_and_goes()
    {
        using var g = new RunGround(60);
        // Fetched once and kept, because the loop below reads the same label in every frame.
        var text = g.Handler.CountSequence!.GetComponentInChildren<Label>()!;
        g.Host.Wait(2f);
        Assert.True(g.Handler.CountSequence.ActiveSelf);
        Assert.Equal("", text.Text);

        g.Host.Click("Drive");
        var seen = new List<string>();
        // The frame limit ends the loop if the countdown never hides itself; the check after it
        // then fails in place of a hang.
        for (int f = 0; f < 300 && g.Handler.CountSequence.ActiveSelf; f++)
        {
            if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text);
            g.Host.Frames(1);
        }
        // The label is empty before the first number, and that entry is filtered out before the
        // order is compared.
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen.Where(s => s.Length > 0));
        Assert.False(g.Handler.CountSequence.ActiveSelf);
        // Four seconds of countdown after the drive started; the clock ran from the drive on, not before.
        Assert.InRange(g.Clock.TimeLeft, 60f - 4.2f, 60f - 3.9f);
    }

    // ----- the gates -----

    [Theory]
    [InlineData(90)]
    [InlineData(2)]
    public void Five_gates_passed_in_order_count_up_show_the_next_and_the_last_completes_the_run_even_after_the_clock(int limit)
    {
        // With 90 the run is won in time. With 2 the clock runs out before the car moves, and the
        // gates must still count and finish the run.
        using var g = new RunGround(limit);
        var h = g.Handler;
        var gates = g.Gates();
        Assert.Equal(5, gates.Count);
        g.Host.Frames(1);
        Assert.Equal("0 / 5", g.GatesText);
        Assert.True(gates[0].GameObject.ActiveSelf);
        Assert.All(gates.Skip(1), x => Assert.False(x.GameObject.ActiveSelf));
        Assert.All(gates, x => Assert.False(x.confetti!.ActiveSelf));
        // The cash is read before the drive, so the later check sees the reward alone.
        int cash = g.Host.Prefs.GetInt("TotalCash");
        g.Host.Click("Drive");
        if (limit < 5)
        {
            g.Host.Wait(limit + 0.5f);
            Assert.True(g.FailPanel.ActiveSelf);
        }

        var texts = new List<string>();
        var order = new List<int>();
        // One point straight ahead at z -170, beyond the last gate at -125, takes the car through
        // all five gates in line.
        var path = new[] { new Waypoint(0f, -170f, 45f) };
        // The callback is asked again and again during the drive, and its true result, the reward
        // panel showing, ends it as won. After 60 seconds without that the drive counts as failed.
        bool won = Autopilot.Drive(g.Host, g.Car, path, () =>
        {
            var t = g.GatesText;
            // Only changes are kept, so the list becomes the exact series of readouts; a gate
            // counted twice or skipped would show in it.
            if (texts.Count == 0 || texts[^1] != t) texts.Add(t);
            // A gate is noted the first time it is seen as passed. When gate 0 is passed gate 1
            // may stand, but gate 2 must still be hidden; for the last two gates there is none to
            // check.
            for (int k = 0; k < gates.Count; k++)
                if (gates[k].Passed && !order.Contains(k))
                {
                    order.Add(k);
                    // The gate after it stands only once this one is passed.
                    if (k + 2 < gates.Count) Assert.False(gates[k + 2].GameObject.ActiveSelf);
                }
            return h.rewardedpanel!.ActiveSelf;
        }, 60f);

        Assert.True(won);
        Assert.Equal(new[] { "0 / 5", "1 / 5", "2 / 5", "3 / 5", "4 / 5", "5 / 5" }, texts);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
        Assert.Equal(5, h.checkpointcounter);
        Assert.All(gates, x => Assert.True(x.confetti!.ActiveSelf));
        // The passed gates' arches are gone; the world stopped at the finish, so the last one still stands.
        Assert.All(gates.Take(4), x => Assert.False(x.checkpoint!.ActiveSelf));
        // An arch goes a short game time after the pass, and the finish sets the time scale to 0,
        // so that moment does not come for the last gate.
        Assert.True(gates[4].checkpoint!.ActiveSelf);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        Assert.Equal(1, g.Host.Prefs.GetInt("UnlockedCheckPointsMissions"));
        Assert.Equal(cash + Gameplay_Handler.LevelReward, g.Host.Prefs.GetInt("TotalCash"));
        // Winning does not clear the flag: after the two-second limit it still reads true at the
        // finish.
        Assert.Equal(limit < 5, TimeController.IsTimeOverIn(g.Engine));
    }

    [Fact]
    public void A_pass_chimes_and_the_arch_goes_a_fifth_of_a_second_of_game_time_later()
    {
        using var g = new RunGround(90);
        var gate = g.Gates()[0];
        g.Host.Frames(1);
        PutCarIn(g, gate);
        Assert.True(g.Host.RunUntil(() => gate.Passed, 1f));
        Assert.True(g.Handler.check!.IsPlaying);
        Assert.True(gate.checkpoint!.ActiveSelf);
        // The first wait stays short of the 0.2 seconds and the second brings the total to 0.25,
        // so the arch must vanish between the two checks.
        g.Host.Wait(0.1f);
        Assert.True(gate.checkpoint.ActiveSelf);
        g.Host.Wait(0.15f);
        Assert.False(gate.checkpoint.ActiveSelf);
    }

    [Fact]
    public void Both_colliders_of_the_car_entering_a_gate_in_one_step_count_it_once()
    {
        using var g = new RunGround(90);
        var gates = g.Gates();
        g.Host.Frames(1);
        var colliders = new List<Collider>();
        g.Car.GameObject.GetComponentsInChildren(colliders);
        // Checks the test's own ground: with fewer than two tagged box colliders on the car,
        // counting once would prove nothing.
        Assert.True(colliders.Count(c => c.GameObject.CompareTag("Player") && c is BoxCollider) >= 2, "the test car needs two tagged colliders");

        // Dropped straight into the middle of the first gate, body and cabin are inside it at the same step.
        PutCarIn(g, gates[0]);
        g.Host.Frames(5);

        // A second count from the other collider would read 2 and open gate 2 early, which the
        // checks below also look for.
        Assert.Equal(1, g.Handler.checkpointcounter);
        Assert.Equal("1 / 5", g.GatesText);
        Assert.True(gates[1].GameObject.ActiveSelf);
        Assert.False(gates[2].GameObject.ActiveSelf);
        Assert.False(g.Handler.rewardedpanel!.ActiveSelf);
    }

    /// <summary>
    /// Places the car at the gate without driving there, 5 cm above the gate's origin and with its
    /// heading kept. The move happens between Freeze and Release, so the car must be released
    /// before the frames that detect the pass.
    /// </summary>
    private static void PutCarIn(RunGround g, LevelComplete gate)
    {
        var car = g.Car;
        car.Freeze();
        car.Reposition(gate.Transform.Position + new Vector3(0f, 0.05f, 0f), car.Transform.Rotation);
        car.Release();
    }
}
