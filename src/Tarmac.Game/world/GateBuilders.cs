using System.Collections.Concurrent;
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>The objects of one checkpoint gate: the root with the trigger, the glowing arch and the confetti burst.</summary>
public readonly record struct GateParts(GameObject Root, GameObject Arch, GameObject Confetti);

/// <summary>
/// Checkpoint gates: a glowing arch standing across the road with a line on the ground, a trigger volume the
/// width of the arch, and a burst of confetti (hidden until the gate is passed). The arch's mesh is made once
/// per width and kind and shared by every gate of the process; it is unlit, so it reads from far off and in the
/// dark weathers, and casts no shadow.
/// </summary>
public static class GateBuilders
{
    /// <summary>Width between the posts' centres of a gate over a 14 m street.</summary>
    public const float DefaultWidth = 16f;

    /// <summary>Height of the trigger volume; the car's whole body fits under it on any slope.</summary>
    public const float TriggerHeight = 6f;

    /// <summary>Depth of the trigger along the road: many physics steps long at any speed the cars reach.</summary>
    public const float TriggerDepth = 4f;

    private const float PostHeight = 5.2f;
    private const float ArchRise = 1.6f;

    private static readonly Color Orange = new(1f, 0.48f, 0.1f);
    private static readonly Color Amber = new(1f, 0.78f, 0.16f);
    private static readonly Color Green = new(0.2f, 0.95f, 0.45f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
    private static readonly Color Paper = new(0.96f, 0.96f, 0.94f);

    private static readonly Material GateMaterial = new("CheckpointGate", Color.White) { Unlit = true, DoubleSided = true };

    private static readonly ConcurrentDictionary<(int Decimetres, bool Finish), Mesh> Meshes = new();

    /// <summary>
    /// A gate across the road at <paramref name="foot"/> (on the road surface), facing the way the car passes it
    /// (<paramref name="forward"/>, flattened), under <paramref name="parent"/>. <paramref name="finish"/> makes the
    /// chequered finish arch.
    /// </summary>
    public static GateParts CheckpointGate(Engine engine, Transform? parent, string name, Vector3 foot, Vector3 forward,
        bool finish = false, float width = DefaultWidth)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var root = new GameObject(engine, name, parent);
        root.Transform.Position = foot;
        root.Transform.Rotation = MathUtil.LookRotation(RoadBuilders.Flat(forward), Vector3.UnitY);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width - 1f, TriggerHeight, TriggerDepth);
        trigger.Center = new Vector3(0f, TriggerHeight * 0.5f, 0f);
        trigger.IsTrigger = true;

        var arch = new GameObject(engine, "checkpoint", root.Transform);
        arch.AddComponent(new MeshRenderer
        {
            Mesh = Meshes.GetOrAdd(((int)MathF.Round(width * 10f), finish), static k => ArchMesh(k.Decimetres / 10f, k.Finish)),
            SharedMaterial = GateMaterial,
            CastShadows = false,
            ReceiveShadows = false,
        });

        var confetti = new GameObject(engine, "confetti", root.Transform);
        confetti.Transform.LocalPosition = new Vector3(0f, PostHeight + ArchRise * 0.5f, 0f);
        Confetti(confetti, width);
        confetti.SetActive(false);
        return new GateParts(root, arch, confetti);
    }

    /// <summary>A one-off burst of paper squares that flutter down round the arch.</summary>
    private static void Confetti(GameObject go, float width)
    {
        var em = go.AddComponent<ParticleEmitter>();
        em.MaxParticles = 150;
        em.Loop = false;
        em.Duration = 0.1f;
        em.EmissionRate = 0f;
        em.Bursts = new[] { new ParticleBurst(0f, 150) };
        em.Shape = EmitterShape.Box;
        em.BoxSize = new Vector3(width * 0.8f, 1.2f, 1.5f);
        em.StartSpeed = new FloatRange(0.5f, 2f);
        em.Gravity = new Vector3(0f, -3.5f, 0f);
        em.Drag = 1.2f;
        em.StartLifetime = new FloatRange(1.6f, 2.6f);
        em.StartSize = new FloatRange(0.16f, 0.3f);
        em.StartRotation = new FloatRange(0f, MathF.Tau);
        em.AngularVelocity = new FloatRange(-9f, 9f);
        em.StartColorA = new Color(1f, 0.85f, 0.2f);
        em.StartColorB = new Color(0.95f, 0.2f, 0.6f);
        em.ColorOverLife = new ColorGradient((0f, Color.White), (0.75f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        em.HardEdges = true;
        em.Lit = false;
    }

    /// <summary>
    /// The arch in the gate's frame (forward -Z, X across the road): two posts, a shallow arc between their tops
    /// with a banner under its crown, and a band on the ground between the posts.
    /// </summary>
    private static Mesh ArchMesh(float width, bool finish)
    {
        var b = new MeshBuilder();
        float half = width * 0.5f;
        var post = finish ? Green : Orange;
        for (int s = -1; s <= 1; s += 2)
        {
            Geo.Box(b, new Vector3(s * half, PostHeight * 0.5f, 0f), new Vector3(0.7f, PostHeight, 0.7f), post);
            Geo.Box(b, new Vector3(s * half, 0.2f, 0f), new Vector3(1.4f, 0.4f, 1.4f), Geo.Shade(post, 0.8f));
        }

        // The arc: a tube through points of a shallow curve from one post top to the other.
        const int segments = 12;
        Vector3 Arc(int k)
        {
            float u = -1f + 2f * k / segments;
            return new Vector3(u * half, PostHeight + ArchRise * (1f - u * u), 0f);
        }
        for (int k = 0; k < segments; k++) Geo.Tube(b, Arc(k), Arc(k + 1), 0.32f, 0.32f, 6, post, capEnd: k == segments - 1, capStart: k == 0);

        // The banner hangs from the crown (its top edge inside the tube): chequered at the finish, amber with dark
        // chevrons otherwise.
        float bw = MathF.Min(8f, width * 0.5f), bh = 1.1f, by = PostHeight + ArchRise - 0.3f - bh * 0.5f;
        if (finish)
        {
            const int cols = 10;
            float cell = bw / cols;
            for (int i = 0; i < cols; i++)
                for (int r = 0; r < 2; r++)
                    Geo.Box(b, new Vector3(-bw * 0.5f + cell * (i + 0.5f), by - bh * 0.25f + r * bh * 0.5f, 0f), new Vector3(cell, bh * 0.5f, 0.16f),
                        (i + r) % 2 == 0 ? Ink : Paper);
        }
        else
        {
            Geo.Box(b, new Vector3(0f, by, 0f), new Vector3(bw, bh, 0.16f), Amber);
            for (int i = -1; i <= 1; i++)
            {
                // A chevron on both faces: two short bars meeting at the middle.
                var c = new Vector3(i * 1.8f, by, 0f);
                for (int side = -1; side <= 1; side += 2)
                {
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.7f);
                    Geo.Box(b, c + new Vector3(0f, side * 0.2f, 0f), new Vector3(0.9f, 0.16f, 0.2f), rot, Ink);
                }
            }
        }

        // The line on the road between the posts.
        float y = RoadBuilders.PaintLift * 2f;
        var band = finish ? Paper : Amber;
        Geo.Quad(b, new Vector3(-half, y, 0.45f), new Vector3(half, y, 0.45f), new Vector3(half, y, -0.45f), new Vector3(-half, y, -0.45f), Vector3.UnitY, band,
            Geo.Plain, Geo.Plain, Geo.Plain, Geo.Plain);
        return b.ToMesh(finish ? "FinishGate" : "CheckpointGate");
    }
}

/// <summary>
/// Sets its object on the ground below it when it first starts: for a gate on the hills, whose height the level
/// list does not know. A ray from well above finds the first static surface there (rays pass through triggers);
/// if it meets nothing static, the object stays where it is.
/// </summary>
public sealed class GroundSnap : Behaviour
{
    /// <summary>How far above its own height the ray starts, in metres.</summary>
    public const float Reach = 80f;

    protected override void Start()
    {
        var p = Transform.Position;
        var world = PhysicsWorld.Of(Engine);
        if (world.Raycast(p + new Vector3(0f, Reach, 0f), -Vector3.UnitY, Reach * 2f, out var hit) && hit.Rigidbody == null)
            Transform.Position = new Vector3(p.X, hit.Point.Y, p.Z);
    }
}
