/*
 * Plays the menus and the start of a drive by keyboard or gamepad alone, and checks that focus
 * lands on the expected widget after each step. The two long tests start at the splash on a host
 * of their own, while the shorter ones open the menu or a gameplay scene through a fixture. Input
 * only takes effect as frames run, so each press is followed by some frames before anything is
 * checked. The Back tests share one helper that sends Escape or the pad's right face button, so
 * both devices are held to the same results.
 */
using Tarmac.Game.Gameplay;
using Tarmac.Game.Shell;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Shell;

/// <summary>The menus without a mouse: the keyboard alone and the gamepad alone, and Back on every screen.</summary>
public class MenuByKeysTests
{
    [Fact]
    public void FromTheSplash_KeysOnly_StartAFreeDrive_AndDriveOff()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        host.LoadScene(SplashScene.SceneName);
        // The script runs line by line, with frames between a tap and its check. Two steps right
        // from SelectMode0 reach SelectMode2, which is why SeaPort must be 1 at the end. The Enter
        // and Escape tapped under LoadingPanel must neither stop the load nor send a second event:
        // exactly one FreeRoam event is expected. The Up key is then held for three seconds of
        // driving.
        host.RunScript("""
            wait until scene MainMenu 15
            frames 2
            expect focus PlayBtn
            key tap Enter
            frames 2
            expect active environmentSelection
            expect focus SelectMode0
            key tap Right
            frames 1
            key tap Right
            frames 1
            expect focus SelectMode2
            key tap Space
            frames 2
            expect active Selections_img2
            expect active GotoGameplayBtn
            key tap Down
            frames 1
            expect focus Checkrain
            key tap Enter
            frames 1
            expect pref int EnableRain 1
            key tap Tab
            frames 1
            expect focus environmentback
            key tap Right
            frames 1
            expect focus modeSelection
            key tap Enter
            frames 2
            expect active ChallangesPanel
            expect focus Goto_Gameplay
            key tap Enter
            frames 1
            expect active LoadingPanel
            key tap Enter
            frames 1
            key tap Escape
            wait until scene Gameplay_City 15
            wait 0.5
            expect focus Drive
            key tap Enter
            frames 2
            expect inactive StartPanel
            expect pref int SeaPort 1
            expect events 1 ModeSelection , FreeRoam
            key down Up
            wait 3
            key up Up
            """);
        var car = VehicleRegistry.Of(host.Engine).ActiveCar!;
        Assert.True(car.SpeedKmh > 15f, $"the car drives off under the Up key: {car.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void FromTheSplash_GamepadOnly_StartAFreeDrive_AndDriveOff()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path, TarmacGame.Install);
        var pad = host.Input;
        pad.GamepadConnected = true;
        host.LoadScene(SplashScene.SceneName);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveSceneName == MainMenuScene.SceneName, 15f));
        host.Frames(2);
        var ui = UiSystem.Of(host.Engine);
        // Gives null while the focus is not visible, so the checks below also fail when the right
        // widget has focus but does not show it.
        string? Focus() => ui.FocusVisible ? ui.Focused?.Name : null;
        // Holds the button for one frame and releases it, so that the next call counts as a new
        // press. The two frames after the release let the screen and its focus settle before the
        // caller looks.
        void Press(GamepadButton b)
        {
            pad.SetGamepadButton(b, true);
            host.Frames(1);
            pad.SetGamepadButton(b, false);
            host.Frames(2);
        }

        Assert.Equal("PlayBtn", Focus());
        Press(GamepadButton.FaceDown);
        Assert.True(host.Find("environmentSelection")!.ActiveInHierarchy);
        // The stick leans right: one step at once, no more before the repeat delay.
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        host.Frames(3);
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        host.Frames(1);
        Assert.Equal("SelectMode1", Focus());
        Press(GamepadButton.FaceDown);
        // SelectMode1 stands for the second environment, whose key is Offroad.
        Assert.Equal(1, host.Prefs.GetInt("Offroad"));
        // The first step down lands in the weather row and the second on environmentback, next to
        // modeSelection.
        Press(GamepadButton.DPadDown);
        Press(GamepadButton.DPadDown);
        Assert.Equal("environmentback", Focus());
        Press(GamepadButton.DPadRight);
        Assert.Equal("modeSelection", Focus());
        Press(GamepadButton.FaceDown);
        Assert.Equal("Goto_Gameplay", Focus());
        Press(GamepadButton.FaceDown);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveSceneName == "Gameplay_City", 15f));
        host.Wait(0.5f);
        Assert.Equal("Drive", Focus());
        Press(GamepadButton.FaceDown);
        Assert.False(host.Find(StartScreen.PanelName)!.ActiveSelf);
        pad.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        host.Wait(3f);
        var car = VehicleRegistry.Of(host.Engine).ActiveCar!;
        Assert.True(car.SpeedKmh > 15f, $"the car drives off under the right trigger: {car.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void TheAreaScreen_OpensOnContinue_OnceAnAreaIsChosen()
    {
        // On the first visit focus starts on SelectMode0, as no area is stored. The script picks
        // SelectMode1, leaves with Escape and enters again; now that an area is chosen, focus must
        // start on modeSelection, so a single Enter goes on.
        using var f = new MenuFixture().Open();
        f.Host.RunScript("""
            frames 1
            key tap Enter
            frames 2
            expect focus SelectMode0
            key tap Right
            frames 1
            key tap Enter
            frames 1
            key tap Escape
            frames 2
            expect active MainBGPanel
            expect focus PlayBtn
            key tap Enter
            frames 2
            expect focus modeSelection
            """);
    }

    /// <summary>How to open a screen by clicks, what Back must show after it and what it must hide.</summary>
    public static TheoryData<string, string, string, bool> BackRows()
    {
        // Each table entry is added twice, with false for the keyboard and true for the pad, so
        // seven entries give fourteen cases. The first column is a script of clicks, empty for the
        // main screen itself. Back from the mode screen goes to the main screen, not to the area
        // screen before it.
        var rows = new TheoryData<string, string, string, bool>();
        (string Open, string Shown, string Hidden)[] table =
        {
            ("", "ExitPanel", "MainBGPanel"), // Back on the main screen asks whether to leave
            ("click ExitBtn", "MainBGPanel", "ExitPanel"),
            ("click SettingsBtn", "MainBGPanel", "SettingsPanel"),
            ("click PlayBtn", "MainBGPanel", "environmentSelection"),
            ("click PlayBtn\nclick SelectMode0\nclick modeSelection", "MainBGPanel", "ChallangesPanel"),
            ("click PlayBtn\nclick SelectMode0\nclick modeSelection\nclick CheckParking\nframes 1", "ChallangesPanel", "ParkingMissionsPanel"),
            ("click PlayBtn\nclick SelectMode0\nclick modeSelection\nclick StuntsBtn", "ChallangesPanel", "StuntsMissionsPanel"),
        };
        foreach (var (open, shown, hidden) in table)
        {
            rows.Add(open, shown, hidden, false);
            rows.Add(open, shown, hidden, true);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(BackRows))]
    public void BackOnEveryMenuScreen_GoesOneScreenBack(string open, string shown, string hidden, bool pad)
    {
        // 30 km is above the 25 km limit, so lock0 is gone in each case.
        using var f = new MenuFixture(p => p.SetFloat("totalDistanceInKm", 30f)).Open();
        f.Host.Frames(1);
        if (open.Length > 0) f.Host.RunScript(open);
        f.Host.Frames(1);
        // Checked before Back, because the last assertion would also pass for a screen that had
        // never opened.
        Assert.True(f.Shown(hidden), $"{hidden} is open before Back");
        Back(f.Host, pad);
        Assert.True(f.Shown(shown), $"Back shows {shown}");
        Assert.False(f.Shown(hidden), $"Back hides {hidden}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackOnTheRateUsOffer_IsLater(bool pad)
    {
        using var f = new MenuFixture(p =>
        {
            p.SetInt("RateUsPanel", 1);
            p.SetInt("CanShowRateUs", 0);
        }).Open();
        f.Host.Frames(2);
        Assert.True(f.Shown("RateUsPanel"));
        Back(f.Host, pad);
        Assert.True(f.Shown("MainBGPanel"));
        Assert.False(f.Shown("RateUsPanel"));
        // Back must count as Later, not as a rating: the key stays 0, so the offer can return, and
        // no store page is opened.
        Assert.Equal(0, f.Prefs.GetInt("CanShowRateUs"));
        Assert.Empty(f.OpenedPages);
    }

    [Fact]
    public void BackInTheStartView_GoesHome_AndInThePauseMenu_Resumes()
    {
        using var f = new GameplayFixture();
        var h = f.Handler;
        // Enter presses the focused Drive button and leaves the start view, so the pause menu can
        // be tested.
        f.Host.Input.Tap(Key.Enter);
        f.Host.Frames(2);
        h.Pause_Btn();
        f.Host.Frames(1);
        Assert.Equal("Resume_Btn", UiSystem.Of(f.Engine).Focused?.Name);
        Back(f.Host, pad: true);
        Assert.False(h.PausePanel!.ActiveSelf);
        // Resuming has to restore the time scale as well as hide the panel, or the game would stay
        // frozen.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(h.PausePanel.ActiveSelf); // the B that resumed did not pause again

        // The first game has already left its start view, so a fresh one is needed. Both live
        // until the method ends.
        using var g = new GameplayFixture();
        Assert.True(g.Host.Find(StartScreen.PanelName)!.ActiveSelf);
        Back(g.Host, pad: false);
        Assert.True(g.Host.RunUntil(() => g.Engine.Scenes.ActiveSceneName == MainMenuScene.SceneName, 8f));
    }

    /// <summary>
    /// Sends one Back press from the chosen device. The pad is connected here, so callers need not
    /// do it, and its button is held for one frame and then released by hand. The two closing
    /// frames let the screen change finish and would also reveal a second reaction to the same
    /// press.
    /// </summary>
    private static void Back(HeadlessHost host, bool pad)
    {
        if (pad)
        {
            host.Input.GamepadConnected = true;
            host.Input.SetGamepadButton(GamepadButton.FaceRight, true);
            host.Frames(1);
            host.Input.SetGamepadButton(GamepadButton.FaceRight, false);
        }
        else
        {
            host.Input.Tap(Key.Escape);
            host.Frames(1);
        }
        host.Frames(2);
    }
}
