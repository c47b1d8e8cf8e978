using Tarmac.Platform.Core;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// The cars and car cameras of one engine. Cars enter it when enabled and leave when disabled or destroyed;
/// the active car is the player car enabled last, so a freshly spawned car becomes the one the camera and the
/// controls follow.
/// </summary>
public sealed class VehicleRegistry
{
    private readonly List<CarController> cars = new();
    private readonly List<CarCamera> cameras = new();
    private CarController? active;

    /// <summary>The engine's registry, installed as a service on first use.</summary>
    public static VehicleRegistry Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var r = engine.GetService<VehicleRegistry>();
        if (r != null) return r;
        r = new VehicleRegistry();
        engine.SetService(r);
        r.Interpolation = engine.GetSystem<CarInterpolation>() ?? engine.AddSystem(new CarInterpolation());
        return r;
    }

    internal CarInterpolation Interpolation { get; private set; } = null!;

    /// <summary>Enabled cars, in the order they were enabled.</summary>
    public IReadOnlyList<CarController> Cars => cars;

    /// <summary>The player car enabled last that is still enabled, or null.</summary>
    public CarController? ActiveCar => active;

    /// <summary>The car camera enabled last that is still enabled, or null.</summary>
    public CarCamera? Camera => cameras.Count > 0 ? cameras[^1] : null;

    /// <summary>Raised when <see cref="ActiveCar"/> changes (the new car, or null).</summary>
    public event Action<CarController?>? ActiveCarChanged;

    /// <summary>Makes an enabled car the active one (for games with several player-capable cars).</summary>
    public void MakeActive(CarController car)
    {
        int i = cars.IndexOf(car);
        if (i < 0) return;
        cars.RemoveAt(i);
        cars.Add(car);
        Refresh();
    }

    internal void Add(CarController car)
    {
        if (cars.Contains(car)) return;
        cars.Add(car);
        Refresh();
    }

    internal void Remove(CarController car)
    {
        if (!cars.Remove(car)) return;
        Refresh();
    }

    internal void Add(CarCamera cam)
    {
        if (!cameras.Contains(cam)) cameras.Add(cam);
    }

    internal void Remove(CarCamera cam) => cameras.Remove(cam);

    internal void Refresh()
    {
        CarController? next = null;
        for (int i = cars.Count - 1; i >= 0; i--)
        {
            if (cars[i].IsPlayerCar)
            {
                next = cars[i];
                break;
            }
        }
        if (next == active) return;
        active = next;
        ActiveCarChanged?.Invoke(active);
    }
}
