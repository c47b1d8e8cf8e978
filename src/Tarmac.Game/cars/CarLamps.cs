using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Cars;

/// <summary>
/// Lights a car's brake lamps while its driver brakes and its reverse lamps while it is in reverse. It reads only the
/// car's own controller (the pedal the car applies and its gear), never a keyboard or a screen button, so the same
/// behaviour serves the player's car and any car another driver (a script, the autopilot, traffic) drives. The tail
/// lamps themselves stay lit as they always are; the brake lamps are a brighter copy drawn over them. A car driven
/// without the physics controller (a traffic car away from the player) gives its pedals through <see cref="Pedals"/>.
/// </summary>
public sealed class CarLamps : Behaviour
{
    /// <summary>Pedal travel from which the brake lamps light (the switch on a real pedal closes after a little play).</summary>
    public const float BrakeSwitchPoint = 0.05f;

    public CarController? Car;

    /// <summary>The pedals and gear of a car that has no <see cref="Car"/> controller (read when Car is null).</summary>
    public ICarPedals? Pedals;

    /// <summary>Shown while braking (hidden otherwise).</summary>
    public GameObject? BrakeLamps;

    /// <summary>Shown while in reverse (hidden otherwise).</summary>
    public GameObject? ReverseLamps;

    /// <summary>The brake lamps are lit now.</summary>
    public bool Braking { get; private set; }

    /// <summary>The reverse lamps are lit now.</summary>
    public bool Reversing { get; private set; }

    /// <summary>
    /// Whether a car with this applied throttle, brake and gear is braking: in reverse the brake pedal drives it
    /// backwards and the throttle is what slows it, so the lamps follow whichever pedal brakes in that gear.
    /// </summary>
    public static bool IsBraking(float throttle, float brake, int gear) => (gear < 0 ? throttle : brake) > BrakeSwitchPoint;

    protected override void Start() => Apply(force: true);

    protected override void Update() => Apply(force: false);

    private void Apply(bool force)
    {
        var car = Car;
        bool braking = false, reversing = false;
        if (car != null && car.IsAlive)
        {
            braking = IsBraking(car.Throttle, car.Brake, car.Gear);
            reversing = car.Gear < 0;
        }
        else if (car == null && Pedals is { } pedals)
        {
            braking = IsBraking(pedals.Throttle, pedals.Brake, pedals.Gear);
            reversing = pedals.Gear < 0;
        }
        if (force || braking != Braking) Show(BrakeLamps, braking);
        if (force || reversing != Reversing) Show(ReverseLamps, reversing);
        Braking = braking;
        Reversing = reversing;
    }

    private static void Show(GameObject? lamps, bool on)
    {
        if (lamps != null && lamps.IsAlive && lamps.ActiveSelf != on) lamps.SetActive(on);
    }

    /// <summary>Adds the lit brake and reverse lamps of a catalogue model under the car's model, hidden, and this behaviour.</summary>
    internal static CarLamps AddTo(CarController car, CarModel model)
    {
        var parent = car.Model ?? car.Transform;
        var engine = car.Engine;
        var brake = new GameObject(engine, CarPartNames.BrakeLamps, parent);
        brake.AddComponent(new MeshRenderer { Mesh = model.BrakeLamps, SharedMaterial = CarMaterials.Lamps, CastShadows = false });
        var reverse = new GameObject(engine, CarPartNames.ReverseLamps, parent);
        reverse.AddComponent(new MeshRenderer { Mesh = model.ReverseLamps, SharedMaterial = CarMaterials.Lamps, CastShadows = false });
        brake.SetActive(false);
        reverse.SetActive(false);
        return car.GameObject.AddComponent(new CarLamps { Car = car, BrakeLamps = brake, ReverseLamps = reverse });
    }
}

/// <summary>What a car's driver applies now: throttle and brake pedal travel (0..1) and the gear (negative = reverse).</summary>
public interface ICarPedals
{
    float Throttle { get; }
    float Brake { get; }
    int Gear { get; }
}
