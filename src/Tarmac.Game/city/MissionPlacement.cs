/*
 * Builds the city's optional missions from tables of coordinates and connects them to the driving
 * controller. AddTo walks the trigger, route and arena tables, makes one object per row, stores
 * the results on the controller and the two mission parents, then hides the whole tree. The
 * builders for a taxi mission and an arena tie handlers, passengers and boxes to each other and
 * leave their object switched off, so showing the tree reveals the triggers but not the missions.
 * Meshes for crates and passengers, the walk controller and the materials are static and shared by
 * the objects that use them.
 */
using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Navigation;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Game.World;

namespace Tarmac.Game.City;

/// <summary>
/// The city's missions: taxi and destruction triggers on the downtown streets, five taxi missions (a pickup stop with
/// its passenger and a drop-off each, all on the cross streets, which have no parked cars), and three destruction
/// arenas on open paving (the stunt arena's two free corners and the runway's east end). Everything sits under one
/// object that only a free drive shows, so the level modes never see it. Triggers and boxes are static volumes: they cost a
/// tree query per physics step only while shown.
/// </summary>
public static class MissionPlacement
{
    public const string RootName = "CityMissions";

    /// <summary>
    /// Height of the road surface, used as y for lanes, triggers and car starts. Objects with a
    /// volume add half their own height to it, so that their underside rests on the road.
    /// </summary>
    private const float Road = Tarmac.Game.World.RoadBuilders.SurfaceY;

    /// <summary>Top of the downtown pavement slabs.</summary>
    public const float PavementTop = 0.15f;

    /// <summary>
    /// Distance from a street's centre line to its kerb. Multiplied by a kerb's Side it gives the
    /// edge where lane meets pavement, which both the passenger's waiting spot and the walkable
    /// strips are measured from.
    /// </summary>
    private const float HalfStreet = CityLayout.StreetWidth * 0.5f;

    /// <summary>A taxi stop or drop-off on a cross street (z = <paramref name="Street"/>): +1 is the eastbound kerb (south side), -1 the westbound (north).</summary>
    public readonly record struct Kerb(float X, float Street, int Side)
    {
        /// <summary>The middle of the kerb lane.</summary>
        public Vector3 Lane => new(X, Road, Street + Side * 3.5f);

        /// <summary>Where the passenger waits: on the pavement, 2.5 m back from the kerb.</summary>
        public Vector3 Spot => new(X, PavementTop, Street + Side * (HalfStreet + 2.5f));

        /// <summary>The way traffic in the kerb lane faces.</summary>
        public Vector3 Forward => Side > 0 ? Vector3.UnitX : -Vector3.UnitX;
    }

    /// <summary>
    /// Both ends are given by street centre line and side, and the real points are derived. Side
    /// must be +1 or -1, because it is used as a factor as well as a sign: Kerb(40, 80, +1) puts
    /// the lane middle at z = 80 + 3.5 = 83.5, while -1 would give 76.5.
    /// </summary>
    public readonly record struct TaxiRoute(string Name, Kerb Pickup, Kerb Dropoff);

    /// <summary>The five taxi missions.</summary>
    public static readonly TaxiRoute[] TaxiRoutes =
    {
        new("TaxiMission1", new Kerb(40f, 80f, +1), new Kerb(120f, -80f, +1)),
        new("TaxiMission2", new Kerb(-40f, 80f, -1), new Kerb(-120f, 0f, -1)),
        new("TaxiMission3", new Kerb(120f, 0f, +1), new Kerb(40f, -160f, -1)),
        new("TaxiMission4", new Kerb(-120f, -80f, -1), new Kerb(-120f, 80f, +1)),
        new("TaxiMission5", new Kerb(-40f, 0f, -1), new Kerb(40f, 160f, +1)),
    };

    /// <summary>A trigger on a lane: its middle and the way the lane runs.</summary>
    public readonly record struct TriggerSpot(Vector3 Position, Vector3 Forward);

    /// <summary>The taxi triggers: one right ahead of the City spawn point, one on a cross street.</summary>
    public static readonly TriggerSpot[] TaxiTriggers =
    {
        new(new Vector3(3.5f, Road, 96f), -Vector3.UnitZ),
        new(new Vector3(120f, Road, 83.5f), Vector3.UnitX),
    };

    /// <summary>The destruction triggers, one per arena, in arena order.</summary>
    public static readonly TriggerSpot[] DestructionTriggers =
    {
        new(new Vector3(-120f, Road, 76.5f), -Vector3.UnitX),
        new(new Vector3(83.5f, Road, 40f), -Vector3.UnitZ),
        new(new Vector3(40f, Road, -76.5f), Vector3.UnitX),
    };

    /// <summary>
    /// Start carries the road height, but the Boxes have y = 0: ArenaObject raises them by the road
    /// height plus half a crate. A new arena's boxes must follow this, or they will float.
    /// </summary>
    public readonly record struct Arena(string Name, Vector3 Start, Vector3 StartForward, Vector3[] Boxes);

    /// <summary>The three arenas: where the car starts and where the boxes stand.</summary>
    public static readonly Arena[] Arenas =
    {
        // The stunt arena's north-east corner, east of the container stack and clear of the quarter pipes and the jumps.
        new("DestructionArena1", new Vector3(118f, Road, -480f), -Vector3.UnitZ, new[]
        {
            new Vector3(114f, 0f, -498f), new Vector3(130f, 0f, -510f), new Vector3(116f, 0f, -522f),
            new Vector3(132f, 0f, -536f), new Vector3(122f, 0f, -550f),
        }),
        // Round the painted circle in the stunt arena's north-west corner.
        new("DestructionArena2", new Vector3(-70f, Road, -500f), -Vector3.UnitZ, Ring(new Vector3(-95f, 0f, -522f), 15f, 7)),
        // The runway's east end, past the last kicker.
        new("DestructionArena3", new Vector3(328f, Road, 500f), Vector3.UnitX, new[]
        {
            new Vector3(346f, 0f, 494f), new Vector3(356f, 0f, 508f), new Vector3(368f, 0f, 492f),
            new Vector3(378f, 0f, 506f), new Vector3(388f, 0f, 496f), new Vector3(364f, 0f, 500f),
        }),
    };

    /// <summary>
    /// Spaces n points evenly on a level circle round c, starting on the +X side; the y of c is
    /// kept. For the second arena (centre -95, -522, radius 15, n = 7) the first box stands at x =
    /// -80, z = -522 and the next is about 51 degrees further round.
    /// </summary>
    private static Vector3[] Ring(Vector3 c, float r, int n)
    {
        var p = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            // Dividing by n rather than n - 1 keeps the last point one step short of a full turn,
            // so it doesn't land on the first.
            float t = k * MathF.Tau / n;
            p[k] = c + new Vector3(MathF.Cos(t) * r, 0f, MathF.Sin(t) * r);
        }
        return p;
    }

    /// <summary>
    /// The beacons are unlit so that they look the same in each weather, and double-sided so that
    /// the far wall of the hollow column shows through the near one. One instance serves all
    /// beacons of a kind, so changing its colour changes them together.
    /// </summary>
    private static readonly Material TaxiGlow = new("TaxiBeacon", new Color(1f, 0.82f, 0.1f, 0.45f)) { Unlit = true, Transparent = true, DoubleSided = true };
    private static readonly Material DropGlow = new("DropoffBeacon", new Color(0.2f, 0.95f, 0.45f, 0.45f)) { Unlit = true, Transparent = true, DoubleSided = true };
    private static readonly Material ArenaGlow = new("ArenaBeacon", new Color(0.95f, 0.25f, 0.2f, 0.45f)) { Unlit = true, Transparent = true, DoubleSided = true };
    /// <summary>
    /// Painted frames, signs, crates and passengers use white materials, because their colours are
    /// given to the mesh builder piece by piece.
    /// </summary>
    private static readonly Material Paint = new("MissionPaint", Color.White) { Glossiness = 0.1f };
    private static readonly Material Crate = new("Crate", Color.White) { Glossiness = 0.15f };
    private static readonly Material Figure = new("Passenger", Color.White) { Glossiness = 0.2f };

    /// <summary>
    /// Builds the missions under <paramref name="parent"/> (hidden; shown at the start of a free drive) and hands
    /// the controller its triggers.
    /// </summary>
    public static GameObject AddTo(Engine engine, Gameplay_Handler handler, Transform parent)
    {
        // Only these two arguments are checked. The controller's MissionTriggers array must also
        // exist already, since its length is read below.
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(handler);
        var root = new GameObject(engine, RootName, parent);
        var triggers = new List<GameObject>();
        var triggersRoot = new GameObject(engine, "MissionTriggers", root.Transform);
        for (int i = 0; i < TaxiTriggers.Length; i++)
            triggers.Add(Trigger(engine, triggersRoot.Transform, "TaxiTrigger" + (i + 1), TaxiTriggers[i], TaxiGlow, new Color(1f, 0.8f, 0.1f), t =>
            {
                // The lambda captures the loop variable itself, not its value at this moment. That
                // works because Trigger calls it before returning, while i still belongs to this
                // trigger; storing it for later would give each trigger the final count.
                t.TaxiMission = true;
                t.TaxiMissionIndex = i;
            }));
        for (int i = 0; i < DestructionTriggers.Length; i++)
            triggers.Add(Trigger(engine, triggersRoot.Transform, "DestructionTrigger" + (i + 1), DestructionTriggers[i], ArenaGlow, new Color(0.92f, 0.22f, 0.18f), t =>
            {
                t.DestructionMission = true;
                // Names count from 1 and indices from 0, so DestructionTrigger1 carries index 0.
                // The arenas array below is filled in table order, which is why the trigger table
                // and the arena table must keep the same order.
                t.DestructionMissionIndex = i;
            }));
        // Triggers already on the controller stay in front and keep their positions; the taxi
        // triggers follow, then the destruction ones. Each call adds another set, so build the
        // missions once per controller.
        handler.MissionTriggers = Append(handler.MissionTriggers, triggers);

        var taxiRoot = new GameObject(engine, "TaxiMissions", root.Transform);
        var missions = new GameObject[TaxiRoutes.Length];
        for (int i = 0; i < missions.Length; i++) missions[i] = TaxiMission(engine, taxiRoot.Transform, TaxiRoutes[i]);
        // The parent component gets its array in the initialiser, so the missions are already in
        // place when it is attached. The destruction parent below is done the same way.
        taxiRoot.AddComponent(new TaxiMissions_Parent { TaxiMissions = missions });

        var arenaRoot = new GameObject(engine, "DestructionMissions", root.Transform);
        var arenas = new GameObject[Arenas.Length];
        // One debris template is made per build and handed to all the arenas, so a change to it
        // affects the crates of each.
        var debris = DebrisTemplate();
        for (int i = 0; i < arenas.Length; i++) arenas[i] = ArenaObject(engine, arenaRoot.Transform, Arenas[i], debris);
        arenaRoot.AddComponent(new DestructionMission_Parent { DestructionMissions = arenas });

        VictoryConfetti.AddTo(handler);

        // A live marker that the controller already has is kept; otherwise an empty one is made
        // inside the mission tree.
        if (!Live.Is(handler.savedPlayerPosition))
            handler.savedPlayerPosition = new GameObject(engine, "savedPlayerPosition", root.Transform);

        // Hidden last, once all children exist and are connected.
        root.SetActive(false);
        // The switch hangs beside the mission tree, not in it. Inside, it would be deactivated
        // together with the content it is there to control.
        new GameObject(engine, "CityMissionsSwitch", parent).AddComponent(new MissionTriggerContent { Handler = handler, Content = root });
        return root;
    }

    private static GameObject[] Append(GameObject[] have, List<GameObject> more)
    {
        // Arrays can't grow, so the old entries and the new ones are copied into a fresh array.
        // The one passed in is left unchanged, and anyone still holding it won't see the
        // additions.
        var all = new GameObject[have.Length + more.Count];
        have.CopyTo(all, 0);
        more.CopyTo(all, have.Length);
        return all;
    }

    // ----- triggers -----

    private static GameObject Trigger(Engine engine, Transform parent, string name, TriggerSpot spot, Material glow, Color paint, Action<MissionTrigger> kind)
    {
        var go = new GameObject(engine, name, parent);
        // The box is 2.4 m tall and centred on its object, so lifting the object 1.2 m puts the
        // underside on the road. The children below go down by the same 1.2 m to get back to road
        // level; change these numbers together.
        go.Transform.Position = spot.Position + new Vector3(0f, 1.2f, 0f);
        go.Transform.Rotation = MathUtil.LookRotation(spot.Forward, Vector3.UnitY);
        go.AddComponent(new BoxCollider { Size = new Vector3(5f, 2.4f, 7f), IsTrigger = true });
        var t = go.AddComponent<MissionTrigger>();
        // The caller fills in the mission kind and index here, so this one method serves both
        // sorts of trigger.
        kind(t);
        // The extra 0.02 m keeps the paint just above the road surface, where the two would
        // otherwise flicker through each other. The frame is 4.6 by 6.6 m against a volume of 5 by
        // 7, so the trigger reaches 0.2 m past the paint on each side.
        Marking(go.Transform, new Vector3(0f, -1.2f + 0.02f, 0f), 4.6f, 6.6f, paint);
        Beacon(go.Transform, new Vector3(0f, -1.2f, 0f), 1.6f, 7f, glow);
        return go;
    }

    // ----- taxi -----

    private static GameObject TaxiMission(Engine engine, Transform parent, TaxiRoute route)
    {
        var mission = new GameObject(engine, route.Name, parent);
        // Created first because the passenger needs a reference to it. Its own references to
        // passenger, pickup and drop-off are filled in at the end, when those exist.
        var handler = mission.AddComponent<TaxiMission_Handler>();

        var pickup = new GameObject(engine, "PickupPoint", mission.Transform);
        var p = route.Pickup;
        // The walkway: the pavement behind the stop and the kerb lane in front of it, 16 m along the street.
        float zk = p.Street + p.Side * HalfStreet, zb = p.Street + p.Side * (HalfStreet + 5f);
        // Two strips share the kerb line zk, one at pavement height and one at road height, so the
        // passenger can step down to the car. For a kerb at x = 40 on street 80, side +1, they
        // span x 32 to 48: the road strip runs from z = 80 to the kerb, the pavement strip 5 m
        // beyond it.
        pickup.AddComponent(new NavMeshSurface
        {
            Mesh = NavMesh.FromRectangles(new[]
            {
                (p.X - 8f, zk, p.X + 8f, zb, PavementTop),
                (p.X - 8f, p.Street, p.X + 8f, zk, Road),
            }),
        });
        var stop = new GameObject(engine, "TaxiStop", pickup.Transform);
        stop.Transform.Position = p.Lane + new Vector3(0f, 1.2f, 0f);
        stop.Transform.Rotation = MathUtil.LookRotation(p.Forward, Vector3.UnitY);
        stop.AddComponent(new BoxCollider { Size = new Vector3(4.4f, 2.4f, 9f), IsTrigger = true });
        var point = stop.AddComponent<ParkingPoint>();
        Marking(stop.Transform, new Vector3(0f, -1.2f + 0.02f, 0f), 4.2f, 8.8f, new Color(1f, 0.8f, 0.1f));
        // The spot is a world position passed as a local one. This holds while the pickup object
        // and the objects above it stay at the origin without rotation; the drop-off beacon below
        // subtracts its parent's position instead.
        Beacon(pickup.Transform, p.Spot, 1.2f, 80f, TaxiGlow);
        Sign(pickup.Transform, p.Spot + new Vector3(-2.2f, 0f, 0f));

        // The facing is the opposite of the kerb's side, so the passenger looks at the street: on
        // the +1 side the pavement lies towards +Z and she faces -Z.
        var girl = Passenger(engine, pickup.Transform, p.Spot, -p.Side);
        girl.Mission = handler;
        point.Passenger = girl;

        var drop = new GameObject(engine, "DropoutPoint", mission.Transform);
        var d = route.Dropoff;
        drop.Transform.Position = d.Lane;
        var volume = new GameObject(engine, "DestinationTrigger", drop.Transform);
        volume.Transform.Position = d.Lane + new Vector3(0f, 1.2f, 0f);
        volume.Transform.Rotation = MathUtil.LookRotation(d.Forward, Vector3.UnitY);
        volume.AddComponent(new BoxCollider { Size = new Vector3(5f, 2.4f, 9f), IsTrigger = true });
        volume.AddComponent<Dropout_Trigger>();
        Marking(volume.Transform, new Vector3(0f, -1.2f + 0.02f, 0f), 4.6f, 8.8f, new Color(0.2f, 0.9f, 0.4f));
        Beacon(drop.Transform, d.Spot - d.Lane, 1.2f, 80f, DropGlow);
        drop.AddComponent(new DropoutCheckPoint { DestinationTrigger = volume.Transform });
        // The drop-off starts switched off on its own, so activating the mission shows just the
        // pickup.
        drop.SetActive(false);

        handler.taxi_girl = girl;
        handler.PickupPoint = pickup;
        handler.DropoutPoint = drop;
        // Switched off separately from the mission tree, so that showing the tree for a free drive
        // doesn't start up all the taxi missions at once.
        mission.SetActive(false);
        return mission;
    }

    // The passenger: a simple figure that swings its arms and legs while "CanWalk" is on.
    private static Taxi_Girl Passenger(Engine engine, Transform parent, Vector3 at, int facingSide)
    {
        var go = new GameObject(engine, "Taxi_Girl", parent);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, 0f, facingSide), Vector3.UnitY);
        var model = FigureMeshes.Value;
        // The part names are the keys by which the walk and stand clips find their limbs, so
        // rename them in both places. Limb objects sit at hip and shoulder height, which makes the
        // clips' rotations swing them from the joint.
        Part(engine, go.Transform, "Body", Vector3.Zero, model.Body);
        Part(engine, go.Transform, "LegL", new Vector3(-0.1f, 0.86f, 0f), model.Leg);
        Part(engine, go.Transform, "LegR", new Vector3(0.1f, 0.86f, 0f), model.Leg);
        Part(engine, go.Transform, "ArmL", new Vector3(-0.24f, 1.42f, 0f), model.Arm);
        Part(engine, go.Transform, "ArmR", new Vector3(0.24f, 1.42f, 0f), model.Arm);
        // The capsule spans 0 to 1.7 m above the feet. As a trigger it can detect a car without
        // blocking it.
        go.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 1.7f, Center = new Vector3(0f, 0.85f, 0f), IsTrigger = true });
        var agent = go.AddComponent(new NavMeshAgent { Speed = 1.5f });
        var animator = go.AddComponent<Animator>();
        animator.Controller = WalkController.Value;
        return go.AddComponent(new Taxi_Girl { animator = animator, agent = agent });
    }

    private static GameObject Part(Engine engine, Transform parent, string name, Vector3 at, Mesh mesh)
    {
        // The position is relative to the figure's feet, so the limbs move and turn with the
        // passenger.
        var go = new GameObject(engine, name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = Figure });
        return go;
    }

    private sealed record FigureModel(Mesh Body, Mesh Leg, Mesh Arm);

    /// <summary>
    /// Built on first use and shared by all passengers. The body is modelled from the feet up,
    /// while leg and arm hang down from their own origin: the shoe's underside is at -0.86, which
    /// meets the ground exactly when the leg is hung at 0.86.
    /// </summary>
    private static readonly Lazy<FigureModel> FigureMeshes = new(() =>
    {
        var coat = new Color(0.78f, 0.2f, 0.42f);
        var skin = new Color(0.86f, 0.66f, 0.52f);
        var hair = new Color(0.22f, 0.14f, 0.08f);
        var body = new MeshBuilder();
        Geo.Box(body, new Vector3(0f, 1.18f, 0f), new Vector3(0.4f, 0.62f, 0.24f), coat);
        Geo.Box(body, new Vector3(0f, 0.9f, 0f), new Vector3(0.42f, 0.16f, 0.27f), coat);
        Geo.Box(body, new Vector3(0f, 1.56f, 0f), new Vector3(0.1f, 0.1f, 0.1f), skin);
        Geo.Box(body, new Vector3(0f, 1.72f, 0f), new Vector3(0.22f, 0.24f, 0.22f), skin);
        Geo.Box(body, new Vector3(0f, 1.8f, 0.03f), new Vector3(0.25f, 0.14f, 0.25f), hair);
        var leg = new MeshBuilder();
        Geo.Box(leg, new Vector3(0f, -0.42f, 0f), new Vector3(0.15f, 0.84f, 0.16f), new Color(0.16f, 0.18f, 0.26f));
        Geo.Box(leg, new Vector3(0f, -0.83f, -0.04f), new Vector3(0.15f, 0.06f, 0.24f), new Color(0.1f, 0.1f, 0.1f));
        var arm = new MeshBuilder();
        Geo.Box(arm, new Vector3(0f, -0.3f, 0f), new Vector3(0.1f, 0.6f, 0.12f), coat);
        Geo.Box(arm, new Vector3(0f, -0.64f, 0f), new Vector3(0.09f, 0.1f, 0.1f), skin);
        return new FigureModel(body.ToMesh("PassengerBody"), leg.ToMesh("PassengerLeg"), arm.ToMesh("PassengerArm"));
    });

    private static readonly Lazy<AnimatorController> WalkController = new(() =>
    {
        const float stride = 0.8f;
        // Each track ends on the value it began with, so the 0.8 s loop has no jump. A leg swings
        // with the opposite arm: left leg and right arm both start positive, right leg and left
        // arm negative.
        var walk = new AnimationClip("Walk", stride, loop: true)
            .RotationTrack("LegL", new Key<Vector3>(0f, new Vector3(28f, 0, 0)), new Key<Vector3>(stride * 0.5f, new Vector3(-28f, 0, 0)), new Key<Vector3>(stride, new Vector3(28f, 0, 0)))
            .RotationTrack("LegR", new Key<Vector3>(0f, new Vector3(-28f, 0, 0)), new Key<Vector3>(stride * 0.5f, new Vector3(28f, 0, 0)), new Key<Vector3>(stride, new Vector3(-28f, 0, 0)))
            .RotationTrack("ArmL", new Key<Vector3>(0f, new Vector3(-22f, 0, 0)), new Key<Vector3>(stride * 0.5f, new Vector3(22f, 0, 0)), new Key<Vector3>(stride, new Vector3(-22f, 0, 0)))
            .RotationTrack("ArmR", new Key<Vector3>(0f, new Vector3(22f, 0, 0)), new Key<Vector3>(stride * 0.5f, new Vector3(-22f, 0, 0)), new Key<Vector3>(stride, new Vector3(22f, 0, 0)));
        // Zero rotations are keyed for each limb so that standing sets a neutral pose instead of
        // leaving the limbs where the stride stopped.
        var stand = new AnimationClip("Stand", 1f)
            .RotationTrack("LegL", new Key<Vector3>(0f, Vector3.Zero))
            .RotationTrack("LegR", new Key<Vector3>(0f, Vector3.Zero))
            .RotationTrack("ArmL", new Key<Vector3>(0f, Vector3.Zero))
            .RotationTrack("ArmR", new Key<Vector3>(0f, Vector3.Zero));
        var c = new AnimatorController("Passenger").AddBool(Taxi_Girl.CanWalk);
        var idle = c.AddState("Stand", stand);
        var walking = c.AddState("Walk", walk);
        c.DefaultState = idle;
        // The two transitions test the same flag for opposite values, so the state follows the
        // flag in both directions and standing is the default.
        c.AddTransition(idle, walking).When(Taxi_Girl.CanWalk);
        c.AddTransition(walking, idle).When(Taxi_Girl.CanWalk, false);
        return c;
    });

    // ----- destruction -----

    private static GameObject ArenaObject(Engine engine, Transform parent, Arena arena, Template debris)
    {
        var go = new GameObject(engine, arena.Name, parent);
        var start = new GameObject(engine, "MissionStartPosition", go.Transform);
        start.Transform.Position = arena.Start;
        start.Transform.Rotation = MathUtil.LookRotation(arena.StartForward, Vector3.UnitY);
        // Mission and boxes refer to each other. The mission is attached first so that each box
        // can be given it, and its box array is set after the loop.
        var mission = go.AddComponent(new DestructionMission { MissionStartPosition = start, DestructionParticles = debris });
        var boxes = new GameObject[arena.Boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = new GameObject(engine, "DestructionBox" + (i + 1), go.Transform);
            // Half of the 1.6 m crate, 0.8 m, is added to the road height so that it stands on the
            // ground. The beacon's offset of -0.8 brings its foot back down there.
            box.Transform.Position = arena.Boxes[i] + new Vector3(0f, Road + 0.8f, 0f);
            // A fixed step of 0.6 radians, about 34 degrees, turns each crate differently from its
            // neighbour, yet the same in each run.
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.6f);
            box.AddComponent(new MeshRenderer { Mesh = CrateMesh.Value, SharedMaterial = Crate });
            // The volume is 1.8 m wide round a 1.6 m crate, so it is entered 0.1 m before the
            // visible faces. Being a trigger, it doesn't stop the car.
            box.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.8f, 1.8f), IsTrigger = true });
            box.AddComponent(new DestructionBox_Trigger { Mission = mission });
            Beacon(box.Transform, new Vector3(0f, -0.8f, 0f), 0.5f, 14f, ArenaGlow);
            boxes[i] = box;
        }
        mission.DestructionBoxes = boxes;
        go.SetActive(false);
        return go;
    }

    private static readonly Lazy<Mesh> CrateMesh = new(() =>
    {
        var b = new MeshBuilder();
        var wood = new Color(0.7f, 0.5f, 0.26f);
        var slat = new Color(0.5f, 0.33f, 0.15f);
        Geo.Box(b, Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f), wood, bottom: true);
        for (int s = -1; s <= 1; s += 2)
        {
            // The slats are 1.66 m across against the crate's 1.6, so they stand out 0.03 m. With
            // equal sizes the faces would coincide and flicker.
            Geo.Box(b, new Vector3(0f, s * 0.7f, 0f), new Vector3(1.66f, 0.14f, 1.66f), slat);
            Geo.Box(b, new Vector3(s * 0.7f, 0f, 0f), new Vector3(0.14f, 1.66f, 1.66f), slat);
        }
        return b.ToMesh("Crate");
    });

    private static Template DebrisTemplate() => new("CrateDebris", e =>
    {
        var go = new GameObject(e, "CrateDebris");
        var em = go.AddComponent<ParticleEmitter>();
        em.Loop = false;
        em.Duration = 1.2f;
        // With no steady rate, all particles come from the single burst of 40 at time 0.
        // MaxParticles equals the burst, so raise both together or the extra pieces will be cut
        // off.
        em.EmissionRate = 0f;
        em.Bursts = new[] { new ParticleBurst(0f, 40) };
        em.MaxParticles = 40;
        em.Shape = EmitterShape.Box;
        // Slightly smaller than the crate, so the pieces start inside its outline, and the first
        // start colour is the crate's own wood colour.
        em.BoxSize = new Vector3(1.4f, 1.4f, 1.4f);
        em.StartSpeed = new FloatRange(3f, 7f);
        em.StartLifetime = new FloatRange(0.8f, 1.6f);
        em.StartSize = new FloatRange(0.18f, 0.4f);
        em.StartColorA = new Color(0.7f, 0.5f, 0.26f);
        em.StartColorB = new Color(0.45f, 0.3f, 0.14f);
        em.Gravity = new Vector3(0f, -9.8f, 0f);
        em.HardEdges = true;
        go.AddComponent<DestructionParticle>();
        return go;
    });

    // ----- markings -----

    // A painted frame on the road round a volume's foot.
    private static void Marking(Transform parent, Vector3 local, float width, float length, Color c)
    {
        // Four strips 0.25 m wide lie inside the given width and length. They overlap at the
        // corners, which doesn't show because they share one colour and height. A frame of 4.6 by
        // 6.6 leaves an opening of 4.1 by 6.1.
        var b = new MeshBuilder();
        float hw = width * 0.5f, hl = length * 0.5f, t = 0.25f;
        Geo.FlatRect(b, -hw, -hl, hw, -hl + t, 0f, c);
        Geo.FlatRect(b, -hw, hl - t, hw, hl, 0f, c);
        Geo.FlatRect(b, -hw, -hl, -hw + t, hl, 0f, c);
        Geo.FlatRect(b, hw - t, -hl, hw, hl, 0f, c);
        var go = new GameObject(parent.GameObject.Engine, "Marking", parent);
        go.Transform.LocalPosition = local;
        go.AddComponent(new MeshRenderer { Mesh = b.ToMesh("MissionMarking"), SharedMaterial = Paint, CastShadows = false });
    }

    // A translucent column of light that shows the place from afar.
    private static void Beacon(Transform parent, Vector3 local, float radius, float height, Material glow)
    {
        var b = new MeshBuilder();
        // The column rises from its origin, so the local position passed in is its foot. It has no
        // top cap, and its mesh is white so that the glow material alone sets the tint.
        Geo.Cylinder(b, Vector3.Zero, radius, height, 12, Color.White, top: false);
        var go = new GameObject(parent.GameObject.Engine, "Beacon", parent);
        go.Transform.LocalPosition = local;
        go.AddComponent(new MeshRenderer { Mesh = b.ToMesh("Beacon"), SharedMaterial = glow, CastShadows = false, ReceiveShadows = false });
    }

    // A taxi-stop sign: a pole and a yellow plate.
    private static void Sign(Transform parent, Vector3 foot)
    {
        var b = new MeshBuilder();
        Geo.Cylinder(b, Vector3.Zero, 0.05f, 2.6f, 8, new Color(0.5f, 0.52f, 0.55f));
        Geo.Box(b, new Vector3(0f, 2.35f, 0f), new Vector3(0.6f, 0.5f, 0.05f), new Color(1f, 0.8f, 0.1f));
        var go = new GameObject(parent.GameObject.Engine, "TaxiSign", parent);
        // Unlike the marking and beacon helpers, this one takes a world position, so the sign
        // lands on the spot wherever its parent stands.
        go.Transform.Position = foot;
        go.AddComponent(new MeshRenderer { Mesh = b.ToMesh("TaxiSign"), SharedMaterial = Paint });
    }
}
