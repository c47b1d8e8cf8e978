/*
 * Plays pedestrians out in a simulated street with a driven car and checks the result after real
 * frames and physics steps. Street builds the scene for each test: it gets the fixture past the
 * menu into driving, then adds a crowd of its own. Stand and DriveBy put a person and the car in
 * it, and DriveBy's stop callback lets a test look at the scene after every frame. Poses, added
 * walkers and destroyed objects are checked only once at least one more frame has run. RunUntil
 * with a condition that is never true serves as a plain wait of that many seconds. At identity
 * rotation the car heads towards negative Z, so a larger Z means it is still approaching.
 */
using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.Garage;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// Pedestrians on the small gameplay fixture: the voice from 20 km/h, the ragdoll at any speed, the walkers that cost
/// nothing far from the car and wait at crossings near it, and the levels that have no crowd.
/// </summary>
public class PedestrianTests
{
    /// <summary>
    /// The two looks differ only in Female, so a difference between their results comes from that
    /// flag and not from colours.
    /// </summary>
    private static readonly PedestrianLook Woman = new(true, new Color(0.9f, 0.75f, 0.6f), new Color(0.2f, 0.1f, 0.05f), new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.2f, 0.4f), new Color(0.1f, 0.1f, 0.1f));
    private static readonly PedestrianLook Man = Woman with { Female = false };

    /// <summary>
    /// Owns the fixture and disposes it, so each test must hold its Street in a using declaration.
    /// </summary>
    private sealed class Street : IDisposable
    {
        public readonly GameplayFixture F;
        public readonly PedestrianFigures Figures = new();
        public readonly PedestrianCrowd Crowd;

        /// <summary>
        /// The profile callback writes preferences through the fixture before the first frames run,
        /// so a game mode chosen there is set when Drive is clicked. The frames after the click
        /// come before anything reads Car.
        /// </summary>
        public Street(Action<Tarmac.Platform.Services.PreferenceStore>? profile = null)
        {
            F = new GameplayFixture(profile);
            F.Host.Frames(2);
            F.Host.Click("Drive");
            F.Host.Frames(2);
            // No frame runs after this, so the crowd has not updated yet when a test starts; the
            // test of a far walker counts colliders on that basis.
            Crowd = new GameObject(F.Engine, "Crowd").AddComponent<PedestrianCrowd>();
        }

        public CarController Car => F.Car!;

        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

        /// <summary>A pedestrian standing at <paramref name="at"/> (no route, so it stays put).</summary>
        public PedestrianWalker Stand(Vector3 at, PedestrianLook look, string name = "Pedestrian_T")
        {
            var w = Figures.Walker(F.Engine, name, look, Crowd.Transform);
            w.Transform.Position = at;
            // Being in Walkers is what puts the figure in this crowd's care; the frame that
            // follows lets the crowd take notice of it before the test goes on.
            Crowd.Walkers.Add(w);
            F.Host.Frames(1);
            return w;
        }

        /// <summary>Drives north to south past x = <paramref name="x"/> over z = <paramref name="z"/> at a steady speed.</summary>
        public void DriveBy(float x, float z, float kmh, Func<bool>? stop = null, float from = 25f)
        {
            Car.Reposition(new Vector3(x, 0f, z + from), Quaternion.Identity);
            F.Host.Frames(1);
            // Ends once the car is 10 m past z. The cap of 900 frames keeps a blocked car from
            // looping for ever, and the assertion after the loop then reports it.
            for (int k = 0; k < 900 && Car.Transform.Position.Z > z - 10f; k++)
            {
                // Speed is set again every frame, so neither drag nor a collision slows the car
                // for long: 90 km/h is held at 25 m/s. The vertical part is kept so that gravity
                // and the suspension still act.
                Body.Velocity = new Vector3(0f, Body.Velocity.Y, -kmh / 3.6f);
                F.Host.Frames(1);
                // Leaving here skips the check that the car got past, since a caller that stops
                // early has seen what it wanted.
                if (stop?.Invoke() == true) return;
            }
            Assert.True(Car.Transform.Position.Z <= z - 10f, "the car did not get past");
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The rows at 19 and 20 km/h sit on either side of the threshold for both voices, and 64 shows
    /// that a faster pass still gives one shout. In the busy row the pedestrian is female but the
    /// clip already playing is the male one, so any voice counts as busy.
    /// </summary>
    [Theory]
    [InlineData(true, 19f, false, false)]
    [InlineData(true, 20f, false, true)]
    [InlineData(false, 19f, false, false)]
    [InlineData(false, 20f, false, true)]
    [InlineData(false, 64f, false, true)]
    // A voice still playing is not interrupted and not doubled.
    [InlineData(true, 40f, true, false)]
    public void A_car_passing_at_20_kmh_or_more_makes_the_pedestrian_shout_once_from_where_it_stands(bool female, float kmh, bool busy, bool shouts)
    {
        using var s = new Street();
        // Beside the lane: the car passes 3 m away, outside the knock-down volume, inside the voice.
        var w = s.Stand(new Vector3(60f, 0f, 0f), female ? Woman : Man);
        var fx = s.F.Handler.StreetFx!;
        var startPos = fx.Transform.Position;
        int before = 0;

        // Watched until the car's nose is just inside the voice volume (it enters about 7 m before the pedestrian):
        // the voice clips are short, so a later look could miss one that played.
        s.DriveBy(63f, 0f, kmh, stop: () =>
        {
            // Starts the other voice at 10 m, before the car reaches the voice volume at about 7
            // m. The test on before keeps it from being started again on later frames once a clip
            // is counted as playing.
            if (busy && before == 0 && s.Car.Transform.Position.Z < 10f)
            {
                s.F.Handler.PlayMaleSound();
                before = fx.OneShotsPlaying;
            }
            return s.Car.Transform.Position.Z < 5f;
        });

        Assert.True(w.IsAlive, "passing beside the pedestrian knocked it down");
        Assert.True(s.Crowd.VolumesOf(w, out var voice, out _), "the pedestrian beside the car has no volumes");
        // The speed is recorded even when no shout follows, so this also proves in the silent rows
        // that the car did enter the volume.
        int heard = female ? voice.GetComponent<FemalePadestrian>()!.LastSpeed : voice.GetComponent<MalePadestrian>()!.LastSpeed;
        Assert.Equal((int)MathF.Round(kmh), heard);
        if (shouts)
        {
            Assert.Equal(1, fx.OneShotsPlaying);
            Assert.True(Vector3.Distance(fx.Transform.Position, w.Transform.Position) < 0.01f, "the voice did not come from the pedestrian");
        }
        else
        {
            // In the quiet rows before is still 0, so nothing may be playing; in the busy row it
            // is the count taken when the first clip started, so a second clip would show.
            Assert.Equal(before, fx.OneShotsPlaying);
            if (!busy) Assert.Equal(startPos, fx.Transform.Position);
        }
    }

    /// <summary>
    /// Covers a crawl of about 1.4 m/s up to 25 m/s, so no lowest speed for a knock-down can creep
    /// in unnoticed.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_pedestrian_hit_at_any_speed_becomes_a_jointed_ragdoll_that_falls_and_holds_together(float kmh)
    {
        using var s = new Street();
        s.Car.GameObject.AddComponent<PlayerVehicle_Settings>();
        var w = s.Stand(new Vector3(60f, 0f, 0f), Man);
        var root = w.GameObject;

        GameObject? ragdoll = null;
        // The callback both looks for the ragdoll and keeps it, so the drive ends on the frame it
        // appears. If none appears the car drives past and the null check below fails.
        s.DriveBy(60f, 0f, kmh, stop: () => (ragdoll = s.F.Engine.Find("Ragdoll")) != null, from: 8f);
        Assert.NotNull(ragdoll);
        s.F.Host.Frames(1);
        Assert.False(root.IsAlive, "the standing pedestrian is still there");
        // The car is taken out of the way, so what is checked is the fall itself (a car rolling on over the body is
        // the next test's).
        s.Car.Reposition(new Vector3(90f, 0f, 0f), Quaternion.Identity);
        s.F.Host.RunUntil(() => false, 4f);

        var bodies = new List<Rigidbody>();
        ragdoll!.GetComponentsInChildren(bodies);
        var joints = new List<CharacterJoint>();
        ragdoll.GetComponentsInChildren(joints);
        Assert.Equal(PedestrianFigures.RagdollPartCount, bodies.Count);
        // One joint fewer than there are parts: each part but one hangs from another, which makes
        // a single connected body.
        Assert.Equal(PedestrianFigures.RagdollPartCount - 1, joints.Count);
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.Equal(PedestrianFigures.Layer, b.GameObject.Layer);
            // Adding the three coordinates tests them in one go, because a NaN or an infinity in
            // any of them leaves the sum not finite.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{b.GameObject.Name} at {p}");
            Assert.True(p.Y > -0.2f, $"{b.GameObject.Name} sank through the ground to {p.Y:0.00}");
        }
        foreach (var j in joints)
        {
            Assert.True(j.IsConnected, $"{j.GameObject.Name} came loose");
            // The two anchors are the same point of the joint as seen from each of its bodies, so
            // their distance is how far the solver has let it come apart.
            float gap = Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor);
            Assert.True(gap < 0.05f, $"{j.GameObject.Name}'s joint is open by {gap:0.000} m");
            Assert.True(j.SwingAngle < j.SwingLimit + 8f, $"{j.GameObject.Name} bent {j.SwingAngle:0}° against {j.SwingLimit}°");
        }
        // Knocked down: lying (on the road, or across the bonnet of a car that stopped under it), the head no
        // longer 0.7 m over the hips.
        float head = ragdoll.Transform.Find("Head")!.Position.Y, hips = ragdoll.Transform.Find("Pelvis")!.Position.Y;
        var where = string.Join(", ", bodies.Select(b => $"{b.GameObject.Name} {b.Transform.Position:0.00}"));
        // Both limits are needed: the first rules out an upright body, the second one lying flat
        // but held up too high. The list of part positions is only for the failure message.
        Assert.True(head - hips < 0.3f && head < 1.2f, $"still upright: head {head:0.00} m, hips {hips:0.00} m; car at {s.Car.Transform.Position:0.00}; {where}");
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(30f, true)]
    [InlineData(40f, false)]
    [InlineData(40f, true)]
    public void A_car_rolling_on_over_a_fresh_ragdoll_leaves_every_limb_on_the_ground_and_the_body_comes_to_rest(float kmh, bool female)
    {
        using var s = new Street();
        s.Car.GameObject.AddComponent<PlayerVehicle_Settings>();
        s.Stand(new Vector3(60f, 0f, 0f), female ? Woman : Man);
        GameObject? ragdoll = null;
        // The knock-down itself is always at 15 km/h; the speed in the row is used only for the
        // second pass over the body.
        s.DriveBy(60f, 0f, 15f, stop: () => (ragdoll = s.F.Engine.Find("Ragdoll")) != null, from: 8f);
        Assert.NotNull(ragdoll);
        var bodies = new List<Rigidbody>();
        ragdoll!.GetComponentsInChildren(bodies);
        Assert.Equal(PedestrianFigures.RagdollPartCount, bodies.Count);
        // Knocked over and left to lie on the road for a moment.
        s.Car.Reposition(new Vector3(90f, 0f, 0f), Quaternion.Identity);
        s.F.Host.RunUntil(() => false, 2f);
        var lying = ragdoll.Transform.Find("Pelvis")!.Position;

        float lowest = float.MaxValue;
        string lowestAt = "";
        bool under = false;
        // Keeps the lowest point any limb reaches over all frames watched, with its name and
        // phase. A limb pressed into the road by a wheel and pushed out again would be missed by a
        // check at the end.
        void Watch(string phase)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                float y = bodies[i].GetComponent<Collider>()!.Bounds.Min.Y;
                if (y < lowest)
                {
                    lowest = y;
                    lowestAt = $"{bodies[i].GameObject.Name} {phase}";
                }
            }
        }

        // Held at speed straight over the body, the left wheels over the hips, and on for 10 m past it.
        s.Car.Reposition(new Vector3(lying.X + 0.75f, 0f, lying.Z + 12f), Quaternion.Identity);
        s.F.Host.Frames(1);
        var wheels = new List<WheelCollider>();
        s.Car.GameObject.GetComponentsInChildren(wheels);
        // Runs from 12 m before the hips to 10 m past them, and the frame cap again stops a car
        // that is stuck.
        for (int k = 0; k < 900 && s.Car.Transform.Position.Z > lying.Z - 10f; k++)
        {
            s.Body.Velocity = new Vector3(0f, s.Body.Velocity.Y, -kmh / 3.6f);
            s.F.Host.Frames(1);
            foreach (var w in wheels)
                under |= w.GetGroundHit(out var hit) && hit.Collider != null && hit.Collider.GameObject.Layer == PedestrianFigures.Layer;
            Watch("under the car");
        }
        // Guards against a hollow pass: if the wheels had missed the body, the limb checks below
        // would prove nothing about being run over.
        Assert.True(under, "no wheel went over the body");
        Assert.True(s.Car.Transform.Position.Z <= lying.Z - 10f, "the car did not get past the body");

        // The car stops well past it; the body is left to settle.
        s.Body.Velocity = Vector3.Zero;
        for (int k = 0; k < 240; k++)
        {
            s.F.Host.Frames(1);
            Watch("settling");
        }

        // The road is at height 0, so 3 cm of sinking is allowed at any moment, both under the
        // wheels and while settling.
        Assert.True(lowest > -0.03f, $"a limb went {-lowest:0.000} m into the ground ({lowestAt})");
        var pelvis = ragdoll.Transform.Find("Pelvis")!.Position;
        Assert.True(Vector3.Distance(pelvis, lying) < 6f, $"the body was carried or thrown {Vector3.Distance(pelvis, lying):0.0} m");
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(b.Velocity.Length() < 0.3f && b.AngularVelocity.Length() < 1.5f,
                $"{b.GameObject.Name} still moving at {b.Velocity.Length():0.00} m/s, {b.AngularVelocity.Length():0.0} rad/s");
            // Lying together on the road, not thrown off or stuck up in the air.
            Assert.True(Vector3.Distance(p, pelvis) < 1.1f, $"{b.GameObject.Name} {Vector3.Distance(p, pelvis):0.00} m from the hips");
            // The upper limit leaves room for a limb resting on another one, while the lower limit
            // is the same 3 cm as above.
            Assert.InRange(b.GetComponent<Collider>()!.Bounds.Min.Y, -0.03f, 0.35f);
        }
        var joints = new List<CharacterJoint>();
        ragdoll.GetComponentsInChildren(joints);
        foreach (var j in joints)
        {
            Assert.True(j.IsConnected, $"{j.GameObject.Name} came loose");
            Assert.True(Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor) < 0.05f, $"{j.GameObject.Name}'s joint is open");
        }
    }

    [Fact]
    public void A_pedestrian_is_knocked_down_once_even_when_several_of_the_cars_colliders_arrive_together()
    {
        using var s = new Street();
        s.Car.GameObject.AddComponent<PlayerVehicle_Settings>();
        s.Stand(new Vector3(60f, 0f, 0f), Woman);
        // No stop callback here: the car carries on to 10 m past, so its other colliders also get
        // their chance to touch the pedestrian.
        s.DriveBy(60f, 0f, 50f);
        s.F.Host.Frames(2);
        Assert.Equal(1, RagdollBody.CountIn(s.F.Engine));
    }

    /// <summary>A 40 × 40 m square route at (100, 100) whose second leg starts a 14 m crossing.</summary>
    private static PedestrianPath SquareWithCrossing() => new(
        new[]
        {
            new Vector3(80f, 0.15f, 80f), new Vector3(80f, 0.15f, 93f), new Vector3(80f, 0f, 93.3f), new Vector3(80f, 0f, 106.7f),
            new Vector3(80f, 0.15f, 107f), new Vector3(80f, 0.15f, 120f), new Vector3(120f, 0.15f, 120f), new Vector3(120f, 0.15f, 80f),
        },
        new[] { false, true, false, false, false, false, false, false });

    /// <summary>
    /// Follows one walker from hidden to shown, to prove that its place on the route is kept up
    /// while nothing of it is drawn.
    /// </summary>
    [Fact]
    public void A_walker_far_from_the_car_is_not_drawn_and_has_no_volumes_yet_walks_on_and_stands_in_place_when_the_car_comes()
    {
        using var s = new Street();
        // The walkers' mesh is posed for drawn frames only.
        s.F.Host.PrepareDrawing = true;
        // Taken before the crowd's first update, so the pool of volumes shows up later as an
        // increase of two colliders per pair, one for the voice and one for the hit. The body
        // count must not change at all.
        int bodies = PhysicsWorld.Of(s.F.Engine).BodyCount, colliders = PhysicsWorld.Of(s.F.Engine).ColliderCount;
        var crowd = s.Crowd;
        var w = s.Figures.Walker(s.F.Engine, "Walker", Woman, crowd.Transform);
        w.Path = SquareWithCrossing();
        w.Speed = 1.5f;
        crowd.Walkers.Add(w);
        s.Car.Reposition(new Vector3(-200f, 0f, -200f), Quaternion.Identity);
        s.F.Host.Frames(2);

        Assert.False(w.Shown);
        Assert.False(crowd.VolumesOf(w, out _, out _));
        // Folded away in the crowd's mesh: nothing to draw.
        var mesh = crowd.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(Tarmac.Platform.Rendering.Bounds.Of(mesh.Positions).Size.Length() < 1e-3f, "a hidden walker still has a shape");
        Assert.Equal(bodies, PhysicsWorld.Of(s.F.Engine).BodyCount);
        // Only the crowd's pool of volumes, however many walk.
        Assert.Equal(colliders + 2 * PedestrianCrowd.VolumePairs, PhysicsWorld.Of(s.F.Engine).ColliderCount);

        float start = w.Distance;
        s.F.Host.RunUntil(() => false, 10f);
        // 10 s at 1.5 m/s is 15 m, give or take half a metre. Wrap keeps the difference right if
        // the walker passes the start of the route meanwhile.
        Assert.InRange(w.Path.Wrap(w.Distance - start), 14.5f, 15.5f);

        // The middle of the square, 20 m from each side, so the walker is near the car wherever it
        // has got to.
        s.Car.Reposition(new Vector3(100f, 0f, 100f), Quaternion.Identity);
        s.F.Host.Frames(2);
        Assert.True(w.Shown);
        Assert.True(crowd.VolumesOf(w, out var voiceVolume, out var hitVolume));
        Assert.True(Vector3.Distance(voiceVolume.Transform.Position, w.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(hitVolume.Transform.Position, w.Transform.Position) < 1e-3f);
        var expected = w.Path.Sample(w.Distance, out _);
        Assert.True(Vector3.Distance(expected, w.Transform.Position) < 0.1f, $"at {w.Transform.Position}, route says {expected}");
        // Drawn standing there: feet on the ground, head about 1.75 m up, no wider than a person.
        var drawnMesh = crowd.GetComponent<MeshRenderer>()!.Mesh!;
        var b = Tarmac.Platform.Rendering.Bounds.Of(drawnMesh.Positions);
        // The box stored on the mesh must cover the vertices as posed now; b is measured from the
        // vertices themselves, so the two are independent.
        Assert.True(drawnMesh.Bounds.Contains(b.Min) && drawnMesh.Bounds.Contains(b.Max), "the mesh's bounds leave part of the walker out");
        Assert.InRange(b.Min.Y - expected.Y, -0.12f, 0.05f);
        Assert.InRange(b.Max.Y - expected.Y, 1.7f, 1.85f);
        Assert.True(new Vector2(b.Center.X - expected.X, b.Center.Z - expected.Z).Length() < 0.5f, $"drawn at {b.Center}, stands at {expected}");
        Assert.True(MathF.Max(b.Size.X, b.Size.Z) < 1.2f, $"drawn {b.Size} wide");
    }

    [Fact]
    public void A_walker_waits_at_the_kerb_while_a_car_drives_up_and_crosses_once_it_has_stopped()
    {
        using var s = new Street();
        var crowd = s.Crowd;
        var w = s.Figures.Walker(s.F.Engine, "Walker", Man, crowd.Transform);
        w.Path = SquareWithCrossing();
        w.Speed = 1.4f;
        w.Distance = 12f; // a metre before the kerb
        crowd.Walkers.Add(w);

        // A car coming down the street towards the crossing, slowly enough to stay close for a while.
        s.Car.Reposition(new Vector3(70f, 0f, 125f), Quaternion.Identity);
        s.F.Host.Frames(1);
        // The first leg runs from z = 80 to z = 93, so the crossing starts 13 m along the route
        // and the walker has 1 m left to go.
        float kerb = w.Path.LegStart(1);
        for (int k = 0; k < 150; k++)
        {
            s.Body.Velocity = new Vector3(0f, s.Body.Velocity.Y, -3f);
            s.F.Host.Frames(1);
            Assert.True(w.Distance <= kerb + 1e-3f, $"stepped onto the road at {w.Distance:0.00} with the car at {s.Car.Transform.Position}");
        }
        Assert.True(w.Waiting);
        // Together with the limit checked in the loop, this pins the waiting place to within 5 cm
        // before the kerb.
        Assert.True(kerb - w.Distance < 0.05f, "it stopped short of the kerb");

        // The car stops: the walker goes.
        s.Body.Velocity = Vector3.Zero;
        s.Body.AngularVelocity = Vector3.Zero;
        s.F.Host.RunUntil(() => s.Body.Velocity.Length() < 0.2f, 5f);
        // The far kerb is about 14 m on, which takes 10 s at 1.4 m/s; 12 s leaves some 2 s for the
        // walker to set off.
        s.F.Host.RunUntil(() => false, 12f);
        Assert.False(w.Waiting);
        Assert.True(w.Distance > w.Path.LegStart(4), $"still at {w.Distance:0.0} m, before the far kerb");
    }

    [Fact]
    public void Other_drivers_can_ask_for_walkers_ahead_wherever_they_are_even_far_from_the_player()
    {
        using var s = new Street();
        var w = s.Figures.Walker(s.F.Engine, "Walker", Woman, s.Crowd.Transform);
        w.Path = SquareWithCrossing();
        s.Crowd.Walkers.Add(w);
        s.Car.Reposition(new Vector3(-250f, 0f, -250f), Quaternion.Identity);
        s.F.Host.RunUntil(() => false, 3f);
        Assert.Same(s.Crowd, PedestrianCrowd.Of(s.F.Engine));
        // Sampled from the route and not read from the transform, so the check does not rely on
        // the transform of a far walker being up to date.
        var at = w.Path.Sample(w.Distance, out _);
        // With a radius of 3 m, a point 2 m away must find the walker and one 6 m away must not.
        Assert.True(s.Crowd.AnyoneWithin(at + new Vector3(2f, 0f, 0f), 3f));
        Assert.False(s.Crowd.AnyoneWithin(at + new Vector3(6f, 0f, 0f), 3f));
        // Knocked down or gone: no one there.
        s.F.Engine.Destroy(w.GameObject);
        s.F.Host.Frames(1);
        Assert.False(s.Crowd.AnyoneWithin(at, 3f));
    }

    /// <summary>
    /// The null row sets no mode flag at all, which is free roam; each other row sets exactly one.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("EnableCheckPoints", true)]
    [InlineData("EnableParking", false)]
    [InlineData("EnableDrivingSchool", false)]
    public void The_crowd_walks_in_free_roam_and_the_checkpoint_runs_and_stays_home_in_the_parking_and_school_levels(string? flag, bool shown)
    {
        using var s = new Street(flag == null ? null : p => p.SetInt(flag, 1));
        var crowd = PedestrianPlacement.AddTo(s.F.Engine, null);
        s.F.Host.Frames(2);
        // AddTo returns a crowd in every mode, so staying home means that its object is inactive,
        // not that it is missing.
        Assert.Equal(shown, crowd.GameObject.ActiveSelf);
    }
}
