using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The rim (with tyre width and rim colour), spoiler and skooper panels. Every rim, spoiler and skooper is locked
/// until bought once with cash, at one price per kind, and then unlocked for every car; rim 0 is always unlocked.
/// Tyre widths and the three part colours are free; the colours go on the car's shared materials and are never
/// stored. The confirmation panels of these kinds exist but nothing opens them: their save buttons save directly.
/// <para>SAVE stores exactly what the car shows and only what has been bought: while the shown rim, spoiler or
/// skooper is still locked, picking a width or a colour offers BUY rather than SAVE, and with no spoiler or skooper
/// fitted there is nothing to save.</para>
/// </summary>
public partial class Garage_Manager
{
    public const string SpoilerPurchased = "Spoiler Purchased";
    public const string SkooperPurchased = "Skooper Purchased";
    public const string RimPurchased = "Alloy Rim Purchased";

    /// <summary>The pictures on the rim tiles, by rim index; they show the registered car's own rims.</summary>
    public Image[] RimIcons = Array.Empty<Image>();

    /// <summary>The pictures on the spoiler and skooper tiles, by part index.</summary>
    public Image[] SpoilerIcons = Array.Empty<Image>(), SkooperIcons = Array.Empty<Image>();

    private ButtonsSelection_Handler? Highlighter => ButtonsSelection_Handler.AliveIn(Engine);

    // ===== spoiler =====

    public void ModifyPanel_Spoiler()
    {
        PlayClick();
        SetShown(SpoilerSave_Btn, false);
        SetShown(SpoilerPurchase_Btn, false);
        Highlighter?.Spoiler_Btn();
        SetShown(ModificationPanel, false);
        SetShown(SpoilerPanel, true);
        SetShown(spoilerSelection, true);
        SetShown(SpoilerColorSelection, false);
        SetShown(SpoilerSelectionPanel_SpoilerSelectionBtn, false);
        var car = Car;
        if (car != null && this.Prefs().HasKey(PrefKeys.CurrentSpoiler(car.VehicleName)))
        {
            SetShown(SpoilerSelectionPanel_SpoilerColorSelectionBtn, true);
            Highlighter?.Spoiler_Btn();
        }
        ShowLocks(SpoilerLocks, PrefKeys.UnlockedSpoiler);
        GarageScreens.ShowBoltOnLooks(SpoilerIcons, car?.Spoilers, car?.Spoiler_Material, spoilers: true);
    }

    public void SpoilerPanel_SelectSpoiler(int index)
    {
        PlayClick();
        SelectedItemIndex = index;
        var car = Car;
        car?.SpoilerSelection(index);
        SetShown(SpoilerSelectionPanel_SpoilerColorSelectionBtn, true);
        bool shown = car != null && car.hasSpoiler && car.currentspoiler_index == index;
        ShowOffer(SpoilerSave_Btn, SpoilerPurchase_Btn, shown ? OfferFor(PrefKeys.UnlockedSpoiler(index)) : Offer.Nothing);
    }

    public void SpoilerPanel_spoilerColorSelection_Btn()
    {
        PlayClick();
        SetShown(spoilerSelection, false);
        SetShown(SpoilerColorSelection, true);
        SetShown(SpoilerSelectionPanel_SpoilerSelectionBtn, true);
        SetShown(SpoilerSelectionPanel_SpoilerColorSelectionBtn, false);
        SetShown(SpoilerSave_Btn, false);
    }

    public void SpoilerPanel_SpoilerSelection_Btn()
    {
        PlayClick();
        SetShown(spoilerSelection, true);
        SetShown(SpoilerColorSelection, false);
        SetShown(SpoilerSelectionPanel_SpoilerSelectionBtn, false);
        SetShown(SpoilerSelectionPanel_SpoilerColorSelectionBtn, true);
        SetShown(SpoilerSave_Btn, false);
    }

    public void SpoilerPanel_ApplyPaint(string value)
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        if (car.Spoiler_Material != null) car.Spoiler_Material.Color = GetColorFromString(value);
        GarageScreens.ShowBoltOnLooks(SpoilerIcons, car.Spoilers, car.Spoiler_Material, spoilers: true);
        ShowOffer(SpoilerSave_Btn, SpoilerPurchase_Btn, FittedOffer(car.hasSpoiler, car.currentspoiler_index, PrefKeys.UnlockedSpoiler));
    }

    public void SpoilerPanel_PurchaseSpoiler() =>
        Purchase(SpoilerPrice, PrefKeys.UnlockedSpoiler, SpoilerLocks, SpoilerSave_Btn, SpoilerPurchase_Btn, SpoilerPanel_WatchAd, SpoilerPurchased);

    public void SpoilerPanel_AdConfirmation_Btn()
    {
        PlayClick();
        SpoilerPanel_WatchAd();
    }

    /// <summary>Saves the shown spoiler (no advertisement).</summary>
    public void SpoilerPanel_WatchAd()
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        if (!Saveable(car.hasSpoiler, car.currentspoiler_index, PrefKeys.UnlockedSpoiler, "spoiler")) return;
        car.SaveSpoilerSelection();
        SetShown(SpoilerPanel, true);
        SetShown(Spoiler_ConfirmationPanel, false);
        SetShown(SpoilerPurchase_Btn, false);
        SetShown(SpoilerSave_Btn, false);
        UpdateUI();
    }

    public void SpoilerPanel_RemoveSpoiler()
    {
        var car = Car;
        if (car != null) car.hasSpoiler = false;
        PlayClick();
        if (car == null) return;
        string key = PrefKeys.CurrentSpoiler(car.VehicleName);
        TakeOff(car.Spoilers, key, car.currentspoiler_index);
        SetShown(SpoilerSelectionPanel_SpoilerColorSelectionBtn, false);
        SetShown(SpoilerSave_Btn, false);
        SetShown(SpoilerPurchase_Btn, false);
        Highlighter?.Spoiler_Btn();
    }

    public void SpoilerPanel_Confirmation_Back()
    {
        PlayClick();
        SetShown(SpoilerPanel, true);
        SetShown(Spoiler_ConfirmationPanel, false);
    }

    public void SpoilerPanel_Back()
    {
        Car?.CancelSpoilerSelection();
        PlayClick();
        SetShown(SpoilerPanel, false);
        SetShown(ModificationPanel, true);
    }

    // ===== skooper (a part on the roof) =====

    public void ModifyPanel_Skooper()
    {
        AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(AnalyticsEvents.Customization_Skoopers);
        PlayClick();
        SetShown(SkooperSave_Btn, false);
        SetShown(SkooperPurchase_Btn, false);
        Highlighter?.Skoopers_Btn();
        SetShown(ModificationPanel, false);
        SetShown(RoofSkooperPanel, true);
        SetShown(skooperSelection, true);
        SetShown(SkooperColorSelection, false);
        SetShown(SkooperSelectionPanel_SkooperSelectionBtn, false);
        var car = Car;
        if (car != null && this.Prefs().HasKey(PrefKeys.CurrentSkooper(car.VehicleName)))
        {
            SetShown(SkooperSelectionPanel_SkooperColorSelectionBtn, true);
            Highlighter?.Skoopers_Btn();
        }
        ShowLocks(SkooperLocks, PrefKeys.UnlockedSkooper);
        GarageScreens.ShowBoltOnLooks(SkooperIcons, car?.Skoopers, car?.SkoopersMaterial, spoilers: false);
    }

    public void SkooperPanel_SelectSkooper(int index)
    {
        PlayClick();
        SelectedItemIndex = index;
        var car = Car;
        car?.SkooperSelection(index);
        SetShown(SkooperSelectionPanel_SkooperColorSelectionBtn, true);
        bool shown = car != null && car.hasSkooper && car.currentskooper_index == index;
        ShowOffer(SkooperSave_Btn, SkooperPurchase_Btn, shown ? OfferFor(PrefKeys.UnlockedSkooper(index)) : Offer.Nothing);
    }

    public void SkooperPanel_skooperColorSelection_Btn()
    {
        PlayClick();
        SetShown(skooperSelection, false);
        SetShown(SkooperColorSelection, true);
        SetShown(SkooperSelectionPanel_SkooperSelectionBtn, true);
        SetShown(SkooperSelectionPanel_SkooperColorSelectionBtn, false);
        SetShown(SkooperSave_Btn, false);
    }

    public void SkooperPanel_SkooperSelection_Btn()
    {
        PlayClick();
        SetShown(skooperSelection, true);
        SetShown(SkooperColorSelection, false);
        SetShown(SkooperSelectionPanel_SkooperSelectionBtn, false);
        SetShown(SkooperSelectionPanel_SkooperColorSelectionBtn, true);
        SetShown(SkooperSave_Btn, false);
    }

    public void SkooperPanel_ApplyPaint(string value)
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        if (car.SkoopersMaterial != null) car.SkoopersMaterial.Color = GetColorFromString(value);
        GarageScreens.ShowBoltOnLooks(SkooperIcons, car.Skoopers, car.SkoopersMaterial, spoilers: false);
        ShowOffer(SkooperSave_Btn, SkooperPurchase_Btn, FittedOffer(car.hasSkooper, car.currentskooper_index, PrefKeys.UnlockedSkooper));
    }

    public void SkooperPanel_PurchaseSkooper() =>
        Purchase(SkooperPrice, PrefKeys.UnlockedSkooper, SkooperLocks, SkooperSave_Btn, SkooperPurchase_Btn, SkooperPanel_WatchAd, SkooperPurchased);

    public void SkooperPanel_AdConfirmation_Btn()
    {
        PlayClick();
        SkooperPanel_WatchAd();
    }

    /// <summary>Saves the shown skooper (no advertisement).</summary>
    public void SkooperPanel_WatchAd()
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        if (!Saveable(car.hasSkooper, car.currentskooper_index, PrefKeys.UnlockedSkooper, "skooper")) return;
        car.SaveSkooperSelection();
        SetShown(RoofSkooperPanel, true);
        SetShown(Skooper_ConfirmationPanel, false);
        SetShown(SkooperPurchase_Btn, false);
        SetShown(SkooperSave_Btn, false);
        UpdateUI();
    }

    public void SkooperPanel_RemoveSkooper()
    {
        var car = Car;
        if (car != null) car.hasSkooper = false;
        PlayClick();
        if (car == null) return;
        TakeOff(car.Skoopers, PrefKeys.CurrentSkooper(car.VehicleName), car.currentskooper_index);
        SetShown(SkooperSelectionPanel_SkooperColorSelectionBtn, false);
        SetShown(SkooperSave_Btn, false);
        SetShown(SkooperPurchase_Btn, false);
        Highlighter?.Skoopers_Btn();
    }

    public void SkooperPanel_Confirmation_Back()
    {
        PlayClick();
        SetShown(RoofSkooperPanel, true);
        SetShown(Skooper_ConfirmationPanel, false);
    }

    public void SkooperPanel_Back()
    {
        Car?.CancelSkooperSelection();
        PlayClick();
        SetShown(RoofSkooperPanel, false);
        SetShown(ModificationPanel, true);
    }

    // ===== rims, rim colour and tyre width =====

    public void ModifyPanel_Rim()
    {
        AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(AnalyticsEvents.Customization_Rims);
        PlayClick();
        // The car's own rim is always free.
        this.Prefs().SetInt(PrefKeys.UnlockedRim(0), 1);
        SetShown(RimsSave_Btn, false);
        SetShown(RimsPurchase_Btn, false);
        Highlighter?.Rims_Btn();
        SetShown(ModificationPanel, false);
        SetShown(RimsPanel, true);
        SetShown(rimSelection, true);
        SetShown(RimColorSelection, false);
        SetShown(TireWidth, false);
        SetShown(RimSelectionPanel_RimSelectionBtn, false);
        SetShown(RimSelectionPanel_RimColorSelectionBtn, true);
        SetShown(RimSelectionPanel_TireWidthBtn, true);
        Highlighter?.RimsShow_Btn();
        ShowLocks(RimLocks, PrefKeys.UnlockedRim);
        GarageScreens.ShowRimLooks(RimIcons, Car);
    }

    public void RimsPanel_SelectRim(int index)
    {
        PlayClick();
        SelectedItemIndex = index;
        var car = Car;
        car?.RimSelection(index);
        bool shown = car != null && car.currentRim_index == index;
        ShowOffer(RimsSave_Btn, RimsPurchase_Btn, shown ? OfferFor(PrefKeys.UnlockedRim(index)) : Offer.Nothing);
    }

    /// <summary>Tyre widths are never locked; the offer follows the shown rim.</summary>
    public void RimsPanel_SelectWidth(int index)
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        car.TireWidthSelection(index);
        ShowOffer(RimsSave_Btn, RimsPurchase_Btn, FittedOffer(true, car.currentRim_index, PrefKeys.UnlockedRim));
    }

    public void RimsPanel_ApplyPaint(string value)
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        if (car.Rim_Material != null) car.Rim_Material.Color = GetColorFromString(value);
        GarageScreens.ShowRimLooks(RimIcons, car);
        ShowOffer(RimsSave_Btn, RimsPurchase_Btn, FittedOffer(true, car.currentRim_index, PrefKeys.UnlockedRim));
    }

    public void Rims_PurchaseRim() =>
        Purchase(RimPrice, PrefKeys.UnlockedRim, RimLocks, RimsSave_Btn, RimsPurchase_Btn, Rims_WatchAd, RimPurchased);

    public void Rim_AdConfirmation_Btn()
    {
        PlayClick();
        Rims_WatchAd();
    }

    /// <summary>Saves the shown rim and then the shown tyre width (no advertisement).</summary>
    public void Rims_WatchAd()
    {
        PlayClick();
        var car = Car;
        if (car == null) return;
        if (!Saveable(true, car.currentRim_index, PrefKeys.UnlockedRim, "rim")) return;
        car.SaveRimSelection();
        car.SaveTireSelection();
        SetShown(RimsPanel, true);
        SetShown(Rims_ConfirmationPanel, false);
        SetShown(RimsPurchase_Btn, false);
        SetShown(RimsSave_Btn, false);
        UpdateUI();
    }

    public void Rims_Confirmation_Back()
    {
        PlayClick();
        SetShown(RimsPanel, true);
        SetShown(Rims_ConfirmationPanel, false);
    }

    public void RimsPanel_Back()
    {
        PlayClick();
        var car = Car;
        car?.CancelRimSelection();
        car?.CancelTireSelection();
        SetShown(RimsPanel, false);
        SetShown(ModificationPanel, true);
    }

    public void RimsPanel_ColorSelection_Btn()
    {
        PlayClick();
        SetShown(RimSelectionPanel_RimColorSelectionBtn, false);
        SetShown(RimSelectionPanel_RimSelectionBtn, true);
        SetShown(rimSelection, false);
        SetShown(RimColorSelection, true);
        SetShown(RimSelectionPanel_TireWidthBtn, false);
        SetShown(RimsSave_Btn, false);
    }

    public void RimsPanel_RimSelection_Btn()
    {
        PlayClick();
        SetShown(RimSelectionPanel_RimColorSelectionBtn, true);
        SetShown(RimSelectionPanel_RimSelectionBtn, false);
        SetShown(rimSelection, true);
        SetShown(RimColorSelection, false);
        SetShown(RimSelectionPanel_TireWidthBtn, true);
        SetShown(TireWidth, false);
        SetShown(RimsSave_Btn, false);
    }

    public void RimsPanel_TireWidth_Btn()
    {
        PlayClick();
        Highlighter?.TiresShow_Btn();
        SetShown(RimSelectionPanel_RimSelectionBtn, true);
        SetShown(RimSelectionPanel_RimColorSelectionBtn, false);
        SetShown(rimSelection, false);
        SetShown(TireWidth, true);
        SetShown(RimSelectionPanel_TireWidthBtn, false);
        SetShown(RimsSave_Btn, false);
    }

    // ===== shared steps =====

    private enum Offer { Nothing, Save, Buy }

    /// <summary>SAVE for an unlocked item (its key reads nonzero), BUY for a locked one.</summary>
    private Offer OfferFor(string unlockKey) => this.Prefs().GetInt(unlockKey) != 0 ? Offer.Save : Offer.Buy;

    /// <summary>The offer for the part the car shows: nothing when none is fitted.</summary>
    private Offer FittedOffer(bool fitted, int shown, Func<int, string> unlockKey) =>
        fitted ? OfferFor(unlockKey(shown)) : Offer.Nothing;

    private static void ShowOffer(Button? save, Button? buy, Offer offer)
    {
        SetShown(save, offer == Offer.Save);
        SetShown(buy, offer == Offer.Buy);
    }

    /// <summary>Whether the shown part may be stored: one is fitted and it has been bought. Otherwise logged.</summary>
    private bool Saveable(bool fitted, int shown, Func<int, string> unlockKey, string what)
    {
        if (!fitted)
        {
            Log.Warn(Category, $"no {what} is fitted; nothing to save");
            return false;
        }
        if (this.Prefs().GetInt(unlockKey(shown)) != 0) return true;
        Log.Warn(Category, $"{what} {shown} is locked; it is not saved until it is bought");
        return false;
    }

    /// <summary>A padlock on every item not unlocked (its key is not exactly 1).</summary>
    private void ShowLocks(GameObject[] locks, Func<int, string> unlockKey)
    {
        var prefs = this.Prefs();
        for (int i = 0; i < locks.Length; i++) SetShown(locks[i], prefs.GetInt(unlockKey(i)) != 1);
    }

    /// <summary>
    /// Buys the item last previewed (<see cref="SelectedItemIndex"/>) under the spending rule: with cash below the
    /// price nothing changes but the "Not Enough Cash" toast. Otherwise the cash and the unlock are written
    /// together, the item is saved on the car, and only then does the toast say so.
    /// </summary>
    private void Purchase(int price, Func<int, string> unlockKey, GameObject[] locks, Button? save, Button? buy, Action saveShown, string toastText)
    {
        int item = SelectedItemIndex;
        if (!this.TrySpendCash(price, unlockKey(item))) return;
        SetShown(save, true);
        SetShown(buy, false);
        if ((uint)item < (uint)locks.Length) SetShown(locks[item], false);
        saveShown();
        Engine.GetService<Toast>()?.Show(toastText, ToastPosition.Bottom, ToastDuration.Two);
        UpdateUI();
    }

    /// <summary>Takes the stored part (the first one when none is stored) and the shown one off the car, and forgets the stored one.</summary>
    private void TakeOff(GameObject[] parts, string key, int shown)
    {
        var prefs = this.Prefs();
        int stored = prefs.HasKey(key) ? prefs.GetInt(key) : 0;
        if ((uint)stored < (uint)parts.Length) SetShown(parts[stored], false);
        // A part previewed since the last save is on the car too; a removed part leaves none.
        if ((uint)shown < (uint)parts.Length) SetShown(parts[shown], false);
        prefs.DeleteKey(key);
    }
}
