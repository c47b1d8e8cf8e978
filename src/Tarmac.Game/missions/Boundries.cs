using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Missions;

/// <summary>
/// The kill boundary of a scene (a trigger volume, for example under the sea's surface): the first player car that
/// enters it is removed, and <see cref="timer"/> seconds later the selected car comes back at
/// <see cref="CurrentSpawnPoint"/> (the last <see cref="Checkpoint"/> passed), or at the chosen environment's spawn
/// point when none was recorded, so the player is never left without a car. The boundary arms again with the new car.
/// </summary>
public sealed class Boundries : Behaviour
{
    private const string Category = "boundary";

    /// <summary>The boundary of the calling thread's engine (the last one started); test it with <c>Live.Is</c>.</summary>
    public static Boundries? instance => Of(Engine.CurrentOrNull);

    /// <summary>The boundary registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static Boundries? Of(Engine? engine) => engine?.GetService<Boundries>();

    /// <summary>Where the car comes back; replaced by each <see cref="Checkpoint"/> passed. Null: the environment's spawn point.</summary>
    public GameObject? CurrentSpawnPoint;

    private float timer = 1f;
    private bool isColliding;

    /// <summary>Seconds of game time between the removal and the car's return.</summary>
    public float RespawnDelay => timer;

    /// <summary>A car has been removed and has not come back yet.</summary>
    public bool IsColliding => isColliding;

    protected override void Start() => Engine.SetService(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (isColliding || !ParkingAreaVolumes.IsPlayer(other)) return;
        isColliding = true;
        // The whole car, not the one collider of it that crossed first.
        var car = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        var handler = Gameplay_Handler.Of(Engine);
        if (Live.Is(handler) && handler!.CurrentVehicle == car) handler.CurrentVehicle = null;
        Engine.Destroy(car);
        Invoke(Respawn, timer);
    }

    /// <summary>Brings the selected car back at the recorded spawn point (or the environment's) and arms the boundary.</summary>
    public void Respawn()
    {
        isColliding = false;
        var handler = Gameplay_Handler.Of(Engine);
        if (!Live.Is(handler))
        {
            Log.Warn(Category, "no driving controller in the scene; the car cannot come back");
            return;
        }
        if (Live.Is(handler!.CurrentVehicle)) return;
        if (!Live.Is(CurrentSpawnPoint))
        {
            handler.SpawnVehicle();
            return;
        }
        if (handler.Vehicles.Length == 0)
        {
            Log.Error(Category, "no car templates in the scene; nothing to bring back");
            return;
        }
        var template = handler.Vehicles[this.Prefs().ReadIndex(PrefKeys.SelectedCar, handler.Vehicles.Length)];
        var at = CurrentSpawnPoint!.Transform;
        handler.CurrentVehicle = Engine.Spawn(template, at.Position, at.Rotation);
    }
}

/// <summary>Lets pedestrians (layer 12) pass through the boundary walls (layer 13), for the rest of the run.</summary>
public sealed class IgnoreBoundries_forPedestrians : Behaviour
{
    public const int PedestrianLayer = 12;

    protected override void Start() => PhysicsWorld.Of(Engine).IgnoreLayerCollision(PedestrianLayer, Tarmac.Game.World.CityTags.BoundaryLayer);
}

/// <summary>Lets traffic cars (layer 8) pass through the boundary walls (layer 13), for the rest of the run.</summary>
public sealed class IgnoreBoundries_forTrafficVehicles : Behaviour
{
    public const int TrafficLayer = 8;

    protected override void Start() => PhysicsWorld.Of(Engine).IgnoreLayerCollision(TrafficLayer, Tarmac.Game.World.CityTags.BoundaryLayer);
}
