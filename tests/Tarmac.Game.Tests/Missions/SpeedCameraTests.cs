/*
 * Checks a speed camera in a running test scene: the text on its sign, and what the shared handler
 * does with panels, sounds, saved cash and the time scale once Pass is called directly with a
 * speed reading. Scene builds the fixture, hands the camera's parent to the handler and clicks
 * past the start screen; the music test sets up its own fixture because it needs another
 * preference. The timed tests then move the host on by frames, waits or RunUntil and read the
 * handler between steps, so their order and wait lengths must follow the sequence's own timing.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// A speed camera in the small driving scene: what a pass pays and shows at each speed, the sign, the success
/// sequence's game-time and real-time waits and its continue, the failure animation's three steps, and the
/// cameras hidden and shown with the city missions.
/// </summary>
public class SpeedCameraTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Reward comes before maxSpeed here,
    /// while the rows of Passes give the speed first; both are int, so a swap would still compile.
    /// </summary>
    private static (GameplayFixture fx, SpeedCameraTrigger cam) Scene(int reward, int maxSpeed, int cash = 1000)
    {
        var fx = new GameplayFixture(p => p.SetInt("TotalCash", cash));
        var root = new GameObject(fx.Engine, "Cameras");
        var cam = SpeedCameraModel.Build(fx.Engine, root.Transform, "SpeedCamera_Test", new Vector3(20f, 0f, 20f), -Vector3.UnitZ, 14f, 2f, reward, maxSpeed);
        // DisableMissionTriggers and EnableMissionTriggers are tested through this array, which
        // holds the cameras' parent objects and not the triggers.
        fx.Handler.SpeedCameras = new[] { cam.Parent! };
        fx.Host.Frames(2);
        fx.Host.Click(StartScreen.DriveButton);
        fx.Host.Frames(2);
        return (fx, cam);
    }

    private static string Text(Label? l) => l!.Text;

    /// <summary>
    /// Looks at the whole parent chain, so an object that is active under a hidden panel counts as
    /// not shown. Null counts as not shown too.
    /// </summary>
    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>
    /// The rows sit on both sides of each limit: with 80 required, 80 pays and 79 fails, then 40
    /// still fails and 39 does nothing, which puts the failure floor at 40.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> Passes => new()
    {
        // required speed, reward, dashboard reading, pays, fails
        { 80, 300, 80, true, false },
        { 80, 300, 121, true, false },
        { 80, 300, 79, false, true },
        { 80, 300, 40, false, true },
        { 80, 300, 39, false, false },
        { 80, 300, 0, false, false },
        // Asking less than the failure floor: the success test comes first.
        { 30, 50, 35, true, false },
        { 30, 50, 29, false, false },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_pass_pays_fails_or_does_nothing_by_the_dashboard_reading(int maxSpeed, int reward, int kmh, bool pays, bool fails)
    {
        var (fx, cam) = Scene(reward, maxSpeed, cash: 1000);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the fixture when the test ends, also after a failed assertion.
        using var _ = fx;
        var h = fx.Handler;
        // No frame runs between this call and the checks, so payment, flash, texts and hiding all
        // have to happen inside Pass itself.
        cam.Pass(kmh);

        Assert.Equal(kmh, cam.LastSpeed);
        Assert.Equal(1000 + (pays ? reward : 0), fx.Host.Prefs.GetInt("TotalCash"));
        // Commas are dropped so that 1300 matches whether the label groups its thousands or not.
        Assert.Equal((1000 + (pays ? reward : 0)).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(h.Cash_Text).Replace(",", ""));
        Assert.Equal(pays || fails, Shown(h.FlashScreen));
        // A paid camera hides itself at once, while a failed or ignored pass leaves it standing
        // for another try.
        Assert.Equal(!pays, cam.Parent!.ActiveSelf);
        Assert.Equal(pays, h.SpeedCamSuccessRunning);
        Assert.Equal(fails, Shown(h.SpeedCamFailedAnim));
        if (pays) Assert.Equal("+" + reward, Text(h.SpeedCamRewardText));
        if (fails)
        {
            Assert.Equal(kmh + " KM/h", Text(h.SpeedCamCurrentSpeedText));
            Assert.Equal(maxSpeed + " KM/h", Text(h.SpeedCamRequiredSpeedText));
        }
    }

    [Theory]
    [InlineData(500, 120, "Reward: 500$", "120 KMPH")]
    [InlineData(300, 80, "Reward: 300$", "80 KMPH")]
    [InlineData(80, 35, "Reward: 80$", "35 KMPH")]
    public void The_sign_shows_the_reward_and_the_required_speed_in_lit_dots(int reward, int maxSpeed, string rewardLine, string speedLine)
    {
        var (fx, cam) = Scene(reward, maxSpeed);
        using var _ = fx;
        Assert.Equal(rewardLine, cam.RewardText!.Text);
        Assert.Equal(speedLine, cam.RequiredSpeedText!.Text);
        // Every character has its glyph, so the board really shows the line (a missing glyph would leave a gap).
        foreach (var line in new[] { rewardLine, speedLine }) Assert.All(line, c => Assert.True(SpeedCameraSignText.HasGlyph(c), $"no glyph for '{c}'"));
        // The Text property could be right on a dark board, so the lit dots are counted as well.
        // The longest reward line, "Reward: 500$", has 12 characters, and at 8 dots each that
        // gives a floor of 96; the speed line must pass 40.
        Assert.True(cam.RewardText.LitDots > 12 * 8, $"{cam.RewardText.LitDots} dots lit");
        Assert.True(cam.RequiredSpeedText.LitDots > 5 * 8, $"{cam.RequiredSpeedText.LitDots} dots lit");
    }

    [Fact]
    public void The_success_sequence_runs_on_for_a_second_and_a_half_then_stops_the_game_on_the_panel_until_continue()
    {
        var (fx, cam) = Scene(300, 80);
        using var _ = fx;
        var h = fx.Handler;
        var host = fx.Host;
        Assert.True(Shown(h.MobileControls));
        // Started by hand so that the later check for silence on the panel proves the sequence
        // stopped the music, and the check after continue proves it came back.
        h.PlayMusic();
        cam.Pass(85);
        Assert.True(h.FinishPoint!.IsPlaying);
        Assert.False(Shown(h.MobileControls));
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // Game time runs for the first 1.5 s (1 s to the delayed call, then 0.5 s of real time).
        double start = host.Engine.Time.Time;
        Assert.True(host.RunUntil(() => host.Engine.Time.TimeScale == 0f, 3f), "the game never stopped");
        double ran = host.Engine.Time.Time - start;
        // The stop is noticed only at a frame's end, so the range leaves some room around 1.5 s.
        Assert.InRange(ran, 1.45, 1.56);
        Assert.False(Shown(h.SpeedCamSuccessPanel));

        // One more real second with the game stopped, then the panel.
        double stopped = host.Engine.Time.RealtimeSinceStartup;
        Assert.True(host.RunUntil(() => Shown(h.SpeedCamSuccessPanel), 3f), "no success panel");
        Assert.InRange(host.Engine.Time.RealtimeSinceStartup - stopped, 0.95, 1.06);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.True(Shown(h.VictoryEffects));
        Assert.True(h.MissionComplete!.IsPlaying);
        Assert.False(h.GameplayMusic!.IsPlaying);
        // Game time must still be where it was at the stop, to three decimals, which shows that
        // nothing let the game run on behind the wait for the panel.
        Assert.Equal(start + ran, host.Engine.Time.Time, 3);

        host.Click(SpeedCameraPanels.ContinueButton);
        host.Frames(1);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(Shown(h.SpeedCamSuccessPanel));
        Assert.False(Shown(h.VictoryEffects));
        Assert.True(Shown(h.MobileControls));
        Assert.False(h.MissionComplete.IsPlaying);
        Assert.False(h.FinishPoint.IsPlaying);
        Assert.True(h.GameplayMusic.IsPlaying);
        Assert.False(h.SpeedCamSuccessRunning);
    }

    [Fact]
    public void With_the_music_switched_off_the_sequence_plays_no_music_and_logs_no_warning()
    {
        // Opened before the fixture is built, so warnings logged during start-up count against the
        // test as well.
        using var log = Log.Capture(LogLevel.Warning);
        // A stored 1 means the music is off. It has to be in the preferences when the fixture
        // starts, and Scene can set only the cash.
        var fx = new GameplayFixture(p => p.SetInt("Music", 1));
        using var _ = fx;
        var root = new GameObject(fx.Engine, "Cameras");
        var cam = SpeedCameraModel.Build(fx.Engine, root.Transform, "SpeedCamera_Test", new Vector3(20f, 0f, 20f), -Vector3.UnitZ, 14f, 2f, 300, 80);
        var h = fx.Handler;
        var host = fx.Host;
        host.Frames(2);
        host.Click(StartScreen.DriveButton);
        host.Frames(2);
        cam.Pass(80);
        // The panel is due about 2.5 s after the pass (1.5 s of run-on and 1 s stopped), so 4 s
        // leaves a margin.
        Assert.True(host.RunUntil(() => Shown(h.SpeedCamSuccessPanel), 4f), "no success panel");
        host.Click(SpeedCameraPanels.ContinueButton);
        host.Frames(2);
        Assert.False(h.GameplayMusic!.IsPlaying);
        var warnings = log.Snapshot().Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(warnings.Count == 0, string.Join("; ", warnings));
    }

    [Fact]
    public void The_pause_key_does_nothing_while_the_sequence_runs_so_the_panel_always_comes_up_over_a_stopped_game()
    {
        var (fx, cam) = Scene(300, 80);
        using var _ = fx;
        var h = fx.Handler;
        var host = fx.Host;
        cam.Pass(90);
        // Once during the run-on in game time and once during the real-time wait.
        host.Wait(0.5f);
        host.RunScript("key tap Escape");
        // This brings the second tap to about 1.3 s after the pass: beyond the delayed call at 1
        // s, but before the game stops at 1.5 s.
        host.Wait(0.8f);
        host.RunScript("key tap Escape");
        Assert.False(Shown(h.PausePanel), "the pause menu opened during the sequence");
        Assert.True(host.RunUntil(() => Shown(h.SpeedCamSuccessPanel), 3f), "no success panel");
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        // On the panel, Escape continues (the panel's way back), and the drive goes on.
        host.RunScript("key tap Escape");
        host.Frames(2);
        Assert.False(Shown(h.SpeedCamSuccessPanel));
        Assert.False(Shown(h.PausePanel));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_failure_animation_shows_the_warning_then_each_speed_then_closes_ready_for_the_next()
    {
        var (fx, cam) = Scene(300, 80);
        using var _ = fx;
        var h = fx.Handler;
        var host = fx.Host;
        var anim = h.SpeedCamFailedAnim!;
        var steps = anim.GetComponent<SpeedCamFailedAnimHandler>()!;
        (bool warning, bool current, bool required) State() => (Shown(steps.WarningText), Shown(steps.CurrentSpeed), Shown(steps.RequiredSpeed));

        // The second round, at 59 after 79, shows that closing put the panel back to its first
        // step; both readings lie in the failing range for a camera asking 80.
        for (int round = 0; round < 2; round++)
        {
            cam.Pass(79 - round * 20);
            host.Frames(1);
            Assert.Equal((true, false, false), State());
            host.Wait(SpeedCameraPanels.CurrentSpeedAt);
            Assert.Equal((false, true, false), State());
            // The step constants count from the start of the animation, so each wait is the
            // difference to the step before. The single frame run after Pass keeps each reading
            // just past its step.
            host.Wait(SpeedCameraPanels.RequiredSpeedAt - SpeedCameraPanels.CurrentSpeedAt);
            Assert.Equal((false, false, true), State());
            host.Wait(SpeedCameraPanels.ResetAt - SpeedCameraPanels.RequiredSpeedAt);
            Assert.False(anim.ActiveSelf, $"round {round}: the panel did not close");
            // ActiveSelf is read here because the closed panel hides its children, and Shown would
            // be false for all of them whatever their own state.
            Assert.True(steps.WarningText!.ActiveSelf);
            Assert.False(steps.RequiredSpeed!.ActiveSelf);
            Assert.True(cam.Parent!.ActiveSelf);
        }
        Assert.Equal("59 KM/h", Text(h.SpeedCamCurrentSpeedText));
    }

    [Fact]
    public void A_second_failure_while_the_animation_runs_only_rewrites_the_texts_and_it_closes_once()
    {
        var (fx, cam) = Scene(300, 80);
        using var _ = fx;
        var h = fx.Handler;
        var host = fx.Host;
        var anim = h.SpeedCamFailedAnim!;
        var animator = anim.GetComponent<Animator>()!;
        cam.Pass(79);
        host.Frames(1);
        // Stops 0.2 s into the second step, far enough from the start for a restart to show up as
        // a smaller StateTime.
        host.Wait(SpeedCameraPanels.CurrentSpeedAt + 0.2f);
        float before = animator.StateTime;
        cam.Pass(55);
        host.Frames(1);
        Assert.Equal("55 KM/h", Text(h.SpeedCamCurrentSpeedText));
        Assert.True(animator.StateTime >= before, "the animation started again");
        Assert.True(Shown(h.FlashScreen));
        // It closes at its own end, counted from the first failure, and stays closed.
        host.Wait(SpeedCameraPanels.ResetAt - SpeedCameraPanels.CurrentSpeedAt - 0.2f);
        Assert.False(anim.ActiveSelf);
        host.Wait(SpeedCameraPanels.FailedAnimSeconds);
        Assert.False(anim.ActiveSelf);
    }

    [Fact]
    public void The_flash_fades_and_goes_by_itself_even_with_the_game_stopped()
    {
        var (fx, cam) = Scene(300, 80);
        using var _ = fx;
        var h = fx.Handler;
        var host = fx.Host;
        // A failing pass is used because a paid one starts the sequence that changes the time
        // scale itself.
        cam.Pass(60);
        var image = h.FlashScreen!.GetComponent<Image>()!;
        Assert.True(image.Color.A > 0.8f);
        host.Engine.Time.TimeScale = 0f;
        host.Wait(SpeedCameraFlash.Seconds * 0.5f);
        // The wide range asks only that the fade is under way at half time, without fixing its
        // curve. As game time is stopped, only a fade on real time can get here.
        Assert.InRange(image.Color.A, 0.05f, 0.6f);
        host.Wait(SpeedCameraFlash.Seconds);
        Assert.False(h.FlashScreen.ActiveSelf);
    }

    [Fact]
    public void A_city_mission_hides_every_camera_and_its_end_shows_them_all_again_even_one_already_beaten()
    {
        var (fx, cam) = Scene(300, 80);
        using var _ = fx;
        var h = fx.Handler;
        // Built under the same root as the first camera, so the two are siblings and hiding one
        // cannot hide the other through its parent.
        var other = SpeedCameraModel.Build(fx.Engine, cam.Parent!.Transform.Parent!, "SpeedCamera_Other", new Vector3(-20f, 0f, 20f), Vector3.UnitX, 14f, 2f, 100, 50);
        h.SpeedCameras = new[] { cam.Parent!, other.Parent! };
        cam.Pass(100);
        h.SpeedCamSuccessContinue();
        Assert.False(cam.Parent!.ActiveSelf);
        h.DisableMissionTriggers();
        Assert.False(other.Parent!.ActiveSelf);
        h.EnableMissionTriggers();
        // This camera was hidden by its own success and the other by the mission, yet both return:
        // enabling does not skip a camera that has already paid.
        Assert.True(cam.Parent.ActiveSelf);
        Assert.True(other.Parent.ActiveSelf);
    }
}
