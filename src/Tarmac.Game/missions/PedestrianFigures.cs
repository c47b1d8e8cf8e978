using System.Numerics;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Missions;

/// <summary>How one pedestrian looks: the voice it shouts with, and the colours of skin, hair and clothes.</summary>
public readonly record struct PedestrianLook(bool Female, Color Skin, Color Hair, Color Top, Color Bottom, Color Shoes);

/// <summary>
/// Builds pedestrians: the walking figure (a body with swinging legs and arms, posed each frame into its crowd's
/// one mesh), and the matching ragdoll, eleven bodies on layer 12 held together
/// by <see cref="CharacterJoint"/>s with a person's range of motion. Meshes are made once per look and shared.
/// Sizes are of an adult about 1.75 m tall standing with the feet at the origin, facing -Z.
/// </summary>
public sealed class PedestrianFigures
{
    /// <summary>The physics layer of pedestrians and their ragdolls.</summary>
    public const int Layer = 12;

    /// <summary>Radius of the volume in which a fast car makes the pedestrian shout (metres).</summary>
    public const float VoiceRadius = 5.5f;

    /// <summary>The knock-down volume: a box round the standing body.</summary>
    public static readonly Vector3 HitSize = new(0.7f, 1.8f, 0.6f);

    public const string VoiceName = "Voice", HitName = "HitVolume";

    private const float HipY = 0.9f, ShoulderY = 1.42f, HipX = 0.1f;

    private readonly Material material = Material;

    /// <summary>The one material of every pedestrian and ragdoll: white, coloured by the meshes' vertex colours.</summary>
    public static readonly Material Material = new("Pedestrian", Color.White);
    private readonly Dictionary<PedestrianLook, Looks> made = new();

    private sealed class Looks
    {
        public FigurePieces Pieces = null!;
        public Template Ragdoll = null!;
        public Mesh[] Parts = null!;
    }

    /// <summary>The ragdoll template of a look (made on first use).</summary>
    public Template RagdollOf(PedestrianLook look) => Get(look).Ragdoll;

    /// <summary>
    /// A walking pedestrian under <paramref name="parent"/>: its walker, which its <see cref="PedestrianCrowd"/> moves,
    /// draws and lends a voice and a knock-down volume near the car.
    /// </summary>
    public PedestrianWalker Walker(Engine engine, string name, PedestrianLook look, Transform? parent)
    {
        var l = Get(look);
        var root = new GameObject(engine, name, parent) { Layer = Layer };
        var w = root.AddComponent<PedestrianWalker>();
        w.Pieces = l.Pieces;
        w.Female = look.Female;
        w.Ragdoll = l.Ragdoll;
        return w;
    }

    private Looks Get(PedestrianLook look)
    {
        if (made.TryGetValue(look, out var l)) return l;
        float sx = look.Female ? 0.215f : 0.235f;
        l = new Looks
        {
            Pieces = new FigurePieces(BodyMesh(look), LegMesh(look), ArmMesh(look),
                new Vector3(HipX, HipY, 0f), new Vector3(sx, ShoulderY, 0f)),
        };
        l.Parts = RagdollMeshes(look);
        var parts = l.Parts;
        var mat = material;
        l.Ragdoll = new Template("Ragdoll_" + (look.Female ? "F" : "M") + made.Count, e => BuildRagdoll(e, look, parts, mat));
        made.Add(look, l);
        return l;
    }

    // ----- the walking figure -----

    private static Mesh BodyMesh(PedestrianLook k)
    {
        var b = new MeshBuilder();
        float shoulder = k.Female ? 0.36f : 0.4f;
        // Hips, torso, neck, head, hair.
        b.AddBox(new Vector3(0f, HipY + 0.03f, 0f), new Vector3(0.32f, 0.2f, 0.2f), k.Bottom);
        b.AddBox(new Vector3(0f, 1.22f, 0f), new Vector3(shoulder - 0.04f, 0.42f, 0.22f), k.Top);
        b.AddBox(new Vector3(0f, 1.43f, 0f), new Vector3(shoulder, 0.06f, 0.2f), k.Top);
        Geo.Tube(b, new Vector3(0f, 1.45f, 0f), new Vector3(0f, 1.52f, 0f), 0.05f, 0.05f, 5, k.Skin, capEnd: false, capStart: false);
        b.AddBox(new Vector3(0f, 1.62f, 0f), new Vector3(0.19f, 0.22f, 0.21f), k.Skin);
        b.AddBox(new Vector3(0f, 1.745f, 0.01f), new Vector3(0.205f, 0.05f, 0.225f), k.Hair);
        if (k.Female)
        {
            // Long hair down the back, and a skirt over the hips.
            b.AddBox(new Vector3(0f, 1.56f, 0.1f), new Vector3(0.21f, 0.32f, 0.05f), k.Hair);
            Geo.Tube(b, new Vector3(0f, HipY + 0.1f, 0f), new Vector3(0f, HipY - 0.3f, 0f), 0.17f, 0.23f, 7, k.Bottom, capStart: false);
        }
        else
        {
            b.AddBox(new Vector3(0f, 1.66f, 0.09f), new Vector3(0.2f, 0.14f, 0.04f), k.Hair);
        }
        return b.ToMesh("PedestrianBody");
    }

    /// <summary>A leg hanging from the hip pivot: thigh, shin, shoe.</summary>
    private static Mesh LegMesh(PedestrianLook k)
    {
        var b = new MeshBuilder();
        var trousers = k.Female ? k.Skin : k.Bottom;
        Geo.Tube(b, new Vector3(0f, 0f, 0f), new Vector3(0f, -0.45f, 0f), 0.075f, 0.06f, 5, k.Female ? k.Bottom : trousers, capEnd: false, capStart: false);
        Geo.Tube(b, new Vector3(0f, -0.45f, 0f), new Vector3(0f, -0.84f, 0f), 0.06f, 0.045f, 5, trousers, capEnd: false, capStart: false);
        b.AddBox(new Vector3(0f, -0.86f, -0.04f), new Vector3(0.1f, 0.08f, 0.25f), k.Shoes);
        return b.ToMesh("PedestrianLeg");
    }

    /// <summary>An arm hanging from the shoulder pivot: sleeve, forearm, hand.</summary>
    private static Mesh ArmMesh(PedestrianLook k)
    {
        var b = new MeshBuilder();
        Geo.Tube(b, new Vector3(0f, 0f, 0f), new Vector3(0f, -0.3f, 0f), 0.055f, 0.05f, 5, k.Top, capEnd: false, capStart: false);
        Geo.Tube(b, new Vector3(0f, -0.3f, 0f), new Vector3(0f, -0.55f, 0f), 0.045f, 0.04f, 5, k.Skin, capEnd: false, capStart: false);
        b.AddBox(new Vector3(0f, -0.6f, 0f), new Vector3(0.07f, 0.1f, 0.05f), k.Skin);
        return b.ToMesh("PedestrianArm");
    }

    // ----- the ragdoll -----

    /// <summary>One body of the ragdoll: centre (standing pose), size, mass, and its joint to the part it hangs from.</summary>
    private readonly record struct Part(string Name, Vector3 Center, Vector3 Size, bool Capsule, float Mass,
        int Parent, Vector3 Joint, Vector3 Axis, float Swing, float Twist);

    // Bodies stand a few centimetres apart so that joined parts never start in contact.
    private static readonly Part[] Parts =
    {
        new("Pelvis", new(0f, 0.93f, 0f), new(0.32f, 0.18f, 0.2f), false, 12f, -1, default, default, 0f, 0f),
        new("Chest", new(0f, 1.25f, 0f), new(0.36f, 0.4f, 0.22f), false, 22f, 0, new(0f, 1.035f, 0f), Vector3.UnitY, 30f, 20f),
        new("Head", new(0f, 1.62f, 0f), new(0.2f, 0.22f, 0.21f), false, 5f, 1, new(0f, 1.48f, 0f), Vector3.UnitY, 40f, 45f),
        new("UpperArmL", new(-0.265f, 1.28f, 0f), new(0.1f, 0.28f, 0.1f), true, 2.5f, 1, new(-0.265f, 1.43f, 0f), -Vector3.UnitY, 85f, 45f),
        new("LowerArmL", new(-0.265f, 0.96f, 0f), new(0.09f, 0.32f, 0.09f), true, 2f, 3, new(-0.265f, 1.125f, 0f), -Vector3.UnitY, 75f, 10f),
        new("UpperArmR", new(0.265f, 1.28f, 0f), new(0.1f, 0.28f, 0.1f), true, 2.5f, 1, new(0.265f, 1.43f, 0f), -Vector3.UnitY, 85f, 45f),
        new("LowerArmR", new(0.265f, 0.96f, 0f), new(0.09f, 0.32f, 0.09f), true, 2f, 5, new(0.265f, 1.125f, 0f), -Vector3.UnitY, 75f, 10f),
        new("ThighL", new(-0.1f, 0.65f, 0f), new(0.14f, 0.34f, 0.14f), true, 8f, 0, new(-0.1f, 0.83f, 0f), -Vector3.UnitY, 60f, 20f),
        new("ShinL", new(-0.1f, 0.255f, 0f), new(0.11f, 0.41f, 0.11f), true, 4f, 7, new(-0.1f, 0.47f, 0f), -Vector3.UnitY, 70f, 5f),
        new("ThighR", new(0.1f, 0.65f, 0f), new(0.14f, 0.34f, 0.14f), true, 8f, 0, new(0.1f, 0.83f, 0f), -Vector3.UnitY, 60f, 20f),
        new("ShinR", new(0.1f, 0.255f, 0f), new(0.11f, 0.41f, 0.11f), true, 4f, 9, new(0.1f, 0.47f, 0f), -Vector3.UnitY, 70f, 5f),
    };

    /// <summary>The number of bodies in a ragdoll.</summary>
    public static int RagdollPartCount => Parts.Length;

    private static Mesh[] RagdollMeshes(PedestrianLook k)
    {
        var meshes = new Mesh[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var b = new MeshBuilder();
            var c = p.Name switch
            {
                "Pelvis" => k.Bottom,
                "Chest" or "UpperArmL" or "UpperArmR" => k.Top,
                "Head" or "LowerArmL" or "LowerArmR" => k.Skin,
                "ThighL" or "ThighR" => k.Bottom,
                _ => k.Female ? k.Skin : k.Bottom,
            };
            if (p.Capsule)
            {
                float r = p.Size.X * 0.5f, h = p.Size.Y * 0.5f;
                Geo.Tube(b, new Vector3(0f, h, 0f), new Vector3(0f, -h, 0f), r, r * 0.85f, 6, c);
                if (p.Name.StartsWith("Shin", StringComparison.Ordinal)) b.AddBox(new Vector3(0f, -h + 0.02f, -0.04f), new Vector3(0.1f, 0.08f, 0.25f), k.Shoes);
            }
            else
            {
                b.AddBox(Vector3.Zero, p.Size, c);
                if (p.Name == "Head") b.AddBox(new Vector3(0f, p.Size.Y * 0.5f + 0.02f, 0.01f), new Vector3(0.205f, 0.05f, 0.225f), k.Hair);
            }
            meshes[i] = b.ToMesh("Ragdoll" + p.Name);
        }
        return meshes;
    }

    private static GameObject BuildRagdoll(Engine e, PedestrianLook look, Mesh[] meshes, Material material)
    {
        var root = new GameObject(e, "Ragdoll", null) { Layer = Layer };
        root.AddComponent<RagdollBody>();
        var bodies = new Rigidbody[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var go = new GameObject(e, p.Name, root.Transform) { Layer = Layer };
            go.Transform.LocalPosition = p.Center;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.SharedMaterial = material;
            if (p.Capsule) go.AddComponent(new CapsuleCollider { Radius = p.Size.X * 0.5f, Height = p.Size.Y });
            else if (p.Name == "Head") go.AddComponent(new SphereCollider { Radius = 0.11f });
            else go.AddComponent(new BoxCollider { Size = p.Size });
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = p.Mass;
            rb.AngularDrag = 0.6f;
            rb.Drag = 0.05f;
            // Thrown by a fast car, thin limbs would pass through the road between two steps.
            rb.ContinuousCollision = true;
            bodies[i] = rb;
            if (p.Parent < 0) continue;
            var joint = go.AddComponent<CharacterJoint>();
            joint.ConnectedBody = bodies[p.Parent];
            joint.Anchor = p.Joint - p.Center;
            joint.Axis = p.Axis;
            joint.SwingLimit = p.Swing;
            joint.TwistLimit = p.Twist;
        }
        return root;
    }
}

/// <summary>
/// The pieces a walking figure is posed from: the body (in the figure's space), a leg hanging from the hip pivot and
/// an arm hanging from the shoulder pivot (each mirrored to the other side by its pivot), and the right-hand pivots.
/// </summary>
public sealed record FigurePieces(Mesh Body, Mesh Leg, Mesh Arm, Vector3 Hip, Vector3 Shoulder)
{
    public int VertexCount => Body.VertexCount + 2 * Leg.VertexCount + 2 * Arm.VertexCount;

    public int IndexCount => Body.Indices.Length + 2 * Leg.Indices.Length + 2 * Arm.Indices.Length;
}
