using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// On a pedestrian's knock-down volume: when the player's car enters it, at any speed, the car's appearance
/// component removes the standing character (<see cref="Pedestrian"/>) and spawns <see cref="Ragdoll"/>, a jointed
/// body, where this volume stands.
/// </summary>
public sealed class RagdollConverter : Behaviour
{
    /// <summary>The standing character, removed when hit.</summary>
    public GameObject? Pedestrian;

    /// <summary>Template of the limp body spawned in its place.</summary>
    public Template? Ragdoll;

    private Collider? volume;
    private bool knocked;

    protected override void Awake() => volume = GetComponent<Collider>();

    /// <summary>Makes this volume stand for another pedestrian (volumes are lent to the walkers near the car).</summary>
    public void Lend(GameObject? pedestrian, Template? ragdoll)
    {
        Pedestrian = pedestrian;
        Ragdoll = ragdoll;
        knocked = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.IsAlive || other.GameObject.Tag != PedestrianVoice.PlayerTag || !Live.Is(Pedestrian)) return;
        var car = PlayerVehicle_Settings.Of(Engine);
        if (!Live.Is(car)) return;
        // Only one knock per pedestrian, even when two of the car's colliders arrive in the same step.
        if (knocked) return;
        knocked = true;
        car!.Pedestrian = Pedestrian;
        car.ragDollTemplate = Ragdoll;
        car.col = volume;
        car.PlayDeath();
    }
}
