/*
 * Exercises the gameplay controller in the small scene that GameplayFixture builds: where the car
 * spawns, weather, start view, pause menu, cameras, HUD, sounds and the way back to the main menu.
 * Keys turns a short text into preferences, which the fixture stores before it loads the scene,
 * because the controller's choices are already made when the constructor returns. Most tests then
 * click Drive to leave the start view before they press other buttons. Time moves only when a test
 * asks the host for frames or a wait, so checks placed directly after a call see its immediate
 * effect.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Input;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Gameplay;

public class GameplayHandlerTests
{
    /// <summary>
    /// Turns text such as "City=1;SelectedCar=7" into a delegate that stores each pair as an
    /// integer. An empty text stores nothing, a repeated key keeps its last value, and a value that
    /// is not an integer throws.
    /// </summary>
    private static Action<PreferenceStore> Keys(string pairs) => prefs =>
    {
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            prefs.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    };

    /// <summary>
    /// The number is an index into MarkerPositions. With "City=2;SeaPort=2;Airport=1" the twos do
    /// not count, so Airport's marker 3 is used; with Offroad and StuntsArena both 1 the earlier
    /// one wins; with no flag at 1 the car goes to marker 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("City=1", 0)]
    [InlineData("Offroad=1", 1)]
    [InlineData("SeaPort=1", 2)]
    [InlineData("Airport=1", 3)]
    [InlineData("StuntsArena=1", 4)]
    [InlineData("City=0;Offroad=0;SeaPort=0;Airport=0;StuntsArena=0", 0)]
    [InlineData("City=2;SeaPort=2;Airport=1", 3)]
    [InlineData("Offroad=1;StuntsArena=1;SelectedCar=7", 1)]
    public void FreeRoam_SpawnsTheSelectedCarAtTheFirstEnvironmentSetToExactlyOne(string keys, int marker)
    {
        using var f = new GameplayFixture(Keys(keys));
        var car = f.Car;
        Assert.NotNull(car);
        Assert.Same(car, CarController.Active(f.Engine));
        Assert.True(Vector3.Distance(GameplayFixture.MarkerPositions[marker], car!.Transform.Position) < 0.05f,
            $"car at {car.Transform.Position}, expected marker {marker}");
    }

    /// <summary>
    /// The order is that of the controller's tests, not of the text: "EnableLight=1;EnableNormal=1"
    /// ends as light, because Normal hides both objects first and Light then shows the thunder.
    /// </summary>
    [Theory]
    [InlineData("", false, true)]                      // no weather chosen: the authored state stays
    [InlineData("EnableNormal=1", false, false)]
    [InlineData("EnableLight=1", true, false)]
    [InlineData("EnableRain=1", true, true)]
    [InlineData("EnableNormal=1;EnableRain=1", true, true)]   // tested in order, the last one wins
    [InlineData("EnableLight=1;EnableNormal=1", true, false)]
    [InlineData("EnableRain=2", false, true)]          // only exactly 1 counts
    public void Weather_FollowsTheFlagsInOrder(string keys, bool thunder, bool rain)
    {
        using var f = new GameplayFixture(Keys(keys));
        Assert.Equal((thunder, rain), (f.Handler.thunder!.ActiveSelf, f.Handler.Rain!.ActiveSelf));
    }

    [Fact]
    public void AParkingRun_ShowsTheParkingLevels_TheLevelNotTheControllerSpawnsTheCar_AndSendsNoFreeRoamEvent()
    {
        using var f = new GameplayFixture(Keys("EnableParking=1;SelectedParkingMission=1"), freeRoamObjects: 3);
        // CurrentVehicle stays null when a level spawns the car, so f.Car would be null too and
        // the car is looked up through CarController.Active.
        Assert.Null(f.Handler.CurrentVehicle);
        var car = CarController.Active(f.Engine);
        Assert.NotNull(car);
        Assert.True(Vector3.Distance(GameplayFixture.LevelStarts[1], car!.Transform.Position) < 1f);
        Assert.True(f.Handler.ToEnableForParking!.ActiveSelf);
        Assert.All(f.FreeRoamObjects, o => Assert.False(o.ActiveSelf));
        // The whole list is compared, so a single extra event, free roam or other, fails the test.
        Assert.Equal([AnalyticsEvents.Parking_Enable], f.Host.Analytics.Events);
    }

    [Fact]
    public void FreeRoam_ShowsEachFreeRoamObject_WithOneEventPerObject_AndStartsInTheStartView()
    {
        using var f = new GameplayFixture(null, freeRoamObjects: 3);
        // Three objects must give exactly three events; the fixture created the objects hidden, so
        // the next check shows that the controller switched them on.
        Assert.Equal([AnalyticsEvents.FreeRoam_Enable, AnalyticsEvents.FreeRoam_Enable, AnalyticsEvents.FreeRoam_Enable], f.Host.Analytics.Events);
        Assert.All(f.FreeRoamObjects, o => Assert.True(o.ActiveSelf));
        Assert.False(f.Handler.ToEnableForParking!.ActiveSelf);
        Assert.Equal(1, f.Host.Prefs.GetInt(PrefKeys.RateUsPanel));
        Assert.True(f.Handler.CanAddCoin);

        // Start view: cinematic camera, car seen from outside, no controls.
        Assert.Equal(CarCameraView.Cinematic, f.Camera.View);
        Assert.False(f.Handler.MobileControls!.ActiveSelf);
        Assert.True(f.Part(CarCameraParts.ExtraExterior).ActiveSelf);
        Assert.False(f.Part(CarCameraParts.SteeringWheel).ActiveSelf);
    }

    /// <summary>
    /// The Music preference works in reverse: 0 means on and 1 means off.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Drive_EndsTheStartView_AndPlaysDrivingMusicOnlyWhenMusicIsOn(int musicOff)
    {
        using var f = new GameplayFixture(Keys("Music=" + musicOff));
        var h = f.Handler;
        Assert.Equal(musicOff == 0, h.StartAnim_Music!.IsPlaying);

        f.Host.Click(StartScreen.DriveButton);
        f.Host.Frames(1);

        Assert.False(h.StartAnim_Music.IsPlaying);
        Assert.Equal(musicOff == 0, h.GameplayMusic!.IsPlaying);
        // Only membership is checked, so the test does not depend on which clip was picked.
        if (musicOff == 0) Assert.Contains(h.GameplayMusic.Clip!, h.GameplayMusic_Clips);
        Assert.True(h.MobileControls!.ActiveSelf);
        Assert.False(f.Host.Find(StartScreen.PanelName)!.ActiveSelf);
        Assert.Equal(CarCameraView.ThirdPerson, f.Camera.View);
    }

    /// <summary>
    /// Audio=1 means the player has switched sound off. In that case the audio system has to remain
    /// paused after Resume, while time still returns to normal speed.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Pause_StopsTimeAndSound_OffersLeaveMissionOnlyInAMission_AndResumeRestores(bool inMission, int soundOff)
    {
        using var f = new GameplayFixture(Keys("Audio=" + soundOff));
        var h = f.Handler;
        var audio = AudioSystem.Of(f.Engine);
        f.Host.Click(StartScreen.DriveButton);
        // This call alone puts the controller into its in-mission state, which decides which
        // button the pause panel offers.
        if (inMission) h.DisableMissionTriggers();

        f.Host.Click("Pause_Btn");

        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(audio.Paused);
        Assert.True(h.PausePanel!.ActiveSelf);
        Assert.False(h.MobileControls!.ActiveSelf);
        // Exactly one of the two buttons shows: leaving the mission during one, going back to the
        // garage otherwise.
        Assert.Equal(inMission, h.LeaveMission_Btn!.ActiveInHierarchy);
        Assert.Equal(!inMission, h.BackToGarage_Btn!.ActiveInHierarchy);
        double gameTime = f.Engine.Time.Time;
        // The host runs on for a second while the game clock must stand still.
        f.Host.Wait(1f);
        Assert.Equal(gameTime, f.Engine.Time.Time);

        f.Host.Click("Resume_Btn");

        Assert.Equal(1f, f.Engine.Time.TimeScale);
        // The player's own sound-off setting survives the pause.
        Assert.Equal(soundOff == 1, audio.Paused);
        Assert.False(h.PausePanel.ActiveSelf);
        Assert.True(h.MobileControls.ActiveSelf);
    }

    [Fact]
    public void LeavingAMission_PutsTheCarAtTheCitySpawn_AndResumes()
    {
        // Starting at Airport places the car at marker 3, so finding it at marker 0 later proves
        // that it was moved to the city spawn and not to its own starting point.
        using var f = new GameplayFixture(Keys("Airport=1"));
        var h = f.Handler;
        f.Host.Click(StartScreen.DriveButton);
        h.DisableMissionTriggers();
        h.TaxiMissionActive = true;
        f.Host.Click("Pause_Btn");

        f.Host.Click("LeaveMission_Btn");

        Assert.True(Vector3.Distance(GameplayFixture.MarkerPositions[0], f.Car!.Transform.Position) < 0.05f);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(h.PausePanel!.ActiveSelf);
    }

    [Fact]
    public void RespositionPlayer_MovesTheDrivingCarToTheMarker_AtRest_AndFree()
    {
        using var f = new GameplayFixture();
        f.Host.Click(StartScreen.DriveButton);
        // The scripted input stands in for the player and brings the car above 10 km/h, so that
        // coming to rest later means something.
        f.Controls.SetScriptedIntent(1f, 0f, 0f, 0f);
        f.Host.Wait(2f);
        var car = f.Car!;
        Assert.True(car.SpeedKmh > 10f);
        // The input is released first, so that nothing keeps accelerating the car after the move.
        f.Controls.ClearScriptedIntent();
        var marker = f.Handler.instantiatePoint_SeaPort!;

        f.Handler.RespositionPlayer(marker);

        Assert.True(Vector3.Distance(marker.Transform.Position, car.Transform.Position) < 0.01f);
        // A dot product near 1 means the same orientation. The marker is turned by 2 x 0.7 = 1.4
        // rad, so a car that kept its old heading would fail.
        Assert.True(Quaternion.Dot(marker.Transform.Rotation, car.Transform.Rotation) > 0.9999f);
        Assert.False(car.IsFrozen);
        // No frame runs after the move, so position, heading, speed and the unfrozen state must
        // all be right as soon as the call returns.
        Assert.True(car.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void StreetVoice_IsIgnoredWhileOneStillPlays()
    {
        using var f = new GameplayFixture();
        var fx = f.Handler.StreetFx!;
        f.Handler.PlayMaleSound();
        Assert.Equal(1, fx.OneShotsPlaying);
        f.Host.Frames(2);
        f.Handler.PlayMaleSound();
        f.Handler.PlayFemaleSound();
        // Both calls came while the first voice was playing, and the count of one shows that
        // neither was layered on top or queued beside it.
        Assert.Equal(1, fx.OneShotsPlaying);

        // The voice has to end by itself within 10 s, after which a new one is accepted.
        Assert.True(f.Host.RunUntil(() => !fx.IsPlaying, 10f));
        f.Handler.PlayFemaleSound();
        Assert.Equal(1, fx.OneShotsPlaying);
    }

    /// <summary>
    /// Only the value 0 lets the cycle reach the hood view; 1 and -3 stand for nonzero values on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-3)]
    public void CameraButton_CyclesTheViews_AndANonzeroMmmainNeverReachesTheHood(int mmmain)
    {
        using var f = new GameplayFixture(Keys("mmmain=" + mmmain));
        f.Host.Click(StartScreen.DriveButton);
        using var log = Log.Capture();
        var views = new List<CarCameraView>();
        bool sawInterior = false;
        // The views are collected over eight presses, so that the checks after the loop can look
        // at the whole cycle.
        for (int i = 0; i < 8; i++)
        {
            f.Host.Click("Camera_Btn");
            views.Add(f.Camera.View);
            bool hood = f.Camera.View == CarCameraView.Hood;
            // Parts suit the view: inside the hood view the driver and exterior extras go, the wheel shows.
            Assert.Equal(!hood, f.Part(CarCameraParts.Driver).ActiveSelf);
            Assert.Equal(!hood, f.Part(CarCameraParts.ExtraExterior).ActiveSelf);
            Assert.Equal(hood, f.Part(CarCameraParts.SteeringWheel).ActiveSelf);
            Assert.Equal(hood, f.Part(CarCameraParts.ExtraInterior).ActiveSelf);
            sawInterior |= hood;
        }
        Assert.Equal(mmmain == 0, sawInterior);
        Assert.Contains(CarCameraView.Wheel, views);
        // Drive already left the camera in third person, and the first press is expected to give
        // third person again.
        Assert.Equal(CarCameraView.ThirdPerson, views[0]);
        Assert.Contains(log.Snapshot(), e => e.Category == "camera" && e.Message == "tps2");
    }

    [Fact]
    public void Hud_ShowsTheWalletAndCopiesTheDashboard_AndTheDamageFlashClearsItself()
    {
        using var f = new GameplayFixture(Keys("TotalCash=1250;TotalDiamond=7"));
        var h = f.Handler;
        Assert.Equal(("1250", "7"), (h.Cash_Text!.Text, h.Diamond_Text!.Text));
        // Writing the preference does not go through the HUD, so UpdateGameplayUI is called to
        // refresh the text. A negative balance is shown as it is.
        f.Host.Prefs.SetInt(PrefKeys.TotalCash, -40);
        h.UpdateGameplayUI();
        Assert.Equal("-40", h.Cash_Text.Text);

        f.Host.Click(StartScreen.DriveButton);
        f.Controls.SetScriptedIntent(1f, 0f, 0f, 0f);
        f.Host.Wait(1.5f);
        var car = f.Car!;
        // Making sure that the speed has left "0" keeps the comparison below from passing on idle
        // values.
        Assert.NotEqual("0", car.SpeedText);
        Assert.Equal((car.SpeedText, car.GearText), (h.VehicleSpeed!.Text, h.Gear!.Text));

        h.ShowDamageAnimation();
        // The flag is set at once, the animator needs frames to reach "Hit", and after
        // FlashSeconds the flag drops without another call.
        Assert.True(h.DamageAnim!.GetBool(Gameplay_Handler.GotHit));
        f.Host.Frames(2);
        Assert.True(h.DamageAnim.IsInState("Hit"));
        f.Host.Wait(GameplayHud.FlashSeconds + 0.2f);
        Assert.False(h.DamageAnim.GetBool(Gameplay_Handler.GotHit));
        Assert.True(h.DamageAnim.IsInState("Idle"));
    }

    [Fact]
    public void MirrorButton_TogglesTheFrameAndTheCarsMirrorTogether()
    {
        using var f = new GameplayFixture();
        f.Host.Click(StartScreen.DriveButton);
        var panel = f.Handler.MirrorPanel!;
        var mirror = f.Car!.Mirror!;
        Assert.False(panel.ActiveSelf);
        f.Host.Click("Mirror_Btn");
        Assert.True(panel.ActiveSelf && mirror.IsShown);
        // A frame passes before the HUD image is compared with the texture the car's mirror draws
        // into.
        f.Host.Frames(1);
        Assert.Same(mirror.Texture, f.Host.Find("MirrorImage")!.GetComponent<Image>()!.RenderTexture);
        f.Host.Click("Mirror_Btn");
        // Negating the "or" requires both to be off.
        Assert.False(panel.ActiveSelf || mirror.IsShown);
    }

    [Fact]
    public void HomeFromThePauseMenu_GoesThroughTheLoadingScreenToTheMainMenu()
    {
        using var f = new GameplayFixture();
        f.Host.Click(StartScreen.DriveButton);
        f.Host.Click("Pause_Btn");

        f.Host.Click("Home_Btn");

        // Pausing had set the time scale to 0 and stopped the sound, and leaving must undo both
        // before the menu loads.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(AudioSystem.Of(f.Engine).Paused);
        Assert.True(f.Host.Find("LoadingPanel")!.ActiveInHierarchy);
        // After 4.8 s the old scene must still be active, and the menu must follow within 3 s
        // more, so the loading screen lasts between 4.8 and 7.8 s.
        f.Host.Wait(4.8f);
        Assert.Equal(GameplayFixture.SceneName, f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == MainMenuScene.SceneName, 3f));
    }

    [Fact]
    public void Keys_EnterDrivesOff_EscapePausesAndResumes_OneStepPerPress()
    {
        using var f = new GameplayFixture();
        var h = f.Handler;
        f.Host.Input.Tap(Key.Enter);
        f.Host.Frames(2);
        Assert.True(h.MobileControls!.ActiveSelf);
        Assert.False(f.Host.Find(StartScreen.PanelName)!.ActiveSelf);

        // The two frames after each tap would reveal a press that counted twice, since pause would
        // then be undone at once.
        f.Host.Input.Tap(Key.Escape);
        f.Host.Frames(2);
        Assert.True(h.PausePanel!.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.TimeScale);

        f.Host.Input.Tap(Key.Escape);
        f.Host.Frames(2);
        Assert.False(h.PausePanel.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Script_SeaPortInTheRain_Drive_Pause_Resume_Home_EndsInTheMainMenu()
    {
        using var f = new GameplayFixture(Keys("SeaPort=1;EnableRain=1"), freeRoamObjects: 3);
        // The same path as the tests above in one run, written as a host script. The three events
        // match the three free-roam objects, MobileControls stays hidden until Drive is clicked,
        // and LeaveMission_Btn stays hidden because no mission was started. The last line allows
        // up to 15 s for the loading screen.
        f.Host.RunScript("""
            expect events 3 FreeRoam , enable
            expect active Rain
            expect active thunder
            expect inactive MobileControls
            click Drive
            drive 1 0 0.2 0 5
            click Pause_Btn
            expect active PausePanel
            expect active BackToGarage_Btn
            expect inactive LeaveMission_Btn
            click Resume_Btn
            expect inactive PausePanel
            expect active MobileControls
            click Pause_Btn
            click Home_Btn
            expect active LoadingPanel
            wait until scene MainMenu 15
            """);
    }
}
