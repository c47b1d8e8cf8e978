using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Content;

/// <summary>Moves the cloud deck slowly downwind, jumping back by one tile period so the deck never runs out.</summary>
public sealed class CloudDrift : Behaviour
{
    public Vector3 Velocity = new(3f, 0f, 1.2f);

    /// <summary>The deck repeats every this many metres along X and Z.</summary>
    public float Period = 200f;

    private Vector3 offset;
    private Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        offset += Velocity * Time.DeltaTime;
        if (offset.X > Period) offset.X -= Period;
        if (offset.X < -Period) offset.X += Period;
        if (offset.Z > Period) offset.Z -= Period;
        if (offset.Z < -Period) offset.Z += Period;
        Transform.LocalPosition = home + offset;
    }
}
