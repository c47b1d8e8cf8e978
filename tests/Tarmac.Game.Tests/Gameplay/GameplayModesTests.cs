/*
 * Tests how the gameplay controller builds its modes from registry rows, picks one from the stored
 * preferences, and ends or reloads a run. Most tests open a GameplayFixture with its own headless
 * engine, press buttons by name through the host, then read the controller's state. CityRowsWith
 * swaps registry missions for TrialMission objects, whose counters show which mission the pause
 * menu left. Preferences and rows go in through the fixture's constructor, because the scene is
 * already set up when it returns.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Monetization;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Gameplay;

public class GameplayModesTests
{
    /// <summary>
    /// Returns an edit and not a stored value, so the fixture can apply it to its own preference
    /// store. Flag("Airport") writes 1 under "Airport" when it is run.
    /// </summary>
    private static Action<PreferenceStore> Flag(string key) => prefs => prefs.SetInt(key, 1);

    /// <summary>A city mission made for the tests: started by hand, with a panel of its own and a leave path that counts.</summary>
    private sealed class TrialMission : GameplayMode
    {
        /// <summary>
        /// Settable from outside so a test can mark a mission as running without StartMission; the
        /// triggers then stay as they were and must be switched by the test.
        /// </summary>
        public bool Running;
        /// <summary>
        /// A count and not a flag, so that a second leave of the same mission would show as 2.
        /// </summary>
        public int Left;
        public GameObject? Panel;

        public override bool IsRunning => Running;

        /// <summary>
        /// Sets the running state and closes the mission triggers together, and Leave undoes both.
        /// A start that skipped the triggers would leave the pause menu without its leave button.
        /// </summary>
        public void StartMission()
        {
            Running = true;
            Handler.DisableMissionTriggers();
        }

        public override void Leave()
        {
            Left++;
            Running = false;
            Handler.EnableMissionTriggers();
        }

        /// <summary>
        /// The panel takes its name from the row, so the row "Trial" gives "TrialPanel", which is
        /// how the host finds it. It starts inactive because building a panel must not show it.
        /// </summary>
        public override void BuildPanels(GameplayScreens screens)
        {
            Panel = UiFactory.Rect(screens.Panels, ModeName + "Panel", UiLayout.Stretch()).GameObject;
            Panel.SetActive(false);
        }
    }

    private static GameplayModes.Row[] CityRowsWith(params string[] missions)
    {
        // The stand-ins take the place of the registry's own missions of those names.
        var rows = new List<GameplayModes.Row>();
        // IndexOf gives -1 for a name not asked for, and only those rows are kept. Without this
        // filter a replaced mission would stand twice under one name.
        foreach (var row in GameplayModes.Rows)
            if (Array.IndexOf(missions, row.Name) < 0) rows.Add(row);
        // The new rows go last, in the order of the arguments. Each row carries a factory, so
        // every engine that builds from it gets a TrialMission of its own.
        foreach (var name in missions) rows.Add(new GameplayModes.Row(name, SceneNames.Gameplay_City, () => new TrialMission()));
        return rows.ToArray();
    }

    /// <summary>
    /// Works only for names passed to CityRowsWith; the cast throws if the mode of that name is one
    /// of the registry's own.
    /// </summary>
    private static TrialMission Mission(GameplayFixture f, string name) => (TrialMission)f.Handler.ModeNamed(name)!;

    [Fact]
    public void The_city_has_its_four_run_modes_in_set_up_order_on_one_object_under_the_controller()
    {
        using var f = new GameplayFixture();
        var names = f.Handler.Modes.Select(m => m.ModeName).ToArray();
        // The city missions follow the run modes.
        Assert.Equal(new[] { GameplayModes.Parking, GameplayModes.FreeRoam, GameplayModes.CheckPoints, GameplayModes.DrivingSchool, GameplayModes.Taxi, GameplayModes.Destruction }, names);
        Assert.All(f.Handler.Modes, m => Assert.Equal("GameplayModes", m.GameObject.Name));
        Assert.All(f.Handler.Modes, m => Assert.Same(f.Handler, m.Handler));
        // A scene whose modes are not in the registry gets none (the stunt scene brings its own rows).
        using var other = new GameplayFixture(modes: Array.Empty<GameplayModes.Row>());
        // An empty array means no modes, while leaving the argument out gives the registry's rows,
        // as the first half of the test shows.
        Assert.Empty(other.Handler.Modes);
    }

    /// <summary>
    /// The empty flag stands for free roam, the mode that runs when nothing is stored. In each row
    /// just one of the four booleans is true, so content of a second mode showing up fails the
    /// case.
    /// </summary>
    [Theory]
    [InlineData("", true, false, false, false)]
    [InlineData("EnableParking", false, true, false, false)]
    [InlineData("EnableCheckPoints", false, false, true, false)]
    [InlineData("EnableDrivingSchool", false, false, false, true)]
    public void Each_stored_mode_sets_up_only_its_own_content(string flag, bool car, bool parking, bool checkpoints, bool school)
    {
        using var f = new GameplayFixture(flag == "" ? null : Flag(flag), freeRoamObjects: 2);
        var h = f.Handler;
        Assert.Equal(car, Live.Is(h.CurrentVehicle));
        // The free roam objects share the car's expected value: both are there in free roam and
        // both are absent at set up of the three level modes.
        Assert.All(f.FreeRoamObjects, o => Assert.Equal(car, o.ActiveSelf));
        Assert.Equal(parking, h.ToEnableForParking!.ActiveSelf);
        Assert.Equal(checkpoints, h.Timer!.ActiveSelf);
        Assert.Equal(checkpoints, h.CountSequence!.ActiveSelf);
        Assert.Equal(school, h.DrivingSchool!.ActiveSelf);
        // Each mode's own panels exist (hidden until used) whichever mode runs.
        Assert.False(h.instructions!.GameObject.ActiveSelf);
        Assert.False(h.instructionbg!.ActiveSelf);
    }

    [Theory]
    [InlineData("EnableParking")]
    [InlineData("EnableCheckPoints")]
    [InlineData("EnableDrivingSchool")]
    public void A_stored_level_mode_without_levels_is_logged_and_the_run_falls_back_to_free_roam(string flag)
    {
        // Capturing starts before the fixture is made, since the warning is written while the
        // scene sets itself up.
        using var log = Log.Capture(LogLevel.Warning);
        // "SeaPort" is stored beside the mode flag so the fallback has a place to honour: the car
        // must stand at marker 2, not merely somewhere.
        using var f = new GameplayFixture(prefs => { prefs.SetInt(flag, 1); prefs.SetInt("SeaPort", 1); }, freeRoamObjects: 1, levels: false);
        var h = f.Handler;
        Assert.True(Live.Is(h.CurrentVehicle), "no car to drive");
        Assert.True(Vector3.Distance(GameplayFixture.MarkerPositions[2], h.CurrentVehicle!.Transform.Position) < 1f);
        Assert.True(f.FreeRoamObjects[0].ActiveSelf);
        Assert.False(h.Timer!.ActiveSelf);
        Assert.Contains(log.Snapshot(), e => e.Message.Contains("has no levels", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mission_added_as_one_row_builds_its_panel_and_is_left_from_the_pause_menu()
    {
        using var f = new GameplayFixture(Flag("Airport"), modes: CityRowsWith("Trial"));
        var h = f.Handler;
        var mission = Mission(f, "Trial");
        Assert.NotNull(mission.Panel);
        Assert.False(mission.Panel!.ActiveSelf);
        // The panel is still inactive here, so this also shows that Find reaches hidden objects.
        Assert.Same(mission.Panel, f.Host.Find("TrialPanel"));

        f.Host.Click(StartScreen.DriveButton);
        f.Host.Wait(0.5f);
        // The mission starts before the pause, as the pause menu then offers leaving the mission
        // in place of going back to the garage.
        mission.StartMission();
        f.Host.Click("Pause_Btn");
        Assert.True(h.LeaveMission_Btn!.ActiveSelf);
        Assert.False(h.BackToGarage_Btn!.ActiveSelf);

        f.Host.Click("LeaveMission_Btn");

        Assert.Equal(1, mission.Left);
        Assert.False(h.IsMissionActive);
        // Leaving puts the car back at marker 0, the start that "Airport" selects, and the next
        // checks show that it also resumes time and closes the pause panel.
        Assert.True(Vector3.Distance(GameplayFixture.MarkerPositions[0], f.Car!.Transform.Position) < 0.05f);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.False(h.PausePanel!.ActiveSelf);
    }

    /// <summary>
    /// Each row drops the mission that won the row before, so the next in line has to be chosen:
    /// all three running gives destruction, without it stunts, and taxi only when alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, GameplayModes.Destruction)]
    [InlineData(false, true, true, GameplayModes.Stunts)]
    [InlineData(false, false, true, GameplayModes.Taxi)]
    public void Leaving_ends_only_the_first_running_mission_in_the_order_destruction_stunts_taxi(bool destruction, bool stunts, bool taxi, string left)
    {
        // The rows are added in the reverse of the leaving order. A leave that took the first
        // running mode in row order would pick taxi in the first case and fail.
        using var f = new GameplayFixture(modes: CityRowsWith(GameplayModes.Taxi, GameplayModes.Stunts, GameplayModes.Destruction));
        var h = f.Handler;
        f.Host.Click(StartScreen.DriveButton);
        Mission(f, GameplayModes.Destruction).Running = destruction;
        Mission(f, GameplayModes.Stunts).Running = stunts;
        // The taxi mission is known by the controller's own flag.
        h.TaxiMissionActive = taxi;
        // StartMission was bypassed, so the triggers are closed by hand to bring up the leave
        // button.
        h.DisableMissionTriggers();
        f.Host.Click("Pause_Btn");

        f.Host.Click("LeaveMission_Btn");

        foreach (var name in new[] { GameplayModes.Destruction, GameplayModes.Stunts, GameplayModes.Taxi })
            Assert.Equal(name == left ? 1 : 0, Mission(f, name).Left);
    }

    [Fact]
    public void Restart_reloads_the_driving_scene_the_run_is_in()
    {
        // Uses the stunt scene because a restart that went to the city whatever the run would pass
        // unnoticed in a city test.
        using var f = new GameplayFixture(sceneName: SceneNames.Gameplay_Stunts);
        var first = f.Handler;
        f.Host.Click(StartScreen.DriveButton);
        f.Host.Click("Pause_Btn");

        f.Host.Click("Restart_Btn");

        // The reload takes several frames, so the host runs until a live controller other than the
        // first one answers, or gives up after 8 seconds.
        Assert.True(f.Host.RunUntil(() => Live.Is(Gameplay_Handler.Of(f.Engine)) && Gameplay_Handler.Of(f.Engine) != first, 8f));
        Assert.Equal(SceneNames.Gameplay_Stunts, f.Engine.Scenes.ActiveSceneName);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Two_engines_side_by_side_each_see_only_their_own_controllers()
    {
        using var a = new GameplayFixture(Flag("SeaPort"));
        using var b = new GameplayFixture(Flag("Airport"));
        var ha = Gameplay_Handler.Of(a.Engine)!;
        var hb = Gameplay_Handler.Of(b.Engine)!;
        Assert.NotSame(ha, hb);
        Assert.Same(a.Engine, ha.Engine);
        Assert.Same(b.Engine, hb.Engine);
        Assert.NotSame(AdsManager.Of(a.Engine), AdsManager.Of(b.Engine));
        Assert.Same(a.Engine, AdsManager.Of(a.Engine)!.Engine);

        // The single-instance names resolve through the engine that last ran on this thread.
        a.Host.Frames(1);
        Assert.Same(ha, Gameplay_Handler.instance);
        b.Host.Frames(1);
        Assert.Same(hb, Gameplay_Handler.instance);

        // Each car counts into its own engine's running total.
        a.Host.Frames(1);
        // Engine a ran last, so the static total reads its 5 metres, while b's own total stays at
        // 0.
        DistanceCalculator.TotalOf(a.Engine).Metres = 5m;
        Assert.Equal(0m, DistanceCalculator.TotalOf(b.Engine).Metres);
        Assert.Equal(5m, DistanceCalculator.totalDistance);

        // An engine on another thread sees nothing of these.
        Gameplay_Handler? seen = ha;
        // The variable starts as ha, so a null afterwards proves that the thread ran and found no
        // engine. Join makes sure the write is done before it is read.
        var t = new Thread(() => seen = Gameplay_Handler.instance);
        t.Start();
        t.Join();
        Assert.Null(seen);
    }
}
