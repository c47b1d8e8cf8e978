using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Missions;

/// <summary>
/// A pickup's volume: collected once for good. The object's name is the profile key that records the collection,
/// so a collected pickup stays hidden in every later load of the scene; names must be unique in the scene and
/// differ from every other profile key.
/// </summary>
public abstract class PickupTrigger : Behaviour
{
    /// <summary>The value a collected pickup's key holds.</summary>
    public const int Collected = 1;

    protected override void Start()
    {
        if (this.Prefs().GetInt(Name) == Collected) GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ParkingAreaVolumes.IsPlayer(other)) return;
        var handler = Gameplay_Handler.Of(Engine);
        var prefs = this.Prefs();
        if (Live.Is(handler))
        {
            Play(handler!.itemSoundEffect, Clip(handler));
            Replay(Anim(handler));
        }
        Pay(prefs);
        handler?.UpdateGameplayUI();
        prefs.SetInt(Name, Collected);
        GameObject.SetActive(false);
    }

    protected abstract AudioClip? Clip(Gameplay_Handler handler);

    protected abstract GameObject? Anim(Gameplay_Handler handler);

    protected abstract void Pay(PreferenceStore prefs);

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (Live.Is(source) && clip != null) source!.PlayOneShot(clip, 1f);
    }

    // Shown again from the start, so a second pickup in quick succession plays the pop again.
    private static void Replay(GameObject? anim)
    {
        if (!Live.Is(anim)) return;
        if (anim!.ActiveSelf) anim.SetActive(false);
        anim.SetActive(true);
    }
}

/// <summary>A cash pickup: 100 cash, the cash clip and the cash pop.</summary>
public sealed class CashCollect_Trigger : PickupTrigger
{
    public const int Reward = 100;

    protected override AudioClip? Clip(Gameplay_Handler handler) => handler.CashCollected;

    protected override GameObject? Anim(Gameplay_Handler handler) => handler.CashCollected_Anim;

    protected override void Pay(PreferenceStore prefs) => Wallet.AddCash(prefs, Reward);
}

/// <summary>A diamond pickup: one diamond, the diamond clip and the diamond pop.</summary>
public sealed class DiamondCollect_Trigger : PickupTrigger
{
    public const int Reward = 1;

    protected override AudioClip? Clip(Gameplay_Handler handler) => handler.DiamondCollected;

    protected override GameObject? Anim(Gameplay_Handler handler) => handler.DiamondCollected_Anim;

    protected override void Pay(PreferenceStore prefs) => Wallet.AddDiamonds(prefs, Reward);
}
