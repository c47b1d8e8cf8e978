using Tarmac.Game.Gameplay;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's car catalogue: one car copy at a time on <see cref="SpawnPoint"/>, paging left and right, the shown
/// car's name, price or ownership and four easing stat bars, buying with cash (with a toast, or through the
/// confirmation dialog and its warning panel) and choosing the shown car as the player's car. A car's index in
/// <see cref="Cars"/> is its identity everywhere ("Car" + index owns it, "SelectedCar" chooses it). The first car
/// is written as owned at every start. Each visit starts at the first car.
/// </summary>
public partial class VehicleSelection : Behaviour
{
    private const string Category = "garage";

    public const string OwnedText = "OWNED";
    public const string UnlockedStatus = "Status: Unlocked";
    public const string LockedStatus = "Status: Locked";

    /// <summary>Seconds the selection popup stays up.</summary>
    public const float PopupSeconds = 2f;

    /// <summary>Stat bars close this share of the way to their target per second of frame time (clamped per frame).</summary>
    public const float BarRate = 3f;

    /// <summary>
    /// The registered catalogue of the calling thread's engine (the last one activated wins; it may point at a
    /// destroyed object until the next one registers).
    /// </summary>
    public static VehicleSelection? instance
    {
        get => Engine.CurrentOrNull?.GetService<VehicleSelection>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<VehicleSelection>();
            else value.Engine.SetService(value);
        }
    }

    public static VehicleSelection? Of(Engine? engine) => engine?.GetService<VehicleSelection>();

    public AudioSource? BtnClick;
    public GameObject? CurrentActiveVehicle;
    public GameObject? UnlockSuccessfullInfo;
    public GameObject? MainSelectionPanel;
    public GameObject? WarningPanel;
    public GameObject? SpawnPoint;
    public Template[] Cars = Array.Empty<Template>();
    public int[] Price = Array.Empty<int>();
    public new string[] Name = Array.Empty<string>();
    public Slider? Speed, Acceleration, Handle, Grip;
    public float[] SpeedValue = Array.Empty<float>(), AccelerationValue = Array.Empty<float>();
    public float[] HandleValue = Array.Empty<float>(), GripValue = Array.Empty<float>();
    public Label? PriceText, NameText, Status;
    public Button? TuneButton;
    public Button? LeftBtn, RightBtn;
    public int carindex;
    public Button? selectbtn, buyBtn;
    public GameObject? Popup;

    /// <summary>Shown while the shown car is the player's selected car.</summary>
    public GameObject? SelectedBadge;

    /// <summary>The shown car's measured figures under the stat bars, and their text per car (made once).</summary>
    public Label? FiguresText;
    public string[] Figures = Array.Empty<string>();

    // ----- calls into the decal painter, which another garage piece provides; until then they do nothing -----

    /// <summary>Starts the painter's routine that clears the decal layer of the newly shown car a second later.</summary>
    partial void StartDecalClearDelay();

    /// <summary>Keeps the painter's current decal state.</summary>
    partial void SaveDecals();

    protected override void OnEnable()
    {
        Engine.SetService(this);
        Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        var ads = AdsManager.AliveIn(Engine);
        if (ads != null)
        {
            ads._DestroyCustomBannerAd();
            ads._ShowBannerAd();
        }
        StartFunctionCall();
        var prefs = this.Prefs();
        if (!prefs.HasKey(PrefKeys.SelectedCar)) prefs.SetInt(PrefKeys.SelectedCar, 0);
        SpawnShown();
        // "GameSound" pauses everything; otherwise the player's own sound switch ("Audio" 1 = off) still holds here.
        AudioSystem.Of(Engine).Paused = prefs.GetInt(PrefKeys.GameSound) != 0 || prefs.GetInt(PrefKeys.Audio) == 1;
    }

    public void StartFunctionCall()
    {
        SetShown(LeftBtn, false);
        this.Prefs().SetInt(OwnedKey(0), 1);
        SetText(PriceText, OwnedText);
        SetText(NameText, At(Name, carindex));
        SetText(FiguresText, At(Figures, carindex));
    }

    protected override void Update()
    {
        if ((uint)carindex >= (uint)Cars.Length) return;
        if (IsOwned(carindex))
        {
            SetText(PriceText, OwnedText);
            SetText(Status, UnlockedStatus);
            SetShown(buyBtn, false);
            SetShown(selectbtn, true);
        }
        SetShown(SelectedBadge, this.Prefs().GetInt(PrefKeys.SelectedCar) == carindex && IsOwned(carindex));
        float t = Math.Clamp(Time.DeltaTime * BarRate, 0f, 1f);
        Ease(Speed, SpeedValue, t);
        Ease(Acceleration, AccelerationValue, t);
        Ease(Handle, HandleValue, t);
        Ease(Grip, GripValue, t);
    }

    private void Ease(Slider? bar, float[] targets, float t)
    {
        if (!Live.Is(bar) || (uint)carindex >= (uint)targets.Length) return;
        float v = bar!.Value;
        bar.Value = v + (targets[carindex] - v) * t;
    }

    // ----- paging -----

    public void LeftBtnFun()
    {
        PlayGarageClick();
        if (carindex > 0)
        {
            ShowCar(carindex - 1);
            SetShown(RightBtn, true);
        }
        if (carindex <= 0)
        {
            SetShown(LeftBtn, false);
            SetShown(RightBtn, true);
        }
        Refresh();
    }

    public void RightBtnFun()
    {
        PlayGarageClick();
        if (carindex < Cars.Length - 1)
        {
            ShowCar(carindex + 1);
            SetShown(LeftBtn, true);
        }
        if (carindex >= Cars.Length - 1)
        {
            SetShown(RightBtn, false);
            SetShown(LeftBtn, true);
        }
        Refresh();
    }

    private void ShowCar(int index)
    {
        if (Live.Is(CurrentActiveVehicle)) Engine.Destroy(CurrentActiveVehicle);
        carindex = index;
        SpawnShown();
        StartDecalClearDelay();
        SetText(NameText, At(Name, carindex));
        SetText(FiguresText, At(Figures, carindex));
    }

    private void Refresh()
    {
        if (!IsOwned(carindex))
        {
            SetShown(buyBtn, true);
            SetShown(TuneButton, false);
            SetShown(selectbtn, false);
            SetText(PriceText, BuyText(carindex));
            SetText(Status, LockedStatus);
            return;
        }
        SetText(PriceText, OwnedText);
        SetShown(buyBtn, false);
        SetShown(TuneButton, true);
        SetShown(selectbtn, true);
        SetText(Status, UnlockedStatus);
        var shop = Garage_Manager.Of(Engine);
        if (Live.Is(shop)) shop!.CheckVehicleSttings();
    }

    /// <summary>"BUY: " and the price in plain decimal and " $" (for 25000: "BUY: 25000 $").</summary>
    public string BuyText(int index) =>
        string.Concat("BUY: ", PriceOf(index).ToString(System.Globalization.CultureInfo.InvariantCulture), " $");

    // ----- buying -----

    public void BuyBtn()
    {
        PlayGarageClick();
        var prefs = this.Prefs();
        if (!Wallet.TrySpendCash(prefs, Engine.GetService<Toast>(), PriceOf(carindex), OwnedKey(carindex))) return;
        StorePurchase(prefs);
        SetShown(buyBtn, false);
        SetShown(selectbtn, true);
        SetText(Status, UnlockedStatus);
        SetText(PriceText, OwnedText);
    }

    /// <summary>The confirmation dialog's YES: the same purchase without click and toast; short cash shows <see cref="WarningPanel"/>.</summary>
    public void UnlockYes()
    {
        var prefs = this.Prefs();
        if (!Wallet.TrySpendCash(prefs, null, PriceOf(carindex), OwnedKey(carindex)))
        {
            SetShown(WarningPanel, true);
            return;
        }
        StorePurchase(prefs);
        SetShown(buyBtn, false);
        SetShown(selectbtn, true);
    }

    public void Buy_OK_Btn()
    {
        SetShown(WarningPanel, false);
        SetShown(MainSelectionPanel, true);
    }

    public void InsufficeintCashOkButton() => Buy_OK_Btn();

    public void InfoPanelOkButton()
    {
        SetShown(UnlockSuccessfullInfo, false);
        SetShown(MainSelectionPanel, true);
        if (!IsOwned(carindex))
        {
            SetShown(buyBtn, true);
            SetShown(selectbtn, false);
            SetText(PriceText, BuyText(carindex));
        }
        else
        {
            SetText(PriceText, OwnedText);
            SetShown(buyBtn, false);
            SetShown(selectbtn, true);
        }
    }

    // ----- selecting -----

    public void SelectBtn()
    {
        AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name("Garage , Play");
        PlayGarageClick();
        this.Prefs().SetInt(PrefKeys.SelectedCar, carindex);
        SetShown(Popup, true);
        CancelInvoke(nameof(popupclose));
        Invoke(nameof(popupclose), PopupSeconds);
    }

    public void popupclose() => SetShown(Popup, false);

    public void PlayBtnSound()
    {
        SaveDecals();
        if (Live.Is(BtnClick)) BtnClick!.Play();
    }

    public void FreeCashVideo() => PlayBtnSound();

    // ----- helpers -----

    public bool IsOwned(int index) => this.Prefs().GetInt(OwnedKey(index)) == 1;

    // The ownership keys, composed once: the frame's ownership check must not build a string.
    private string[] ownedKeys = Array.Empty<string>();

    private string OwnedKey(int index)
    {
        if ((uint)index >= (uint)Cars.Length) return PrefKeys.CarOwned(index);
        if (ownedKeys.Length != Cars.Length) ownedKeys = new string[Cars.Length];
        return ownedKeys[index] ??= PrefKeys.CarOwned(index);
    }

    private int PriceOf(int index) => (uint)index < (uint)Price.Length ? Price[index] : 0;

    private void SpawnShown()
    {
        if ((uint)carindex >= (uint)Cars.Length)
        {
            Log.Error(Category, $"the catalogue has no car {carindex} (it holds {Cars.Length}); nothing shown");
            return;
        }
        var pos = Live.Is(SpawnPoint) ? SpawnPoint!.Transform.Position : System.Numerics.Vector3.Zero;
        var rot = Live.Is(SpawnPoint) ? SpawnPoint!.Transform.Rotation : System.Numerics.Quaternion.Identity;
        CurrentActiveVehicle = Engine.Spawn(Cars[carindex], pos, rot);
        // A car on display is not driven: its settling on the turntable must not add to the lifetime distance.
        var counter = CurrentActiveVehicle.GetComponent<DistanceCalculator>();
        if (counter != null) counter.Enabled = false;
        // Nor is it anyone's car to drive: nothing (a script's drive, a benchmark's lap) can take it off the turntable.
        var controller = CurrentActiveVehicle.GetComponent<CarController>();
        if (controller != null) controller.IsPlayerCar = false;
    }

    // A purchase goes to disk at once rather than with the next periodic save, so a crash right after it loses nothing.
    private void StorePurchase(PreferenceStore prefs)
    {
        prefs.Flush();
        var shop = Garage_Manager.Of(Engine);
        if (Live.Is(shop)) shop!.UpdateUI();
    }

    private void PlayGarageClick()
    {
        var shop = Garage_Manager.Of(Engine);
        if (Live.Is(shop)) shop!.PlayClick();
    }

    private static string At(string[] names, int index) => (uint)index < (uint)names.Length ? names[index] : string.Empty;

    private static void SetText(Label? label, string text)
    {
        if (Live.Is(label) && !ReferenceEquals(label!.Text, text) && label.Text != text) label.Text = text;
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    private static void SetShown(Behaviour? c, bool shown) => SetShown(c?.GameObject, shown);
}
