using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Navigation;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Missions;

/// <summary>
/// The city's taxi missions, all hidden until one is shown. Showing picks one uniformly at random (the trigger's
/// index plays no part, and earlier deliveries do not matter) and remembers its object name.
/// </summary>
public sealed class TaxiMissions_Parent : Behaviour
{
    public GameObject[] TaxiMissions = Array.Empty<GameObject>();
    public string CurrentActiveMissionName = "";

    /// <summary>The parent of the calling thread's engine, once it has been active.</summary>
    public static TaxiMissions_Parent? instance => Of(Engine.CurrentOrNull);

    public static TaxiMissions_Parent? Of(Engine? engine) => engine?.GetService<TaxiMissions_Parent>();

    protected override void OnEnable() => Engine.SetService(this);

    public void ShowTaxiMission()
    {
        if (TaxiMissions.Length == 0)
        {
            Tarmac.Platform.Services.Log.Warn("missions", "no taxi missions in this scene; nothing to show");
            return;
        }
        int i = Engine.Random.Range(TaxiMissions.Length);
        var mission = TaxiMissions[i];
        if (!Live.Is(mission)) return;
        if (!mission.ActiveSelf) mission.SetActive(true);
        CurrentActiveMissionName = mission.Name;
    }
}

/// <summary>
/// One taxi mission: the pickup stop with its waiting passenger, and the drop-off point. Each time the mission is
/// shown it starts from the stop: the passenger back at her spot and the drop-off hidden, so a mission picked a
/// second time plays like the first.
/// </summary>
public sealed class TaxiMission_Handler : Behaviour
{
    public Taxi_Girl? taxi_girl;
    public GameObject? PickupPoint;
    public GameObject? DropoutPoint;

    private readonly List<ParkingPoint> stops = new();

    /// <summary>The mission shown last in the calling thread's engine.</summary>
    public static TaxiMission_Handler? instance => Of(Engine.CurrentOrNull);

    public static TaxiMission_Handler? Of(Engine? engine) => engine?.GetService<TaxiMission_Handler>();

    protected override void OnEnable()
    {
        Engine.SetService(this);
        if (Live.Is(DropoutPoint) && DropoutPoint!.ActiveSelf) DropoutPoint.SetActive(false);
        if (Live.Is(PickupPoint))
        {
            stops.Clear();
            PickupPoint!.GetComponentsInChildren(stops, includeInactive: true);
            for (int i = 0; i < stops.Count; i++) stops[i].Rearm();
            if (!PickupPoint.ActiveSelf) PickupPoint.SetActive(true);
        }
        if (Live.Is(taxi_girl)) taxi_girl!.Wait();
    }
}

/// <summary>
/// The passenger. She waits at her spot until called, then walks over the stop's navigation mesh to the car (the
/// animation's "CanWalk" switches the walk on); when her own volume touches the car she gets in: the controls come
/// back, the car is released, the drop-off shows and the stop with her goes.
/// </summary>
public sealed class Taxi_Girl : Behaviour
{
    public const string CanWalk = "CanWalk";

    public Animator? animator;
    public Transform? Destination;
    public NavMeshAgent? agent;

    /// <summary>The mission she belongs to.</summary>
    public TaxiMission_Handler? Mission;

    private Vector3 home;
    private Quaternion homeRotation;
    private bool homeKnown;
    private bool called;
    private PlayerPresence presence;

    /// <summary>She has been called and walks to the car.</summary>
    public bool IsWalking => called;

    protected override void Awake() => KnowHome();

    // Her authored spot; the mission may ask her to wait before her own start-up has run.
    private void KnowHome()
    {
        if (homeKnown) return;
        homeKnown = true;
        home = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
    }

    protected override void OnDisable() => presence.Reset();

    /// <summary>Back at her spot, waiting.</summary>
    public void Wait()
    {
        KnowHome();
        called = false;
        Transform.LocalPosition = home;
        Transform.LocalRotation = homeRotation;
        agent?.ResetPath();
        animator?.SetBool(CanWalk, false);
    }

    public void GetInCar()
    {
        agent = GetComponent<NavMeshAgent>();
        var car = MissionCar.Of(Engine);
        if (car == null) return;
        Destination = car.Transform;
        animator?.SetBool(CanWalk, true);
        called = true;
        if (agent == null || !agent.SetDestination(car.Transform.Position))
            Tarmac.Platform.Services.Log.Warn("missions", $"{GameObject.Name}: no way over the stop's walkway to the car");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only a called passenger gets in: brushing past her while she waits does not skip the stop.
        if (!presence.Enter(other) || !called) return;
        GetIn();
    }

    protected override void Update()
    {
        // The car may have stood with a part inside her volume since before she was called.
        if (called && presence.IsInside) GetIn();
    }

    private void GetIn()
    {
        called = false;
        var h = Gameplay_Handler.Of(Engine);
        if (Live.Is(h)) SetShown(h!.MobileControls, true);
        MissionCar.Of(Engine)?.Release();
        var mission = Mission ?? TaxiMission_Handler.Of(Engine);
        if (mission == null) return;
        SetShown(mission.DropoutPoint, true);
        SetShown(mission.PickupPoint, false);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>
/// The pickup stop's volume: while the car stays inside, the gauge fills by 0.007 each physics step (143 steps);
/// full, the car is held, the controls go and the passenger is called. Leaving before that empties the gauge.
/// There is no speed condition.
/// </summary>
public sealed class ParkingPoint : Behaviour
{
    public const float FillPerStep = 0.007f;

    public Taxi_Girl? Passenger;

    private PlayerPresence presence;
    private bool done;

    /// <summary>Ready for the next time its mission is shown.</summary>
    internal void Rearm()
    {
        done = false;
        presence.Reset();
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = true;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (presence.IsInside && !done) Empty();
        presence.Reset();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!presence.Enter(other) || done) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        if (Live.Is(h!.ParkingImage))
        {
            h.ParkingImage!.FillAmount = 0f;
            Show(h.ParkingImage.GameObject, true);
        }
        if (Live.Is(h.ParkingAudio)) h.ParkingAudio!.Play();
    }

    protected override void FixedUpdate()
    {
        if (!presence.IsInside || done) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h) || !Live.Is(h!.ParkingImage)) return;
        var gauge = h.ParkingImage!;
        Show(gauge.GameObject, true);
        gauge.FillAmount = Math.Clamp(gauge.FillAmount + FillPerStep, 0f, 1f);
        if (gauge.FillAmount < 1f) return;
        done = true;
        Show(gauge.GameObject, false);
        if (Live.Is(h.ParkingAudio)) h.ParkingAudio!.Stop();
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = false;
        GameObject.SetActive(false);
        MissionCar.Of(Engine)?.Freeze();
        Show(h.MobileControls, false);
        var girl = Passenger ?? TaxiMission_Handler.Of(Engine)?.taxi_girl;
        girl?.GetInCar();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!presence.Exit(other) || done) return;
        Empty();
    }

    private void Empty()
    {
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        if (Live.Is(h!.ParkingImage))
        {
            h.ParkingImage!.FillAmount = 0f;
            Show(h.ParkingImage.GameObject, false);
        }
        if (Live.Is(h.ParkingAudio)) h.ParkingAudio!.Stop();
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>
/// On the drop-off point: while it is shown, the distance display is on, and every frame the straight-line distance
/// from the car to the drop-off volume, in whole metres (truncated), goes into both readouts.
/// </summary>
public sealed class DropoutCheckPoint : Behaviour
{
    public Label? distance;
    public Transform? DestinationTrigger;

    private Transform? player;
    private float distanceValue;
    private int shown = -1;

    /// <summary>The last distance in metres.</summary>
    public float DistanceValue => distanceValue;

    protected override void OnEnable()
    {
        shown = -1;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        if (Live.Is(h!.TaxiCheckPointDestination)) h.TaxiCheckPointDestination!.Enabled = true;
        Show(h.TaxiDestination_BG, true);
        if (Live.Is(distance)) Show(distance!.GameObject, true);
    }

    protected override void OnDisable()
    {
        var h = Gameplay_Handler.Of(Engine);
        if (Live.Is(distance)) Show(distance!.GameObject, false);
        if (!Live.Is(h)) return;
        if (Live.Is(h!.TaxiCheckPointDestination)) h.TaxiCheckPointDestination!.Enabled = false;
        Show(h.TaxiDestination_BG, false);
    }

    protected override void Update()
    {
        if (player == null || !player.GameObject.IsAlive)
        {
            // Looked up once; again only when the car has been replaced.
            player = MissionCar.Of(Engine)?.Transform;
            if (player == null) return;
        }
        var target = DestinationTrigger ?? Transform;
        distanceValue = Vector3.Distance(player.Position, target.Position);
        int d = (int)distanceValue;
        if (d == shown) return;
        shown = d;
        var h = Gameplay_Handler.Of(Engine);
        Span<char> buffer = stackalloc char[32];
        if (Live.Is(distance)) distance!.SetText(Format(buffer, "Distance = ", d));
        if (Live.Is(h) && Live.Is(h!.TaxiCheckPointDestination)) h.TaxiCheckPointDestination!.SetText(Format(buffer, "Distance: ", d));
    }

    /// <summary>"prefix" + d + "M" into <paramref name="buffer"/>, without building a string.</summary>
    internal static ReadOnlySpan<char> Format(Span<char> buffer, string prefix, int d)
    {
        prefix.AsSpan().CopyTo(buffer);
        int n = prefix.Length;
        d.TryFormat(buffer[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        buffer[n++] = 'M';
        return buffer[..n];
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>
/// The drop-off volume: the car's arrival delivers the passenger. The car is held, the completion panel and the
/// celebration show, the driving music stops, 500 cash is paid, the speed cameras come back, and the mission-complete
/// music follows two seconds later.
/// </summary>
public sealed class Dropout_Trigger : Behaviour
{
    public const int Reward = 500;

    private PlayerPresence presence;
    private Action? completeMusic;

    protected override void Awake() => completeMusic = PlayMissionComplete;

    protected override void OnDisable() => presence.Reset();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!presence.Enter(other)) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        h!.GameplayStartAnimationCam();
        if (Live.Is(h.FinishPoint)) h.FinishPoint!.Play();
        MissionCar.Of(Engine)?.Freeze();
        Show(h.MobileControls, false);
        Show(h.TaxiMissionCompletePanel, true);
        Show(h.VictoryEffects, true);
        if (Live.Is(h.GameplayMusic)) h.GameplayMusic!.Stop();
        var prefs = this.Prefs();
        var parent = TaxiMissions_Parent.Of(Engine);
        if (parent != null && parent.CurrentActiveMissionName.Length > 0) prefs.SetInt(parent.CurrentActiveMissionName, 1);
        Wallet.AddCash(prefs, Reward);
        h.UpdateGameplayUI();
        h.EnableSpeedCameras();
        Invoke(completeMusic!, 2f);
    }

    protected override void OnTriggerExit(Collider other) => presence.Exit(other);

    private void PlayMissionComplete()
    {
        var h = Gameplay_Handler.Of(Engine);
        if (Live.Is(h) && Live.Is(h!.MissionComplete)) h.MissionComplete!.Play();
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>The car the missions hold, release and measure: the controller's, else the active one.</summary>
internal static class MissionCar
{
    public static CarController? Of(Engine engine)
    {
        var h = Gameplay_Handler.Of(engine);
        if (Live.Is(h) && Live.Is(h!.CurrentVehicle))
        {
            var c = h.CurrentVehicle!.GetComponent<CarController>();
            if (c != null) return c;
        }
        return CarController.Active(engine);
    }
}
