/*
 * Checks that a light prop changes from part of a merged street mesh into a loose body when a car
 * hits it, and that the city is built with such props still standing. Street sets up one prop, its
 * cell mesh, its contact shadow and a car 25 m away. The theory reads that state before the hit,
 * steps the physics through the impact, then brakes the car and waits for the prop to sleep. The
 * other test loads the city scene and checks counts and colliders without hitting anything.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Tests.Vehicles;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.City;

/// <summary>
/// Light street furniture is knocked over as a loose body and then lies still; heavy things stay put. A small fixture
/// (the car fixture's floor with one prop built by the city's own builders) and the real city.
/// </summary>
public class StreetFurnitureTests
{
    private sealed class Street
    {
        public readonly CarFixture F = new();
        public readonly CarController Car;
        public readonly LooseProp Prop;
        public readonly Mesh Cell;
        public readonly ContactShadows Shadows;

        /// <summary>
        /// Emit has to run before the cell can be looked up, because the renderers it returns are
        /// what Prop.CellMesh is matched against. The shadows receive the sink's footprints first
        /// and are bound to the sink after that.
        /// </summary>
        public Street(LooseKind kind)
        {
            var root = new GameObject(F.Engine, "Street");
            var sink = new GeometrySink();
            var a = new AreaBuilder(sink, root, 7) { LooseProps = true };
            var foot = new Vector3(0f, 0f, 975f);
            switch (kind)
            {
                case LooseKind.LampPost: a.LampPost(foot, Vector3.UnitZ); break;
                case LooseKind.TrafficLight: a.TrafficLight(foot, Vector3.UnitZ, 0); break;
                case LooseKind.Bin: a.Bin(foot); break;
                // Any kind without a case of its own ends up as a tree.
                default: a.Tree(foot, TreeKind.Broadleaf, 0.85f); break;
            }
            var renderers = sink.Emit(root, new CityMaterials());
            Shadows = root.AddComponent<ContactShadows>();
            Shadows.Set(sink.Footprints);
            sink.BindFootprints(Shadows);
            Prop = root.GetComponentInChildren<LooseProp>()!;
            Cell = renderers.Find(r => r.Mesh == Prop.CellMesh)!.Mesh!;
            Car = F.Car(CarPresets.Sedan, new Vector3(0f, 0f, 1000f));
        }

        /// <summary>
        /// True when all vertices of the prop's range in the cell mesh coincide, which leaves its
        /// triangles without area and so invisible. With CellStart 10 and CellCount 4, vertices 11
        /// to 13 are compared with vertex 10. A range of one vertex or none also gives true.
        /// </summary>
        public bool StandingTrianglesHidden()
        {
            var p = Cell.Positions;
            for (int i = Prop.CellStart + 1; i < Prop.CellStart + Prop.CellCount; i++)
                if (p[i] != p[Prop.CellStart]) return false;
            return true;
        }
    }

    [Theory]
    [InlineData(LooseKind.LampPost)]
    [InlineData(LooseKind.TrafficLight)]
    [InlineData(LooseKind.Bin)]
    [InlineData(LooseKind.Tree)]
    public void A_car_at_50_kmh_knocks_it_over_with_a_knock_and_drives_on_and_it_lies_still(LooseKind kind)
    {
        var s = new Street(kind);
        Assert.Null(s.Prop.GetComponent<Rigidbody>());
        Assert.Null(s.Prop.Visual);
        // Also rules out an empty vertex range, which would make the later check that the copy is
        // hidden pass by itself.
        Assert.False(s.StandingTrianglesHidden());
        Assert.True(s.Shadows.Footprints[0].Strength > 0f);
        var standing = s.Prop.Transform.Position;

        // 50 / 3.6 is about 13.9 m/s, so the 25 m to the prop take roughly 1.8 s, just inside the
        // 100 steps (2 s) of the loop below.
        s.Car.Body.Velocity = s.Car.Transform.Forward * (50f / 3.6f);
        s.Car.SetOverride(0.3f, 0f, 0f, 0f);
        float slowest = float.MaxValue;
        bool knocked = false;
        for (int i = 0; i < 100; i++)
        {
            s.F.Steps(1);
            slowest = MathF.Min(slowest, s.Car.SpeedKmh);
            // Sampled after every step, since the knock may have finished playing by the end of
            // the loop. Sounds may be null, which counts as silence.
            knocked |= s.Prop.Sounds != null && AnyPlaying(s.Prop.Sounds);
        }
        Assert.True(s.Prop.IsLoose, $"the {kind} still stands");
        Assert.True(knocked, $"no knock was heard from the {kind}");
        Assert.True(s.StandingTrianglesHidden(), "its standing copy is still drawn in the cell");
        Assert.Equal(0f, s.Shadows.Footprints[0].Strength);
        Assert.NotNull(s.Prop.Visual);
        Assert.True(slowest > 35f, $"the car dropped to {slowest:0} km/h on the {kind}");

        // The driver brakes to a stop and holds the handbrake; what was knocked (or pushed along) comes to rest.
        for (int i = 0; i < 300; i++)
        {
            bool rolling = s.Car.SpeedKmh > 1f;
            s.Car.SetOverride(0f, rolling ? 1f : 0f, 0f, rolling ? 0f : 1f);
            s.F.Steps(1);
        }
        var rb = s.Prop.GetComponent<Rigidbody>()!;
        // Up.Y below 0.5 means a tilt of more than 60 degrees. The distance is the alternative for
        // a prop that was shoved more than 2 m but came to rest upright.
        bool over = s.Prop.Transform.Up.Y < 0.5f || Vector3.Distance(standing, s.Prop.Transform.Position) > 2f;
        Assert.True(over, $"the {kind} was not knocked over (up.y {s.Prop.Transform.Up.Y:0.00})");
        Assert.True(rb.IsSleeping, $"the {kind} is still moving 6 s after the car braked to a stop (at {s.Prop.Transform.Position}, v {rb.Velocity}, car at {s.Car.Transform.Position})");
        Assert.True(s.Prop.Transform.Position.Y > -0.5f, $"the {kind} fell through the ground");
    }

    private static bool AnyPlaying(LooseSounds sounds)
    {
        var sources = new List<Tarmac.Platform.Audio.AudioSource>();
        sounds.GameObject.GetComponentsInChildren(sources);
        return sources.Exists(x => x.IsPlaying);
    }

    [Fact]
    public void In_the_city_the_street_furniture_stands_static_until_hit_and_heavy_things_are_solid()
    {
        using var host = new HeadlessHost(null, SceneryOnly.Install);
        host.LoadScene(CityScene.SceneName);
        var props = host.Engine.FindObjectsOfType<LooseProp>();
        int Count(LooseKind k) => props.Count(p => p.Kind == k);
        Assert.True(Count(LooseKind.LampPost) > 100, $"{Count(LooseKind.LampPost)} loose lamp posts");
        Assert.True(Count(LooseKind.TrafficLight) > 50, $"{Count(LooseKind.TrafficLight)} loose signals");
        Assert.True(Count(LooseKind.Tree) > 50, $"{Count(LooseKind.Tree)} loose street trees");
        Assert.True(Count(LooseKind.Bin) > 5, $"{Count(LooseKind.Bin)} loose bins");
        // Standing, none is a body, so they cost the simulation nothing.
        Assert.All(props, p => Assert.Null(p.GetComponent<Rigidbody>()));
        Assert.All(props, p => Assert.NotNull(p.CellMesh));
        // Buildings, walls, containers and the big trees stay solid for good.
        var knockable = host.Engine.FindObjectsOfType<Knockable>();
        var solid = host.Engine.FindObjectsOfType<BoxCollider>().Where(c => c.GameObject.Name is "Building" or "Wall" or "Containers" or "Tree").ToList();
        // Street trees that can be knocked over may share the name "Tree", so trees are left out
        // of the blanket check below and only one without a Knockable is required.
        Assert.Contains(solid, c => c.GameObject.Name == "Tree" && c.GetComponent<Knockable>() == null);
        Assert.All(solid.Where(c => c.GameObject.Name != "Tree"), c => Assert.Null(c.GetComponent<Knockable>()));
        // Equal totals catch a Knockable added to something that is not a loose prop.
        Assert.Equal(props.Count, knockable.Count);
    }
}
