using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Missions;

/// <summary>
/// A plain link of a checkpoint chain: when the player's car enters its volume it shows <see cref="nextCheckPoint"/>
/// and then hides <see cref="mine_Checkpoint"/> (in that order, so a link naming its own object for both ends
/// hidden). A link without a next object stays where it is. No sound, count or reward.
/// </summary>
// The chain's plain link keeps the name the courses know it by.
#pragma warning disable CS8981
public class checkpoints : Behaviour
#pragma warning restore CS8981
{
    public GameObject? nextCheckPoint;
    public GameObject? mine_Checkpoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ParkingAreaVolumes.IsPlayer(other)) return;
        if (!Live.Is(nextCheckPoint))
        {
            Log.Warn("checkpoints", $"{Name} has no next link; it stays");
            return;
        }
        nextCheckPoint!.SetActive(true);
        if (Live.Is(mine_Checkpoint)) mine_Checkpoint!.SetActive(false);
        Reached();
    }

    /// <summary>What a kind of link does after the chain has moved on.</summary>
    protected virtual void Reached()
    {
    }
}

/// <summary>A chain link that also records where the car comes back after the kill boundary removes it.</summary>
public sealed class Checkpoint : checkpoints
{
    public GameObject? spawnpoint;

    protected override void Reached()
    {
        var boundary = Boundries.Of(Engine);
        if (!Live.Is(boundary))
        {
            Log.Warn("checkpoints", $"{Name}: no kill boundary in the scene to record the spawn point with");
            return;
        }
        boundary!.CurrentSpawnPoint = spawnpoint;
    }
}
