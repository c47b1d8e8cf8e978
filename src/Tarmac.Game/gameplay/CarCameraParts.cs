using Tarmac.Game.Garage;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The game's side of the car camera, on the camera's object: the start view, the follow view, and, for every
/// press of the camera button, the car parts that suit the view taken (driver and exterior extras from outside,
/// steering wheel and interior extras from the hood). Parts are the ones the registered car's appearance component
/// names (<see cref="PlayerVehicle_Settings"/>); a car without that component has them found among its children as
/// "Driver", "ExtraExterior", "ExtraInterior" and "SteeringWheel". A car without a part simply has nothing to switch.
/// A nonzero "mmmain" in the profile keeps the hood view out of the cycle.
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

    /// <summary>
    /// The third-person follow view, with the outside view's parts: the driver comes back here, since the car is
    /// activated with the driver hidden and the start view leaves it so.
    /// </summary>
    public void DrivingCamera()
    {
        if (cam == null) return;
        cam.ShowThirdPerson();
        OutsideParts(ActiveCar());
    }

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
        OutsideParts(car);
    }

    private static void OutsideParts(PartSource car)
    {
        Set(car, Driver, true);
        Set(car, ExtraExterior, true);
        Set(car, ExtraInterior, false);
        Set(car, SteeringWheel, false);
    }

    /// <summary>The parts of the car to switch: the registered appearance component's, else the active car's children.</summary>
    private PartSource ActiveCar()
    {
        var looks = PlayerVehicle_Settings.Of(Engine);
        if (Live.Is(looks)) return new PartSource(null, looks);
        var car = VehicleRegistry.Of(Engine).ActiveCar;
        return new PartSource(car != null && car.IsAlive ? car.GameObject : null, null);
    }

    private static void Set(PartSource car, string part, bool shown)
    {
        GameObject? go;
        if (car.Looks != null)
        {
            go = part switch
            {
                Driver => car.Looks.Driver,
                ExtraExterior => car.Looks.ExtraExterior,
                ExtraInterior => car.Looks.ExtraInterior,
                _ => car.Looks.SteeringWheel,
            };
        }
        else go = car.Root?.Transform.Find(part)?.GameObject;
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    private readonly record struct PartSource(GameObject? Root, PlayerVehicle_Settings? Looks);
}
