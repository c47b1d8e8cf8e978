/*
 * Drives the main menu through a headless host and checks what its level lists show, store and
 * start. Lists holds the names and keys of each list, so one test body serves them all; Menu
 * prepares the profile, ToTheModes walks to the mode toggles, and AssertOpenUpTo compares the
 * cards with the highest open level. Card names and stored levels count from 0, captions from 1.
 * The profile must be written before the menu opens, and a list needs a frame after its toggle
 * before its locks follow the profile. The last two tests check the link with the city.
 */
using Tarmac.Game.City;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Shell;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Shell;

/// <summary>The menu's three city level lists: their locks, starting a level, and the stored mode's list.</summary>
public class LevelListsTests
{
    /// <summary>
    /// One list: the mode toggle that opens it, its panel, the prefix of its cards' names, its keys, its levels,
    /// and the profile key (of another mode) that takes the padlock off its toggle.
    /// </summary>
    private sealed record ListCase(string Toggle, string Panel, string Card, string Unlocked, string Selected, IReadOnlyList<LevelInfo> Levels, string? ToggleUnlock);

    /// <summary>
    /// Keyed by toggle name, which is what the test data passes. The modes open one another in a
    /// chain: parking needs nothing, check points need progress in parking, the driving school
    /// needs progress in check points. The keys are not spelled to one pattern and must match the
    /// stored ones exactly.
    /// </summary>
    private static readonly Dictionary<string, ListCase> Lists = new()
    {
        ["CheckParking"] = new("CheckParking", "ParkingMissionsPanel", "ParkingMission", "UnlockedParkingMissions", "SelectedParkingMission",
            LevelCatalog.Parking, null),
        ["CheckPoints"] = new("CheckPoints", "CheckPointsMissionsPanel", "CheckPointsMission", "UnlockedCheckPointsMissions", "SelectCheckPointsMissions",
            LevelCatalog.CheckPoints, "UnlockedParkingMissions"),
        ["DrivingSchool"] = new("DrivingSchool", "DrivingMissionsPanel", "DrivingMission", "UnlockedSelectedDrivingMission", "SelectedDrivingMission",
            LevelCatalog.DrivingSchool, "UnlockedCheckPointsMissions"),
    };

    /// <summary>The menu on a profile with the list's toggle open and <paramref name="unlocked"/> stored (null: never written).</summary>
    private static MenuFixture Menu(ListCase list, int? unlocked, Action<PreferenceStore>? more = null) => new MenuFixture(p =>
    {
        // Without this the toggle of a later mode stays locked and its list could not be opened.
        // The key belongs to another list, so the locks under test are not affected.
        if (list.ToggleUnlock != null) p.SetInt(list.ToggleUnlock, 4);
        if (unlocked != null) p.SetInt(list.Unlocked, unlocked.Value);
        more?.Invoke(p);
    }).Open();

    /// <summary>From the main screen to the mode screen, choosing the city on the way unless an area is stored.</summary>
    private static void ToTheModes(MenuFixture f, bool chooseArea = true)
    {
        f.Host.Click("PlayBtn");
        if (chooseArea) f.Host.Click("SelectMode0");
        f.Host.Click("modeSelection");
    }

    private static Button Card(MenuFixture f, ListCase list, int i) => f.Widget<Button>(list.Card + i);

    private static void AssertOpenUpTo(MenuFixture f, ListCase list, int highestOpen)
    {
        for (int i = 0; i < list.Levels.Count; i++)
        {
            bool open = i <= highestOpen;
            var card = Card(f, list, i);
            // Comparing with the expected state checks both directions: an open card must be
            // clickable with padlock and shade hidden, a locked one the reverse.
            Assert.True(open == card.Interactable, $"{card.Name}: clickable {card.Interactable}, expected {open}");
            Assert.True(open != f.Host.Find(card.Name + "Lock")!.ActiveSelf, $"{card.Name}: padlock");
            Assert.True(open != f.Host.Find(card.Name + "Lock1")!.ActiveSelf, $"{card.Name}: shade");
        }
    }

    [Theory]
    [InlineData("CheckParking", null, 0)]
    [InlineData("CheckParking", 3, 3)]
    [InlineData("CheckParking", 25, 99)]
    [InlineData("CheckPoints", null, 0)]
    [InlineData("CheckPoints", 3, 3)]
    [InlineData("CheckPoints", 25, 99)]
    [InlineData("DrivingSchool", null, 0)]
    [InlineData("DrivingSchool", 3, 3)]
    [InlineData("DrivingSchool", 9, 9)]
    public void OpeningAList_PopsItsNumberedCardsIn_WithTheLevelsUpToTheHighestOpenOneClickable_AndTheRestUnderTheirPadlocks(
        string toggle, int? unlocked, int highestOpen)
    {
        var list = Lists[toggle];
        // 99 in the test data stands for every level and is cut to the last index here. It goes
        // with a stored 25, a number beyond the end of the list.
        highestOpen = Math.Min(highestOpen, list.Levels.Count - 1);
        using var f = Menu(list, unlocked);
        ToTheModes(f);
        // Closed at first, so it is the click below that opens it.
        Assert.False(f.Shown(list.Panel));

        f.Host.Click(toggle);
        Assert.True(f.Shown(list.Panel));
        // One card per level of the catalogue, numbered from 1 and titled from it.
        for (int i = 0; i < list.Levels.Count; i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Card(f, list, i).Label!.Text);
            Assert.Equal(list.Levels[i].Title, f.Label(list.Card + i + "Title").Text);
        }
        // Names count from 0, so the one ending in the number of levels would be a card too many.
        Assert.Null(f.Host.Find(list.Card + list.Levels.Count));
        // The list reads the profile when it starts, on the frame it is shown.
        f.Host.Frames(1);
        AssertOpenUpTo(f, list, highestOpen);
        Assert.True(Card(f, list, 0).Transform.LocalScale.X < 0.95f, "the cards pop in from smaller");
        f.Host.Wait(0.8f);
        for (int i = 0; i < list.Levels.Count; i++) Assert.Equal(1f, Card(f, list, i).Transform.LocalScale.X, 3);

        // Closed and opened again: the same locks, and the pop-in runs again from its beginning.
        f.Host.Click(toggle);
        Assert.False(f.Shown(list.Panel));
        f.Host.Click(toggle);
        // The scale is read straight after the click, so it must be reset as the panel opens and
        // not on a later update.
        Assert.True(Card(f, list, 0).Transform.LocalScale.X < 0.95f, "the pop-in runs again");
        f.Host.Frames(1);
        AssertOpenUpTo(f, list, highestOpen);
        // Opening a list chooses no level.
        f.Host.Wait(0.8f);
        Assert.False(f.Prefs.HasKey(list.Selected));
    }

    [Theory]
    [InlineData("CheckParking")]
    [InlineData("CheckPoints")]
    [InlineData("DrivingSchool")]
    public void ALockedLevel_CannotBeClicked_EvenBeforeTheListHasReadTheProfile(string toggle)
    {
        var list = Lists[toggle];
        // With nothing stored only card 0 opens, which makes card 1 the first locked one.
        using var f = Menu(list, unlocked: null);
        ToTheModes(f);
        f.Host.Click(toggle);
        // Counted after the toggle's click, so events sent by choosing the mode do not disturb the
        // comparison.
        var events = f.Host.Analytics.Events.Count;
        using var log = Log.Capture();

        // Before the list's start, every card is still under its padlock.
        var early = Assert.Throws<InvalidOperationException>(() => f.Host.Click(list.Card + "1"));
        // The host throws when asked to click a widget that is not interactable. Checking the
        // message keeps another failure, such as a missing card, from passing as a lock.
        Assert.Contains("not interactable", early.Message);
        f.Host.Frames(1);
        // Tried again once the list has read the profile, when the lock comes from the stored
        // progress and no longer from the card's initial state.
        var late = Assert.Throws<InvalidOperationException>(() => f.Host.Click(list.Card + "1"));
        Assert.Contains("not interactable", late.Message);
        // Gives a delayed effect time to show before the checks that the clicks left no trace.
        f.Host.Wait(1f);

        Assert.False(f.Prefs.HasKey(list.Selected));
        Assert.Equal(events, f.Host.Analytics.Events.Count);
        Assert.False(f.Shown("LoadingPanel"));
        Assert.DoesNotContain(log.Snapshot(), e => e.Message == "_ShowInterstitialAd");
        Assert.Equal(MainMenuScene.SceneName, f.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("CheckParking", "Parking_Start: 2")]
    [InlineData("CheckPoints", null)]
    [InlineData("DrivingSchool", null)]
    public void ClickingAnOpenLevel_StoresIt_SendsOnlyTheParkingStartEvent_AsksForAnInterstitial_AndLoadsTheCityThroughTheLoadingScreen(
        string toggle, string? startEvent)
    {
        var list = Lists[toggle];
        // The selection starts at 0, so the 2 read after the click must have been written by it.
        using var f = Menu(list, unlocked: 3, p => p.SetInt(list.Selected, 0));
        ToTheModes(f);
        f.Host.Click(toggle);
        f.Host.Frames(1);
        // Reaching the list may already have sent events; what comes after this many is compared
        // below.
        var before = f.Host.Analytics.Events.ToArray();
        using var log = Log.Capture();

        f.Host.Click(list.Card + "2");

        Assert.Equal(2, f.Prefs.GetInt(list.Selected));
        var sent = f.Host.Analytics.Events.Skip(before.Length).ToArray();
        // The whole sequence is compared, so an extra event fails as well, and a mode without a
        // start event must send none.
        Assert.Equal(startEvent == null ? Array.Empty<string>() : new[] { startEvent }, sent);
        Assert.Single(log.Snapshot(), e => e.Category == "ads" && e.Message == "_ShowInterstitialAd");
        Assert.True(f.Shown("LoadingPanel"));
        // The loading screen's wait first: still the menu a moment later.
        f.Host.Wait(1f);
        Assert.Equal(MainMenuScene.SceneName, f.Engine.Scenes.ActiveSceneName);
        // The limit covers the loading wait and the building of the city; if it runs out, the test
        // fails instead of running on.
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneName == CityScene.SceneName, 15f));
    }

    [Theory]
    [InlineData("EnableParking", "CheckParking")]
    [InlineData("EnableCheckPoints", "CheckPoints")]
    [InlineData("EnableDrivingSchool", "DrivingSchool")]
    public void TheStoredModesList_IsOpenWhenTheMenuStarts_AsItsToggleLeavesIt_WithoutWritingAnything(string modeKey, string toggle)
    {
        var list = Lists[toggle];
        using var f = Menu(list, unlocked: 2, p =>
        {
            // A stored city means the area is already chosen, which is why ToTheModes skips that
            // step below.
            p.SetInt("City", 1);
            p.SetInt(modeKey, 1);
        });
        // Taken once the menu is open. The same revision at the end means that neither showing the
        // list nor walking to it wrote to the profile.
        int revision = f.Prefs.Revision;
        f.Host.Frames(2);
        ToTheModes(f, chooseArea: false);
        f.Host.Frames(1);

        Assert.True(f.Widget<Toggle>(toggle).IsOn);
        foreach (var other in Lists.Values) Assert.Equal(other == list, f.Shown(other.Panel));
        AssertOpenUpTo(f, list, 2);
        Assert.Equal(revision, f.Prefs.Revision);
        // Its back button closes it, as after the toggle.
        f.Host.Click("Close" + list.Panel);
        Assert.False(f.Shown(list.Panel));
    }

    [Fact]
    public void AStoredModeThatIsLocked_OpensNoList()
    {
        // The driving school is stored as the chosen mode, but UnlockedCheckPointsMissions, which
        // unlocks its toggle, is not set.
        using var f = new MenuFixture(p => p.SetInt("EnableDrivingSchool", 1)).Open();
        f.Host.Frames(2);
        ToTheModes(f);
        f.Host.Frames(1);
        foreach (var list in Lists.Values) Assert.False(f.Shown(list.Panel), list.Panel);
    }

    [Fact]
    public void FromTheMenu_PickingParkingLevel2_LandsInTheCityWithTheParkingModeAndThatLevelChosen()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        // A stored 2 opens cards 0 to 2, so ParkingMission2 is the last clickable one, and its
        // caption is 3.
        host.Prefs.SetInt("UnlockedParkingMissions", 2);
        host.LoadScene(MainMenuScene.SceneName);
        // Each expectation is checked where it stands, so the start event must be out before the
        // city loads. The single frame after CheckParking lets the list read the profile; without
        // it the card would still be locked.
        host.RunScript("""
            wait 1
            click PlayBtn
            click SelectMode0
            click modeSelection
            click CheckParking
            expect active ParkingMissionsPanel
            frames 1
            click ParkingMission2
            expect active LoadingPanel
            expect event Parking_Start: 2
            wait until scene Gameplay_City 15
            frames 1
            expect pref int EnableParking 1
            expect pref int EnableCheckPoints 0
            expect pref int EnableDrivingSchool 0
            expect pref int SelectedParkingMission 2
            expect pref int City 1
            expect events 1 ModeSelection , Parking
            expect events 1 Parking_Start: 2
            """);
        // The preferences show what the menu wrote, the handler's flags that the city acted on it.
        var handler = Gameplay_Handler.Of(host.Engine)!;
        Assert.True(handler.isParkingLevel);
        Assert.False(handler.isCheckPoints || handler.isDrivingSchool);
    }

    /// <summary>
    /// The menu lists the levels from the catalogue, the city builds them from its level files: both must agree.
    /// This fails while the catalogue's rows and the built levels differ in number.
    /// </summary>
    [Fact]
    public void TheCatalogue_HasOneRowPerLevelTheCityBuilds()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(CityScene.SceneName);
        var handler = Gameplay_Handler.Of(host.Engine)!;
        // Inactive objects are included, so the managers are found even when their mode is not the
        // one being played.
        var parking = host.Engine.FindObjectOfType<ParkingManager>(includeInactive: true)!;
        var school = host.Engine.FindObjectOfType<Driving_Manager>(includeInactive: true)!;

        // Compared as one tuple, so a failure shows the numbers of all three modes together.
        Assert.Equal(
            (LevelCatalog.Parking.Count, LevelCatalog.CheckPoints.Count, LevelCatalog.DrivingSchool.Count),
            (parking.Missions.Length, handler.CheckPoints_Missions.Length, school.DrivingMissions.Length));
    }
}
