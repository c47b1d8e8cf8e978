using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Missions;

/// <summary>
/// One walker of a <see cref="PedestrianCrowd"/>: where it is on its route and what it is drawn from. It has no
/// physics body, no renderer and no volume of its own: near the car the crowd lends it a voice and a knock-down
/// volume from a small pool, and the crowd draws it. A walker without a route stands where it is put.
/// </summary>
public sealed class PedestrianWalker : Behaviour
{
    public PedestrianPath? Path;

    /// <summary>Distance walked along <see cref="Path"/> (metres, wrapped).</summary>
    public float Distance;

    /// <summary>Walking speed, m/s.</summary>
    public float Speed = 1.3f;

    /// <summary>What it is drawn from (see <see cref="PedestrianFigures"/>).</summary>
    public FigurePieces? Pieces;

    /// <summary>Whose voice it has: a woman's (<see cref="FemalePadestrian"/>) or a man's.</summary>
    public bool Female;

    /// <summary>Its ragdoll.</summary>
    public Template? Ragdoll;

    /// <summary>The crowd's pair of volumes it has while near the car, or -1.</summary>
    public int Slot { get; internal set; } = -1;

    /// <summary>True while it waits at a kerb for a car to pass.</summary>
    public bool Waiting { get; internal set; }

    /// <summary>True while it is near enough to the car to be drawn.</summary>
    public bool Shown { get; internal set; } = true;

    internal bool Armed;
    internal float Yaw = float.NaN;
    internal float Swing;
    internal float Near;
}

/// <summary>
/// Walks every pedestrian of the scene along its route in one per-frame pass. A walker far from the car costs a
/// distance step and a range check: it is not drawn and its volumes are off, so the physics never sees it. Near the
/// car it is placed on its route, turns smoothly at corners, swings its legs in step with the ground it covers and
/// waits at a crossing while a car is close to it. Every walker is drawn in one mesh of the crowd, posed on the CPU
/// each frame (a few thousand vertices): one draw for all of them, however many there are.
/// </summary>
public sealed class PedestrianCrowd : DrawPreparation
{
    /// <summary>Walkers closer than this to the car are drawn (metres; hidden again 10 m further out).</summary>
    public const float ShowDistance = 110f;

    /// <summary>
    /// Walkers closer than this get a pair of volumes and swing their limbs (metres; they give them back 5 m further
    /// out). A car at 300 km/h covers it in a third of a second, many frames.
    /// </summary>
    public const float ArmDistance = 30f;

    /// <summary>
    /// Pairs of volumes in the pool. Volumes that exist cost the physics a little every step even when parked, and
    /// switching one on and off registers it anew each time, so a few are lent to the walkers nearest the car.
    /// </summary>
    public const int VolumePairs = 4;

    /// <summary>A walker does not step onto a crossing while a moving car is this close to it (metres).</summary>
    public const float YieldDistance = 28f;

    /// <summary>Cars slower than this (m/s, about 5 km/h) do not hold a walker at the kerb.</summary>
    public const float YieldSpeed = 1.4f;

    private const float Hysteresis = 10f;

    /// <summary>Where a far walker's volumes wait, relative to it.</summary>
    internal static readonly Vector3 Parked = new(0f, -5000f, 0f);

    private const float ArmHysteresis = 5f;
    private const float StrideLength = 1.4f;
    private const float LegSwing = 0.45f;
    private const float ArmSwing = 0.35f;
    private const float TurnRate = 5f;

    public readonly List<PedestrianWalker> Walkers = new();

    /// <summary>Where the car is, for tests and scenes without the driving controller; the controller's car wins.</summary>
    public Transform? Reference;

    private GameObject? car;
    private Rigidbody? carBody;

    /// <summary>The crowd of the scene running in <paramref name="engine"/>, if there is one.</summary>
    public static PedestrianCrowd? Of(Engine? engine)
    {
        var c = engine?.GetService<PedestrianCrowd>();
        return Live.Is(c) && c!.GameObject.ActiveInHierarchy ? c : null;
    }

    protected override void Awake() => Engine.SetService(this);

    /// <summary>
    /// True when a walker stands within <paramref name="radius"/> metres of <paramref name="center"/> (on the ground
    /// plane). Far from the player's car walkers have no volumes for a ray to meet, so this asks the crowd itself;
    /// it costs a pass over the walkers and allocates nothing.
    /// </summary>
    public bool AnyoneWithin(Vector3 center, float radius)
    {
        float r2 = radius * radius;
        for (int i = 0; i < Walkers.Count; i++)
        {
            var w = Walkers[i];
            if (!w.IsAlive) continue;
            var p = w.Path != null ? w.Path.Sample(w.Distance, out _) : w.Transform.Position;
            float dx = p.X - center.X, dz = p.Z - center.Z;
            if (dx * dx + dz * dz < r2) return true;
        }
        return false;
    }

    /// <summary>
    /// The walkers on the road now, or stepping onto it within <paramref name="seconds"/>: for each, where it is
    /// (<paramref name="from"/>) and where its crossing ends on the far kerb (<paramref name="to"/>), so a driver can
    /// keep clear of the whole way it still has to go. A walker waiting at the kerb is not listed; one without a route
    /// is listed where it stands (from = to). Returns how many were written (at most the spans' length); allocates
    /// nothing.
    /// </summary>
    public int OnTheRoad(float seconds, Span<Vector3> from, Span<Vector3> to)
    {
        int n = 0, max = Math.Min(from.Length, to.Length);
        for (int i = 0; i < Walkers.Count && n < max; i++)
        {
            var w = Walkers[i];
            if (!w.IsAlive) continue;
            var path = w.Path;
            if (path == null)
            {
                from[n] = to[n] = w.Transform.Position;
                n++;
                continue;
            }
            if (w.Waiting) continue;
            float s = path.Wrap(w.Distance);
            int leg = path.LegAt(s);
            if (!path.OnCrossing(leg, out float end))
            {
                // Still on its leg by then (most walkers, most of the time), or onto a crossing.
                float soon = s + w.Speed * seconds;
                if (soon < path.LegStart(leg + 1) || !path.OnCrossing(path.LegAt(path.Wrap(soon)), out end)) continue;
            }
            from[n] = path.Sample(s, out _);
            to[n] = path.Sample(end, out _);
            n++;
        }
        return n;
    }

    /// <summary>The traffic the walkers look out for at crossings (besides the player's car), if the scene has any.</summary>
    public ICrossingTraffic? Traffic;

    /// <summary>
    /// The parking and driving-school levels are exercises on empty streets: the crowd stays home there. Free roam,
    /// the city missions and the checkpoint runs have it.
    /// </summary>
    protected override void Start()
    {
        var handler = Gameplay_Handler.Of(Engine);
        if (Live.Is(handler) && (handler!.isParkingLevel || handler.isDrivingSchool)) GameObject.SetActive(false);
    }

    private CrowdMesh? drawn;
    private bool poseHaveCar;
    private Vector3 poseCarPos;

    // The walkers' mesh is posed on the CPU for the picture alone, so only when a frame is about to be drawn.
    protected override void PrepareDraw()
    {
        if (drawn == null || drawn.Count != Walkers.Count) drawn = new CrowdMesh(GameObject, Walkers);
        var cam = RenderWorld.Of(Engine).MainCamera;
        bool haveView = cam != null && cam.IsAlive;
        drawn.Pose(Walkers, poseHaveCar, poseCarPos, haveView, haveView ? cam!.Transform.Position : default, haveView ? cam!.Transform.Forward : default);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool haveCar = ResolveCar(out var carPos, out var carVel);
        for (int i = 0; i < Walkers.Count; i++)
        {
            var w = Walkers[i];
            if (!w.IsAlive) continue;
            Step(w, dt, haveCar, carPos, carVel, Traffic);
        }
        Lend();
        poseHaveCar = haveCar;
        poseCarPos = carPos;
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

    private static void Step(PedestrianWalker w, float dt, bool haveCar, Vector3 carPos, Vector3 carVel, ICrossingTraffic? traffic)
    {
        if (w.Path == null)
        {
            var at = w.Transform.Position;
            float dd = haveCar ? Vector3.DistanceSquared(new Vector3(at.X, 0f, at.Z), new Vector3(carPos.X, 0f, carPos.Z)) : 0f;
            w.Armed = w.Armed ? dd < Sq(ArmDistance + ArmHysteresis) : dd < Sq(ArmDistance);
            w.Near = dd;
            w.Shown = dd < Sq(ShowDistance);
            return;
        }
        var path = w.Path;
        float s = path.Wrap(w.Distance);
        float next = s + w.Speed * dt;
        w.Waiting = false;

        // About to step onto a crossing with a car close by (the player's, or traffic on the way across): wait at the kerb.
        bool playerMoving = haveCar && carVel.LengthSquared() > YieldSpeed * YieldSpeed;
        if (playerMoving || traffic != null)
        {
            int leg = path.LegAt(s);
            int ahead = (leg + 1) % path.LegCount;
            float edge = leg + 1 < path.LegCount ? path.LegStart(leg + 1) : path.Length;
            if (path.IsCrossing(ahead) && next >= edge
                && ((playerMoving && Near(path, ahead, carPos))
                    || (traffic != null && traffic.CarComing(path.Point((ahead + 1) % path.LegCount), path.Point((ahead + 2) % path.LegCount)))))
            {
                next = MathF.Max(s, edge - 0.01f);
                w.Waiting = true;
            }
        }
        w.Distance = path.Wrap(next);

        var pos = path.Sample(w.Distance, out var dir);
        float d2 = haveCar ? Vector3.DistanceSquared(new Vector3(pos.X, 0f, pos.Z), new Vector3(carPos.X, 0f, carPos.Z)) : 0f;

        bool shown = w.Shown ? d2 < Sq(ShowDistance + Hysteresis) : d2 < Sq(ShowDistance);
        bool armed = w.Armed ? d2 < Sq(ArmDistance + ArmHysteresis) : d2 < Sq(ArmDistance);
        w.Armed = armed;
        w.Near = d2;
        w.Shown = shown;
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

        // Standing still while waiting; far out the stride is not worth the look.
        w.Swing = w.Waiting || !armed ? 0f : MathF.Sin(w.Distance / StrideLength * MathF.PI);
    }

    internal const float LegSwingAngle = LegSwing, ArmSwingAngle = ArmSwing;

    // ----- the pool of volumes -----

    private sealed class VolumePair
    {
        public GameObject Voice = null!, Hit = null!;
        public FemalePadestrian Woman = null!;
        public MalePadestrian Man = null!;
        public RagdollConverter Converter = null!;
        public PedestrianWalker? Walker;
    }

    private VolumePair[]? pool;

    /// <summary>The voice and knock-down volumes a walker has now (false when it has none).</summary>
    public bool VolumesOf(PedestrianWalker w, out GameObject voice, out GameObject hit)
    {
        voice = hit = null!;
        if (pool == null || w.Slot < 0 || pool[w.Slot].Walker != w) return false;
        voice = pool[w.Slot].Voice;
        hit = pool[w.Slot].Hit;
        return true;
    }

    private void BuildPool()
    {
        pool = new VolumePair[VolumePairs];
        for (int i = 0; i < pool.Length; i++)
        {
            var voice = new GameObject(Engine, PedestrianFigures.VoiceName + i, Transform) { Layer = PedestrianFigures.Layer };
            voice.AddComponent(new SphereCollider { Radius = PedestrianFigures.VoiceRadius, Center = new Vector3(0f, 1f, 0f), IsTrigger = true });
            var hit = new GameObject(Engine, PedestrianFigures.HitName + i, Transform) { Layer = PedestrianFigures.Layer };
            var size = PedestrianFigures.HitSize;
            hit.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y * 0.5f, 0f), IsTrigger = true });
            var pair = new VolumePair
            {
                Voice = voice, Hit = hit,
                Woman = voice.AddComponent<FemalePadestrian>(),
                Man = voice.AddComponent<MalePadestrian>(),
                Converter = hit.AddComponent<RagdollConverter>(),
            };
            Park(pair);
            pool[i] = pair;
        }
    }

    private static void Park(VolumePair pair)
    {
        pair.Walker = null;
        pair.Voice.Transform.Position = Parked;
        pair.Hit.Transform.Position = Parked;
        pair.Converter.Pedestrian = null;
    }

    /// <summary>
    /// Gives back the volumes of walkers that went away (or were knocked down), lends free ones to near walkers
    /// (the nearest first when there are too few: one may take the pair of the furthest), and moves every lent pair
    /// to its walker.
    /// </summary>
    private void Lend()
    {
        if (pool == null) BuildPool();
        var pairs = pool!;
        for (int i = 0; i < pairs.Length; i++)
        {
            var owner = pairs[i].Walker;
            if (owner == null) continue;
            if (!owner.IsAlive || !owner.Armed)
            {
                owner.Slot = -1;
                Park(pairs[i]);
            }
        }
        for (int k = 0; k < Walkers.Count; k++)
        {
            var w = Walkers[k];
            if (!w.IsAlive || !w.Armed || w.Slot >= 0) continue;
            int free = -1;
            float furthest = w.Near;
            for (int i = 0; i < pairs.Length; i++)
            {
                var owner = pairs[i].Walker;
                if (owner == null) { free = i; break; }
                if (owner.Near > furthest) { furthest = owner.Near; free = i; }
            }
            if (free < 0) continue;
            var pair = pairs[free];
            if (pair.Walker != null) pair.Walker.Slot = -1;
            pair.Walker = w;
            w.Slot = free;
            pair.Woman.Enabled = w.Female;
            pair.Man.Enabled = !w.Female;
            pair.Converter.Lend(w.GameObject, w.Ragdoll);
        }
        for (int i = 0; i < pairs.Length; i++)
        {
            var w = pairs[i].Walker;
            if (w == null) continue;
            var t = w.Transform;
            pairs[i].Voice.Transform.SetPositionAndRotation(t.Position, t.Rotation);
            pairs[i].Hit.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        }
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

/// <summary>
/// The crowd's one mesh: a slot of vertices per walker, laid out once from its pieces (colours, uvs and indices
/// never change); each frame the shown walkers' slots are posed where they stand and the others folded to a point.
/// Nothing is allocated after it is made.
/// </summary>
internal sealed class CrowdMesh
{
    private readonly Mesh mesh;
    private readonly int[] first;
    private readonly bool[] folded;
    private readonly Vector3[] positions, normals;
    private readonly Transform owner;

    public int Count { get; }

    public CrowdMesh(GameObject crowd, List<PedestrianWalker> walkers)
    {
        Count = walkers.Count;
        first = new int[Count + 1];
        folded = new bool[Count];
        int vertices = 0, indexCount = 0;
        for (int i = 0; i < Count; i++)
        {
            first[i] = vertices;
            var p = walkers[i].Pieces;
            if (p == null) continue;
            vertices += p.VertexCount;
            indexCount += p.IndexCount;
        }
        first[Count] = vertices;
        var uvs = new Vector2[vertices];
        var colors = new Color[vertices];
        var indices = new int[indexCount];
        int ii = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = walkers[i].Pieces;
            if (p == null) continue;
            int v = first[i];
            foreach (var piece in Order(p))
            {
                var src = piece.Indices;
                for (int k = 0; k < src.Length; k++) indices[ii++] = v + src[k];
                Array.Copy(piece.Uvs, 0, uvs, v, piece.VertexCount);
                if (piece.Colors != null) Array.Copy(piece.Colors, 0, colors, v, piece.VertexCount);
                else Array.Fill(colors, Color.White, v, piece.VertexCount);
                v += piece.VertexCount;
            }
        }
        mesh = new Mesh("Pedestrians", new Vector3[vertices], indices, new Vector3[vertices], uvs, colors);
        // Posed in place, in the arrays the mesh draws from.
        positions = mesh.Positions;
        normals = mesh.Normals;
        owner = crowd.Transform;
        var existing = crowd.GetComponent<MeshRenderer>();
        var r = existing ?? crowd.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = PedestrianFigures.Material;
    }

    private static IEnumerable<Mesh> Order(FigurePieces p)
    {
        yield return p.Body;
        yield return p.Leg;
        yield return p.Leg;
        yield return p.Arm;
        yield return p.Arm;
    }

    /// <summary>Walkers nearer the car than this are posed every frame, those up to twice as far every second frame,
    /// and those further out every <see cref="FarPoseEvery"/>th frame (metres).</summary>
    public const float NearPoseDistance = 30f;

    public const int FarPoseEvery = 8;

    private int frame;

    public void Pose(List<PedestrianWalker> walkers, bool haveCar, Vector3 carPos, bool haveView, Vector3 viewFrom, Vector3 viewForward)
    {
        bool changed = false;
        frame++;
        // Walkers stand in the world; the mesh is drawn in the crowd object's space.
        Matrix4x4.Invert(owner.LocalToWorld, out var toLocal);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            var w = walkers[i];
            var p = w.Pieces;
            if (p == null) continue;
            bool show = w.IsAlive && w.Shown;
            if (!show)
            {
                if (folded[i]) continue;
                // Folded onto one point: nothing drawn.
                var at = positions[first[i]];
                for (int k = first[i]; k < first[i + 1]; k++) positions[k] = at;
                folded[i] = true;
                changed = true;
                continue;
            }
            var here = Vector3.Transform(w.Transform.Position, toLocal);
            min = Vector3.Min(min, here - ReachDown);
            max = Vector3.Max(max, here + ReachUp);
            if (!folded[i])
            {
                // Far walkers are a few pixels tall: a new pose every few frames (in turn) is enough for them.
                float d2 = haveCar ? Vector3.DistanceSquared(w.Transform.Position, carPos) : 0f;
                int every = d2 < NearPoseDistance * NearPoseDistance ? 1 : d2 < 4f * NearPoseDistance * NearPoseDistance ? 2 : FarPoseEvery;
                if ((frame + i) % every != 0) continue;
                // Out of the view's cone (60° either side, wider than the picture) and not right beside it: posed
                // again once it comes into view.
                if (haveView)
                {
                    var to = w.Transform.Position - viewFrom;
                    float len2 = to.LengthSquared();
                    float ahead = Vector3.Dot(to, viewForward);
                    if (len2 > 64f && (ahead < 0f || ahead * ahead < 0.25f * len2)) continue;
                }
            }
            folded[i] = false;
            changed = true;
            var root = Matrix4x4.CreateFromQuaternion(w.Transform.Rotation) * Matrix4x4.CreateTranslation(w.Transform.Position) * toLocal;
            int v = first[i];
            v = Put(p.Body, root, v);
            float leg = w.Swing * PedestrianCrowd.LegSwingAngle, arm = w.Swing * PedestrianCrowd.ArmSwingAngle;
            var hipL = new Vector3(-p.Hip.X, p.Hip.Y, p.Hip.Z);
            var shoulderL = new Vector3(-p.Shoulder.X, p.Shoulder.Y, p.Shoulder.Z);
            v = Put(p.Leg, Matrix4x4.CreateRotationX(leg) * Matrix4x4.CreateTranslation(hipL) * root, v);
            v = Put(p.Leg, Matrix4x4.CreateRotationX(-leg) * Matrix4x4.CreateTranslation(p.Hip) * root, v);
            v = Put(p.Arm, Matrix4x4.CreateRotationX(-arm) * Matrix4x4.CreateTranslation(shoulderL) * root, v);
            Put(p.Arm, Matrix4x4.CreateRotationX(arm) * Matrix4x4.CreateTranslation(p.Shoulder) * root, v);
        }
        if (!changed) return;
        if (min.X > max.X) mesh.MarkChanged(new Bounds(positions.Length > 0 ? positions[0] : Vector3.Zero, Vector3.Zero));
        else mesh.MarkChanged(Bounds.FromMinMax(min, max));
    }

    /// <summary>How far a posed walker reaches round its feet: a stride and an arm's swing, its height, its soles.</summary>
    private static readonly Vector3 ReachUp = new(0.7f, 1.82f, 0.7f), ReachDown = new(0.7f, 0.1f, 0.7f);

    private int Put(Mesh piece, in Matrix4x4 m, int v)
    {
        var src = piece.Positions;
        var nrm = piece.Normals;
        for (int k = 0; k < src.Length; k++)
        {
            positions[v + k] = Vector3.Transform(src[k], m);
            // Rotations and translations only: the normals keep their length.
            normals[v + k] = Vector3.TransformNormal(nrm[k], m);
        }
        return v + src.Length;
    }
}
