using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>
/// The menu's list of checkpoint runs, on its panel. When the list first shows, every run above the highest
/// open one is under its padlock; a click on an open run stores it, asks for an interstitial and loads the city
/// through the loading screen.
/// </summary>
public sealed class Checkpointsmanager : Behaviour
{
    /// <summary>One run of the list: its button, and the two pictures shown while it is locked.</summary>
    public sealed record Missions(Button button, Image Lock, Image Lock1);

    /// <summary>The runs, in level order.</summary>
    public Missions[] missions = Array.Empty<Missions>();

    protected override void Start() => UpdateStuntsEventsUI();

    /// <summary>Opens the runs up to the highest open one and locks the rest.</summary>
    public void UpdateStuntsEventsUI()
    {
        var prefs = this.Prefs();
        for (int i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null) continue;
            LevelLists.SetLocked(m.button, m.Lock, m.Lock1, i > prefs.GetInt(LevelProgress.CheckPoints.Unlocked));
        }
    }

    /// <summary>Starts checkpoint run <paramref name="index"/>; only its button's clickability keeps a locked run out.</summary>
    public void SelectStuntsEvent(int index)
    {
        this.Prefs().SetInt(LevelProgress.CheckPoints.Selected, index);
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        LevelLists.Load(this, SceneNames.Gameplay_City);
    }

    /// <summary>Pops every run's button in again (the list has just been opened).</summary>
    public void PlayBtnAnimations()
    {
        for (int i = 0; i < missions.Length; i++) LevelLists.PlayAnimation(missions[i]?.button);
    }
}
