using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>
/// The menu's list of driving-school levels, on its panel. When the list first shows, every level above the
/// highest open one is under its padlock; a click on an open level stores it, asks for an interstitial and loads
/// the city through the loading screen.
/// </summary>
public sealed class DrivingLevels_manager : Behaviour
{
    /// <summary>One level of the list: its button, and the two pictures shown while it is locked.</summary>
    public sealed record Missions(Button button, Image Lock, Image Lock1);

    /// <summary>The levels, in level order.</summary>
    public Missions[] missions = Array.Empty<Missions>();

    protected override void Start() => UpdateStuntsEventsUI();

    /// <summary>Opens the levels up to the highest open one and locks the rest.</summary>
    public void UpdateStuntsEventsUI()
    {
        var prefs = this.Prefs();
        for (int i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null) continue;
            LevelLists.SetLocked(m.button, m.Lock, m.Lock1, i > prefs.GetInt(LevelProgress.DrivingSchool.Unlocked));
        }
    }

    /// <summary>Starts driving-school level <paramref name="index"/>; only its button's clickability keeps a locked level out.</summary>
    public void SelectStuntsEvent(int index)
    {
        this.Prefs().SetInt(LevelProgress.DrivingSchool.Selected, index);
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        LevelLists.Load(this, SceneNames.Gameplay_City);
    }

    /// <summary>Pops every level's button in again (the list has just been opened).</summary>
    public void PlayBtnAnimations()
    {
        for (int i = 0; i < missions.Length; i++) LevelLists.PlayAnimation(missions[i]?.button);
    }
}
