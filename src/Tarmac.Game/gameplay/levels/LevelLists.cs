using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>One level of a menu list: its button, and the two pictures shown while it is locked.</summary>
public interface ILevelListEntry
{
    Button button { get; }

    Image Lock { get; }

    Image Lock1 { get; }
}

/// <summary>
/// What the menu's three level lists (<see cref="ParkingEventsManager"/>, <see cref="DrivingLevels_manager"/>,
/// <see cref="Checkpointsmanager"/>) do alike. When the list first shows, every level above the mode's highest open
/// one is under its padlock; a click on an open level stores it, asks for an interstitial and loads the city through
/// the loading screen. Only a button's clickability keeps a locked level out: selecting does not test the lock.
/// </summary>
public abstract class LevelList<TEntry> : Behaviour where TEntry : class, ILevelListEntry
{
    /// <summary>The levels, in level order.</summary>
    public TEntry[] missions = Array.Empty<TEntry>();

    /// <summary>The mode's stored pair of keys.</summary>
    protected abstract LevelProgress Progress { get; }

    protected override void Start() => UpdateStuntsEventsUI();

    /// <summary>Opens the levels up to the highest open one (the unlocked key read afresh for each) and locks the rest.</summary>
    public void UpdateStuntsEventsUI()
    {
        var prefs = this.Prefs();
        for (int i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null) continue;
            bool locked = i > prefs.GetInt(Progress.Unlocked);
            if (Live.Is(m.button)) m.button.Interactable = !locked;
            Show(m.Lock, locked);
            Show(m.Lock1, locked);
        }
    }

    /// <summary>Pops every level's button in again (the list has just been opened).</summary>
    public void PlayBtnAnimations()
    {
        for (int i = 0; i < missions.Length; i++)
        {
            var button = missions[i]?.button;
            if (Live.Is(button)) button!.GetComponent<ButtonTween>()?.Restart();
        }
    }

    /// <summary>Stores level <paramref name="index"/>, lets the mode send its event, asks for an interstitial and loads the city.</summary>
    protected void Select(int index)
    {
        this.Prefs().SetInt(Progress.Selected, index);
        OnSelected(index);
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        LoadingManager.LoadThrough(Engine, SceneNames.Gameplay_City, "levels");
    }

    /// <summary>The mode's analytics event for a chosen level, where it has one.</summary>
    protected virtual void OnSelected(int index)
    {
    }

    private static void Show(Image? image, bool shown)
    {
        if (Live.Is(image) && image!.GameObject.ActiveSelf != shown) image.GameObject.SetActive(shown);
    }
}
