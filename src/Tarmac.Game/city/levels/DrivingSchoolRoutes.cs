using System.Numerics;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Missions;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City.Levels;

/// <summary>
/// The driving-school levels: routes along the downtown streets and out along the arterials, each with its rule
/// volumes (indicate before every turn, keep the speed on the signed stretches, stay out of the oncoming lane) and a
/// chain of finish gates, the last of which ends the level. The routes get harder in order: more turns, then speed
/// checks, then lane checks, then all of them on one drive out of town.
/// </summary>
/// <remarks>
/// Traffic keeps to the right here, so the driver's lane is the right-hand half of the street and the "GoToLane"
/// volumes lie in the left-hand half, the oncoming lane, where the rule forbids driving. The car follows the middle
/// of its half, <see cref="RoutePlan.LaneOffset"/> right of the centre line, as the city's spawn points do.
/// </remarks>
public static class DrivingSchoolRoutes
{
    private static readonly RoutePlan[] plans =
    {
        // 1: straight up the middle street, keeping to the lane.
        new RoutePlan("DrivingLevel_01", new(0, 150), new(0, -50)).Lane(0, 88).Gate(0, 40).Gate(0, -10),
        // 2: one right turn.
        new RoutePlan("DrivingLevel_02", new(0, 150), new(0, 80), new(70, 80)).Gate(1, 30).Gate(1, -8),
        // 3: one left turn.
        new RoutePlan("DrivingLevel_03", new(80, 150), new(80, 80), new(10, 80)).Gate(1, 30).Gate(1, -8),
        // 4: a speed limit and the lane along a long avenue, then a right turn.
        new RoutePlan("DrivingLevel_04", new(-145, 80), new(80, 80), new(80, 150)).Speed(0, 12).Lane(0, 88).Gate(0, 165).Gate(1, -8),
        // 5: a right and a left turn with the lane between.
        new RoutePlan("DrivingLevel_05", new(-80, 150), new(-80, 0), new(80, 0), new(80, -60)).Lane(1, 25).Gate(0, 40).Gate(1, 98).Gate(2, -8),
        // 6: out to the sea port and in at its gate: a turn, the lane, and a speed limit on the open road.
        new RoutePlan("DrivingLevel_06", new(0, 60), new(0, 0), new(290, 0)).Lane(1, 25).Speed(1, 185).Gate(1, 120).Gate(1, -5),
        // 7: out to the hills, the same on the west road.
        new RoutePlan("DrivingLevel_07", new(-80, -70), new(-80, 0), new(-235, 0)).Lane(1, 20).Speed(1, 100).Gate(1, 110).Gate(1, -5),
        // 8: up to the stunt arena: a speed limit in town and another on the north road, a turn and the lane.
        new RoutePlan("DrivingLevel_08", new(-150, -80), new(0, -80), new(0, -250)).Speed(0, 15).Lane(1, 20).Speed(1, 105).Gate(0, 90).Gate(1, 60).Gate(1, -5),
        // 9: down to the airport: two turns, the lane, a speed limit on the south road.
        new RoutePlan("DrivingLevel_09", new(80, -40), new(80, 80), new(0, 80), new(0, 280)).Lane(0, 55).Speed(2, 100).Gate(0, 20).Gate(2, 40).Gate(2, -5),
        // 10: round the middle of town: three turns, two speed limits, the lane twice.
        new RoutePlan("DrivingLevel_10", new(-80, 150), new(-80, 80), new(80, 80), new(80, -80), new(-40, -80))
            .Speed(1, 20).Speed(2, 20).Lane(2, 100).Lane(3, 20).Gate(1, 98).Gate(2, 40).Gate(3, -8),
    };

    /// <summary>The routes, in level order (the level index is the route's index).</summary>
    public static IReadOnlyList<RoutePlan> Plans => plans;

    /// <summary>What the menu shows of each route: "ROUTE n" and the area it ends in.</summary>
    public static IReadOnlyList<LevelInfo> Catalog { get; } = plans.Select((p, i) => new LevelInfo("ROUTE " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LevelCatalog.AreaAt(p.Points[^1].X, p.Points[^1].Y))).ToArray();

    /// <summary>Builds the levels under <paramref name="parent"/>, hidden, in level order.</summary>
    public static GameObject[] Build(Engine engine, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The city's own materials, so the weather's wet look reaches the signs and paint too.
        var materials = parent.GameObject.Scene.Find("Weather")?.GetComponent<CityWeather>()?.Materials ?? new CityMaterials();
        var levels = new GameObject[plans.Length];
        for (int i = 0; i < plans.Length; i++) levels[i] = BuildLevel(engine, parent, materials, plans[i], i);
        return levels;
    }

    private static GameObject BuildLevel(Engine engine, Transform parent, CityMaterials materials, RoutePlan plan, int index)
    {
        var start = plan.LanePoint(0, 0f);
        var level = LevelObjects.Create<DrivingLevels>(engine, parent, plan.Name, new Vector3(start.X, RoadBuilders.SurfaceY, start.Y), plan.Forward(0));
        var sink = new GeometrySink(oneCell: true);
        var a = new AreaBuilder(sink, level, CityScene.Seed + 100 + index);

        for (int corner = 1; corner < plan.Points.Count - 1; corner++)
        {
            int turn = plan.Turn(corner);
            if (turn == 0) continue;
            int leg = corner - 1;
            float len = plan.Length(leg);
            Rule(a, plan, leg, len - RoutePlan.IndicatorDistance, Driving_Trigger.IndicatorOn);
            Rule(a, plan, leg, len - RoutePlan.CheckDistance, turn > 0 ? Driving_Trigger.checkindicatorRight : Driving_Trigger.checkindicatorLeft);
            a.RoadSign(plan.SignFoot(leg, len - RoutePlan.IndicatorDistance), -plan.Forward(leg), turn > 0 ? SignFace.TurnRight : SignFace.TurnLeft);
            LaneArrows(a, plan, leg, len - RoutePlan.CheckDistance - 12f, turn);
        }
        foreach (var f in plan.Features)
        {
            switch (f.Kind)
            {
                case RoutePlan.FeatureKind.Speed:
                    Rule(a, plan, f.Leg, f.S, Driving_Trigger.CheckSpeed);
                    Rule(a, plan, f.Leg, f.S + RoutePlan.SpeedCheckLength, Driving_Trigger.overspeeding);
                    a.RoadSign(plan.SignFoot(f.Leg, f.S), -plan.Forward(f.Leg), SignFace.SpeedLimit, (int)Driving_Trigger.SpeedLimitKmh);
                    break;
                case RoutePlan.FeatureKind.Lane:
                    Rule(a, plan, f.Leg, f.S, Driving_Trigger.checklane);
                    a.RoadSign(plan.SignFoot(f.Leg, f.S), -plan.Forward(f.Leg), SignFace.KeepLane);
                    LaneArrows(a, plan, f.Leg, f.S + 8f, 0);
                    OppositeLane(a, plan, f.Leg, f.S + RoutePlan.LaneGap, f.S + RoutePlan.LaneGap + RoutePlan.LaneStretch);
                    break;
            }
        }
        sink.Emit(level, materials);
        if (sink.Footprints.Count > 0) level.AddComponent<ContactShadows>().Set(sink.Footprints);

        // The finish gates, in driving order: the first shows with the level, each passed one shows the next.
        GameObject? next = null;
        var gates = plan.Gates;
        var built = new GameObject[gates.Count];
        for (int g = gates.Count - 1; g >= 0; g--)
        {
            built[g] = Gate(engine, level, materials, plan, gates[g].Leg, gates[g].S, g, next, CityScene.Seed + 200 + index * 16 + g);
            next = built[g];
        }
        for (int g = 1; g < built.Length; g++) built[g].SetActive(false);
        return level;
    }

    // ----- pieces -----

    /// <summary>A rule volume across the driver's half of the street, <paramref name="s"/> metres along the leg.</summary>
    private static void Rule(AreaBuilder a, RoutePlan plan, int leg, float s, string tag)
    {
        var p = plan.LanePoint(leg, s);
        var v = a.TriggerVolume(tag, new Vector3(p.X, VolumeHeight * 0.5f, p.Y), new Vector3(RuleWidth, VolumeHeight, RuleDepth), Geo.YawOf(plan.Forward(leg)));
        v.Tag = tag;
    }

    /// <summary>The oncoming half of the street from <paramref name="s0"/> to <paramref name="s1"/> along the leg: driving there is fined.</summary>
    private static void OppositeLane(AreaBuilder a, RoutePlan plan, int leg, float s0, float s1)
    {
        var p = plan.CentrePoint(leg, (s0 + s1) * 0.5f) - plan.Right(leg) * OppositeOffset;
        var v = a.TriggerVolume(Driving_Trigger.GoToLane, new Vector3(p.X, VolumeHeight * 0.5f, p.Y), new Vector3(OppositeWidth, VolumeHeight, s1 - s0), Geo.YawOf(plan.Forward(leg)));
        v.Tag = Driving_Trigger.GoToLane;
    }

    /// <summary>Arrows painted in both lanes of the driver's half.</summary>
    private static void LaneArrows(AreaBuilder a, RoutePlan plan, int leg, float s, int turn)
    {
        var c = plan.CentrePoint(leg, s);
        var r = plan.Right(leg);
        var dir = plan.Forward(leg);
        foreach (float lane in LaneCentres)
        {
            var p = c + r * lane;
            a.LaneArrow(new Vector3(p.X, 0, p.Y), dir, turn);
        }
    }

    private static GameObject Gate(Engine engine, GameObject level, CityMaterials materials, RoutePlan plan, int leg, float s, int number, GameObject? next, int seed)
    {
        var p = plan.LanePoint(leg, s);
        var dir = plan.Forward(leg);
        var centre = new Vector3(p.X, 0f, p.Y);
        // The gate object stays at the origin: its meshes are built in world coordinates.
        var gate = new GameObject(engine, "FinishGate_" + (number + 1), level.Transform);
        var sink = new GeometrySink(oneCell: true);
        var a = new AreaBuilder(sink, gate, seed);
        a.FinishGate(centre, dir, GateWidth);
        sink.Emit(gate, materials);
        if (sink.Footprints.Count > 0) gate.AddComponent<ContactShadows>().Set(sink.Footprints);

        var volume = a.TriggerVolume("FinishVolume", centre + new Vector3(0, VolumeHeight * 0.5f, 0), new Vector3(RuleWidth, VolumeHeight, RuleDepth), Geo.YawOf(dir));
        var complete = volume.AddComponent<DrivingLevel_Complete>();
        complete.checkpoint = gate;
        complete.Nextcheckpoint = next;
        complete.confetti = Confetti(engine, level, centre + new Vector3(0, 4.6f, 0), seed);
        return gate;
    }

    /// <summary>A burst of paper squares from the banner, hidden until its gate is passed; it plays once when shown.</summary>
    private static GameObject Confetti(Engine engine, GameObject level, Vector3 at, int seed)
    {
        var go = new GameObject(engine, "confetti", level.Transform);
        go.Transform.Position = at;
        // The emitter's forward (-Z) points up: the paper flies up and out of the banner and flutters down.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var em = go.AddComponent<ParticleEmitter>();
        em.MaxParticles = 120;
        em.Loop = false;
        em.Duration = 0.5f;
        em.EmissionRate = 0f;
        em.Bursts = new[] { new ParticleBurst(0f, 120) };
        em.Shape = EmitterShape.Cone;
        em.Radius = GateWidth * 0.4f;
        em.ConeAngle = 40f;
        em.StartSpeed = new FloatRange(2.5f, 6f);
        em.StartLifetime = new FloatRange(1.4f, 2.2f);
        em.StartSize = new FloatRange(0.12f, 0.2f);
        em.StartRotation = new FloatRange(0f, 360f);
        em.AngularVelocity = new FloatRange(-360f, 360f);
        em.StartColorA = new Color(1f, 0.8f, 0.15f);
        em.StartColorB = new Color(0.2f, 0.75f, 1f);
        em.Gravity = new Vector3(0, -5f, 0);
        em.Drag = 1.2f;
        em.HardEdges = true;
        em.Lit = false;
        em.Seed = seed;
        go.SetActive(false);
        return go;
    }

    private const float VolumeHeight = 3f;
    private const float RuleDepth = 3f;

    /// <summary>Rule volumes and the gates' volumes span the driver's half of the street, kerb to centre line.</summary>
    private const float RuleWidth = CityLayout.StreetWidth * 0.5f;

    /// <summary>The oncoming-lane volume keeps 0.8 m off the centre line, so a car on its own side never touches it.</summary>
    private const float OppositeWidth = 5.6f, OppositeOffset = 0.8f + OppositeWidth * 0.5f;

    private const float GateWidth = RoutePlan.GateWidth;

    /// <summary>The two lanes of the driver's half, right of the centre line.</summary>
    private static readonly float[] LaneCentres = { 1.75f, 5.25f };
}

/// <summary>
/// One driving-school route: the street centre line as points (the start, each junction where it turns, the end),
/// the speed and lane checks placed along its legs, and its finish gates. A leg is the stretch between two points;
/// distances along a leg are metres from its first point (a negative distance counts back from its end).
/// </summary>
public sealed class RoutePlan
{
    /// <summary>The car keeps this far right of the centre line: the middle of its half of the street.</summary>
    public const float LaneOffset = 3.5f;

    /// <summary>The "IndicatorOn" volume (and its sign) stands this far before a turn's junction centre.</summary>
    public const float IndicatorDistance = 45f;

    /// <summary>The indicator check stands this far before the junction centre, at the stop line.</summary>
    public const float CheckDistance = 15f;

    /// <summary>From the speed-limit sign to the check of the speed.</summary>
    public const float SpeedCheckLength = 40f;

    /// <summary>From the lane sign to the start of the watched oncoming lane, and how long that stretch is.</summary>
    public const float LaneGap = 6f, LaneStretch = 34f;

    /// <summary>Signs stand this far right of the centre line: on the pavement downtown, on the verge out of town.</summary>
    public const float SignOffset = CityLayout.StreetWidth * 0.5f + 1.6f;

    /// <summary>Between a finish gate's posts: the driver's half of the street and a little more.</summary>
    public const float GateWidth = CityLayout.StreetWidth * 0.5f + 0.6f;

    public enum FeatureKind { Speed, Lane }

    public readonly record struct Feature(FeatureKind Kind, int Leg, float S);

    public readonly record struct GatePlace(int Leg, float S);

    private readonly Vector2[] points;
    private readonly List<Feature> features = new();
    private readonly List<GatePlace> gates = new();

    public RoutePlan(string name, params Vector2[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a route needs a start and an end", nameof(points));
        Name = name;
        this.points = points;
    }

    /// <summary>The level object's name.</summary>
    public string Name { get; }

    /// <summary>Street centre-line points (x, z): the start, the junctions passed through turning, the end.</summary>
    public IReadOnlyList<Vector2> Points => points;

    public IReadOnlyList<Feature> Features => features;

    /// <summary>The finish gates in driving order; the last ends the level.</summary>
    public IReadOnlyList<GatePlace> Gates => gates;

    public int Legs => points.Length - 1;

    /// <summary>A speed limit sign at <paramref name="s"/> and the speed check <see cref="SpeedCheckLength"/> further on.</summary>
    public RoutePlan Speed(int leg, float s) => Add(new Feature(FeatureKind.Speed, leg, At(leg, s)));

    /// <summary>A lane sign at <paramref name="s"/> and the watched oncoming lane after it.</summary>
    public RoutePlan Lane(int leg, float s) => Add(new Feature(FeatureKind.Lane, leg, At(leg, s)));

    public RoutePlan Gate(int leg, float s)
    {
        gates.Add(new GatePlace(leg, At(leg, s)));
        return this;
    }

    /// <summary>How the route turns at point <paramref name="corner"/>: +1 right, -1 left, 0 straight on.</summary>
    public int Turn(int corner)
    {
        if (corner <= 0 || corner >= points.Length - 1) return 0;
        var a = Forward2(corner - 1);
        var b = Forward2(corner);
        float cross = a.X * b.Y - a.Y * b.X;
        return cross > 0.5f ? 1 : cross < -0.5f ? -1 : 0;
    }

    public float Length(int leg) => Vector2.Distance(points[leg], points[leg + 1]);

    /// <summary>The leg's direction of travel on the ground.</summary>
    public Vector3 Forward(int leg)
    {
        var d = Forward2(leg);
        return new Vector3(d.X, 0, d.Y);
    }

    /// <summary>The driver's right along the leg, as (x, z).</summary>
    public Vector2 Right(int leg)
    {
        var d = Forward2(leg);
        return new Vector2(-d.Y, d.X);
    }

    /// <summary>The centre line <paramref name="s"/> metres along the leg, as (x, z).</summary>
    public Vector2 CentrePoint(int leg, float s) => points[leg] + Forward2(leg) * s;

    /// <summary>The middle of the driver's half <paramref name="s"/> metres along the leg, as (x, z).</summary>
    public Vector2 LanePoint(int leg, float s) => CentrePoint(leg, s) + Right(leg) * LaneOffset;

    /// <summary>Where a sign for the leg stands, <paramref name="s"/> metres along it, on the ground.</summary>
    public Vector3 SignFoot(int leg, float s)
    {
        var p = CentrePoint(leg, s) + Right(leg) * SignOffset;
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>The places of the route's signs as (leg, distance): one before each turn, one at each speed and lane check.</summary>
    public List<(int Leg, float S)> SignPlaces()
    {
        var list = new List<(int, float)>();
        for (int c = 1; c < points.Length - 1; c++)
            if (Turn(c) != 0) list.Add((c - 1, Length(c - 1) - IndicatorDistance));
        foreach (var f in features) list.Add((f.Leg, f.S));
        return list;
    }

    private Vector2 Forward2(int leg) => Vector2.Normalize(points[leg + 1] - points[leg]);

    private float At(int leg, float s) => s < 0f ? Length(leg) + s : s;

    private RoutePlan Add(Feature f)
    {
        features.Add(f);
        return this;
    }
}
