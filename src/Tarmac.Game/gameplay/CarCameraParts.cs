using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The game's side of the car camera, on the camera's object: the start view, the follow view, and, for every
/// press of the camera button, the car parts that suit the view taken (driver and exterior extras from outside,
/// steering wheel and interior extras from the hood). Parts are the active car's child objects "Driver",
/// "ExtraExterior", "ExtraInterior" and "SteeringWheel"; a car without one simply has nothing to switch. A
/// nonzero "mmmain" in the profile keeps the hood view out of the cycle.
/// </summary>
public sealed class CarCameraParts : Behaviour
{
    public const string Driver = "Driver";
    public const string ExtraExterior = "ExtraExterior";
    public const string ExtraInterior = "ExtraInterior";
    public const string SteeringWheel = "SteeringWheel";

    private CarCamera? cam;
    private Action<int>? onViewChanged;
    private Func<int, bool>? allowed;

    /// <summary>The camera this works on (the one on this object).</summary>
    public CarCamera? Camera => cam;

    protected override void Awake()
    {
        cam = GetComponent<CarCamera>();
        if (cam == null)
        {
            Log.Warn("camera", $"CarCameraParts on '{Name}' has no car camera beside it");
            return;
        }
        onViewChanged = OnViewChanged;
        allowed = IsViewAllowed;
        cam.ViewChanged += onViewChanged;
        cam.ViewAllowed = allowed;
    }

    protected override void OnDestroy()
    {
        if (cam == null) return;
        cam.ViewChanged -= onViewChanged;
        if (cam.ViewAllowed == allowed) cam.ViewAllowed = null;
    }

    /// <summary>The cinematic view with the car seen from outside, when the camera offers it; otherwise nothing changes.</summary>
    public void GameplayStartAnimationCam()
    {
        if (cam == null || !cam.OffersCinematic || cam.Camera == null) return;
        if (!cam.ShowCinematic()) return;
        var car = ActiveCar();
        Set(car, ExtraExterior, true);
        Set(car, ExtraInterior, false);
        Set(car, SteeringWheel, false);
    }

    /// <summary>The third-person follow view. Nothing else.</summary>
    public void DrivingCamera() => cam?.ShowThirdPerson();

    private bool IsViewAllowed(int count) => count != 3 || this.Prefs().GetInt(PrefKeys.mmmain) == 0;

    private void OnViewChanged(int count)
    {
        var car = ActiveCar();
        if (count == 1) Log.Debug("camera", "tps2");
        if (count == 3)
        {
            Set(car, Driver, false);
            Set(car, ExtraExterior, false);
            Set(car, SteeringWheel, true);
            Set(car, ExtraInterior, true);
            return;
        }
        Set(car, Driver, true);
        Set(car, ExtraExterior, true);
        Set(car, ExtraInterior, false);
        Set(car, SteeringWheel, false);
    }

    private GameObject? ActiveCar()
    {
        var car = VehicleRegistry.Of(Engine).ActiveCar;
        return car != null && car.IsAlive ? car.GameObject : null;
    }

    private static void Set(GameObject? car, string part, bool shown)
    {
        var t = car?.Transform.Find(part);
        if (t != null && t.GameObject.ActiveSelf != shown) t.GameObject.SetActive(shown);
    }
}
