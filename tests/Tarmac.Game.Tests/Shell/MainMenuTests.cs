/*
 * Runs the main menu in a headless game and checks what it shows, which preference keys it writes,
 * which events it sends and which scenes it loads. Each test builds its own MenuFixture, may seed
 * the profile in the constructor callback, and then calls Open, which loads the menu scene; seeds
 * go in first because the menu reads them as it starts. Actions go through Host.Click by widget
 * name, or straight to a MainMenu method, and results are read back from the preferences, the
 * widgets and the active scene. Locked choices make Host.Click throw, so several tests seed unlock
 * values only to reach a later screen.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.Shell;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Shell;

public class MainMenuTests
{
    /// <summary>
    /// These are preference keys, in the order of the index given to SelectMode: 0 is City, 4 is
    /// StuntsArena. The tests pair each key with Selections_img by position, so reordering the
    /// array breaks them.
    /// </summary>
    private static readonly string[] Environments = { "City", "Offroad", "SeaPort", "Airport", "StuntsArena" };

    [Fact]
    public void ANewProfile_ShowsTheDefaultCarInTheCinematicView_AllLocks_NoRateUs_AndWritesNothing()
    {
        using var f = new MenuFixture().Open();
        f.Host.Frames(2);
        var menu = f.Menu;

        Assert.Equal(CarCatalogue.Cars[0].ObjectName, menu.CurrentVehicle!.Name);
        Assert.True(Vector3.Distance(menu.InstantiatePoint!.Transform.Position, menu.CurrentVehicle.Transform.Position) < 0.5f);
        var cam = CarCamera.Main(f.Engine)!;
        Assert.Same(menu.CurrentVehicle.GetComponent<CarController>(), cam.Target);
        Assert.Equal(CarCameraView.Cinematic, cam.View);

        Assert.True(f.Shown("MainBGPanel"));
        Assert.False(f.Shown("RateUsPanel"));
        Assert.All(new[] { menu.lock0!, menu.lock1!, menu.lock2!, menu.lock3! }, l => Assert.True(l.ActiveSelf, l.Name));
        // Woken once at start and hidden again before the first frame was drawn.
        Assert.False(menu.ChallangesPanel!.ActiveSelf);
        Assert.False(menu.ParkingMissionsPanel!.ActiveSelf);
        Assert.False(menu.StuntsMissionsPanel!.ActiveSelf);

        // Cash carries a trailing space and diamonds do not, so the two expected strings differ on
        // purpose.
        Assert.Equal("0 ", menu.Cash_Text!.Text);
        Assert.Equal("0", menu.Diamond_Text!.Text);
        Assert.Equal("0.00", menu.distancetraveled!.Text);
        // A count of zero shows that the defaults above are only displayed; opening the menu must
        // not store them.
        Assert.Equal(0, f.Prefs.Count);
    }

    /// <summary>
    /// Index 3 is in the list, 6 lies past its end and -3 before its start. Both bad values must
    /// show car 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(6, 0)]
    [InlineData(-3, 0)]
    public void TheShowroomCar_IsTheSelectedOne_AndAStoredIndexOutsideTheListFallsBackToTheFirstCar(int stored, int shown)
    {
        // Capture starts before the fixture is built, so warnings logged while the scene loads are
        // included.
        using var log = Log.Capture();
        using var f = new MenuFixture(p => p.SetInt("SelectedCar", stored)).Open();

        Assert.Equal(CarCatalogue.Cars[shown].ObjectName, f.Menu.CurrentVehicle!.Name);
        // The warning is required for a replaced index and forbidden for a good one: stored 3
        // shows 3, so no line may appear, while stored 6 shows 0 and must be logged.
        Assert.Equal(stored != shown, log.Contains(LogLevel.Warning, "prefs", "SelectedCar = " + stored));
    }

    [Fact]
    public void TheWallet_ShowsCashWithATrailingSpace_AndIsReformattedOnlyWhenAFigureChanges()
    {
        using var f = new MenuFixture(p =>
        {
            p.SetInt("TotalCash", 1500);
            p.SetInt("TotalDiamond", 7);
            p.SetFloat("totalDistanceInKm", 12.345f);
        }).Open();
        var cash = f.Menu.Cash_Text!;
        Assert.Equal("1500 ", cash.Text);
        Assert.Equal("7", f.Menu.Diamond_Text!.Text);
        // Distance is shown with two decimals, so 12.345 reads 12.35.
        Assert.Equal("12.35", f.Menu.distancetraveled!.Text);

        // The text would look the same if it were rewritten on each frame, so the version is
        // compared instead: ten frames without a new figure must leave it alone.
        int version = cash.TextVersion;
        f.Host.Frames(10);
        Assert.Equal(version, cash.TextVersion);

        // The key is changed behind the open menu. One frame must be enough to pick it up, and a
        // negative balance is shown as it is, not clamped to zero.
        f.Prefs.SetInt("TotalCash", -40);
        f.Host.Frames(1);
        Assert.Equal("-40 ", cash.Text);
        Assert.Equal("7", f.Menu.Diamond_Text.Text);
    }

    /// <summary>
    /// The offer needs RateUsPanel at 1 and CanShowRateUs at 0. Despite its name, CanShowRateUs
    /// holds 1 once the player has rated, which hides the offer.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]    // back from a drive
    [InlineData(0, 0, false)]   // back from the garage, which clears the offer
    [InlineData(1, 1, false)]   // the player already rated
    public void TheRateUsPanel_ReplacesTheMainScreenOnlyAfterADrive_UntilThePlayerRates(int rateUsPanel, int rated, bool offered)
    {
        using var f = new MenuFixture(p =>
        {
            p.SetInt("RateUsPanel", rateUsPanel);
            p.SetInt("CanShowRateUs", rated);
        }).Open();

        Assert.Equal(offered, f.Shown("RateUsPanel"));
        Assert.Equal(!offered, f.Shown("MainBGPanel"));
    }

    [Fact]
    public void AfterARunInTheCity_RateNowOpensTheStorePage_AndTheOfferNeverComesBack_WhileLaterKeepsIt()
    {
        // The menu is not opened here yet. The city is loaded first, so that the run itself raises
        // the offer instead of a seeded key.
        using var f = new MenuFixture();
        f.Host.LoadScene(CityScene.SceneName);
        f.Host.Frames(2);
        f.Open();
        Assert.True(f.Shown("RateUsPanel"));

        f.Host.Click("RateUs_Later");
        Assert.True(f.Shown("MainBGPanel"));
        Assert.Empty(f.OpenedPages);
        // Loading the menu again shows that Later only closed the panel: the offer is still
        // pending and returns.
        f.Open();
        Assert.True(f.Shown("RateUsPanel"));

        f.Host.Click("RateUs_Now");
        Assert.Equal(new[] { ExternalPages.StorePage }, f.OpenedPages);
        Assert.StartsWith(ExternalPages.StorePagePrefix, ExternalPages.StorePage);
        Assert.Equal(1, f.Prefs.GetInt("CanShowRateUs"));
        // Same reload as after Later, but CanShowRateUs is now 1, so the main screen comes up
        // directly.
        f.Open();
        Assert.False(f.Shown("RateUsPanel"));
        Assert.True(f.Shown("MainBGPanel"));
    }

    /// <summary>
    /// Two rows for each key, one just below its threshold and one on it, so the limits are
    /// inclusive: 25 km, 3 stunts missions, 4 parking missions, 4 checkpoint missions. An empty
    /// name means that no lock goes. The value is a float because one column serves both the
    /// distance and the mission counts.
    /// </summary>
    public static TheoryData<string, float, string> LockBoundaries => new()
    {
        { "totalDistanceInKm", 24.99f, "" },
        { "totalDistanceInKm", 25.00f, "lock0" },
        { "UnlockedStuntsMissions", 2, "" },
        { "UnlockedStuntsMissions", 3, "lock1" },
        { "UnlockedParkingMissions", 3, "" },
        { "UnlockedParkingMissions", 4, "lock2" },
        { "UnlockedCheckPointsMissions", 3, "" },
        { "UnlockedCheckPointsMissions", 4, "lock3" },
    };

    [Theory]
    [MemberData(nameof(LockBoundaries))]
    public void EachLock_GoesAtItsThreshold_AndItsChoiceIsUsableExactlyWhenItsLockIsGone(string key, float value, string removed)
    {
        using var f = new MenuFixture(p =>
        {
            // The distance is stored as a float and the other keys as integers, so the setter must
            // match the key. The cast loses nothing, as the mission rows hold whole numbers.
            if (key == "totalDistanceInKm") p.SetFloat(key, value);
            else p.SetInt(key, (int)value);
        }).Open();
        // Both screens with locked choices on screen.
        f.Menu.environmentSelection!.SetActive(true);
        f.Menu.ChallangesPanel!.SetActive(true);
        f.Host.Frames(1);

        // All four locks are checked in each row, so a threshold that also removed a neighbour's
        // lock would fail. With an empty name nothing matches, and every lock must stay.
        foreach (var l in new[] { f.Menu.lock0!, f.Menu.lock1!, f.Menu.lock2!, f.Menu.lock3! })
        {
            Assert.Equal(l.Name != removed, l.ActiveSelf);
            // A lock is a child of the choice it blocks, so the Selectable is found on its parent.
            var choice = l.Transform.Parent!.GameObject.GetComponent<Selectable>()!;
            Assert.Equal(l.Name == removed, choice.Interactable);
        }
    }

    [Fact]
    public void ALockedChoice_CannotBePressed_AndAChoiceWithoutItsLockCan()
    {
        // Four parking missions remove lock2 alone, which is enough for CheckPoints; SelectMode4
        // and DrivingSchool stay blocked.
        using var f = new MenuFixture(p => p.SetInt("UnlockedParkingMissions", 4)).Open();
        f.Host.Click("PlayBtn");
        // Host.Click throws on a widget that is not interactable instead of ignoring the click.
        // The missing StuntsArena key then shows that the press had no effect.
        var stunts = Assert.Throws<InvalidOperationException>(() => f.Host.Click("SelectMode4"));
        Assert.Contains("not interactable", stunts.Message);
        Assert.False(f.Prefs.HasKey("StuntsArena"));

        f.Host.Click("SelectMode0");
        f.Host.Click("modeSelection");
        Assert.Throws<InvalidOperationException>(() => f.Host.Click("DrivingSchool"));
        f.Host.Click("CheckPoints");
        Assert.Equal(1, f.Prefs.GetInt("EnableCheckPoints"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SelectMode_WritesAllFiveEnvironmentKeysWithOnlyItsOwnSet_AndHighlightsOnlyItsFrame(int index)
    {
        // Another area stored by an earlier run, so its highlight must move.
        using var f = new MenuFixture(p => p.SetInt(Environments[(index + 1) % 5], 1)).Open();
        f.Host.Click("PlayBtn");

        // Called directly rather than by a click, because SelectMode4 is locked on this profile
        // and clicking it would throw.
        f.Menu.SelectMode(index);

        for (int i = 0; i < 5; i++)
        {
            // The neighbour seeded with 1 must fall back to 0. For index 4 that neighbour is (4 +
            // 1) % 5 = 0, City.
            Assert.Equal(i == index ? 1 : 0, f.Prefs.GetInt(Environments[i]));
            Assert.Equal(i == index, f.Menu.Selections_img[i].ActiveSelf);
        }
        Assert.True(f.Shown("GotoGameplayBtn"));
    }

    [Fact]
    public void SelectMode_OutsideTheFiveEnvironments_WritesNoKey()
    {
        using var f = new MenuFixture().Open();
        f.Host.Click("PlayBtn");
        // 5 is the first index past the end and -1 the last one before the start.
        f.Menu.SelectMode(5);
        f.Menu.SelectMode(-1);
        // HasKey is used because a stored 0 and a missing key both read as 0 through GetInt.
        foreach (var key in Environments) Assert.False(f.Prefs.HasKey(key), key);
        Assert.All(f.Menu.Selections_img, frame => Assert.False(frame.ActiveSelf));
    }

    [Fact]
    public void WeatherAndModeToggles_KeepExactlyOneOfTheirKeysSet_AndOnlyParkingSendsAnEvent()
    {
        // Without these four missions CheckPoints would be locked and its click below would throw.
        using var f = new MenuFixture(p => p.SetInt("UnlockedParkingMissions", 4)).Open();
        f.Host.Click("PlayBtn");
        f.Host.Click("SelectMode1");

        f.Host.Click("Checkrain");
        Assert.Equal((0, 0, 1), (f.Prefs.GetInt("EnableNormal"), f.Prefs.GetInt("EnableLight"), f.Prefs.GetInt("EnableRain")));
        f.Host.Click("Checklight");
        Assert.Equal((0, 1, 0), (f.Prefs.GetInt("EnableNormal"), f.Prefs.GetInt("EnableLight"), f.Prefs.GetInt("EnableRain")));

        f.Host.Click("modeSelection");
        f.Host.Click("CheckParking");
        Assert.Equal((1, 0, 0), (f.Prefs.GetInt("EnableParking"), f.Prefs.GetInt("EnableCheckPoints"), f.Prefs.GetInt("EnableDrivingSchool")));
        Assert.True(f.Shown("ParkingMissionsPanel"));
        // Choosing parking opens its mission panel, which is closed here before another mode is
        // picked.
        f.Host.Click("CloseParkingMissionsPanel");
        f.Host.Click("CheckPoints");
        Assert.Equal((0, 1, 0), (f.Prefs.GetInt("EnableParking"), f.Prefs.GetInt("EnableCheckPoints"), f.Prefs.GetInt("EnableDrivingSchool")));
        // Switching the chosen mode off again leaves none chosen.
        f.Host.Click("CheckPoints");
        Assert.Equal(0, f.Prefs.GetInt("EnableCheckPoints"));

        // The list is compared whole: the weather clicks and both CheckPoints clicks must have
        // added nothing to it.
        Assert.Equal(new[] { "ModeSelection , Parking" }, f.Host.Analytics.Events);
    }

    [Fact]
    public void TheFreeRoamStart_ClearsEveryStoredLevelMode_SendsItsEvent_AndLoadsTheCityThroughTheLoadingScreen()
    {
        // All four keys start at 1, since a key that was never stored would read 0 and pass
        // without being cleared.
        using var f = new MenuFixture(p =>
        {
            p.SetInt("EnableParking", 1);
            p.SetInt("EnableCheckPoints", 1);
            p.SetInt("EnableDrivingSchool", 1);
            p.SetInt("mmmain", 1);
        }).Open();
        f.Host.Click("PlayBtn");
        f.Host.Click("SelectMode0");
        f.Host.Click("modeSelection");
        Assert.True(f.Shown("ChallangesPanel"));

        f.Host.Click("Goto_Gameplay");

        foreach (var key in new[] { "EnableParking", "EnableCheckPoints", "EnableDrivingSchool", "mmmain" })
            Assert.Equal(0, f.Prefs.GetInt(key));
        // The toggle has to follow its key, or the menu would still show parking as chosen after
        // the key was cleared.
        Assert.False(f.Widget<Toggle>("CheckParking").IsOn);
        // One event exactly, so restoring the stored parking choice on opening must not send one
        // of its own.
        Assert.Equal(new[] { "ModeSelection , FreeRoam" }, f.Host.Analytics.Events);
        Assert.True(f.Shown("LoadingPanel"));
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == CityScene.SceneName, 10f));
    }

    [Fact]
    public void TheScreens_LeadFromTheMainScreenToTheModesAndBack_AndTheModeScreenOpensAgainAfterItsBackButton()
    {
        using var log = Log.Capture();
        using var f = new MenuFixture().Open();

        f.Host.Click("PlayBtn");
        Assert.Equal((false, true), (f.Shown("MainBGPanel"), f.Shown("environmentSelection")));
        f.Host.Click("environmentback");
        Assert.Equal((true, false), (f.Shown("MainBGPanel"), f.Shown("environmentSelection")));

        // Two rounds are needed: a mode screen left switched off by its back button would pass the
        // first and fail the second.
        for (int visit = 0; visit < 2; visit++)
        {
            f.Host.Click("PlayBtn");
            f.Host.Click("SelectMode2");
            f.Host.Click("modeSelection");
            Assert.Equal((false, true), (f.Shown("environmentSelection"), f.Shown("ChallangesPanel")));
            f.Host.Click("ModeSelection_Back");
            Assert.Equal((true, false), (f.Shown("MainBGPanel"), f.Shown("ModeSelectionPanel")));
        }
        Assert.Equal(0, f.Prefs.GetInt("mmmain"));
        // GetInt gives 0 for a missing key too, so this shows that the 0 was really written.
        Assert.True(f.Prefs.HasKey("mmmain"));
        Assert.True(log.Contains(LogLevel.Debug, "menu", "deactivate"));

        f.Host.Click("SettingsBtn");
        Assert.Equal((false, true), (f.Shown("MainBGPanel"), f.Shown("SettingsPanel")));
        f.Host.Click("Settings_BackBtn");
        Assert.Equal((true, false), (f.Shown("MainBGPanel"), f.Shown("SettingsPanel")));
        f.Host.Click("ExitBtn");
        Assert.Equal((false, true), (f.Shown("MainBGPanel"), f.Shown("ExitPanel")));
        f.Host.Click("ExitBtn_No");
        Assert.Equal((true, false), (f.Shown("MainBGPanel"), f.Shown("ExitPanel")));
    }

    [Fact]
    public void Buttons_PlayTheMenusClickOnce_ExceptTheFreeRoamStartAndMoreGames()
    {
        using var f = new MenuFixture().Open();
        var sfx = f.Menu.Sfx!;
        f.Host.Click("SettingsBtn");
        Assert.Equal(1, sfx.OneShotsPlaying);
        f.Host.Click("Settings_BackBtn");
        // One-shots overlap: the first click is still sounding when the second starts, so the
        // count is 2.
        Assert.Equal(2, sfx.OneShotsPlaying);
        // A second is enough for both clicks to end, which gives the next count a zero to start
        // from.
        f.Host.Wait(1f);
        Assert.Equal(0, sfx.OneShotsPlaying);

        f.Host.Click("moregamesbtn");
        f.Host.Click("PlayBtn");
        f.Host.Click("Checkrain");
        // Three clicks, one sound: moregamesbtn is silent, PlayBtn plays the click, and the rain
        // toggle adds none.
        Assert.Equal(1, sfx.OneShotsPlaying);
    }

    [Fact]
    public void ExternalPagesOpenTheirAddresses_AndQuitSilencesTheGameAndAsksTheHostToClose()
    {
        using var f = new MenuFixture().Open();
        f.Host.Click("PrivacyPolicy_Btn");
        f.Host.Click("moregamesbtn");
        Assert.Equal(new[] { ExternalPages.PrivacyPolicy, ExternalPages.DeveloperPage }, f.OpenedPages);

        var device = f.Engine.GetService<DeviceServices>()!;
        f.Host.Click("ExitBtn");
        f.Host.Click("ExitBtn_Yes");
        // Quitting only raises a request on the device service, so the test process keeps running
        // and can read it.
        Assert.True(device.IsQuitRequested);
        Assert.True(AudioSystem.Of(f.Engine).Paused);
    }

    [Fact]
    public void TheGarageButton_LoadsTheGarageThroughTheLoadingScreen_WhichStaysUpAndNamesTheSceneWhileThereIsNoGarage()
    {
        using var log = Log.Capture();
        using var f = new MenuFixture().Open();
        f.Host.Click("GarageBtn");
        Assert.True(f.Shown("LoadingPanel"));
        f.Host.Wait(7f);

        // The test holds with or without a registered garage. If there is one it must be active by
        // now; otherwise the menu scene stays active under the loading panel, and a warning or
        // worse names the missing scene.
        if (f.Engine.Scenes.IsRegistered(SceneNames.Garage))
        {
            Assert.Equal(SceneNames.Garage, f.Engine.Scenes.ActiveSceneName);
            return;
        }
        Assert.Equal(MainMenuScene.SceneName, f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.Shown("LoadingPanel"));
        Assert.Contains(log.Snapshot(), e => e.Level >= LogLevel.Warning && e.Message.Contains(SceneNames.Garage));
    }
}
