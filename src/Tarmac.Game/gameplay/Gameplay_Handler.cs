using Tarmac.Game.Monetization;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The controller of the driving scene. At creation it reads the run's mode and weather from the profile; at
/// start it switches on the mode's content, spawns the car in free roam, sets the weather and holds the player
/// in the start view until <see cref="Drive"/>. During the run it owns the HUD, the pause menu, the mirror, the
/// damage flash, the street voices and the music. Missions reach it through <see cref="instance"/>; their own
/// operations on this class live in their own files (the class is partial for that).
/// </summary>
public partial class Gameplay_Handler : Behaviour
{
    private const string Category = "gameplay";

    /// <summary>The animation parameter of the damage flash.</summary>
    public const string GotHit = "GotHit";

    /// <summary>
    /// The registered Gameplay_Handler of the calling thread's engine (each engine keeps its own; the last one registered
    /// wins). It may point at a destroyed object until the next one registers: test it with <c>Live.Is</c>.
    /// Behaviours use <see cref="Of"/> with their own engine.
    /// </summary>
    public static Gameplay_Handler? instance
    {
        get => Engine.CurrentOrNull?.GetService<Gameplay_Handler>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<Gameplay_Handler>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The Gameplay_Handler registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static Gameplay_Handler? Of(Engine? engine) => engine?.GetService<Gameplay_Handler>();

    public GameObject? instantiatePoint_City;
    public GameObject? instantiatePoint_Offroad;
    public GameObject? instantiatePoint_SeaPort;
    public GameObject? instantiatePoint_Airport;
    public GameObject? instantiatePoint_StuntsArena;
    public Template[] Vehicles = Array.Empty<Template>();
    public GameObject[] CheckPoints_Missions = Array.Empty<GameObject>();
    public GameObject? Timer;
    public GameObject? CountSequence;
    public Label? instructions;
    public GameObject? instructionbg;
    public bool indicatorRightOn, indicatorLeftOn;
    public int MissionTriggerIndex;
    public GameObject? CurrentMissionTrigger;
    public GameObject? CurrentVehicle;
    public GameObject? savedPlayerPosition;
    public GameObject[] ToEnableForFreeRoam = Array.Empty<GameObject>();
    public GameObject? ToEnableForParking;
    public Behaviour? driftManager;
    public GameObject? MirrorPanel;
    public ParticleEmitter? WheelSmokeParticles;
    public GameObject? VictoryEffects;
    public GameObject[] SpeedCameras = Array.Empty<GameObject>();
    public GameObject[] MissionTriggers = Array.Empty<GameObject>();
    public Behaviour? SplinePathContainer;
    private bool isMissionActive;
    public bool TaxiMissionActive;
    public GameObject? MobileControls;
    public GameObject? FlashScreen;
    public Label? SpeedCamRewardText;
    public Label? DistanceTravelled_Text;
    public Label? VehicleSpeed;
    public Label? Gear;
    public Label? SpeedCamCurrentSpeedText, SpeedCamRequiredSpeedText;
    public GameObject? Stunts_PlayerResetBtn;
    public GameObject? TaxiMissionCompletePanel, ParkourMissionCompletePanel, DestructionMissionCompletePanel;
    public Image? ParkingImage;
    public GameObject? TaxiDestination_BG;
    public Label? TaxiCheckPointDestination;
    public Label? Cash_Text, Diamond_Text;
    public GameObject? TaxiMissionStartPanel, StuntsMissionStartPanel, DestructionMissionStartPanel;
    public GameObject? TaxiInstructionPanel, DestructionInstructionPanel, DestructionTimer;
    public GameObject? PausePanel;
    public GameObject? rewardedpanel;
    public GameObject? LeaveMission_Btn;
    public GameObject? BackToGarage_Btn;
    public GameObject? ParkingLevelCompletePanel;
    public GameObject? DrivingSchool;
    public AudioSource? StartAnim_Music;
    public AudioSource? BbtnClickAudio;
    public AudioSource? GameplayMusic;
    public AudioSource? itemSoundEffect;
    public AudioSource? FlashAudio;
    public AudioSource? FinishPoint;
    public AudioSource? MissionComplete;
    public AudioSource? StreetFx;
    public AudioSource? ParkingAudio;
    public AudioSource? PeopleDeathFx;
    public AudioClip? CashCollected, DiamondCollected, MetalSoundEffect, CheckPoint;
    public GameObject? ZeroGravityAudio;
    public AudioSource? ZeroGravityExit;
    public AudioSource? PointBoxAudio;
    public AudioClip[] MenFx = Array.Empty<AudioClip>(), WomenFx = Array.Empty<AudioClip>();
    public AudioClip[] GameplayMusic_Clips = Array.Empty<AudioClip>();
    public AudioSource? check;
    public GameObject? CashCollected_Anim, DiamondCollected_Anim;
    public GameObject? SpeedCamFailedAnim, SpeedCamSuccessPanel;
    public Animator? DamageAnim;
    public bool isParkingLevel, isCheckPoints, isDrivingSchool;
    public bool isNormal, islight, isRain;
    public GameObject? thunder, Rain;
    private bool addcoin;
    public int checkpointcounter;
    public Label? distanceTravelled;

    private VehicleRegistry? registry;

    /// <summary>A city mission is running (between <see cref="DisableMissionTriggers"/> and <see cref="EnableMissionTriggers"/>).</summary>
    public bool IsMissionActive => isMissionActive;

    /// <summary>The level reward may still be paid in this run.</summary>
    public bool CanAddCoin => addcoin;

    // A stunt or a destruction mission in the city is running: each mission keeps its own state.
    private bool StuntsMissionActive => ModeNamed(GameplayModes.Stunts)?.IsRunning == true;

    private bool DestructionMissionActive => ModeNamed(GameplayModes.Destruction)?.IsRunning == true;

    private IReadOnlyList<GameplayMode> modes = Array.Empty<GameplayMode>();

    /// <summary>The pause menu of this scene (built with the driving screen).</summary>
    public PauseMenu? Menu { get; internal set; }

    /// <summary>The modes of this scene, in registry order (see <see cref="GameplayModes"/>).</summary>
    public IReadOnlyList<GameplayMode> Modes
    {
        get => modes;
        internal set => modes = value ?? Array.Empty<GameplayMode>();
    }

    /// <summary>The mode of that registry name, if this scene has it.</summary>
    public GameplayMode? ModeNamed(string name)
    {
        for (int i = 0; i < modes.Count; i++)
            if (modes[i].ModeName == name) return modes[i];
        return null;
    }

    // ----- calls into the car's appearance -----

    partial void ApplySmokeMaterial();

    partial void StartDistanceCounting();

    // ----- creation and start -----

    protected override void Awake()
    {
        Engine.SetService(this);
        registry = VehicleRegistry.Of(Engine);
        var prefs = this.Prefs();
        isNormal = prefs.IsFlagSet(PrefKeys.EnableNormal);
        islight = prefs.IsFlagSet(PrefKeys.EnableLight);
        isRain = prefs.IsFlagSet(PrefKeys.EnableRain);
        isParkingLevel = prefs.IsFlagSet(PrefKeys.EnableParking);
        isCheckPoints = prefs.IsFlagSet(PrefKeys.EnableCheckPoints);
        isDrivingSchool = prefs.IsFlagSet(PrefKeys.EnableDrivingSchool);
        SetShown(Stunts_PlayerResetBtn, false);
        UpdateGameplayUI();
    }

    protected override void Start()
    {
        var prefs = this.Prefs();
        addcoin = true;
        var ads = AdsManager.AliveIn(Engine);
        ads?._ShowBannerAd();
        ads?._DestroyCustomBannerAd();
        prefs.SetInt(PrefKeys.RateUsPanel, 1);

        // The mode content: each mode that the stored choices select sets the run up, in registry order.
        int begun = 0;
        bool missing = false;
        for (int i = 0; i < modes.Count; i++)
        {
            var mode = modes[i];
            if (!mode.SelectedBy(this)) continue;
            if (!mode.HasContent)
            {
                Log.Warn(Category, $"the stored mode {mode.ModeName} has no levels in this scene; it is skipped");
                missing = true;
                continue;
            }
            mode.Begin();
            begun++;
        }
        if (missing && begun == 0)
        {
            // Nothing could set the run up: drive freely rather than stand without a car.
            Log.Warn(Category, "no stored mode could start; free roam instead");
            ModeNamed(GameplayModes.FreeRoam)?.Begin();
        }

        if (isNormal)
        {
            SetShown(thunder, false);
            SetShown(Rain, false);
        }
        if (islight)
        {
            SetShown(thunder, true);
            SetShown(Rain, false);
        }
        if (isRain)
        {
            SetShown(thunder, true);
            SetShown(Rain, true);
        }

        ApplySmokeMaterial();
        GameplayStartAnimationCam();
        StartDistanceCounting();
        SetShown(MobileControls, false);
        if (prefs.GetInt(PrefKeys.Music) == 1 && Live.Is(StartAnim_Music)) StartAnim_Music!.Stop();
    }

    // ----- car -----

    /// <summary>Spawns the selected car at the chosen environment's spawn point (the City's when none is chosen).</summary>
    public void SpawnVehicle()
    {
        var prefs = this.Prefs();
        GameObject? point;
        if (prefs.IsFlagSet(PrefKeys.City)) point = instantiatePoint_City;
        else if (prefs.IsFlagSet(PrefKeys.Offroad)) point = instantiatePoint_Offroad;
        else if (prefs.IsFlagSet(PrefKeys.SeaPort)) point = instantiatePoint_SeaPort;
        else if (prefs.IsFlagSet(PrefKeys.Airport)) point = instantiatePoint_Airport;
        else if (prefs.IsFlagSet(PrefKeys.StuntsArena)) point = instantiatePoint_StuntsArena;
        else point = instantiatePoint_City;

        if (Vehicles.Length == 0)
        {
            Log.Error(Category, "no car templates in the scene; nothing to drive");
            return;
        }
        if (!Live.Is(point))
        {
            Log.Warn(Category, "spawn point missing; the car starts at the City spawn point or the origin");
            point = Live.Is(instantiatePoint_City) ? instantiatePoint_City : null;
        }

        var template = Vehicles[prefs.ReadIndex(PrefKeys.SelectedCar, Vehicles.Length)];
        var pos = point != null ? point.Transform.Position : System.Numerics.Vector3.Zero;
        var rot = point != null ? point.Transform.Rotation : System.Numerics.Quaternion.Identity;
        CurrentVehicle = Engine.Spawn(template, pos, rot);
    }

    /// <summary>Puts the car at <paramref name="position"/>'s pose, at rest.</summary>
    public void RespositionPlayer(GameObject? position)
    {
        if (!Live.Is(CurrentVehicle) || !Live.Is(position))
        {
            Log.Warn(Category, "RespositionPlayer: no car or no target marker; nothing moved");
            return;
        }
        var pos = position!.Transform.Position;
        var rot = position.Transform.Rotation;
        var car = CurrentVehicle!.GetComponent<CarController>();
        if (car == null)
        {
            CurrentVehicle.Transform.Position = pos;
            CurrentVehicle.Transform.Rotation = rot;
            return;
        }
        car.Freeze();
        car.Reposition(pos, rot);
        car.Release();
    }

    // ----- HUD -----

    /// <summary>Shows the stored cash and diamonds.</summary>
    public void UpdateGameplayUI()
    {
        var prefs = this.Prefs();
        if (Live.Is(Cash_Text)) Cash_Text!.SetNumber(Wallet.Cash(prefs));
        if (Live.Is(Diamond_Text)) Diamond_Text!.SetNumber(Wallet.Diamonds(prefs));
    }

    // ----- start view and music -----

    /// <summary>Ends the start view: controls, driving music (unless music is off) and the follow camera.</summary>
    /// <summary>The start view has ended: the player has the car (set by <see cref="Drive"/>).</summary>
    public bool IsDriving { get; private set; }

    public void Drive()
    {
        IsDriving = true;
        SetShown(MobileControls, true);
        if (Live.Is(StartAnim_Music)) StartAnim_Music!.Stop();
        if (this.Prefs().GetInt(PrefKeys.Music) == 0) PlayMusic();
        DrivingCamera();
    }

    /// <summary>Plays one driving track chosen at random.</summary>
    public void PlayMusic()
    {
        if (!Live.Is(GameplayMusic) || GameplayMusic_Clips.Length == 0)
        {
            Log.Warn(Category, "no driving music in the scene");
            return;
        }
        GameplayMusic!.Clip = GameplayMusic_Clips[Engine.Random.Range(GameplayMusic_Clips.Length)];
        GameplayMusic.Play();
    }

    public void StartAnimMusic()
    {
    }

    /// <summary>The start view: the cinematic camera with the car seen from outside.</summary>
    public void GameplayStartAnimationCam() => CameraViews()?.GameplayStartAnimationCam();

    /// <summary>The follow camera.</summary>
    public void DrivingCamera() => CameraViews()?.DrivingCamera();

    private CarCameraParts? CameraViews()
    {
        var cam = CarCamera.Main(Engine);
        if (cam == null) return null;
        return cam.GetComponent<CarCameraParts>() ?? cam.GameObject.AddComponent<CarCameraParts>();
    }

    // ----- mirror -----

    /// <summary>Shows or hides the rear-view mirror with its frame.</summary>
    public void ShowMirror()
    {
        bool show = !(Live.Is(MirrorPanel) && MirrorPanel!.ActiveSelf);
        var mirror = registry!.ActiveCar?.Mirror;
        if (Live.Is(mirror)) mirror!.SetShown(show);
        SetShown(MirrorPanel, show);
    }

    // ----- pause menu -----

    public void Pause_Btn()
    {
        PlayClick();
        SetShown(MobileControls, false);
        Time.TimeScale = 0f;
        AudioSystem.Of(Engine).Paused = true;
        Menu?.Show(isMissionActive);
    }

    public void Resume_Btn()
    {
        PlayClick();
        SetShown(MobileControls, true);
        Time.TimeScale = 1f;
        ResumeSound();
        Menu?.Hide();
    }

    public void Restart_Btn()
    {
        PlayClick();
        Time.TimeScale = 1f;
        ResumeSound();
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        Load(RestartScene());
    }

    /// <summary>The driving scene this run is in, so a restart in the stunt scene restarts the stunt scene.</summary>
    private string RestartScene()
    {
        var active = Engine.Scenes.ActiveSceneName;
        return SceneNames.IsDrivingScene(active) ? active! : SceneNames.Gameplay_City;
    }

    public void Home_Btn()
    {
        AdsManager.AliveIn(Engine)?._ShowVideoAd();
        PlayClick();
        Time.TimeScale = 1f;
        ResumeSound();
        Load(SceneNames.MainMenu);
    }

    /// <summary>The pause menu's way to the garage, offered when no city mission runs.</summary>
    public void BackToGarage()
    {
        PlayClick();
        Time.TimeScale = 1f;
        ResumeSound();
        Load(SceneNames.Garage);
    }

    /// <summary>Ends the running city mission, puts the car back at the City spawn point and resumes.</summary>
    public void LeaveMissionBtn()
    {
        PlayClick();
        GameplayMode? mission;
        if (DestructionMissionActive) mission = ModeNamed(GameplayModes.Destruction);
        else if (StuntsMissionActive) mission = ModeNamed(GameplayModes.Stunts);
        else if (TaxiMissionActive) mission = ModeNamed(GameplayModes.Taxi);
        else mission = FirstRunningMission();
        mission?.Leave();
        RespositionPlayer(instantiatePoint_City);
        Resume_Btn();
    }

    private GameplayMode? FirstRunningMission()
    {
        for (int i = 0; i < modes.Count; i++)
            if (modes[i].IsRunning) return modes[i];
        return null;
    }

    // ----- level reward offer -----

    public void doublereward()
    {
        AdsManager.AliveIn(Engine)?._ShowRewardedAd();
        SetShown(rewardedpanel, false);
        SetShown(ParkingLevelCompletePanel, true);
    }

    public void No_thanks()
    {
        SetShown(rewardedpanel, false);
        SetShown(ParkingLevelCompletePanel, true);
    }

    // ----- street voices and damage -----

    public void PlayMaleSound() => PlayStreetVoice(MenFx);

    public void PlayFemaleSound() => PlayStreetVoice(WomenFx);

    private void PlayStreetVoice(AudioClip[] clips)
    {
        if (!Live.Is(StreetFx) || StreetFx!.IsPlaying || clips.Length == 0) return;
        StreetFx.PlayOneShot(clips[Engine.Random.Range(clips.Length)], 1f);
    }

    public void ShowDamageAnimation()
    {
        if (Live.Is(DamageAnim)) DamageAnim!.SetBool(GotHit, true);
    }

    // ----- missions and speed cameras -----

    public void DisableMissionTriggers()
    {
        isMissionActive = true;
        DiableSpeedCameras();
        SetAll(MissionTriggers, false);
    }

    public void EnableMissionTriggers()
    {
        isMissionActive = false;
        EnableSpeedCameras();
        SetAll(MissionTriggers, true);
    }

    public void DiableSpeedCameras() => SetAll(SpeedCameras, false);

    public void EnableSpeedCameras() => SetAll(SpeedCameras, true);

    // ----- helpers -----

    private void PlayClick()
    {
        if (Live.Is(BbtnClickAudio)) BbtnClickAudio!.Play();
    }

    // Un-pausing must not undo the player's sound-off setting ("Audio" = 1 keeps all sound paused).
    private void ResumeSound() => AudioSystem.Of(Engine).Paused = this.Prefs().GetInt(PrefKeys.Audio) == 1;

    private void Load(string scene) => LoadingManager.LoadThrough(Engine, scene, Category);

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    private static void SetAll(GameObject[] objects, bool shown)
    {
        for (int i = 0; i < objects.Length; i++) SetShown(objects[i], shown);
    }
}
