/*
 * Checks the car catalogue both as a table and as cars spawned from its templates. Host starts a
 * headless game with a flat ground scene, the tests spawn CarCatalogue.Templates into it by index,
 * and Part and Renderer reach the named pieces under the car's model node. Cars supplies the
 * indices for the per-car theories, so they follow the catalogue as it grows, while the order test
 * holds fixed lists that must be changed with it. The templates and shared materials serve several
 * hosts in one process, so a test must not alter them.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Cars;

public class CarCatalogueTests
{
    /// <summary>
    /// The name matters in one way: it is not "Gameplay", so spawned cars take the look they have
    /// outside the driving scene.
    /// </summary>
    private const string Fixture = "CarFixture";

    /// <summary>
    /// One row for each catalogue index, from 0 to Count - 1.
    /// </summary>
    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarCatalogue.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>The game with a flat static ground scene of our own.</summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(null, rt =>
        {
            // The game is installed first and the test scene registered beside its scenes, so
            // LoadScene can find it by name.
            TarmacGame.Install(rt);
            rt.Engine.Scenes.Register(new DelegateScene(Fixture, e =>
            {
                var ground = new GameObject(e, "Ground") { Tag = "Road" };
                // The box is 1 thick and centred at -0.5, which puts its top face at y = 0, the
                // height the cars are spawned at.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
            }));
        });
        host.LoadScene(Fixture);
        return host;
    }

    /// <summary>
    /// The path runs from the car's root through its model node. A missing part throws with the
    /// names of the car and the part, which says more than a null reference would.
    /// </summary>
    private static Transform Part(GameObject car, string name) =>
        car.Transform.Find(CarPartNames.Model + "/" + name) ?? throw new Xunit.Sdk.XunitException($"{car.Name} has no {name}");

    private static MeshRenderer Renderer(GameObject car, string name) => Part(car, name).GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void The_catalogue_order_is_fixed_and_a_bad_index_falls_back_to_the_first_car()
    {
        Assert.Equal(new[] { "Car_Hatchback", "Car_Sedan", "Car_Muscle", "Car_SUV", "Car_SportsCoupe", "Car_Bolide" },
            CarCatalogue.Cars.Select(c => c.ObjectName));
        Assert.Equal(new[] { CarKind.Hatchback, CarKind.Sedan, CarKind.Muscle, CarKind.Suv, CarKind.SportsCoupe, CarKind.Bolide },
            CarCatalogue.Cars.Select(c => CarPresets.KindOf(c.Preset)));
        Assert.Equal(CarCatalogue.Count, CarCatalogue.Templates.Count);
        // The same index must lead to the same car in Cars, Templates and IndexOf, since callers
        // move between the three by number.
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var info = CarCatalogue.Cars[i];
            Assert.Equal(i, info.Index);
            Assert.Equal(info.ObjectName, CarCatalogue.Templates[i].Name);
            Assert.Equal(i, CarCatalogue.IndexOf(info.ObjectName));
            // The four ratings are fractions from 0 to 1, not physical units.
            Assert.All(new[] { info.Speed, info.Acceleration, info.Handle, info.Grip }, v => Assert.InRange(v, 0f, 1f));
            Assert.True(Color.TryParseHex(info.ColorHex, out _), info.ColorHex);
        }
        // The first car is the cheap one every profile owns; the bolide tops the list.
        Assert.Equal(CarCatalogue.Cars.Min(c => c.Price), CarCatalogue.Cars[0].Price);
        Assert.Equal(CarCatalogue.Cars.Max(c => c.Price), CarCatalogue.Cars[^1].Price);
        Assert.Equal(CarCatalogue.Cars.Max(c => c.Speed), CarCatalogue.Cars[^1].Speed);

        // A bad index gives the first car on both sides of the range. ClampIndex does the same: a
        // number past the end becomes 0, not the last index.
        Assert.Same(CarCatalogue.Templates[0], CarCatalogue.Get(-1));
        Assert.Same(CarCatalogue.Templates[0], CarCatalogue.Get(CarCatalogue.Count));
        Assert.Equal(3, CarCatalogue.ClampIndex(3));
        Assert.Equal(0, CarCatalogue.ClampIndex(int.MaxValue));
        // The lookup wants the exact object name. Unlike a bad index, an unknown name gives -1 and
        // not the first car.
        Assert.Equal(-1, CarCatalogue.IndexOf("Car_Hatchback(Clone)"));
    }

    /// <summary>
    /// One car goes through all the checks in turn, so their order counts: the parts are looked at
    /// as spawned, before the indicators and the bolt-on parts change what is shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_car_spawns_complete_tagged_and_within_its_budget(int index)
    {
        using var host = Host();
        var go = host.Engine.Spawn(CarCatalogue.Templates[index], new Vector3(0f, 0f, 0f), Quaternion.Identity);
        Assert.True(go.ActiveInHierarchy);
        host.Frames(1);
        Assert.Equal(CarCatalogue.Cars[index].ObjectName, go.Name);
        var car = go.GetComponent<CarController>()!;
        // The controller must hold the catalogue's own preset object, not an equal copy.
        Assert.Same(CarCatalogue.Cars[index].Preset, car.Preset);
        Assert.Equal(4, car.Wheels.Count(w => w != null));
        for (int i = 0; i < 4; i++)
        {
            var visual = car.GetWheelVisual(i)!;
            Assert.Equal(CarPartNames.WheelVisuals[i], visual.GameObject.Name);
            // Tyre and rim number 0 are the ones fitted at spawn. If either node is missing the
            // chain gives null, which Assert.True also fails.
            Assert.True(visual.Find(CarPartNames.TireName(0))?.GameObject.GetComponent<MeshRenderer>()?.IsActiveAndEnabled);
            Assert.True(visual.Find(CarPartNames.RimName(0))?.GameObject.GetComponent<MeshRenderer>()?.IsActiveAndEnabled);
        }
        Assert.NotNull(car.Mirror);
        Assert.Same(car.Mirror!.GameObject, Part(go, CarPartNames.MirrorCam).GameObject);

        // Outside a scene named "Gameplay" the car shows with an empty seat and its steering wheel; the cockpit's
        // extras and the indicator lamps wait.
        foreach (var name in new[] { CarPartNames.Body, CarPartNames.Cabin, CarPartNames.Windows, CarPartNames.Lights, CarPartNames.SteeringWheel, CarPartNames.ExtraExterior })
            Assert.True(Part(go, name).GameObject.ActiveInHierarchy, name + " is hidden");
        // ActiveSelf is asked here, so each part must be switched off itself and not merely sit
        // under a hidden parent.
        foreach (var name in new[] { CarPartNames.Driver, CarPartNames.ExtraInterior, CarPartNames.IndicatorLeft, CarPartNames.IndicatorRight })
            Assert.False(Part(go, name).GameObject.ActiveSelf, name + " is shown");
        // The body shows the car's paint; a car that takes decals shows its own copy of it, of the same colour.
        var paint = Renderer(go, CarPartNames.Body).SharedMaterials[0];
        bool decals = go.GetComponent<PlayerVehicle_Settings>()!.hasDecalsFunctionality;
        if (decals) Assert.Equal(CarCatalogue.BodyMaterial(index).Color, paint.Color);
        else Assert.Same(CarCatalogue.BodyMaterial(index), paint);

        // The left indicator lamps are on the car's left (−X) and blink with the left indicator only.
        var leftLamp = Part(go, CarPartNames.IndicatorLeft).GameObject;
        var rightLamp = Part(go, CarPartNames.IndicatorRight).GameObject;
        // The side is read from the mesh's own bounds, so the lamp's offset has to be in its
        // vertices and not only in its transform.
        Assert.True(leftLamp.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Center.X < -0.3f);
        Assert.True(rightLamp.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Center.X > 0.3f);
        car.SetIndicator(IndicatorState.Left);
        // A blinking lamp may be dark in any single frame, so the flags gather over 60 frames
        // whether each lamp was ever lit.
        bool litLeft = false, litRight = false;
        for (int f = 0; f < 60; f++)
        {
            host.Frames(1);
            litLeft |= leftLamp.ActiveSelf;
            litRight |= rightLamp.ActiveSelf;
        }
        Assert.True(litLeft && !litRight, $"left lit {litLeft}, right lit {litRight}");
        // Turned off, with a frame to take effect, so a lamp caught alight does not add to the
        // draws counted below.
        car.SetIndicator(IndicatorState.Off);
        host.Frames(1);

        var colliders = new List<Collider>();
        // Hidden parts are included because their colliders need the tag as well: the zone
        // triggers, for one, react only to bodies tagged as the player's.
        go.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.Equal(CarCatalogue.PlayerTag, c.GameObject.Tag));
        Assert.Equal(CarCatalogue.PlayerTag, go.Tag);

        // Budget of a car in the driving view, with the driver and the biggest bolt-on parts fitted: draws (one per
        // sub-mesh) and triangles of what is shown.
        Part(go, CarPartNames.Driver).GameObject.SetActive(true);
        Part(go, CarPartNames.SteeringWheel).GameObject.SetActive(false);
        var looks = go.GetComponent<Tarmac.Game.Garage.PlayerVehicle_Settings>()!;
        if (looks.hasSpoilers) looks.SpoilerSelection(looks.Spoilers.Length - 1);
        if (looks.hasSkoopers) looks.SkooperSelection(0);
        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers, includeInactive: false);
        int draws = 0, triangles = 0;
        foreach (var r in renderers)
        {
            // A sub-mesh without a material, or a material without a sub-mesh, is not counted: 3
            // materials on a mesh of 2 sub-meshes make 2 draws.
            draws += Math.Min(r.SharedMaterials.Length, r.Mesh!.SubMeshCount);
            triangles += r.Mesh.TriangleCount;
        }
        Assert.True(draws <= 8 + 8 + 2, $"{draws} draws");
        // The lower bound catches a car whose meshes came out empty or hidden, which an upper
        // limit alone would let through.
        Assert.True(triangles is > 1000 and <= 9000, $"{triangles} triangles");
    }

    [Fact]
    public void Copies_keep_one_name_and_share_materials_across_engines_until_a_body_takes_its_own()
    {
        // Two engines are alive at once: first and second are spawned in one, other in the second,
        // so sharing is checked within an engine and between engines.
        using var a = Host();
        using var b = Host();
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var first = a.Engine.Spawn(CarCatalogue.Templates[i], new Vector3(i * 5f, 0f, 0f), Quaternion.Identity);
            var second = a.Engine.Spawn(CarCatalogue.Templates[i], new Vector3(i * 5f, 0f, 10f), Quaternion.Identity);
            var other = b.Engine.Spawn(CarCatalogue.Templates[i], new Vector3(i * 5f, 0f, 0f), Quaternion.Identity);
            Assert.Equal(first.Name, other.Name);
            Assert.Equal(first.Name, second.Name);
            // No frame is run in this test. The spawn test does run one and then finds cars with
            // decals showing their own copy of the paint, so a frame added before these checks
            // could break the ones that expect the shared material.
            foreach (var name in new[] { CarPartNames.Body, CarPartNames.Windows, CarPartNames.Lights, CarPartNames.Cabin, CarPartNames.ExtraExterior })
            {
                var r1 = Renderer(first, name);
                var r2 = Renderer(other, name);
                Assert.Equal(r1.SharedMaterials, r2.SharedMaterials);
                Assert.Same(r1.Mesh, r2.Mesh);
            }
            // Tyre 2 and rim 1 are not the ones fitted at spawn, so the sharing is shown to hold
            // for the alternatives too.
            var tire = first.GetComponent<CarController>()!.GetWheelVisual(0)!.Find(CarPartNames.TireName(2))!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Same(CarMaterials.Tire, tire.SharedMaterial);
            var rim = other.GetComponent<CarController>()!.GetWheelVisual(3)!.Find(CarPartNames.RimName(1))!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Same(CarCatalogue.RimMaterial(i), rim.SharedMaterial);

            // Reading one body's own material leaves the shared paint on every other copy.
            var paint = CarCatalogue.BodyMaterial(i);
            // Reading Material is itself the step under test: it gives this renderer its own copy,
            // where SharedMaterials would return the shared one.
            var own = Renderer(second, CarPartNames.Body).Material;
            Assert.NotSame(paint, own);
            Assert.Equal(paint.Color, own.Color);
            Assert.Same(paint, Renderer(first, CarPartNames.Body).SharedMaterials[0]);
            Assert.Same(paint, Renderer(other, CarPartNames.Body).SharedMaterials[0]);
            // Only the paint in slot 0 is copied; the detail material in slot 1 stays shared.
            Assert.Same(CarMaterials.Detail, Renderer(second, CarPartNames.Body).SharedMaterials[1]);
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_car_stands_still_on_flat_ground(int index)
    {
        using var host = Host();
        // Placed off the origin and turned by 0.7 radians, about 40 degrees, so the result does
        // not hang on the car standing at zero or along an axis.
        var start = new Vector3(3f, 0f, -4f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var car = host.Engine.Spawn(CarCatalogue.Templates[index], start, rot).GetComponent<CarController>()!;
        host.Wait(3f);
        var p = car.Transform.Position;
        // Only the ground plane is measured here, as the height may settle a little and has its
        // own range below.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z)) < 0.02f, $"crept to {p}");
        Assert.InRange(p.Y, -0.05f, 0.05f);
        // The dot product is the cosine of the tilt, so 0.999 allows about 2.6 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f, "tilted");
        Assert.True(car.SpeedKmh < 0.1f, $"still moving at {car.SpeedKmh} km/h");
        // Each wheel must rest on the scene's ground object and not on some other collider. The
        // height of its visual is compared with the wheel radius to one decimal place, which fits
        // because the ground is at y = 0.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(car.GetWheelHit(i, out var hit), $"wheel {i} is off the ground");
            Assert.Equal("Ground", hit.Collider?.GameObject.Name);
            // The tyre meshes sit on the ground too.
            Assert.Equal(car.Preset.WheelRadius, car.GetWheelVisual(i)!.Position.Y, 1);
        }
    }

    /// <summary>
    /// The cars stand 6 apart in a single scene and are tried one after another.
    /// </summary>
    [Fact]
    public void The_view_from_the_seat_looks_from_inside_the_cabin_and_the_wheel_turns_with_the_steering()
    {
        using var host = Host();
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var go = host.Engine.Spawn(CarCatalogue.Templates[i], new Vector3(i * 6f, 0f, 0f), Quaternion.Identity);
            var car = go.GetComponent<CarController>()!;
            var wheel = Part(go, CarPartNames.SteeringWheel);
            wheel.GameObject.SetActive(true);
            host.Frames(2);
            var eye = car.HoodCameraPoint;
            // The eye must be at least 0.6 above the ground and at least 0.12 below the car's full
            // height, which leaves room for the roof.
            Assert.InRange(eye.Y, 0.6f, car.Preset.Height - 0.12f);
            Assert.True(eye.X < 0f, "the driver sits on the left");
            // Ahead of the eye: the steering wheel, then the dash under the windscreen.
            Assert.True(wheel.LocalPosition.Z < eye.Z - 0.3f);
            // The resting rotation is taken before the override, since the turn is measured
            // against it.
            var rest = wheel.LocalRotation;
            car.SetOverride(0f, 1f, 1f, 0f);
            host.Wait(0.5f);
            // The dot product of two rotations is the cosine of half the angle between them, so
            // below 0.9 means a turn of more than about 52 degrees. The absolute value is needed
            // because a quaternion and its negative are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(rest, wheel.LocalRotation)) < 0.9f, car.Preset.Name + "'s wheel did not turn");
            car.ClearOverride();
        }
    }
}
