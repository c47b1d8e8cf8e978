using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Traffic;

/// <summary>
/// A body that stands in for a traffic car near the player: a box of the car's shape on the traffic layer, kinematic
/// while the car follows its lane (it pushes what it meets and cannot be pushed), a free body once knocked. The bodies
/// are made once with the scene and lent out, so a car coming near costs no new body and none enters or leaves the
/// physics world while driving; one not lent waits at rest far under the ground, where it costs no step work.
/// </summary>
public sealed class TrafficBody : Behaviour
{
    /// <summary>A touch at a closing speed above this knocks the car loose (m/s).</summary>
    public const float KnockSpeed = 2.5f;

    /// <summary>A car driving faster than this is knocked loose by any touch (m/s).</summary>
    public const float MovingSpeed = 0.5f;

    /// <summary>
    /// Box on tarmac: low enough that a car can shove a knocked one along, as it would roll on its wheels with the
    /// brakes off.
    /// </summary>
    public static readonly PhysicsMaterial Rolling = new(friction: 0.25f);

    public int Shape;

    public Rigidbody? Rb;

    /// <summary>Where it waits while no car has it.</summary>
    public Vector3 IdleSpot;

    /// <summary>The car it stands in for, or null.</summary>
    public TrafficCar? Car { get; internal set; }

    /// <summary>Set by a hard enough touch; the traffic system takes it at its next step.</summary>
    internal bool Knocked;

    internal Vector3 KnockVelocity;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Car == null || collision.Rigidbody == null || collision.Rigidbody.IsKinematic) return;
        // A moving car touched at all goes free too: as a kinematic body it would shove whatever it met aside.
        if (collision.RelativeVelocity.Length() < KnockSpeed && Car.Speed < MovingSpeed) return;
        Knocked = true;
        // The closing velocity, turned to point from the other body into this one: a car of about the same mass
        // hands on half of it in a crash that leaves the two together.
        var rel = collision.RelativeVelocity;
        if (Vector3.Dot(rel, Transform.Position - collision.Rigidbody.Transform.Position) < 0f) rel = -rel;
        KnockVelocity = rel * 0.5f;
    }
}
