using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Traffic;

/// <summary>
/// Drives every traffic car in one pass per physics step. Away from the player a car is only a pose moved along its
/// lanes: no body, nothing in the physics world. Within <see cref="PhysicalRadius"/> of the player's car it borrows a
/// kinematic body of its shape that follows the same pose, so the player can push against it and hit it; a hard
/// touch lets the body go free, and the car then rides the crash out as a real body, rejoins its lane if it came to
/// rest upright on it, or stays where it lies until the player is far away and it is put back on a lane out of sight.
/// Cars keep their distance along the path they are about to drive (the other cars, the player's car, the crowd's
/// walkers on the road and anything on the pedestrian layer near the player), hold a junction for themselves while
/// crossing it, slow for turns and blink their indicators before one. The walkers in turn wait at the kerb while a
/// car is on their crossing or about to reach it (<see cref="CarComing"/>).
/// Traffic is a free-roam feature: it hides itself in the numbered levels.
/// </summary>
public sealed class TrafficSystem : Behaviour, ICrossingTraffic
{
    /// <summary>The pedestrian physics layer, whose bodies the cars brake for.</summary>
    public const int PedestrianLayer = 12;

    /// <summary>
    /// Cars closer to the player's car than this have a body; they give it back beyond <see cref="ReleaseRadius"/>.
    /// A body is lent at the step the car comes within range, so the radius only has to be more than the cars can
    /// close in one step plus their lengths; every body in the world costs step work, so it is kept small.
    /// </summary>
    public const float PhysicalRadius = 16f, ReleaseRadius = 22f;

    /// <summary>Cars this close to the player's car look out for pedestrians (whose bodies exist only near the player).</summary>
    public const float PedestrianWatchRadius = 80f;

    /// <summary>Bumper-to-bumper distance a car stops at behind whatever is in its way (metres).</summary>
    public const float Gap = 2.5f;

    /// <summary>Pulling away, ordinary and hardest braking (m/s²).</summary>
    public const float Accel = 2.2f, ComfortBrake = 3.5f, MaxBrake = 8f;

    /// <summary>Speeds through a junction: turning right (the tight corner) and left (m/s).</summary>
    public const float RightTurnSpeed = 5.5f, LeftTurnSpeed = 7f, RoundSpeed = 3.5f;

    /// <summary>A car nearer the camera than this shows its detailed copy; beyond <see cref="DrawDistance"/> none.</summary>
    public const float NearDistance = 45f, DrawDistance = 190f;

    /// <summary>A stranded car is put back on a lane once the player is this far from it and from the new spot.</summary>
    public const float RecoverDistance = 150f;

    /// <summary>
    /// A walker this many seconds from stepping onto the road already counts as on it (it walks on unless a car is
    /// coming, and a car that can stop in time lets it go first).
    /// </summary>
    public const float StepLook = 1f;

    /// <summary>
    /// A walker waits at the kerb while a car is on its crossing, or moving faster than <see cref="YieldSpeed"/> and this
    /// many seconds or less from it along its path (seconds).
    /// </summary>
    public const float YieldTime = 3f;

    /// <summary>Cars slower than this (m/s, about 5 km/h) do not hold a walker at the kerb, unless they stand on its way.</summary>
    public const float YieldSpeed = 1.4f;

    /// <summary>A walker's room on the road: its radius (metres).</summary>
    public const float WalkerRadius = 0.45f;

    /// <summary>How far ahead a car's indicator starts to blink before its turn (metres to the stop line).</summary>
    public const float IndicateDistance = 30f;

    /// <summary>Most walkers on the road at once that the cars look out for (more than the crowd ever puts there).</summary>
    private const int MaxRoadWalkers = 48;

    /// <summary>Spacing of the circles that stand for a walker's way across (metres, under a circle's reach either side).</summary>
    private const float WayStep = 1.2f;

    public RoadNetwork Network = RoadNetwork.City;

    public TrafficCar[] Cars = Array.Empty<TrafficCar>();

    public TrafficBody[] Bodies = Array.Empty<TrafficBody>();

    public int Seed = 97;

    /// <summary>The car holding each junction, or -1.</summary>
    private int[] holders = Array.Empty<int>();

    private Random rng = new(97);
    private Circle[] circles = Array.Empty<Circle>();
    private int circleCount;

    /// <summary>The first circles, three to a car (the traffic's, then the player's): nose, middle and tail.</summary>
    private int carCircles;

    /// <summary>A car's circles lie at most this far from its middle one (metres; more than any car's half length).</summary>
    private const float CarReach = 6f;

    private readonly List<Collider> found = new(16);
    private float accumulator;

    /// <summary>Steps run, for the far cars' looks in turn.</summary>
    private int steps;

    // The walkers on the road at this step: each one's way across (from where it is to the far kerb) as a segment and as
    // a run of circles.
    private PedestrianCrowd? crowd;
    private readonly Vector3[] wayFrom = new Vector3[MaxRoadWalkers], wayTo = new Vector3[MaxRoadWalkers];
    private readonly int[] wayFirst = new int[MaxRoadWalkers + 1];
    private readonly Vector3[] wayMid = new Vector3[MaxRoadWalkers];
    private readonly float[] wayHalf = new float[MaxRoadWalkers];
    private readonly Vector3[] wayCircles = new Vector3[MaxRoadWalkers * 16];
    private int wayCount;

    private struct Circle
    {
        public Vector3 C;
        public float R;
        public int Owner;
    }

    /// <summary>How many cars have a body now (for tests and the bench).</summary>
    public int PhysicalCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Cars.Length; i++) if (Cars[i].Body != null) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        holders = new int[Network.Junctions.Length];
        Array.Fill(holders, -1);
        rng = new Random(Seed);
        circles = new Circle[Cars.Length * 3 + 3 + 48];
        for (int i = 0; i < Cars.Length; i++)
        {
            var c = Cars[i];
            if (c.NextLane < 0) SetNext(c);
            Pose(c, out c.Position, out c.Rotation);
            c.PrevPosition = c.Position;
            c.PrevRotation = c.Rotation;
            c.Transform.Position = c.Position;
            c.Transform.Rotation = c.Rotation;
        }
    }

    protected override void Start()
    {
        var handler = Gameplay_Handler.Of(Engine);
        if (handler != null && (handler.isParkingLevel || handler.isCheckPoints || handler.isDrivingSchool))
            GameObject.SetActive(false);
    }

    /// <summary>
    /// Puts a driving car at <paramref name="s"/> metres along <paramref name="lane"/> at <paramref name="speed"/>,
    /// heading for <paramref name="nextLane"/> at the lane's end (chosen as usual when -1).
    /// </summary>
    public void Place(TrafficCar c, int lane, float s, float speed = 0f, int nextLane = -1)
    {
        int self = Array.IndexOf(Cars, c);
        if (self < 0) return;
        Release(c, self);
        if (c.Body != null) GiveBack(c);
        c.State = TrafficState.Driving;
        c.HasLook = false;
        c.Lane = lane;
        c.S = Math.Clamp(s, 0f, Network.Lanes[lane].Length);
        c.InTurn = false;
        c.Speed = MathF.Max(0f, speed);
        c.RejoinOffset = Vector3.Zero;
        c.RejoinYaw = 0f;
        if (nextLane >= 0 && Network.Lanes[nextLane].From == Network.Lanes[lane].To)
        {
            c.NextLane = nextLane;
            c.Crossing = Network.TurnBetween(lane, nextLane);
        }
        else SetNext(c);
        Pose(c, out c.Position, out c.Rotation);
        c.PrevPosition = c.Position;
        c.PrevRotation = c.Rotation;
        c.Transform.Position = c.Position;
        c.Transform.Rotation = c.Rotation;
    }

    private void SetNext(TrafficCar c)
    {
        c.NextLane = Network.ChooseNext(c.Lane, rng);
        c.Crossing = Network.TurnBetween(c.Lane, c.NextLane);
    }

    protected override void FixedUpdate()
    {
        steps++;
        float dt = Engine.Time.FixedDeltaTime;
        accumulator -= dt;
        var player = PlayerCar();
        Vector3 playerPos = player != null ? player.Transform.Position : default;
        GatherObstacles(player);
        GatherWalkers();
        for (int i = 0; i < Cars.Length; i++)
        {
            var c = Cars[i];
            c.PrevPosition = c.Position;
            c.PrevRotation = c.Rotation;
            float toPlayer = player != null ? Flat(c.Position - playerPos).Length() : float.PositiveInfinity;
            switch (c.State)
            {
                case TrafficState.Driving:
                    if (c.Body == null && toPlayer < PhysicalRadius) Lend(c);
                    else if (c.Body != null && toPlayer > ReleaseRadius) GiveBack(c);
                    if (c.Body != null && c.Body.Knocked) { Knock(c, i); break; }
                    Drive(c, i, dt, toPlayer < PedestrianWatchRadius);
                    // A standing car's body is left alone, so it can rest.
                    if (c.Body?.Rb is { } rb && (c.Position != c.PrevPosition || c.Rotation != c.PrevRotation))
                    {
                        rb.MovePosition(c.Position);
                        rb.MoveRotation(c.Rotation);
                    }
                    break;
                case TrafficState.Struck:
                    Ride(c, dt);
                    break;
                case TrafficState.Stranded:
                    FollowBody(c);
                    if (toPlayer > RecoverDistance) Recover(c, player != null ? playerPos : (Vector3?)null);
                    // Shoved back onto its lane: it drives on from there.
                    else Ride(c, dt);
                    break;
            }
        }
    }

    private CarController? PlayerCar()
    {
        var car = CarController.Active(Engine);
        return car != null && car.IsAlive && car.GameObject.ActiveInHierarchy ? car : null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 ForwardOf(Quaternion q) => Vector3.Transform(-Vector3.UnitZ, q);

    // ----- obstacles -----

    private void GatherObstacles(CarController? player)
    {
        circleCount = 0;
        for (int i = 0; i < Cars.Length; i++)
        {
            var c = Cars[i];
            AddCar(c.Position, ForwardOf(c.Rotation), c.HalfLength, c.HalfWidth, i);
        }
        if (player != null)
        {
            var p = player.Preset;
            AddCar(player.Transform.Position, player.Transform.Forward, p.Length * 0.5f, p.Width * 0.5f, -1);
        }
        carCircles = circleCount;
    }

    private void AddCar(Vector3 centre, Vector3 forward, float halfLength, float halfWidth, int owner)
    {
        var f = Flat(forward);
        float fl = f.Length();
        f = fl > 1e-4f ? f / fl : -Vector3.UnitZ;
        float reach = MathF.Max(0f, halfLength - halfWidth);
        for (int k = -1; k <= 1; k++)
            AddCircle(centre + f * (reach * k), halfWidth + 0.05f, owner);
    }

    private void AddCircle(Vector3 c, float r, int owner)
    {
        if (circleCount == circles.Length) return;
        circles[circleCount++] = new Circle { C = c, R = r, Owner = owner };
    }

    /// <summary>
    /// Distance from the car's front bumper to the first obstacle on the path it is about to drive (+inf when the
    /// path is clear as far as it looks). The path is followed through the coming junction onto the next lane.
    /// </summary>
    private float Ahead(TrafficCar c, int self, float look)
    {
        int samples = Math.Min(MaxSamples, (int)MathF.Ceiling(look / SampleStep) + 1);
        // The path is sampled only once something is near enough ahead to be on it: a car with nothing about costs none.
        Span<Vector3> pts = stackalloc Vector3[MaxSamples];
        Span<Vector3> dirs = stackalloc Vector3[MaxSamples];
        Span<float> lens = stackalloc float[MaxSamples];
        Span<float> box = stackalloc float[4];
        bool sampled = false;
        var me = c.Position;
        var fwd = ForwardOf(c.Rotation);
        float reach = look + 6f, reach2 = reach * reach;
        float best = float.PositiveInfinity;
        float groupReach = reach + CarReach, groupReach2 = groupReach * groupReach;
        for (int o = 0; o < circleCount; o++)
        {
            // A car out of reach is passed over by its middle circle.
            if (o < carCircles && o % 3 == 0 && Flat(circles[o + 1].C - me).LengthSquared() > groupReach2)
            {
                o += 2;
                continue;
            }
            ref var ob = ref circles[o];
            if (ob.Owner == self || !InFront(me, fwd, reach2, ob.C)) continue;
            if (!sampled) sampled = Sample(c, samples, pts, dirs, lens, box);
            best = MathF.Min(best, Meet(c, pts[..samples], dirs, lens, box, ob.C, ob.R));
        }
        // The walkers' ways across: one test per walker against its whole way, then its circles where it is near.
        for (int g = 0; g < wayCount; g++)
        {
            float wr = reach + wayHalf[g];
            if (Flat(wayMid[g] - me).LengthSquared() > wr * wr) continue;
            for (int k = wayFirst[g]; k < wayFirst[g + 1]; k++)
            {
                if (!InFront(me, fwd, reach2, wayCircles[k])) continue;
                if (!sampled) sampled = Sample(c, samples, pts, dirs, lens, box);
                best = MathF.Min(best, Meet(c, pts[..samples], dirs, lens, box, wayCircles[k], WalkerRadius));
            }
        }
        return best - c.HalfLength;
    }

    /// <summary>Path samples every <see cref="SampleStep"/> metres from a car's centre, and at most this many.</summary>
    private const float SampleStep = 3f;

    private const int MaxSamples = 20;

    private static bool InFront(Vector3 me, Vector3 fwd, float reach2, Vector3 centre)
    {
        var rel = Flat(centre - me);
        return rel.LengthSquared() <= reach2 && Vector3.Dot(rel, fwd) > 0f;
    }

    /// <summary>The car's coming path as points, each segment's flat direction and length, and their box (x0, x1, z0, z1).</summary>
    private bool Sample(TrafficCar c, int samples, Span<Vector3> pts, Span<Vector3> dirs, Span<float> lens, Span<float> box)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int k = 0; k < samples; k++)
        {
            var p = pts[k] = PointAhead(c, k * SampleStep);
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z);
            z1 = MathF.Max(z1, p.Z);
            if (k == 0) continue;
            var seg = Flat(p - pts[k - 1]);
            float len = seg.Length();
            lens[k - 1] = len;
            dirs[k - 1] = len > 1e-4f ? seg / len : Vector3.Zero;
        }
        box[0] = x0;
        box[1] = x1;
        box[2] = z0;
        box[3] = z1;
        return true;
    }

    /// <summary>
    /// How far along the sampled path (from the car's centre) a circle first meets the car's width, its near edge;
    /// +inf when it stays beside the path.
    /// </summary>
    private static float Meet(TrafficCar c, ReadOnlySpan<Vector3> pts, ReadOnlySpan<Vector3> dirs, ReadOnlySpan<float> lens, ReadOnlySpan<float> box, Vector3 centre, float radius)
    {
        float w = c.HalfWidth + radius + 0.15f;
        if (centre.X < box[0] - w || centre.X > box[1] + w || centre.Z < box[2] - w || centre.Z > box[3] + w) return float.PositiveInfinity;
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            float len = lens[k];
            if (len < 1e-4f) continue;
            var u = dirs[k];
            var ac = Flat(centre - pts[k]);
            float t = Math.Clamp(Vector3.Dot(ac, u), 0f, len);
            float lat2 = (ac - u * t).LengthSquared();
            if (lat2 >= w * w) continue;
            // The obstacle's near edge (its whole radius: never later than where it really begins).
            return k * SampleStep + t - radius;
        }
        return float.PositiveInfinity;
    }

    /// <summary>Flat distance from <paramref name="p"/> to the segment <paramref name="a"/>–<paramref name="b"/>.</summary>
    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-8f ? Math.Clamp(Vector3.Dot(ap, ab) / l2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    /// <summary>
    /// The crowd's walkers on the road (or stepping onto it) at this step, each with the way it still has to go to the
    /// far kerb: a car keeps clear of the whole of it, so it lets a walker cross its lane, and drives on once the walker
    /// is past, whether the walker is near the player or not.
    /// </summary>
    private void GatherWalkers()
    {
        wayCount = 0;
        wayFirst[0] = 0;
        if (crowd == null || !crowd.IsAlive)
        {
            crowd = PedestrianCrowd.Of(Engine);
            if (crowd == null) return;
            crowd.Traffic = this;
        }
        if (!crowd.GameObject.ActiveInHierarchy) return;
        int n = crowd.OnTheRoad(StepLook, wayFrom, wayTo);
        int k = 0;
        for (int g = 0; g < n; g++)
        {
            var a = wayFrom[g];
            var d = Flat(wayTo[g] - a);
            float len = d.Length();
            wayMid[g] = a + d * 0.5f;
            wayHalf[g] = len * 0.5f;
            int count = Math.Min(16, 1 + (int)MathF.Ceiling(len / WayStep));
            if (k + count > wayCircles.Length) break;
            for (int j = 0; j < count; j++) wayCircles[k++] = count > 1 ? a + d * (j / (float)(count - 1)) : a;
            wayFirst[g + 1] = k;
            wayCount = g + 1;
        }
    }

    /// <inheritdoc />
    public bool CarComing(Vector3 from, Vector3 to)
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy) return false;
        var mid = (from + to) * 0.5f;
        float half = Flat(to - from).Length() * 0.5f;
        for (int i = 0; i < Cars.Length; i++)
        {
            var c = Cars[i];
            if (c.State != TrafficState.Driving) continue;
            // Its body, from its tail to its nose, and, while it moves, the road it covers in the yield time; a car that
            // has taken its junction (it may be pulling away from the stop line) the whole way across it, so nobody steps
            // out in front of it there.
            float ahead = c.Speed > YieldSpeed ? c.Speed * YieldTime : 0f;
            if (c.InTurn) ahead = MathF.Max(ahead, c.Crossing.Length - c.S);
            else if (c.HoldsJunction) ahead = MathF.Max(ahead, Network.Lanes[c.Lane].Length - c.S + c.Crossing.Length);
            ahead = MathF.Min(60f, ahead);
            if (Flat(c.Position - mid).Length() > half + c.HalfLength + ahead + 2f) continue;
            float room = c.HalfWidth + WalkerRadius + 0.3f;
            float end = c.HalfLength + ahead;
            for (float d = -(c.HalfLength - c.HalfWidth); ; d += 1.5f)
            {
                if (d > end) d = end;
                // Behind its centre straight back along its heading; ahead along its path.
                var p = d < 0f ? c.Position + ForwardOf(c.Rotation) * d : PointAhead(c, d);
                if (SegmentDistance(p, from, to) < room) return true;
                if (d >= end) break;
            }
        }
        return false;
    }

    /// <summary>Anything on the pedestrian layer along the car's next stretch becomes an obstacle of this step.</summary>
    private void AddPedestrians(TrafficCar c, float look)
    {
        var world = PhysicsWorld.Of(Engine);
        float r = MathF.Min(12f, look * 0.5f + 2f);
        var centre = PointAhead(c, r);
        int n = world.OverlapSphere(centre + new Vector3(0, 1f, 0), r, 1 << PedestrianLayer, found, includeTriggers: true);
        for (int i = 0; i < n; i++) AddCircle(found[i].Transform.Position, 0.45f, -2);
    }

    // ----- path -----

    /// <summary>The point <paramref name="d"/> metres further along the car's path.</summary>
    private Vector3 PointAhead(TrafficCar c, float d)
    {
        var lanes = Network.Lanes;
        float s = c.S + d;
        if (!c.InTurn)
        {
            var lane = lanes[c.Lane];
            if (s <= lane.Length) return lane.PointAt(s);
            s -= lane.Length;
        }
        if (s <= c.Crossing.Length) return c.Crossing.PointAt(s);
        return lanes[c.NextLane].PointAt(s - c.Crossing.Length);
    }

    private void Pose(TrafficCar c, out Vector3 position, out Quaternion rotation)
    {
        Vector3 p, f;
        if (c.InTurn)
        {
            p = c.Crossing.PointAt(c.S);
            f = c.Crossing.ForwardAt(c.S);
        }
        else
        {
            var lane = Network.Lanes[c.Lane];
            p = lane.PointAt(c.S);
            f = lane.Forward;
        }
        float yaw = MathF.Atan2(-f.X, -f.Z) + c.RejoinYaw;
        position = p + c.RejoinOffset;
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    // ----- driving -----

    private void Drive(TrafficCar c, int self, float dt, bool nearPlayer)
    {
        var lane = Network.Lanes[c.Lane];
        float v = c.Speed;
        float look = MathF.Min(57f, c.HalfLength + Gap + v * v / (2f * ComfortBrake) + 12f);
        int before = circleCount;
        if (nearPlayer) AddPedestrians(c, look);
        // Far from the player a car looks along its path every other step, half the cars on each, and in between
        // takes its last look less its own travel since: what comes into its way is seen one step later, out where
        // nobody watches that closely.
        float obstacle;
        if (nearPlayer || ((steps + self) & 1) == 0 || !c.HasLook)
        {
            obstacle = Ahead(c, self, look);
            c.HasLook = true;
        }
        else obstacle = c.LastLook;
        float rawObstacle = obstacle;

        float limit = c.Cruise;
        if (!c.InTurn)
        {
            float front = lane.Length - c.S - c.HalfLength;
            if (!c.HoldsJunction && front < 30f)
            {
                // Into the junction only with room for the whole car beyond it: nothing in the way up to there.
                float need = front + c.Crossing.Length + 2f * c.HalfLength + Gap;
                if (Ahead(c, self, MathF.Min(57f, need + c.HalfLength + 1f)) >= need) TryHold(c, self);
            }
            // Waiting for the junction: the stop line is in the way, a metre ahead of the bumper's stop.
            if (!c.HoldsJunction) obstacle = MathF.Min(obstacle, front + Gap - 1f);
            float turnSpeed = TurnSpeed(c.Crossing.Kind, c.Cruise);
            limit = MathF.Min(limit, MathF.Sqrt(turnSpeed * turnSpeed + 2f * ComfortBrake * MathF.Max(0f, front)));
        }
        else limit = MathF.Min(limit, TurnSpeed(c.Crossing.Kind, c.Cruise));
        c.ObstacleAhead = obstacle;
        circleCount = before;

        float free = obstacle - Gap;
        float a;
        if (free <= 0f)
        {
            // Something is at the gap already: stand (a kinematic car cannot be shoved into it).
            a = v > 0f ? -v / dt : 0f;
            v = 0f;
        }
        else
        {
            float safe = MathF.Sqrt(2f * ComfortBrake * free);
            float target = MathF.Min(limit, safe);
            if (v < target) a = MathF.Min(Accel, (target - v) / dt);
            else
            {
                float need = (v - target) / 0.5f;
                if (safe <= limit) need = MathF.Max(need, v * v / (2f * free));
                a = -MathF.Min(MaxBrake, need);
            }
            v = MathF.Max(0f, v + a * dt);
        }
        c.Speed = v;
        c.Throttle = a > 0.05f ? 0.2f + 0.6f * a / Accel : 0f;
        c.Brake = a < -0.3f ? Math.Clamp(-a / MaxBrake, 0.1f, 1f) : v < 0.05f && free < 1.5f ? 0.35f : 0f;

        Advance(c, self, v * dt);
        c.LastLook = rawObstacle - v * dt;
        // The indicator of the coming turn, for the lane's last stretch and through the turn itself.
        var side = IndicatorState.Off;
        if (c.InTurn || Network.Lanes[c.Lane].Length - c.S <= IndicateDistance) side = SideOf(c.Crossing.Kind);
        SetIndicator(c, side);
        // A knock's leftover offset fades out over about a second.
        if (c.RejoinOffset != Vector3.Zero || c.RejoinYaw != 0f)
        {
            float keep = MathF.Exp(-dt / 0.8f);
            c.RejoinOffset *= keep;
            c.RejoinYaw *= keep;
            if (c.RejoinOffset.LengthSquared() < 1e-4f && MathF.Abs(c.RejoinYaw) < 1e-3f)
            {
                c.RejoinOffset = Vector3.Zero;
                c.RejoinYaw = 0f;
            }
        }
        Pose(c, out c.Position, out c.Rotation);
    }

    /// <summary>The indicator a turn asks for: turning round (to the left, across the other lane) as a left turn.</summary>
    public static IndicatorState SideOf(TurnKind kind) => kind switch
    {
        TurnKind.Left or TurnKind.Round => IndicatorState.Left,
        TurnKind.Right => IndicatorState.Right,
        _ => IndicatorState.Off,
    };

    private void SetIndicator(TrafficCar c, IndicatorState side)
    {
        if (c.Indicator == side) return;
        c.Indicator = side;
        c.IndicatorSince = Engine.Time.Time;
    }

    private static float TurnSpeed(TurnKind kind, float cruise) => kind switch
    {
        TurnKind.Right => RightTurnSpeed,
        TurnKind.Left => LeftTurnSpeed,
        TurnKind.Round => RoundSpeed,
        _ => cruise,
    };

    private void TryHold(TrafficCar c, int self)
    {
        int j = Network.Lanes[c.Lane].To;
        if (holders[j] >= 0 && holders[j] != self) return;
        // Room on the lane beyond, so the car never stands inside the junction waiting for it.
        float need = 2f * c.HalfLength + Gap + 1f;
        for (int i = 0; i < Cars.Length; i++)
        {
            var o = Cars[i];
            if (i == self || o.State != TrafficState.Driving) continue;
            if (!o.InTurn && o.Lane == c.NextLane && o.S - o.HalfLength < need) return;
            if (o.InTurn && o.NextLane == c.NextLane) return;
        }
        holders[j] = self;
        c.HoldsJunction = true;
    }

    private void Release(TrafficCar c, int self)
    {
        if (!c.HoldsJunction) return;
        int j = Network.Lanes[c.Lane].To;
        if (holders[j] == self) holders[j] = -1;
        c.HoldsJunction = false;
    }

    private void Advance(TrafficCar c, int self, float ds)
    {
        c.S += ds;
        if (!c.InTurn)
        {
            float len = Network.Lanes[c.Lane].Length;
            if (c.S < len) return;
            if (!c.HoldsJunction)
            {
                c.S = len;
                c.Speed = 0f;
                return;
            }
            c.S -= len;
            c.InTurn = true;
        }
        if (c.S < c.Crossing.Length) return;
        c.S -= c.Crossing.Length;
        Release(c, self);
        c.InTurn = false;
        c.Lane = c.NextLane;
        SetNext(c);
    }

    // ----- bodies -----

    private void Lend(TrafficCar c)
    {
        for (int i = 0; i < Bodies.Length; i++)
        {
            var b = Bodies[i];
            if (b.Car != null || b.Shape != c.Shape || b.Rb == null) continue;
            b.Car = c;
            b.Knocked = false;
            c.Body = b;
            b.Rb.Teleport(c.Position, c.Rotation);
            return;
        }
    }

    private static void GiveBack(TrafficCar c)
    {
        var b = c.Body!;
        c.Body = null;
        b.Car = null;
        b.Knocked = false;
        if (b.Rb == null) return;
        if (!b.Rb.IsKinematic) b.Rb.IsKinematic = true;
        b.Rb.Teleport(b.IdleSpot, Quaternion.Identity);
    }

    private void Knock(TrafficCar c, int self)
    {
        c.HasLook = false;
        var b = c.Body!;
        b.Knocked = false;
        Release(c, self);
        var rb = b.Rb!;
        var own = ForwardOf(c.Rotation) * c.Speed;
        rb.IsKinematic = false;
        rb.Velocity = own + b.KnockVelocity;
        c.State = TrafficState.Struck;
        SetIndicator(c, IndicatorState.Off);
        c.Speed = 0f;
        c.Throttle = 0f;
        c.Brake = 1f;
        c.RestTime = 0f;
        c.RejoinOffset = Vector3.Zero;
        c.RejoinYaw = 0f;
    }

    private static void FollowBody(TrafficCar c)
    {
        if (c.Body?.Rb is not { } rb) return;
        c.Position = rb.Transform.Position;
        c.Rotation = rb.Transform.Rotation;
    }

    /// <summary>A knocked car rides it out; at rest upright on a lane it drives on, anywhere else it stays.</summary>
    private void Ride(TrafficCar c, float dt)
    {
        FollowBody(c);
        var rb = c.Body!.Rb!;
        bool still = rb.IsSleeping || (rb.Velocity.Length() < 0.4f && rb.AngularVelocity.Length() < 0.4f);
        c.RestTime = still ? c.RestTime + dt : 0f;
        if (c.RestTime < 1f) return;
        c.RestTime = 0f;
        var up = Vector3.Transform(Vector3.UnitY, c.Rotation);
        int lane = Network.NearestLane(c.Position, out float along, out float offset);
        var fwd = Flat(ForwardOf(c.Rotation));
        if (up.Y > 0.85f && lane >= 0 && offset < 3.5f && along < Network.Lanes[lane].Length - 1f
            && Vector3.Dot(Vector3.Normalize(fwd), Network.Lanes[lane].Forward) > 0.7f)
        {
            var l = Network.Lanes[lane];
            c.Lane = lane;
            c.S = along;
            c.InTurn = false;
            c.HoldsJunction = false;
            SetNext(c);
            var onLane = l.PointAt(along);
            c.RejoinOffset = c.Position - onLane;
            float laneYaw = MathF.Atan2(-l.Forward.X, -l.Forward.Z);
            float yaw = MathF.Atan2(-fwd.X, -fwd.Z);
            c.RejoinYaw = MathF.IEEERemainder(yaw - laneYaw, MathF.Tau);
            c.RejoinOffset = new Vector3(c.RejoinOffset.X, 0f, c.RejoinOffset.Z);
            rb.IsKinematic = true;
            c.State = TrafficState.Driving;
            c.Brake = 0.35f;
            Pose(c, out c.Position, out c.Rotation);
        }
        else if (c.State == TrafficState.Struck)
        {
            c.State = TrafficState.Stranded;
            c.Brake = 0f;
        }
    }

    /// <summary>Puts a stranded car back on a free stretch of lane far from the player.</summary>
    private void Recover(TrafficCar c, Vector3? player)
    {
        c.HasLook = false;
        var lanes = Network.Lanes;
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int lane = rng.Next(lanes.Length);
            var l = lanes[lane];
            float s = l.Length * 0.5f;
            var at = l.PointAt(s);
            if (player is { } p && Flat(at - p).Length() < RecoverDistance) continue;
            if (!Clear(lane, s, c)) continue;
            if (c.Body != null) GiveBack(c);
            c.State = TrafficState.Driving;
            c.Lane = lane;
            c.S = s;
            c.InTurn = false;
            c.HoldsJunction = false;
            c.Speed = 0f;
            c.RejoinOffset = Vector3.Zero;
            c.RejoinYaw = 0f;
            SetNext(c);
            Pose(c, out c.Position, out c.Rotation);
            c.PrevPosition = c.Position;
            c.PrevRotation = c.Rotation;
            return;
        }
    }

    private bool Clear(int lane, float s, TrafficCar except)
    {
        for (int i = 0; i < Cars.Length; i++)
        {
            var o = Cars[i];
            if (o == except) continue;
            if (!o.InTurn && o.Lane == lane && MathF.Abs(o.S - s) < 14f) return false;
        }
        return true;
    }

    // ----- drawing -----

    protected override void Update()
    {
        float dt = Engine.Time.FixedDeltaTime;
        accumulator += Engine.Time.FrameDeltaTime;
        float alpha = dt > 0f ? Math.Clamp(accumulator / dt, 0f, 1f) : 1f;
        if (accumulator > dt) accumulator = dt;
        var cam = RenderWorld.Of(Engine).MainCamera;
        Vector3 eye = cam != null ? cam.Transform.Position : default;
        float far2 = DrawDistance * DrawDistance, near2 = NearDistance * NearDistance;
        double now = Engine.Time.Time;
        for (int i = 0; i < Cars.Length; i++)
        {
            var c = Cars[i];
            Blink(c, now);
            var t = c.Transform;
            if (c.State == TrafficState.Driving)
            {
                t.Position = Vector3.Lerp(c.PrevPosition, c.Position, alpha);
                t.Rotation = Quaternion.Slerp(c.PrevRotation, c.Rotation, alpha);
            }
            else if (c.Body != null)
            {
                t.Position = c.Body.Transform.Position;
                t.Rotation = c.Body.Transform.Rotation;
            }
            float d2 = cam != null ? (t.Position - eye).LengthSquared() : 0f;
            bool near = d2 < near2, far = !near && d2 < far2;
            if (c.Near != null && c.Near.Enabled != near) c.Near.Enabled = near;
            if (c.Far != null && c.Far.Enabled != far) c.Far.Enabled = far;
        }
    }

    /// <summary>On and off at the indicators' rate, starting lit; only the indicating side's lamps are shown.</summary>
    private static void Blink(TrafficCar c, double now)
    {
        bool lit = false;
        if (c.Indicator != IndicatorState.Off)
        {
            double phase = (now - c.IndicatorSince) * CarController.IndicatorBlinkHz;
            lit = phase - Math.Floor(phase) < 0.5;
        }
        c.IndicatorLit = lit;
        var lamps = c.IndicatorLamps;
        if (lamps == null) return;
        var mesh = !lit ? null : c.Indicator == IndicatorState.Left ? c.IndicatorLeftMesh : c.IndicatorRightMesh;
        if (mesh != null && lamps.Mesh != mesh) lamps.Mesh = mesh;
        Show(lamps.GameObject, mesh != null);
    }

    private static void Show(GameObject? lamps, bool on)
    {
        if (lamps != null && lamps.ActiveSelf != on) lamps.SetActive(on);
    }
}
