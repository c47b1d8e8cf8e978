/*
 * Tests what finishing a level does: the reward, the opening of the next level, the panels and the
 * move to the next level. Each test stores a mode flag with its selected and unlocked indices
 * before the scene is built, runs two frames, then calls ParkingMissionComplete, which serves all
 * three level modes despite its name. From there the path is the reward panel, one of its two
 * buttons, the level complete panel and the next level button. Results are read back from the same
 * preference store that the next load uses.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Gameplay;

public class LevelCompletionTests
{
    /// <summary>
    /// Writes the pairs in the order given, so a key listed twice keeps its last value.
    /// </summary>
    private static Action<PreferenceStore> Keys(params (string Key, int Value)[] pairs) => prefs =>
    {
        foreach (var (k, v) in pairs) prefs.SetInt(k, v);
    };

    /// <summary>
    /// The numbers are the selected level, the unlocked index before and the unlocked index after,
    /// all counted from 0. Winning level 1 with 1 unlocked gives 2; replaying level 0 with 1
    /// unlocked leaves 1.
    /// </summary>
    [Theory]
    [InlineData("EnableParking", "SelectedParkingMission", "UnlockedParkingMissions", 1, 1, 2)]
    [InlineData("EnableParking", "SelectedParkingMission", "UnlockedParkingMissions", 0, 1, 1)]
    [InlineData("EnableCheckPoints", "SelectCheckPointsMissions", "UnlockedCheckPointsMissions", 0, 0, 1)]
    [InlineData("EnableDrivingSchool", "SelectedDrivingMission", "UnlockedSelectedDrivingMission", 1, 1, 2)]
    [InlineData("EnableDrivingSchool", "SelectedDrivingMission", "UnlockedSelectedDrivingMission", 0, 1, 1)]
    public void Winning_the_highest_open_level_opens_the_next_replaying_opens_nothing_and_each_load_pays_once(
        string flag, string selectedKey, string unlockedKey, int selected, int unlocked, int unlockedAfter)
    {
        using var f = new GameplayFixture(Keys((flag, 1), (selectedKey, selected), (unlockedKey, unlocked), ("TotalCash", 40)));
        var h = f.Handler;
        f.Host.Frames(2);

        h.ParkingMissionComplete();
        // The repeated call must change nothing: the cash may grow by one reward only, from 40 to
        // 40 + LevelReward, and the unlocked index by one at most.
        h.ParkingMissionComplete();

        Assert.Equal(unlockedAfter, f.Host.Prefs.GetInt(unlockedKey));
        // Winning opens a level but does not select it; the selection moves only with the next
        // level step.
        Assert.Equal(selected, f.Host.Prefs.GetInt(selectedKey));
        Assert.Equal(40 + Gameplay_Handler.LevelReward, f.Host.Prefs.GetInt("TotalCash"));
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(h.rewardedpanel!.ActiveSelf);
        // The world stays stopped: the car does not move while the panels are up.
        var car = CarController.Active(f.Engine)!;
        var at = car.Transform.Position;
        f.Host.Frames(30);
        // An exact comparison is right here, because with a time scale of 0 thirty frames add no
        // game time.
        Assert.Equal(at, car.Transform.Position);
    }

    [Theory]
    [InlineData("doublereward")]
    [InlineData("No_thanks")]
    public void Either_reward_choice_leads_to_the_level_complete_panel(string button)
    {
        using var f = new GameplayFixture(Keys(("EnableParking", 1)));
        f.Host.Frames(2);
        f.Handler.ParkingMissionComplete();
        f.Host.Click(button);
        Assert.False(f.Handler.rewardedpanel!.ActiveSelf);
        Assert.True(f.Handler.ParkingLevelCompletePanel!.ActiveSelf);
        Assert.True(f.Handler.NextLevelButtonObject!.ActiveSelf);
    }

    [Fact]
    public void Next_level_selects_the_following_level_and_the_city_starts_it_at_its_own_start()
    {
        using var f = new GameplayFixture(Keys(("EnableParking", 1)), sceneName: SceneNames.Gameplay_City);
        var first = f.Handler;
        f.Host.Frames(2);
        first.ParkingMissionComplete();
        f.Host.Click("No_thanks");

        f.Host.Click(Gameplay_Handler.NextLevelButton);

        // Read straight after the click, before the new scene is up: the selection must be stored
        // by then, as the reload starts from it.
        Assert.Equal(1, f.Host.Prefs.GetInt("SelectedParkingMission"));
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        // Waits for the car as well as the new controller, since the car's position is read next
        // and the controller alone does not prove that a car exists.
        Assert.True(f.Host.RunUntil(() => Live.Is(Gameplay_Handler.Of(f.Engine)) && Gameplay_Handler.Of(f.Engine) != first && CarController.Active(f.Engine) != null, 8f));
        f.Host.Frames(2);
        Assert.True(Vector3.Distance(GameplayFixture.LevelStarts[1], CarController.Active(f.Engine)!.Transform.Position) < 1f);
    }

    [Fact]
    public void After_the_last_level_the_next_level_button_is_hidden_and_the_selection_stays_on_the_list()
    {
        // Index 1 is the last level of this run list. With 1 unlocked too, winning it counts as a
        // first win and raises the unlocked index to 2.
        using var f = new GameplayFixture(Keys(("EnableCheckPoints", 1), ("SelectCheckPointsMissions", 1), ("UnlockedCheckPointsMissions", 1)));
        var h = f.Handler;
        f.Host.Frames(2);
        h.ParkingMissionComplete();
        f.Host.Click("No_thanks");
        Assert.False(h.NextLevelButtonObject!.ActiveSelf);
        // Opened past the end, as the rule says; the level lists show every level open.
        Assert.Equal(2, f.Host.Prefs.GetInt("UnlockedCheckPointsMissions"));

        // Called directly because the button is hidden. The selection must stay at 1; a stored 2
        // would point past the end of the list at the next load.
        h.NextParkingLevel();
        Assert.Equal(1, f.Host.Prefs.GetInt("SelectCheckPointsMissions"));
    }
}
