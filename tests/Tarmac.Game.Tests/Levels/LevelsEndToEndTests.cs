/*
 * Plays the first level of three modes from the main menu to the reward in a headless game, then
 * starts the game again to see what was kept. The theory turns a mode's toggle name into its card,
 * panel and pref names, opens the mode through prefs, and clicks through the menu into the city.
 * One of the three drive helpers then plays the level and reports whether it was won. Both hosts
 * share one profile directory, and the first must save its prefs and be disposed before the second
 * reads them.
 */
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Levels;

/// <summary>
/// The road of a level as a player takes it: from the menu pick the first level of a mode, drive it, win it, take the
/// reward, and find the next level open when the game is started again on the same profile.
/// </summary>
public class LevelsEndToEndTests
{
    public static TheoryData<string> Modes() => new() { "CheckParking", "CheckPoints", "DrivingSchool" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void From_the_menu_the_first_level_is_won_and_after_a_restart_the_next_one_is_open(string toggle)
    {
        // The card name is a prefix: a level's index is appended to it, so "ParkingMission" gives
        // "ParkingMission0" for the first level. A mode added to Modes without its own arm falls
        // through to the driving school's names here and to its route below.
        var (card, panel, unlockedKey) = toggle switch
        {
            "CheckParking" => ("ParkingMission", "ParkingMissionsPanel", "UnlockedParkingMissions"),
            "CheckPoints" => ("CheckPointsMission", "CheckPointsMissionsPanel", "UnlockedCheckPointsMissions"),
            _ => ("DrivingMission", "DrivingMissionsPanel", "UnlockedSelectedDrivingMission"),
        };
        // Declared outside both hosts, so the directory outlives the first one and is removed only
        // after the second is disposed.
        using var profile = new TempDir();
        using (var host = new HeadlessHost(profile.Path, TarmacGame.Install))
        {
            // The checkpoint runs open after four parking levels, the driving school after four checkpoint runs.
            if (toggle != "CheckParking") host.Prefs.SetInt("UnlockedParkingMissions", 4);
            if (toggle == "DrivingSchool") host.Prefs.SetInt("UnlockedCheckPointsMissions", 4);
            // A balance other than zero shows that the reward is added to the cash and does not
            // replace it.
            host.Prefs.SetInt("TotalCash", 100);
            host.LoadScene(SceneNames.MainMenu);
            host.RunScript($"""
                wait 1
                click PlayBtn
                click SelectMode0
                click modeSelection
                click {toggle}
                expect active {panel}
                frames 1
                click {card}0
                wait until scene Gameplay_City 15
                frames 2
                """);
            var h = Gameplay_Handler.Of(host.Engine)!;
            bool won = toggle switch
            {
                "CheckParking" => DriveParkingLevel(host, h),
                "CheckPoints" => DriveCheckpointRun(host, h),
                _ => DriveSchoolRoute(host),
            };
            Assert.True(won, $"{toggle}: level 1 not won");
            Assert.True(h.rewardedpanel!.ActiveSelf);
            // Turning down the rewarded offer leads on to the level-complete panel, with the plain
            // LevelReward paid once.
            host.Click("No_thanks");
            Assert.True(h.ParkingLevelCompletePanel!.ActiveSelf);
            Assert.Equal(100 + Gameplay_Handler.LevelReward, host.Prefs.GetInt("TotalCash"));
            // This key was not seeded above, even where other modes' keys were set to 4, so the 1
            // comes from this win.
            Assert.Equal(1, host.Prefs.GetInt(unlockedKey));
            if (toggle == "CheckParking")
            {
                Assert.Equal(1, host.Analytics.Events.Count(e => e == "Parking_Start: 0"));
                Assert.Equal(1, host.Analytics.Events.Count(e => e == "Parking , Enable"));
            }
            host.Prefs.Save();
        }

        // The next start (after a drive, so the menu asks for a rating first) shows the stored mode's list with the next
        // level open and the one after it locked.
        using (var again = new HeadlessHost(profile.Path, TarmacGame.Install))
        {
            again.LoadScene(SceneNames.MainMenu);
            // No toggle is clicked this time: the right panel can only appear if the chosen mode
            // was stored.
            again.RunScript($"""
                wait 1
                expect active RateUsPanel
                click RateUs_Later
                click PlayBtn
                click SelectMode0
                click modeSelection
                frames 1
                expect active {panel}
                """);
            // The stored 1 is the highest open index, so card 1 is open and card 2 is still
            // locked.
            Assert.True(again.Find(card + "1")!.GetComponent<Button>()!.Interactable, "the next level is not open");
            Assert.False(again.Find(card + "2")!.GetComponent<Button>()!.Interactable, "a level past the next one is open");
            Assert.False(again.Find(card + "1Lock")!.ActiveSelf);
        }
    }

    /// <summary>
    /// Borrows the route that ParkingLevelsTests keeps under the plan's name. The plan's frame
    /// turns the route's metres into city positions, and the drive ends as won when the reward
    /// panel shows.
    /// </summary>
    private static bool DriveParkingLevel(HeadlessHost host, Gameplay_Handler h)
    {
        var plan = ParkingLevels.Plans[0];
        host.Frames(30);
        host.Click(StartScreen.DriveButton);
        var car = CarController.Active(host.Engine)!;
        return ParkingLevelsTests.Routes[plan.Name].Drive(host, car, plan.Frame, () => h.rewardedpanel!.ActiveSelf, new List<string>());
    }

    private static bool DriveCheckpointRun(HeadlessHost host, Gameplay_Handler h)
    {
        var run = CheckpointRuns.Runs[0];
        host.Click(StartScreen.DriveButton);
        var countdown = h.CountSequence!.GetComponent<StartCountdown>()!;
        // Driving starts only once the countdown has gone; a countdown that outlasts the limit
        // fails here, not as a lost level.
        Assert.True(host.RunUntil(() => countdown.Gone, 6f));
        var car = CarController.Active(host.Engine)!;
        return Autopilot.Drive(host, car, CheckpointRunsTests.Paths[run.Name], () => h.rewardedpanel!.ActiveSelf, 240f);
    }

    /// <summary>
    /// No panel is watched here: the student driver judges the win itself, and the caller checks
    /// the reward panel afterwards.
    /// </summary>
    private static bool DriveSchoolRoute(HeadlessHost host)
    {
        host.Click(StartScreen.DriveButton);
        host.Frames(2);
        var student = new DrivingSchoolRoutesTests.Student(host, DrivingSchoolRoutes.Plans[0], careful: true);
        return student.Drive();
    }
}
