/*
 * Runs repeating physics situations and requires that, once warmed up, no step allocates managed
 * memory on the test's thread. Build makes the scene for a scenario and returns a Setup: an action
 * for points in the cycle, the body to follow and a running event count. The test runs the action,
 * one frame and a set of queries per step, first unmeasured and then with the thread's allocation
 * counter read before and after. Finally it checks the event and ray counts, because a scene that
 * had gone quiet would pass without proving anything.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Platform.Tests.Physics;

/// <summary>
/// Allocation tests measure this thread only, but the physics library keeps some scratch lists in static fields
/// shared by every world, so these run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsAllocationCollection
{
    /// <summary>
    /// The definition and the test class both refer to this constant, because xUnit matches a
    /// collection by its string.
    /// </summary>
    public const string Name = "Physics allocation";
}

/// <summary>
/// Situations that repeat for as long as the game runs: things hitting walls, bodies falling asleep and waking,
/// objects crossing triggers, queries every step. After a warm-up in which lists and pools reach their working
/// size, every further repeat must allocate nothing.
/// </summary>
[Collection(PhysicsAllocationCollection.Name)]
public class SteadyStateAllocationTests
{
    public enum Scenario { BoxBouncingBetweenWalls, CarRammingBoxAndMeshWalls, BodiesSleepingAndWaking, BodyCrossingTriggers }

    /// <summary>
    /// At 0.02 s per step a cycle lasts 4 s. Scenarios act at step 0, and some again at step 100,
    /// so a change here must leave room for both halves.
    /// </summary>
    private const int CycleSteps = 200;

    /// <summary>Counts what the physics delivers, without allocating.</summary>
    private sealed class Tally : Behaviour
    {
        /// <summary>
        /// Plain counters, because building strings or growing lists here would show up as
        /// allocation in the measured steps.
        /// </summary>
        public int Hits, Enters, Exits;

        protected internal override void OnCollisionEnter(Collision collision) => Hits++;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>One repeating situation: what to do at each step of the cycle, and what it delivered so far.</summary>
    private sealed class Setup
    {
        /// <summary>
        /// Receives the step within the cycle and the cycle's number, and runs before the frame.
        /// </summary>
        public Action<int, int> AtStep = (_, _) => { };
        public Rigidbody Body = null!;
        /// <summary>
        /// A running total that must rise by at least one per cycle on average; the test compares
        /// it before and after measuring.
        /// </summary>
        public Func<int> Events = () => 0;
    }

    [Theory]
    [InlineData(Scenario.BoxBouncingBetweenWalls)]
    [InlineData(Scenario.CarRammingBoxAndMeshWalls)]
    [InlineData(Scenario.BodiesSleepingAndWaking)]
    [InlineData(Scenario.BodyCrossingTriggers)]
    public void Repeating_contacts_sleep_triggers_and_queries_allocate_nothing_per_step(Scenario scenario)
    {
        var f = new PhysicsFixture();
        var s = Build(f, scenario);
        // Room for 32 is reserved up front so that filling the list does not have to grow it.
        var results = new List<Collider>(32);
        int rayHits = 0;
        int sleepChanges = 0;
        bool wasSleeping = false;

        void Step(int step)
        {
            // Splits the running step number: step 450 is step 50 of cycle 2.
            s.AtStep(step % CycleSteps, step / CycleSteps);
            f.Step();
            var p = s.Body.Position;
            // Starts 5 above the body and looks down. Hits are counted to prove the query does
            // real work; the results of the other queries are not checked, as they run only to be
            // measured.
            if (f.World.Raycast(p + new Vector3(0, 5f, 0), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out _)) rayHits++;
            f.World.Raycast(p, Vector3.UnitX, 30f, PhysicsWorld.AllLayers, out _, hitTriggers: true);
            f.World.Linecast(p, p - new Vector3(0, 3f, 0));
            f.World.OverlapSphere(p, 3f, PhysicsWorld.AllLayers, results, includeTriggers: true);
            // Counts changes and not sleeping steps, so one wake and one return to sleep make two.
            if (s.Body.IsSleeping != wasSleeping)
            {
                wasSleeping = !wasSleeping;
                sleepChanges++;
            }
        }

        // That is 1600 steps unmeasured and then 2400 measured. n runs on through both loops, so
        // measuring starts exactly at the beginning of a cycle.
        const int warmupCycles = 8, measuredCycles = 12;
        int n = 0;
        for (; n < warmupCycles * CycleSteps; n++) Step(n);
        int eventsBefore = s.Events(), raysBefore = rayHits, sleepBefore = sleepChanges;

        int allocatingSteps = 0, firstStep = -1;
        long firstBytes = 0, total = 0;
        for (int i = 0; i < measuredCycles * CycleSteps; i++, n++)
        {
            // The counter covers this thread only. The two readings enclose the scenario's action,
            // the frame and the queries, so an allocation in any of them fails the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step(n);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            total += bytes;
            // Only the first allocating step is remembered, and the message is built after the
            // loop, so reporting does not add to what is measured. Step 250 is reported as step 50
            // of cycle 1, counted from the start of measuring.
            if (allocatingSteps++ == 0)
            {
                firstStep = i;
                firstBytes = bytes;
            }
        }

        Assert.True(allocatingSteps == 0,
            $"{scenario}: {allocatingSteps} steps allocated {total} B in all; the first, step {firstStep % CycleSteps} of cycle {firstStep / CycleSteps}, {firstBytes} B");
        // The situation really repeated while measured: events in every cycle, rays hitting.
        Assert.True(s.Events() - eventsBefore >= measuredCycles, $"{scenario}: {s.Events() - eventsBefore} events in {measuredCycles} cycles");
        // At least half of the 2400 downward rays must hit, which is 1200.
        Assert.True(rayHits - raysBefore >= measuredCycles * CycleSteps / 2, $"{scenario}: {rayHits - raysBefore} ray hits");
        // A knock should wake the body and let it sleep again, so two changes are expected per
        // cycle, 24 in all.
        if (scenario == Scenario.BodiesSleepingAndWaking)
            Assert.True(sleepChanges - sleepBefore >= 2 * measuredCycles, $"{sleepChanges - sleepBefore} sleep/wake changes in {measuredCycles} cycles");
    }

    private static Setup Build(PhysicsFixture f, Scenario scenario)
    {
        f.Floor();
        var s = new Setup();
        switch (scenario)
        {
            case Scenario.BoxBouncingBetweenWalls:
            {
                var east = Wall(f, "East", new Vector3(5f, 1f, 0), new Vector3(1f, 2f, 10f));
                var west = Wall(f, "West", new Vector3(-5f, 1f, 0), new Vector3(1f, 2f, 10f));
                var ball = f.Box("Ball", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 2f);
                // High bounce and low friction let the box carry on to the opposite wall after a
                // hit.
                ball.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(friction: 0.1f, bounciness: 0.8f);
                var body = ball.GetComponent<Rigidbody>()!;
                s.Body = body;
                // The smaller count is used, so hits on one wall cannot make up for missing the
                // other.
                s.Events = () => Math.Min(east.Hits, west.Hits);
                // Thrown at one wall, it bounces to the other; thrown again each cycle.
                s.AtStep = (k, _) =>
                {
                    if (k == 0) body.Velocity = new Vector3(14f, 2f, 0);
                    else if (k == 100) body.Velocity = new Vector3(-14f, 2f, 0);
                };
                break;
            }
            case Scenario.CarRammingBoxAndMeshWalls:
            {
                var boxWall = Wall(f, "BoxWall", new Vector3(12f, 1.5f, 0), new Vector3(1f, 3f, 12f));
                var meshWall = MeshWall(f, "MeshWall", x: -12f, halfWidth: 6f, height: 3f);
                var car = f.Box("Car", new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1.2f, 4.2f), mass: 1200f);
                var body = car.GetComponent<Rigidbody>()!;
                // At 20 m/s the car covers 0.4 per step, and the mesh wall is a surface without
                // thickness.
                body.ContinuousCollision = true;
                var rider = new GameObject(f.Engine, "Sensor", car.Transform);
                // Once the car is turned, its nose is 2.1 from the centre, so this sphere reaches
                // a wall before the bodywork does.
                rider.AddComponent(new SphereCollider { Radius = 2.5f, IsTrigger = true });
                var sensor = rider.AddComponent<Tally>();
                s.Body = body;
                s.Events = () => Math.Min(Math.Min(boxWall.Hits, meshWall.Hits), sensor.Enters);
                // Put back on its spot and driven into one wall, then into the other.
                s.AtStep = (k, _) =>
                {
                    if (k == 0)
                    {
                        // The quarter turn points the car's long side along X, towards the walls,
                        // and 0.6 is half its height, so it starts on the floor.
                        body.Teleport(new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
                        // Speeds are set after the teleport so that spin and motion from the last
                        // crash do not carry into this cycle.
                        body.AngularVelocity = Vector3.Zero;
                        body.Velocity = new Vector3(20f, 0, 0);
                    }
                    else if (k == 100)
                    {
                        // There is no teleport here: the car sets off from wherever the first
                        // crash left it.
                        body.Velocity = new Vector3(-20f, 0.5f, 0);
                    }
                };
                break;
            }
            case Scenario.BodiesSleepingAndWaking:
            {
                var crate = f.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 20f);
                f.Box("Neighbour", new Vector3(1.6f, 0.5f, 0), Vector3.One, mass: 20f);
                // The floor does the counting, so an event is a body landing after a knock.
                var floorHits = f.Engine.Find("Floor")!.AddComponent<Tally>();
                var body = crate.GetComponent<Rigidbody>()!;
                s.Body = body;
                s.Events = () => floorHits.Hits;
                // Knocked up and against its neighbour (from alternate sides), both settle and fall asleep before the next knock.
                s.AtStep = (k, cycle) =>
                {
                    // On a mass of 20 the impulse gives 5 m/s upwards and 1 m/s sideways.
                    // Switching sides by cycle keeps the crate from wandering off in one
                    // direction.
                    if (k == 0) body.AddForce(new Vector3(cycle % 2 == 0 ? 20f : -20f, 100f, 0), ForceMode.Impulse);
                };
                break;
            }
            // Handles BodyCrossingTriggers. A new scenario needs a case of its own above, or it
            // would run this scene.
            default:
            {
                var near = f.Trigger("Near", new Vector3(-3f, 1f, 0), new Vector3(1f, 2f, 4f)).AddComponent<Tally>();
                var far = f.Trigger("Far", new Vector3(3f, 1f, 0), new Vector3(1f, 2f, 4f)).AddComponent<Tally>();
                var runner = f.Box("Runner", new Vector3(-6f, 1.2f, 0), Vector3.One, mass: 5f);
                var body = runner.GetComponent<Rigidbody>()!;
                body.UseGravity = false;
                s.Body = body;
                s.Events = () => near.Enters + near.Exits + far.Enters + far.Exits;
                // Back and forth through both triggers.
                s.AtStep = (k, _) =>
                {
                    // At 8 m/s the first half covers about 16 units, from x = -6 to 10, past both
                    // triggers; the second half brings the runner back.
                    if (k == 0) body.Velocity = new Vector3(8f, 0, 0);
                    else if (k == 100) body.Velocity = new Vector3(-8f, 0, 0);
                };
                break;
            }
        }
        return s;
    }

    /// <summary>
    /// Static, since it gets no body. The returned Tally is how a scenario reads the wall's hits.
    /// </summary>
    private static Tally Wall(PhysicsFixture f, string name, Vector3 position, Vector3 size) =>
        f.Box(name, position, size, dynamic: false).AddComponent<Tally>();

    /// <summary>A static triangle-mesh wall in the plane x = <paramref name="x"/>, facing +X, made of a grid of quads.</summary>
    private static Tally MeshWall(PhysicsFixture f, string name, float x, float halfWidth, float height)
    {
        const int cells = 6;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        // Vertices run upwards first and then along z, so the next one up is + 1 and the next one
        // along z is + 7.
        for (int zi = 0; zi <= cells; zi++)
            for (int yi = 0; yi <= cells; yi++)
                verts[zi * (cells + 1) + yi] = new Vector3(x, height * yi / cells, -halfWidth + 2f * halfWidth * zi / cells);
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int zi = 0; zi < cells; zi++)
            for (int yi = 0; yi < cells; yi++)
            {
                // For zi = 1 and yi = 2 this gives a = 9, up = 10, side = 16 and diag = 17.
                int a = zi * (cells + 1) + yi, up = a + 1, side = a + cells + 1, diag = side + 1;
                // Going from a up and then along z makes the normal +X, towards the car. Swapping
                // two indices would turn the triangle to face away.
                idx[k++] = a; idx[k++] = up; idx[k++] = side;
                idx[k++] = up; idx[k++] = diag; idx[k++] = side;
            }
        var go = new GameObject(f.Engine, name);
        go.AddComponent<MeshCollider>().SetMesh(verts, idx);
        return go.AddComponent<Tally>();
    }
}
