using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// The driving-school rules on the small gameplay fixture: its driving-school level spawns the car with the examiner,
/// and each test puts rule volumes and finish gates of its own on the flat ground and puts the car into them.
/// </summary>
public class DrivingSchoolRulesTests
{
    // The rule table, texts exact (spaces included).
    [Theory]
    [InlineData("IndicatorOn", false, false, 0f, "Please! Turn On Your Indicator ", false)]
    [InlineData("checkindicatorRight", false, true, 0f, "Great!", false)]
    [InlineData("checkindicatorRight", true, false, 0f, "Your Indicator Is Off : -20$", true)]
    [InlineData("checkindicatorLeft", true, false, 0f, "Great!", false)]
    [InlineData("checkindicatorLeft", false, true, 0f, "Your Indicator Is Off : -20$", true)]
    [InlineData("checkindicatorLeft", true, true, 0f, "Great!", false)]
    [InlineData("checklane", false, false, 0f, "Please Drive In Your Left Lane", false)]
    [InlineData("GoToLane", true, true, 0f, "Drive In Opposite Lane : -20$", true)]
    [InlineData("CheckSpeed", false, false, 90f, "Drive Speed Of Less Than 55", false)]
    [InlineData("overspeeding", false, false, 55f, "Great!", false)]
    [InlineData("overspeeding", false, false, 55.01f, "Over Speeding : 20$", true)]
    [InlineData("overspeeding", false, false, 54.6f, "Great!", false)]
    public void Each_rule_says_its_own_words_and_fines_only_when_broken(string tag, bool left, bool right, float kmh, string message, bool fined)
    {
        Assert.True(Driving_Trigger.Judge(tag, left, right, kmh, out var said, out bool fine));
        Assert.Equal(message, said);
        Assert.Equal(fined, fine);
    }

    [Fact]
    public void Entering_the_oncoming_lane_fines_20_without_a_floor_shows_the_banner_and_switches_the_volume_off()
    {
        using var s = new School(cash: 10);
        var volume = s.Volume("GoToLane", 0);

        s.DriveInto(volume);

        var h = s.Handler;
        Assert.Equal(-10, s.Cash);
        Assert.Equal("-10", h.Cash_Text!.Text);
        Assert.True(h.instructionbg!.ActiveSelf);
        Assert.True(h.instructions!.GameObject.ActiveInHierarchy);
        Assert.Equal("Drive In Opposite Lane : -20$", h.instructions.Text);
        // Off at once: the car's second collider, inside it in the same step, is not fined again.
        Assert.False(volume.ActiveSelf);
    }

    [Fact]
    public void Both_indicators_on_pass_both_checks_and_a_second_press_of_one_switches_it_off_and_that_check_fines()
    {
        using var s = new School(cash: 100);
        var h = s.Handler;
        s.Host.Click("IndicatorLeft_Btn");
        s.Host.Click("IndicatorRight_Btn");
        // The car blinks right only now, yet each button keeps its own flag.
        Assert.Equal(IndicatorState.Right, s.Car.Indicator);
        Assert.True(h.indicatorLeftOn && h.indicatorRightOn);

        s.DriveInto(s.Volume("checkindicatorLeft", 0));
        Assert.Equal("Great!", h.instructions!.Text);
        s.DriveInto(s.Volume("checkindicatorRight", 1));
        Assert.Equal("Great!", h.instructions.Text);
        Assert.Equal(100, s.Cash);

        // Left again: the car is not blinking left, so this switches it to left; once more switches it off.
        s.Host.Click("IndicatorLeft_Btn");
        Assert.True(h.indicatorLeftOn);
        s.Host.Click("IndicatorLeft_Btn");
        Assert.False(h.indicatorLeftOn);
        Assert.Equal(IndicatorState.Off, s.Car.Indicator);
        Assert.True(h.indicatorRightOn);

        s.DriveInto(s.Volume("checkindicatorLeft", 2));
        Assert.Equal("Your Indicator Is Off : -20$", h.instructions.Text);
        Assert.Equal(80, s.Cash);
    }

    [Fact]
    public void The_keyboard_and_the_gamepad_work_the_indicator_flags_too()
    {
        using var s = new School(cash: 0);
        var h = s.Handler;
        s.Host.Input.Tap(Key.E);
        s.Host.Frames(2);
        Assert.True(h.indicatorRightOn);
        Assert.False(h.indicatorLeftOn);

        s.Host.Input.GamepadConnected = true;
        s.Host.Input.SetGamepadButton(GamepadButton.LeftBumper, true);
        s.Host.Frames(1);
        s.Host.Input.SetGamepadButton(GamepadButton.LeftBumper, false);
        s.Host.Frames(1);
        Assert.True(h.indicatorLeftOn);
        Assert.Equal(IndicatorState.Left, s.Car.Indicator);

        s.Host.Input.Tap(Key.Q);
        s.Host.Frames(2);
        Assert.False(h.indicatorLeftOn);
        Assert.True(h.indicatorRightOn);
    }

    [Fact]
    public void The_speed_check_reads_the_cars_own_speed()
    {
        using var s = new School(cash: 100);
        var h = s.Handler;
        var slow = s.Volume("overspeeding", 0);
        var fast = s.Volume("overspeeding", 1);

        s.DriveThrough(slow, 35f);
        Assert.Equal("Great!", h.instructions!.Text);
        Assert.Equal(100, s.Cash);

        s.DriveThrough(fast, 75f);
        Assert.Equal("Over Speeding : 20$", h.instructions.Text);
        Assert.Equal(80, s.Cash);
    }

    [Fact]
    public void Each_message_hides_two_seconds_after_it_showed_even_when_a_newer_one_came_in_between()
    {
        using var s = new School(cash: 0);
        var h = s.Handler;
        s.DriveInto(s.Volume("checklane", 0));
        s.Host.Wait(1f);
        s.DriveInto(s.Volume("CheckSpeed", 1));
        Assert.Equal("Drive Speed Of Less Than 55", h.instructions!.Text);

        // About 2 s after the first message: the first one's hide takes the second message with it.
        s.Host.Wait(0.95f);
        Assert.False(h.instructionbg!.ActiveSelf);
        // A message after that shows again for its own two seconds, which pausing does not count.
        s.DriveInto(s.Volume("IndicatorOn", 2));
        Assert.True(h.instructionbg.ActiveSelf);
        s.Engine.Time.TimeScale = 0f;
        s.Host.Wait(3f);
        Assert.True(h.instructionbg.ActiveSelf);
        s.Engine.Time.TimeScale = 1f;
        s.Host.Wait(2.1f);
        Assert.False(h.instructionbg.ActiveSelf);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Road")]
    [InlineData("checklane ")]
    [InlineData("overSpeeding")]
    public void A_volume_whose_tag_is_not_a_rule_is_ignored_and_stays(string tag)
    {
        using var s = new School(cash: 30);
        var volume = s.Volume(tag, 0);

        s.DriveInto(volume);

        Assert.True(volume.ActiveSelf);
        Assert.False(s.Handler.instructionbg!.ActiveSelf);
        Assert.Equal(30, s.Cash);
    }

    [Fact]
    public void A_finish_gate_chimes_shows_its_confetti_and_the_next_gate_and_goes_itself_a_moment_later()
    {
        using var s = new School(cash: 0);
        var (last, lastConfetti) = s.Gate(1, next: null);
        last.SetActive(false);
        var (first, firstConfetti) = s.Gate(0, next: last);

        s.DriveInto(first);

        Assert.True(last.ActiveSelf);
        Assert.True(firstConfetti.ActiveSelf);
        Assert.False(lastConfetti.ActiveSelf);
        Assert.True(s.Handler.check!.IsPlaying);
        Assert.True(first.ActiveSelf);
        Assert.False(s.Handler.rewardedpanel!.ActiveSelf);
        s.Host.Wait(0.25f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_last_gate_entered_twice_completes_the_level_twice_but_pays_once()
    {
        using var s = new School(cash: 40);
        var h = s.Handler;
        var (gate, _) = s.Gate(0, next: null);

        s.DriveInto(gate);
        Assert.True(h.rewardedpanel!.ActiveSelf);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.Equal(40 + Gameplay_Handler.LevelReward, s.Cash);
        Assert.Equal(1, s.Host.Prefs.GetInt("UnlockedSelectedDrivingMission"));
        s.Host.Click("No_thanks");
        Assert.False(h.rewardedpanel.ActiveSelf);

        // Out and back in before the gate goes (the world runs again for it).
        s.Engine.Time.TimeScale = 1f;
        s.Teleport(s.Spot(3));
        s.Host.Frames(1);
        s.DriveInto(gate);

        Assert.True(h.rewardedpanel.ActiveSelf);
        Assert.Equal(40 + Gameplay_Handler.LevelReward, s.Cash);
        // The selected level was already below the highest open one: nothing more opens.
        Assert.Equal(1, s.Host.Prefs.GetInt("UnlockedSelectedDrivingMission"));
    }

    /// <summary>The fixture in its driving-school mode, with the start view ended and a way to place the car.</summary>
    private sealed class School : IDisposable
    {
        private readonly GameplayFixture f;

        public School(int cash)
        {
            f = new GameplayFixture(prefs =>
            {
                prefs.SetInt("EnableDrivingSchool", 1);
                prefs.SetInt("TotalCash", cash);
            });
            f.Host.Frames(2);
            f.Host.Click("Drive");
            f.Host.Frames(2);
            Car = CarController.Active(f.Engine)!;
            Assert.NotNull(Car.GetComponent<Driving_Trigger>());
        }

        public Tarmac.Platform.Hosting.HeadlessHost Host => f.Host;

        public Engine Engine => f.Engine;

        public Gameplay_Handler Handler => f.Handler;

        public CarController Car { get; }

        public int Cash => Host.Prefs.GetInt("TotalCash");

        /// <summary>A place on the open ground, well apart from the others and from the car's start.</summary>
        public Vector3 Spot(int i) => new(-150f + i * 40f, 0f, -150f);

        /// <summary>A rule volume (3 m deep across a 7 m half street) at spot <paramref name="i"/>.</summary>
        public GameObject Volume(string tag, int i)
        {
            var go = new GameObject(Engine, "Volume_" + tag) { Tag = tag };
            go.Transform.Position = Spot(i) + new Vector3(0, 1.5f, 0);
            go.AddComponent(new BoxCollider { Size = new Vector3(7f, 3f, 3f), IsTrigger = true });
            return go;
        }

        /// <summary>A finish gate at spot <paramref name="i"/> (the volume is the gate) and its confetti.</summary>
        public (GameObject Gate, GameObject Confetti) Gate(int i, GameObject? next)
        {
            var confetti = new GameObject(Engine, "confetti" + i);
            confetti.SetActive(false);
            var gate = Volume("Untagged", i);
            gate.Name = "FinishGate" + i;
            var c = gate.AddComponent<DrivingLevel_Complete>();
            c.checkpoint = gate;
            c.Nextcheckpoint = next;
            c.confetti = confetti;
            return (gate, confetti);
        }

        public void Teleport(Vector3 at)
        {
            Car.Reposition(at, Quaternion.Identity);
            Host.Frames(1);
        }

        /// <summary>Puts the car at rest in the middle of <paramref name="volume"/>'s place and lets physics see it.</summary>
        public void DriveInto(GameObject volume)
        {
            var p = volume.Transform.Position;
            Teleport(new Vector3(p.X, 0f, p.Z));
            Host.Frames(2);
        }

        /// <summary>Drives straight north through <paramref name="volume"/> at a steady <paramref name="kmh"/>.</summary>
        public void DriveThrough(GameObject volume, float kmh)
        {
            var p = volume.Transform.Position;
            Teleport(new Vector3(p.X, 0f, p.Z + 80f));
            var rb = Car.GetComponent<Rigidbody>()!;
            for (int k = 0; k < 600 && Car.Transform.Position.Z > p.Z - 8f; k++)
            {
                // Held at the speed with the body's own velocity, so the check sees a known figure.
                rb.Velocity = new Vector3(0f, rb.Velocity.Y, -kmh / 3.6f);
                Host.Frames(1);
            }
            Assert.True(Car.Transform.Position.Z <= p.Z - 8f, "the car did not get through");
        }

        public void Dispose() => f.Dispose();
    }
}
