using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's main and modification panels and the body shop: paint, tyre smoke, vinyls and neon, with their
/// confirmation panels. Paint and smoke are free to preview and saved after the player confirms a video ad (the
/// save happens when the ad is asked for, shown or not); vinyls are bought once per index with cash, for every car
/// of the same vinyl set, and then saved for free.
/// </summary>
public partial class Garage_Manager
{
    public const string VinylPurchased = "Vinyl Purchased";

    /// <summary>The underglow tints of the neon panel (RRGGBB), previewed under the shown car.</summary>
    public static readonly string[] NeonColours = { "FF2A6D", "05D9E8", "39FF14", "FFB000", "B026FF", "FFFFFF" };

    /// <summary>The neon tint being previewed, or empty when the underglow is off.</summary>
    public string CurrentNeonString = string.Empty;

    /// <summary>The underglow under the shown car: a soft glowing pad lit by the neon panel's swatches (scene).</summary>
    public MeshRenderer? NeonGlow;

    // ----- calls into the garage pieces that come later; until they are joined each does nothing -----

    /// <summary>Colours the modification panel's kind buttons after the car's stored parts.</summary>
    partial void CheckButtonsColor();

    /// <summary>Starts or stops the showroom spin of the registered car's rear wheels.</summary>
    partial void SpinRearWheels(PlayerVehicle_Settings car, bool on);

    /// <summary>Switches the scrolling of a scrollable vinyl on or off.</summary>
    partial void ScrollTheTexture(bool on);

    // ----- main garage panel -----

    public void GaragePanel_Modify()
    {
        SendShopEvent("Garage , Modify");
        PlayClick();
        SetShown(GarageMainPanel, false);
        SetShown(ModificationPanel, true);
        SetShown(VehicleStats, false);
        var car = Car;
        if (car != null)
        {
            SetKindPressable(Decals_btn, car.hasDecalsFunctionality);
            SetKindPressable(Vinyls_Btn, car.hasVinyls);
            SetKindPressable(Spoilers_btn, car.hasSpoilers);
            SetKindPressable(Skoopers_btn, car.hasSkoopers);
            SetShown(Vinyls_Bottom_Bolide, car.isBolide);
            SetShown(Vinyals_Bottom, !car.isBolide);
        }
        CheckButtonsColor();
    }

    public void GaragePanel_PhotoMode()
    {
        PlayClick();
        SetShown(GarageMainPanel, false);
        SetShown(PhotoModePanel, true);
    }

    /// <summary>Leaves photo mode: the main panel comes back.</summary>
    public void PhotoModePanel_Back()
    {
        PlayClick();
        SetShown(PhotoModePanel, false);
        SetShown(GarageMainPanel, true);
    }

    public void GaragePanel_Back()
    {
        PlayClick();
        LoadingManager.LoadThrough(Engine, SceneNames.MainMenu, Category);
    }

    // ----- modification panel -----

    public void ModifyPanel_Back()
    {
        PlayClick();
        SetShown(ModificationPanel, false);
        SetShown(GarageMainPanel, true);
        SetShown(VehicleStats, true);
    }

    public void ModifyPanel_Neon()
    {
        PlayClick();
        SetShown(ModificationPanel, false);
        SetShown(NeonPanel, true);
    }

    /// <summary>Previews underglow <paramref name="value"/> (RRGGBB) under the car; an empty text switches it off.</summary>
    public void NeonPanel_ApplyNeon(string value)
    {
        PlayClick();
        CurrentNeonString = value ?? string.Empty;
        ShowUnderglow(CurrentNeonString);
    }

    /// <summary>Leaves the neon panel; the underglow is a showroom preview and goes off with it.</summary>
    public void NeonPanel_Back()
    {
        PlayClick();
        CurrentNeonString = string.Empty;
        ShowUnderglow(CurrentNeonString);
        SetShown(NeonPanel, false);
        SetShown(ModificationPanel, true);
    }

    private void ShowUnderglow(string hex)
    {
        if (!Live.Is(NeonGlow)) return;
        bool on = hex.Length > 0;
        SetShown(NeonGlow!.GameObject, on);
        if (!on) return;
        // Under the car as it stands now (it settles on the turntable after it is spawned).
        var car = Car;
        if (car != null)
        {
            var here = car.Transform.Position;
            NeonGlow.Transform.Position = new System.Numerics.Vector3(here.X, NeonGlow.Transform.Position.Y, here.Z);
            NeonGlow.Transform.Rotation = car.Transform.Rotation;
        }
        var c = GetColorFromString(hex, "FFFFFF");
        var m = NeonGlow.SharedMaterial;
        if (m == null) return;
        m.Color = c.WithAlpha(0.85f);
        m.Emission = c;
    }

    // ----- paint -----

    public void ModifyPanel_Paint()
    {
        SendShopEvent("Customization , Paint");
        SavePaint = false;
        PlayClick();
        SetShown(PaintSave_Btn, false);
        SetShown(ModificationPanel, false);
        SetShown(PaintPanel, true);
    }

    public void PaintPanel_ApplyPaint(string value)
    {
        PlayClick();
        SavePaint = false;
        SetShown(PaintSave_Btn, true);
        CurrentColorString = value ?? string.Empty;
        var car = Car;
        if (car?.BodyMaterial == null) return;
        car.BodyMaterial.Color = GetColorFromString(CurrentColorString);
        ShowSharedBody(car);
    }

    public void PaintPanel_AdConfirmation_Btn()
    {
        PlayClick();
        SetShown(PaintPanel, false);
        SetShown(Paint_ConfirmationPanel, true);
    }

    public void PaintPanel_WatchAd()
    {
        SavePaint = true;
        PlayClick();
        AdsManager.AliveIn(Engine)?._ShowVideoAd();
        var car = Car;
        if (car != null) this.Prefs().SetString(PrefKeys.CurrentColor(car.VehicleName), CurrentColorString);
        SetShown(PaintPanel, true);
        SetShown(Paint_ConfirmationPanel, false);
    }

    public void PaintPanel_Confirmation_Back()
    {
        PlayClick();
        SetShown(PaintPanel, true);
        SetShown(Paint_ConfirmationPanel, false);
    }

    public void PaintPanel_Back()
    {
        if (!SavePaint) PaintPanel_ApplyPaint(PrevColorString);
        PlayClick();
        SetShown(PaintPanel, false);
        SetShown(ModificationPanel, true);
    }

    /// <summary>Points the body's first slot back at the car's shared paint (the decal painter may have given it its own).</summary>
    private static void ShowSharedBody(PlayerVehicle_Settings car)
    {
        var body = Live.Is(car.Body) ? car.Body!.GetComponent<MeshRenderer>() : null;
        if (body == null || car.BodyMaterial == null) return;
        var slots = body.SharedMaterials;
        if (slots.Length > 0 && ReferenceEquals(slots[0], car.BodyMaterial)) return;
        var again = slots.Length > 0 ? (Material[])slots.Clone() : new Material[1];
        again[0] = car.BodyMaterial;
        body.SharedMaterials = again;
    }

    // ----- tyre smoke -----

    public void ModifyPanel_Smoke()
    {
        SendShopEvent("Customization , Smoke");
        PlayClick();
        SetShown(SmokeSave_Btn, false);
        SetShown(ModificationPanel, false);
        SetShown(SmokePanel, true);
        var car = Car;
        if (car == null) return;
        SpinRearWheels(car, true);
        SetShown(car.SmokeParticle, true);
        if (car.SmokeMaterial != null) TyreSmoke.Apply(car.WheelSmokes, car.SmokeMaterial);
    }

    public void SmokePanel_ApplySmokeColor(string value)
    {
        PlayClick();
        CurrentSmokeString = value ?? string.Empty;
        SetShown(SmokeSave_Btn, true);
        var car = Car;
        if (car == null) return;
        car.SmokeColor = GetColorFromString(CurrentSmokeString, initialSmokeValue);
        if (car.SmokeMaterial == null) return;
        car.SmokeMaterial.SetColor(PlayerVehicle_Settings.TintColor, car.SmokeColor.WithAlpha(PlayerVehicle_Settings.SmokeAlpha));
        TyreSmoke.Apply(car.WheelSmokes, car.SmokeMaterial);
    }

    public void SmokePanel_AdConfirmation_Btn()
    {
        PlayClick();
        SetShown(SmokePanel, false);
        SetShown(Smoke_ConfirmationPanel, true);
    }

    public void SmokePanel_WatchAd()
    {
        PlayClick();
        AdsManager.AliveIn(Engine)?._ShowVideoAd();
        var car = Car;
        if (car != null) this.Prefs().SetString(PrefKeys.CurrentSmoke(car.VehicleName), CurrentSmokeString);
        SetShown(SmokePanel, true);
        SetShown(Smoke_ConfirmationPanel, false);
    }

    public void SmokePanel_Confirmation_Back()
    {
        PlayClick();
        SetShown(SmokePanel, true);
        SetShown(Smoke_ConfirmationPanel, false);
    }

    /// <summary>Always puts the stored smoke colour back (after a save that is the saved one), then stops the show.</summary>
    public void SmokePanel_Back()
    {
        var car = Car;
        if (car != null)
        {
            string key = PrefKeys.CurrentSmoke(car.VehicleName);
            var prefs = this.Prefs();
            SmokePanel_ApplySmokeColor(prefs.HasKey(key) ? prefs.GetString(key) : initialSmokeValue);
        }
        PlayClick();
        SetShown(SmokePanel, false);
        SetShown(ModificationPanel, true);
        if (car == null) return;
        SpinRearWheels(car, false);
        SetShown(car.SmokeParticle, false);
    }

    // ----- vinyls -----

    public void ModifyPanel_Vinyls()
    {
        SendShopEvent("Customization , Vinyls");
        SaveVinyl = false;
        PlayClick();
        SetShown(VinylSave_Btn, false);
        SetShown(VinylPurchase_Btn, false);
        var car = Car;
        var prefs = this.Prefs();
        if (car != null)
        {
            SetShown(RemoveVinyl_Btn, prefs.HasKey(PrefKeys.CurrentVinyl(car.VehicleName)));
            var locks = car.isBolide ? BolideVinylLocks : VinylLocks;
            for (int i = 0; i < locks.Length; i++) SetShown(locks[i], prefs.GetInt(VinylUnlockKey(car, i)) != 1);
        }
        SetShown(ModificationPanel, false);
        SetShown(VinylsPanel, true);
    }

    public void VinylsPanel_ApplyVinyl(int index)
    {
        PlayClick();
        SaveVinyl = false;
        SetShown(RemoveVinyl_Btn, true);
        SelectedItemIndex = Vinyl_index = index;
        var car = Car;
        if (car == null) return;
        if ((uint)index >= (uint)car.Vinyls.Length)
        {
            Log.Warn(Category, $"{car.VehicleName} has no vinyl {index} (it has {car.Vinyls.Length}); nothing shown");
            return;
        }
        if (car.BodyMaterial != null)
        {
            car.BodyMaterial.MainTexture = null;
            car.BodyMaterial.Color = Color.White;
            car.BodyMaterial.SetTexture(PlayerVehicle_Settings.MainTex, car.Vinyls[index]);
        }
        bool unlocked = this.Prefs().GetInt(VinylUnlockKey(car, index)) != 0;
        SetShown(VinylPurchase_Btn, !unlocked);
        SetShown(VinylSave_Btn, unlocked);
        if (car.hasScrollableVinyls) ScrollTheTexture(true);
    }

    /// <summary>
    /// Buys the previewed vinyl for every car of its set. The cash, the unlock and the car's vinyl are written (and
    /// the profile saved) before "Vinyl Purchased" shows.
    /// </summary>
    public void VinylsPanel_PurchaseVinyl()
    {
        var prefs = this.Prefs();
        if (!Wallet.TrySpendCash(prefs, Engine.GetService<Toast>(), VinylsPrice)) return;
        SetShown(VinylSave_Btn, true);
        SetShown(VinylPurchase_Btn, false);
        var car = Car;
        if (car != null)
        {
            var locks = car.isBolide ? BolideVinylLocks : VinylLocks;
            if ((uint)SelectedItemIndex < (uint)locks.Length) SetShown(locks[SelectedItemIndex], false);
        }
        VinylsPanel_WatchAd();
        prefs.Flush();
        Engine.GetService<Toast>()?.Show(VinylPurchased, ToastPosition.Bottom, ToastDuration.Two);
        UpdateUI();
    }

    public void VinylsPanel_AdConfirmation_Btn()
    {
        PlayClick();
        VinylsPanel_WatchAd();
    }

    /// <summary>Saves the previewed vinyl on the car and records its unlock; no ad is shown.</summary>
    public void VinylsPanel_WatchAd()
    {
        SaveVinyl = true;
        PlayClick();
        var car = Car;
        var prefs = this.Prefs();
        if (car != null)
        {
            prefs.SetInt(PrefKeys.CurrentVinyl(car.VehicleName), Vinyl_index);
            car.currentVinyl_index = Vinyl_index;
        }
        SetShown(VinylsPanel, true);
        SetShown(Vinyls_ConfirmationPanel, false);
        SetShown(VinylSave_Btn, false);
        SetShown(VinylPurchase_Btn, false);
        if (car != null) prefs.SetInt(VinylUnlockKey(car, SelectedItemIndex), 1);
    }

    public void VinylsPanel_RemoveVinyl()
    {
        var car = Car;
        if (car == null) return;
        this.Prefs().DeleteKey(PrefKeys.CurrentVinyl(car.VehicleName));
        ShowWithoutVinyl(car);
        SetShown(VinylSave_Btn, false);
        SetShown(VinylPurchase_Btn, false);
        PaintPanel_ApplyPaint(PrevColorString);
    }

    public void VinylPanel_Confirmation_Back()
    {
        PlayClick();
        SetShown(VinylsPanel, true);
        SetShown(Vinyls_ConfirmationPanel, false);
    }

    public void VinylsPanel_Back()
    {
        var car = Car;
        if (!SaveVinyl && car != null)
        {
            var prefs = this.Prefs();
            string key = PrefKeys.CurrentVinyl(car.VehicleName);
            int stored = prefs.HasKey(key) ? prefs.GetInt(key) : -1;
            if ((uint)stored < (uint)car.Vinyls.Length)
            {
                if (car.BodyMaterial != null)
                {
                    car.BodyMaterial.SetTexture(PlayerVehicle_Settings.MainTex, car.Vinyls[stored]);
                    car.BodyMaterial.Color = Color.White;
                }
            }
            else
            {
                if (stored >= 0) Log.Warn(Category, $"{key} = {stored} is not one of {car.VehicleName}'s vinyls; the body is shown without one");
                ShowWithoutVinyl(car);
                string paintKey = PrefKeys.CurrentColor(car.VehicleName);
                PaintPanel_ApplyPaint(prefs.HasKey(paintKey) ? prefs.GetString(paintKey) : car.initialColorValue);
            }
        }
        PlayClick();
        SetShown(VinylsPanel, false);
        SetShown(ModificationPanel, true);
    }

    private void ShowWithoutVinyl(PlayerVehicle_Settings car)
    {
        if (car.defaultTexture != null)
        {
            car.BodyMaterial?.SetTexture(PlayerVehicle_Settings.MainTex, car.defaultTexture);
            return;
        }
        if (car.hasScrollableVinyls) ScrollTheTexture(false);
        if (car.BodyMaterial != null) car.BodyMaterial.MainTexture = null;
    }

    private static string VinylUnlockKey(PlayerVehicle_Settings car, int index) =>
        car.isBolide ? PrefKeys.UnlockedVinylBolide(index) : PrefKeys.UnlockedVinyl(index);

    // ----- helpers -----

    private void SendShopEvent(string name) => AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(name);

    private static void SetKindPressable(Platform.UI.Selectable? s, bool on)
    {
        if (Live.Is(s) && s!.Interactable != on) s.Interactable = on;
    }
}
