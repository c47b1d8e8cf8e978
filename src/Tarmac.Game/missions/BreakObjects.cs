using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// A metal prop that clangs and falls over when the player's car hits it: its body becomes dynamic on the first hit
/// (if it was authored kinematic) and every hit plays the clang. A prop authored dynamic is put to sleep at the
/// start, so it stands still at no cost until something touches it and never stops a car like a wall would.
/// </summary>
public sealed class BreakObjects : Behaviour
{
    private Rigidbody? body;

    /// <summary>The prop has been knocked loose.</summary>
    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body == null || body.IsKinematic) return;
        // The body joins the world at the next step; join it now so it can start asleep.
        PhysicsWorld.Of(Engine).SyncTransforms();
        body.Sleep();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other.Tag != ParkingAreaVolumes.PlayerTag && collision.GameObject.Tag != ParkingAreaVolumes.PlayerTag) return;
        var handler = Gameplay_Handler.Of(Engine);
        if (Live.Is(handler) && Live.Is(handler!.itemSoundEffect) && handler.MetalSoundEffect != null)
            handler.itemSoundEffect!.PlayOneShot(handler.MetalSoundEffect, 1f);
        if (body != null && body.IsKinematic) body.IsKinematic = false;
    }
}
