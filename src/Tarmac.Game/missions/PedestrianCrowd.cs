using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// One walker of a <see cref="PedestrianCrowd"/>: where it is on its route and the parts the crowd moves. It has
/// no physics body: its volumes are triggers that ride along, and they are switched on only near the car.
/// </summary>
public sealed class PedestrianWalker : Behaviour
{
    public PedestrianPath? Path;

    /// <summary>Distance walked along <see cref="Path"/> (metres, wrapped).</summary>
    public float Distance;

    /// <summary>Walking speed, m/s.</summary>
    public float Speed = 1.3f;

    /// <summary>The standing character's look (hidden far away).</summary>
    public GameObject? Figure;

    public Transform? LegL, LegR, ArmL, ArmR;

    /// <summary>The voice and knock-down volumes; off far from the car.</summary>
    public Collider[] Volumes = Array.Empty<Collider>();

    /// <summary>True while it waits at a kerb for a car to pass.</summary>
    public bool Waiting { get; internal set; }

    internal bool Shown = true, Armed = true;
    internal float Yaw = float.NaN;
}

/// <summary>
/// Walks every pedestrian of the scene along its route in one per-frame pass. A walker far from the car costs a
/// distance step and a range check: it is not drawn and its volumes are off, so the physics never sees it. Near the
/// car it is placed on its route, turns smoothly at corners, swings its legs in step with the ground it covers and
/// waits at a crossing while a car is close to it.
/// </summary>
public sealed class PedestrianCrowd : Behaviour
{
    /// <summary>Walkers closer than this to the car are drawn (metres; hidden again 10 m further out).</summary>
    public const float ShowDistance = 170f;

    /// <summary>Walkers closer than this have their volumes on and move their limbs (metres; off 10 m further out).</summary>
    public const float ArmDistance = 60f;

    /// <summary>A walker does not step onto a crossing while a moving car is this close to it (metres).</summary>
    public const float YieldDistance = 28f;

    /// <summary>Cars slower than this (m/s, about 5 km/h) do not hold a walker at the kerb.</summary>
    public const float YieldSpeed = 1.4f;

    private const float Hysteresis = 10f;
    private const float StrideLength = 1.4f;
    private const float LegSwing = 0.45f;
    private const float ArmSwing = 0.35f;
    private const float TurnRate = 5f;

    public readonly List<PedestrianWalker> Walkers = new();

    /// <summary>Where the car is, for tests and scenes without the driving controller; the controller's car wins.</summary>
    public Transform? Reference;

    private GameObject? car;
    private Rigidbody? carBody;

    /// <summary>
    /// The parking and driving-school levels are exercises on empty streets: the crowd stays home there. Free roam,
    /// the city missions and the checkpoint runs have it.
    /// </summary>
    protected override void Start()
    {
        var handler = Gameplay_Handler.Of(Engine);
        if (Live.Is(handler) && (handler!.isParkingLevel || handler.isDrivingSchool)) GameObject.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool haveCar = ResolveCar(out var carPos, out var carVel);
        for (int i = 0; i < Walkers.Count; i++)
        {
            var w = Walkers[i];
            if (!w.IsAlive || w.Path == null) continue;
            Step(w, dt, haveCar, carPos, carVel);
        }
    }

    private bool ResolveCar(out Vector3 position, out Vector3 velocity)
    {
        var handler = Gameplay_Handler.Of(Engine);
        var current = Live.Is(handler) ? handler!.CurrentVehicle : null;
        if (!Live.Is(current)) current = null;
        if (current != car)
        {
            car = current;
            carBody = current?.GetComponent<Rigidbody>();
        }
        if (car != null)
        {
            position = car.Transform.Position;
            velocity = Live.Is(carBody) ? carBody!.Velocity : Vector3.Zero;
            return true;
        }
        if (Reference != null && Reference.GameObject.IsAlive)
        {
            position = Reference.Position;
            velocity = Vector3.Zero;
            return true;
        }
        position = velocity = Vector3.Zero;
        return false;
    }

    private static void Step(PedestrianWalker w, float dt, bool haveCar, Vector3 carPos, Vector3 carVel)
    {
        var path = w.Path!;
        float s = path.Wrap(w.Distance);
        float next = s + w.Speed * dt;
        w.Waiting = false;

        // About to step onto a crossing with a car close by: wait at the kerb.
        if (haveCar && carVel.LengthSquared() > YieldSpeed * YieldSpeed)
        {
            int leg = path.LegAt(s);
            int ahead = (leg + 1) % path.LegCount;
            float edge = leg + 1 < path.LegCount ? path.LegStart(leg + 1) : path.Length;
            if (path.IsCrossing(ahead) && next >= edge && Near(path, ahead, carPos))
            {
                next = MathF.Max(s, edge - 0.01f);
                w.Waiting = true;
            }
        }
        w.Distance = path.Wrap(next);

        var pos = path.Sample(w.Distance, out var dir);
        float d2 = haveCar ? Vector3.DistanceSquared(new Vector3(pos.X, 0f, pos.Z), new Vector3(carPos.X, 0f, carPos.Z)) : 0f;

        bool shown = w.Shown ? d2 < Sq(ShowDistance + Hysteresis) : d2 < Sq(ShowDistance);
        bool armed = w.Armed ? d2 < Sq(ArmDistance + Hysteresis) : d2 < Sq(ArmDistance);
        if (armed != w.Armed)
        {
            w.Armed = armed;
            for (int k = 0; k < w.Volumes.Length; k++)
                if (Live.Is(w.Volumes[k])) w.Volumes[k].Enabled = armed;
        }
        if (shown != w.Shown)
        {
            w.Shown = shown;
            if (Live.Is(w.Figure)) w.Figure!.SetActive(shown);
        }
        if (!shown && !armed) return;

        float target = MathF.Atan2(-dir.X, -dir.Z);
        if (float.IsNaN(w.Yaw)) w.Yaw = target;
        else
        {
            float delta = target - w.Yaw;
            while (delta > MathF.PI) delta -= 2f * MathF.PI;
            while (delta < -MathF.PI) delta += 2f * MathF.PI;
            float stepTurn = TurnRate * dt;
            w.Yaw += Math.Clamp(delta, -stepTurn, stepTurn);
        }
        w.Transform.Position = pos;
        w.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.Yaw);

        if (!armed) return;
        float phase = w.Waiting ? 0f : MathF.Sin(w.Distance / StrideLength * MathF.PI);
        if (w.LegL != null) w.LegL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, phase * LegSwing);
        if (w.LegR != null) w.LegR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -phase * LegSwing);
        if (w.ArmL != null) w.ArmL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -phase * ArmSwing);
        if (w.ArmR != null) w.ArmR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, phase * ArmSwing);
    }

    private static bool Near(PedestrianPath path, int leg, Vector3 carPos)
    {
        // The step down, the road and the step up: the middle of the street lies between the first and the third point.
        var a = path.Point(leg);
        var b = path.Point((leg + 2) % path.LegCount);
        var mid = (a + b) * 0.5f;
        float dx = mid.X - carPos.X, dz = mid.Z - carPos.Z;
        return dx * dx + dz * dz < YieldDistance * YieldDistance;
    }

    private static float Sq(float x) => x * x;
}
