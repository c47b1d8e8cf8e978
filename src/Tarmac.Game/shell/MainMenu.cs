using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Shell;

/// <summary>
/// The controller of the menu scene: the wallet and distance readouts, the showroom car, the way from the main
/// screen through the environment and mode choices into a drive, the garage, the rate-us offer, the external
/// pages and quitting. Every choice is written to the profile at once; the driving scene reads it when it
/// starts, and the menu shows it again when it starts (MainMenu.StoredChoices.cs). The settings screen's half
/// lives in MainMenu.Settings.cs.
/// </summary>
public partial class MainMenu : Behaviour
{
    private const string Category = "menu";

    /// <summary>Distance (km) that removes <see cref="lock0"/>.</summary>
    public const float Lock0Kilometres = 25f;

    /// <summary>Highest open stunt level that removes <see cref="lock1"/>.</summary>
    public const int Lock1StuntLevel = 3;

    /// <summary>Highest open parking level that removes <see cref="lock2"/>.</summary>
    public const int Lock2ParkingLevel = 4;

    /// <summary>Highest open checkpoint run that removes <see cref="lock3"/>.</summary>
    public const int Lock3CheckPointLevel = 4;

    /// <summary>The five environment keys, in environment order (the order of the environment buttons).</summary>
    public static readonly string[] EnvironmentKeys =
    {
        PrefKeys.City, PrefKeys.Offroad, PrefKeys.SeaPort, PrefKeys.Airport, PrefKeys.StuntsArena,
    };

    /// <summary>
    /// The registered MainMenu of the calling thread's engine (each engine keeps its own; the last one registered
    /// wins). It may point at a destroyed object until the next one registers: test it with <c>Live.Is</c>.
    /// Behaviours use <see cref="Of"/> with their own engine.
    /// </summary>
    public static MainMenu? instance
    {
        get => Engine.CurrentOrNull?.GetService<MainMenu>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<MainMenu>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The MainMenu registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static MainMenu? Of(Engine? engine) => engine?.GetService<MainMenu>();

    public Label? Cash_Text, Diamond_Text;
    public AudioSource? Sfx;
    public AudioClip? BtnSound;
    public GameObject? InstantiatePoint;
    public Template? DefaultVehicle;
    public Template[] Vehicles = Array.Empty<Template>();
    public Label? distancetraveled;
    public GameObject? CurrentVehicle;
    public GameObject? MainBGPanel;
    public GameObject? RateUsPanel;
    public GameObject? SettingsPanel;
    public GameObject? ExitPanel;
    public GameObject? ModeSelectionPanel;
    public GameObject[] Selections_img = Array.Empty<GameObject>();
    public GameObject? GotoGameplayBtn;
    public GameObject? ChallangesPanel;
    public GameObject? ParkingMissionsPanel, StuntsMissionsPanel;

    /// <summary>The level-list panels of the checkpoint runs and the driving school (the parking one is above).</summary>
    public GameObject? CheckPointsMissionsPanel, DrivingMissionsPanel;

    /// <summary>The three city level lists, on their panels.</summary>
    public ParkingEventsManager? ParkingEvents;
    public Checkpointsmanager? CheckPointsEvents;
    public DrivingLevels_manager? DrivingEvents;
    public GameObject? environmentSelection;

    // The settings fields (isAudio_On ... CanShowLensFlares) are declared in MainMenu.Settings.cs.

    public GameObject? lock0, lock1, lock2, lock3;

    // Wallet figures last shown, so the labels are re-formatted only when a figure changes.
    private int shownCash, shownDiamonds;
    private bool walletShown;

    // ----- start and every frame -----

    protected override void Start()
    {
        Engine.SetService(this);
        var prefs = this.Prefs();

        if (Live.Is(distancetraveled))
            distancetraveled!.SetFixed(prefs.GetFloat(PrefKeys.totalDistanceInKm), 2);

        // Shown for one moment so the level lists inside them wake up once; StartFunctionCall hides them again
        // before the first frame is drawn.
        SetShown(ChallangesPanel, true);
        SetShown(ParkingMissionsPanel, true);
        SetShown(CheckPointsMissionsPanel, true);
        SetShown(DrivingMissionsPanel, true);
        SetShown(StuntsMissionsPanel, true);

        InstantiateVehicle();
        StartFunctionCall();

        if (prefs.GetInt(PrefKeys.CanShowRateUs) == 0 && prefs.GetInt(PrefKeys.RateUsPanel) == 1)
        {
            SetShown(MainBGPanel, false);
            SetShown(RateUsPanel, true);
        }

        if (prefs.GetFloat(PrefKeys.totalDistanceInKm) >= Lock0Kilometres) SetShown(lock0, false);
        if (prefs.GetInt(PrefKeys.UnlockedStuntsMissions) >= Lock1StuntLevel) SetShown(lock1, false);
        if (prefs.GetInt(PrefKeys.UnlockedParkingMissions) >= Lock2ParkingLevel) SetShown(lock2, false);
        if (prefs.GetInt(PrefKeys.UnlockedCheckPointsMissions) >= Lock3CheckPointLevel) SetShown(lock3, false);
        ShowStoredChoices();

        var ads = AdsManager.AliveIn(Engine);
        ads?._ShowBannerAd();
        ads?._DestroyCustomBannerAd();
    }

    protected override void Update()
    {
        var prefs = this.Prefs();
        int cash = Wallet.Cash(prefs);
        int diamonds = Wallet.Diamonds(prefs);
        if (walletShown && cash == shownCash && diamonds == shownDiamonds) return;
        if (!walletShown || cash != shownCash)
        {
            if (Live.Is(Cash_Text)) Cash_Text!.SetNumber(cash, " ");
            shownCash = cash;
        }
        if (!walletShown || diamonds != shownDiamonds)
        {
            if (Live.Is(Diamond_Text)) Diamond_Text!.SetNumber(diamonds);
            shownDiamonds = diamonds;
        }
        walletShown = true;
    }

    // ----- showroom car -----

    /// <summary>
    /// Spawns the selected car (or the default car while none was ever selected) at the showroom point, points
    /// the car camera at it and starts the camera's cinematic view. A stored car index outside the list shows
    /// the first car, with a log line.
    /// </summary>
    public void InstantiateVehicle()
    {
        var prefs = this.Prefs();
        Template? template = DefaultVehicle;
        if (prefs.HasKey(PrefKeys.SelectedCar))
        {
            if (Vehicles.Length > 0) template = Vehicles[prefs.ReadIndex(PrefKeys.SelectedCar, Vehicles.Length)];
            else Log.Warn(Category, "no car templates in the menu; showing the default car");
        }

        if (template == null)
        {
            Log.Error(Category, "no car to show in the showroom");
            return;
        }

        var pos = Live.Is(InstantiatePoint) ? InstantiatePoint!.Transform.Position : System.Numerics.Vector3.Zero;
        var rot = Live.Is(InstantiatePoint) ? InstantiatePoint!.Transform.Rotation : System.Numerics.Quaternion.Identity;
        CurrentVehicle = Engine.Spawn(template, pos, rot);
        // A car on display is not driven: its settling on the turntable must not add to the lifetime distance.
        var counter = CurrentVehicle.GetComponent<DistanceCalculator>();
        if (counter != null) counter.Enabled = false;

        var cam = CarCamera.Main(Engine);
        if (cam == null)
        {
            Log.Warn(Category, "no car camera in the menu; the showroom car is not framed");
            return;
        }
        var car = CurrentVehicle.GetComponent<CarController>();
        if (car != null) cam.Target = car;
        var views = cam.GetComponent<CarCameraParts>() ?? cam.GameObject.AddComponent<CarCameraParts>();
        views.GameplayStartAnimationCam();
    }

    // ----- navigation -----

    public void PlayBtn()
    {
        PlayClick();
        SetShown(MainBGPanel, false);
        SetShown(environmentSelection, true);
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
    }

    public void modeSelection()
    {
        PlayClick();
        SetShown(environmentSelection, false);
        SetShown(ChallangesPanel, true);
    }

    public void environmentback()
    {
        PlayClick();
        SetShown(environmentSelection, false);
        SetShown(MainBGPanel, true);
    }

    public void ModeSelection_Back()
    {
        this.Prefs().SetInt(PrefKeys.mmmain, 0);
        Log.Debug(Category, "deactivate");
        PlayClick();
        SetShown(ModeSelectionPanel, false);
        SetShown(MainBGPanel, true);
    }

    public void SettingsBtn()
    {
        PlayClick();
        SetShown(MainBGPanel, false);
        SetShown(SettingsPanel, true);
    }

    public void Settings_BackBtn()
    {
        PlayClick();
        SetShown(MainBGPanel, true);
        SetShown(SettingsPanel, false);
    }

    public void ExitBtn()
    {
        PlayClick();
        SetShown(ExitPanel, true);
        SetShown(MainBGPanel, false);
    }

    public void ExitBtn_No()
    {
        PlayClick();
        SetShown(ExitPanel, false);
        SetShown(MainBGPanel, true);
    }

    public void ExitBtn_Yes()
    {
        PlayClick();
        AudioSystem.Of(Engine).Paused = true;
        Engine.GetService<DeviceServices>()?.Quit();
    }

    /// <summary>The calendar that this opens comes with the daily rewards; for now only the click.</summary>
    public void DailyRewardBtn() => PlayClick();

    public void GarageBtn()
    {
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        PlayClick();
        Load(SceneNames.Garage);
    }

    // ----- environment, weather and mode -----

    /// <summary>Picks environment <paramref name="index"/> (0 City, 1 Offroad, 2 SeaPort, 3 Airport, 4 StuntsArena).</summary>
    public void SelectMode(int index)
    {
        PlayClick();
        SetShown(GotoGameplayBtn, true);
        for (int i = 0; i < Selections_img.Length; i++) SetShown(Selections_img[i], false);
        if ((uint)index < (uint)Selections_img.Length) SetShown(Selections_img[index], true);
        else Log.Warn(Category, $"SelectMode({index}): no highlight frame for that environment");

        if ((uint)index >= (uint)EnvironmentKeys.Length) return;
        var prefs = this.Prefs();
        for (int i = 0; i < EnvironmentKeys.Length; i++) prefs.SetInt(EnvironmentKeys[i], i == index ? 1 : 0);
    }

    // The weather and mode toggles: each group keeps at most one flag on.

    public void Checknormal(bool isNormal) => ExclusiveFlags.Set(this.Prefs(), WeatherKeys, 0, isNormal);

    public void Checklight(bool islight) => ExclusiveFlags.Set(this.Prefs(), WeatherKeys, 1, islight);

    public void Checkrain(bool isRain) => ExclusiveFlags.Set(this.Prefs(), WeatherKeys, 2, isRain);

    public void CheckParking(bool isParking)
    {
        ExclusiveFlags.Set(this.Prefs(), ModeKeys, 0, isParking);
        if (isParking) AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(AnalyticsEvents.ModeSelection_Parking);
    }

    public void CheckPoints(bool isCheckPoints) => ExclusiveFlags.Set(this.Prefs(), ModeKeys, 1, isCheckPoints);

    public void DrivingSchool(bool isDrivingSchool) => ExclusiveFlags.Set(this.Prefs(), ModeKeys, 2, isDrivingSchool);

    /// <summary>
    /// Opens or closes the level list of mode <paramref name="mode"/> (the order of <see cref="ModeKeys"/>: 0 parking,
    /// 1 checkpoint runs, 2 driving school), as its mode toggle does; an opened list pops its level buttons in.
    /// </summary>
    public void ShowLevelList(int mode, bool shown)
    {
        var panel = mode switch
        {
            0 => ParkingMissionsPanel,
            1 => CheckPointsMissionsPanel,
            2 => DrivingMissionsPanel,
            _ => null,
        };
        if (panel == null)
        {
            Log.Warn(Category, $"ShowLevelList({mode}): no level list for that mode");
            return;
        }
        SetShown(panel, shown);
        if (!shown) return;
        switch (mode)
        {
            case 0:
                if (Live.Is(ParkingEvents)) ParkingEvents!.PlayBtnAnimations();
                break;
            case 1:
                if (Live.Is(CheckPointsEvents)) CheckPointsEvents!.PlayBtnAnimations();
                break;
            default:
                if (Live.Is(DrivingEvents)) DrivingEvents!.PlayBtnAnimations();
                break;
        }
    }

    /// <summary>
    /// Starts free roam in <paramref name="SceneName"/>. It writes no mode key itself: the free-roam button
    /// calls the three mode handlers with false first, so the driving scene finds all three at 0.
    /// </summary>
    public void Goto_Gameplay(string SceneName)
    {
        AnalyticsManager.AliveIn(Engine)?.VXAnalyticsEvent_Name(AnalyticsEvents.ModeSelection_FreeRoam);
        this.Prefs().SetInt(PrefKeys.mmmain, 0);
        Log.Debug(Category, "deactivate");
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        Load(SceneName);
    }

    // ----- rate us and external pages -----

    public void RateUs_Now()
    {
        PlayClick();
        SetShown(MainBGPanel, true);
        SetShown(RateUsPanel, false);
        this.Prefs().SetInt(PrefKeys.CanShowRateUs, 1);
        OpenUrl(ExternalPages.StorePage);
    }

    public void RateUs_Later()
    {
        PlayClick();
        SetShown(MainBGPanel, true);
        SetShown(RateUsPanel, false);
    }

    public void PrivacyPolicy_Btn()
    {
        PlayClick();
        OpenUrl(ExternalPages.PrivacyPolicy);
    }

    public void moregamesbtn() => OpenUrl(ExternalPages.DeveloperPage);

    // ----- helpers -----

    private void PlayClick()
    {
        if (Live.Is(Sfx) && BtnSound != null) Sfx!.PlayOneShot(BtnSound);
    }

    private void OpenUrl(string url)
    {
        var device = Engine.GetService<DeviceServices>();
        if (device == null) Log.Warn(Category, $"no device services; cannot open {url}");
        else device.OpenUrl(url);
    }

    private void Load(string scene) => LoadingManager.LoadThrough(Engine, scene, Category);

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    private static void SetLook(Image? image, Texture? picture)
    {
        if (Live.Is(image)) image!.Texture = picture;
    }
}
