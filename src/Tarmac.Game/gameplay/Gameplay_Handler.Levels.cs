using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Gameplay;

// Completing a level of the three city modes, and going on to the next one.
public partial class Gameplay_Handler
{
    /// <summary>The cash a level pays once per load of the driving scene.</summary>
    public const int LevelReward = 500;

    /// <summary>Name of the level-complete panel's next-level button.</summary>
    public const string NextLevelButton = "NextParkingLevel";

    /// <summary>The level-complete panel's next-level button (built with the driving screen).</summary>
    public GameObject? NextLevelButtonObject { get; internal set; }

    /// <summary>
    /// A level is won: the world stops, the next level opens if this was the highest open one, the double-reward
    /// offer shows and the level pays its reward (once per load). The next-level button is hidden after the last
    /// level of the mode.
    /// </summary>
    public void ParkingMissionComplete()
    {
        Time.TimeScale = 0f;
        var prefs = this.Prefs();
        if (isParkingLevel) Unlock(prefs, LevelProgress.Parking);
        if (isCheckPoints) Unlock(prefs, LevelProgress.CheckPoints);
        if (isDrivingSchool) Unlock(prefs, LevelProgress.DrivingSchool);
        SetShown(rewardedpanel, true);
        if (addcoin)
        {
            Wallet.AddCash(prefs, LevelReward);
            addcoin = false;
        }
        SetShown(NextLevelButtonObject, HasNextLevel());
    }

    /// <summary>Goes on to the next level of the running mode (never past its last level).</summary>
    public void NextParkingLevel()
    {
        Time.TimeScale = 1f;
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        var prefs = this.Prefs();
        if (isParkingLevel) Advance(prefs, LevelProgress.Parking, LevelCount(LevelProgress.Parking));
        if (isCheckPoints) Advance(prefs, LevelProgress.CheckPoints, LevelCount(LevelProgress.CheckPoints));
        if (isDrivingSchool) Advance(prefs, LevelProgress.DrivingSchool, LevelCount(LevelProgress.DrivingSchool));
        Load(SceneNames.Gameplay_City);
    }

    /// <summary>How many levels this scene holds for a mode (0 when it has none).</summary>
    public int LevelCount(LevelProgress mode)
    {
        if (mode == LevelProgress.CheckPoints) return CheckPoints_Missions.Length;
        if (mode == LevelProgress.Parking)
        {
            var m = Live.Is(ToEnableForParking) ? ToEnableForParking!.GetComponentInChildren<ParkingManager>(true) : null;
            return m?.Missions.Length ?? 0;
        }
        if (mode == LevelProgress.DrivingSchool)
        {
            var m = Live.Is(DrivingSchool) ? DrivingSchool!.GetComponentInChildren<Driving_Manager>(true) : null;
            return m?.DrivingMissions.Length ?? 0;
        }
        return 0;
    }

    /// <summary>Whether every running level mode has a level after the selected one.</summary>
    private bool HasNextLevel()
    {
        var prefs = this.Prefs();
        bool any = false;
        foreach (var (on, mode) in new[] { (isParkingLevel, LevelProgress.Parking), (isCheckPoints, LevelProgress.CheckPoints), (isDrivingSchool, LevelProgress.DrivingSchool) })
        {
            if (!on) continue;
            any = true;
            if (prefs.GetInt(mode.Selected) + 1 >= LevelCount(mode)) return false;
        }
        return any;
    }

    // Replaying an earlier level opens nothing; finishing the highest open one opens the next.
    private static void Unlock(PreferenceStore prefs, LevelProgress mode)
    {
        int unlocked = prefs.GetInt(mode.Unlocked);
        if (prefs.GetInt(mode.Selected) == unlocked) prefs.SetInt(mode.Unlocked, unlocked + 1);
    }

    private static void Advance(PreferenceStore prefs, LevelProgress mode, int count)
    {
        int selected = prefs.GetInt(mode.Selected);
        if (count > 0 && selected + 1 >= count)
        {
            Log.Info("levels", $"{mode.Selected} = {selected} is the last level; it stays selected");
            return;
        }
        prefs.SetInt(mode.Selected, selected + 1);
    }
}
