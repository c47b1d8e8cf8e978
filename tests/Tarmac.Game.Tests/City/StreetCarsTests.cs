using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Tests.City;

/// <summary>The parked cars: the catalogue's shapes in real paints, the same on every build, two levels of detail.</summary>
public class StreetCarsTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    public StreetCarsTests(CityFixture city) => this.city = city;

    [Fact]
    public void The_city_parks_most_of_the_catalogues_shapes_in_many_paints_each_within_the_spot_it_was_laid_out_for()
    {
        var lods = city.Host.Engine.FindObjectsOfType<ParkedCarLod>(includeInactive: true);
        var spots = lods.SelectMany(l => l.Cars).ToList();
        Assert.True(spots.Count > 150, $"only {spots.Count} parked cars");
        var shapes = spots.GroupBy(s => s.Shape).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(shapes.Count >= 5, $"shapes parked: {string.Join(", ", shapes.Keys)}");
        Assert.True(spots.Select(s => s.Paint).Distinct().Count() >= 10, "too few paints");
        // No shape or paint takes the street over.
        Assert.True(shapes.Values.Max() < spots.Count * 0.45f, $"one shape is {shapes.Values.Max()} of {spots.Count}");

        // Each car's collider is its own size, never longer, wider or taller than the car the spots were laid out for.
        var boxes = city.Host.Engine.FindObjectsOfType<BoxCollider>(includeInactive: true).Where(b => b.GameObject.Name == "ParkedCar").ToList();
        Assert.True(spots.Count == boxes.Count, $"{spots.Count} parked cars, {boxes.Count} boxes");
        foreach (var b in boxes)
        {
            Assert.True(b.Size.X <= StreetCars.MaxWidth + 1e-3f && b.Size.Z <= StreetCars.MaxLength + 1e-3f && b.Size.Y <= 1.6f + 1e-3f, $"parked car box {b.Size}");
            Assert.True(b.Size.Z > 3.8f && b.Size.Y > 1f, $"parked car box {b.Size}");
        }
        Assert.True(boxes.Select(b => MathF.Round(b.Size.Z, 2)).Distinct().Count() >= 4, "the boxes are all one size");
    }

    [Fact]
    public void A_street_built_twice_parks_the_same_cars_in_the_same_paints()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        ParkedCarSpot[] Street()
        {
            var root = new GameObject(host.Engine, "street");
            var a = new AreaBuilder(new GeometrySink(oneCell: true), root, 42);
            for (int k = 0; k < 30; k++) a.ParkedCar(new Vector3(3.4f, 0.15f, k * 6.5f), -Vector3.UnitZ, a.Pick(StreetCars.Paints));
            a.Sink.Emit(root, new CityMaterials());
            return root.GetComponent<ParkedCarLod>()!.Cars;
        }
        var first = Street();
        var second = Street();
        Assert.Equal(first, second);
        Assert.True(first.Select(s => s.Shape).Distinct().Count() >= 3);
    }

    [Fact]
    public void Round_the_camera_the_nearest_cars_show_their_near_copy_standing_exactly_on_them_and_none_far_off()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var root = new GameObject(host.Engine, "street");
        var a = new AreaBuilder(new GeometrySink(), root, 3);
        // Two rows facing each other, 40 cars along 130 m.
        for (int k = 0; k < 20; k++)
        {
            a.ParkedCar(new Vector3(3.4f, 0f, k * 6.5f), -Vector3.UnitZ, a.Pick(StreetCars.Paints));
            a.ParkedCar(new Vector3(-3.4f, 0f, k * 6.5f), Vector3.UnitZ, a.Pick(StreetCars.Paints));
        }
        a.Sink.Emit(root, new CityMaterials());
        host.Frames(1);
        var lod = root.GetComponent<ParkedCarLod>()!;
        var near = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).GameObject).Where(g => g.Name == "ParkedCarNear").Select(g => g.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(lod.NearSlots, near.Count);

        foreach (float z in new[] { 0f, 40f, 64.5f, 123.5f })
        {
            var viewer = new Vector3(0f, 1.5f, z);
            lod.Refresh(viewer);
            var shown = Enumerable.Range(0, lod.NearSlots).Where(k => lod.NearCarOf(k) >= 0).ToList();
            Assert.NotEmpty(shown);
            Assert.Equal(shown.Count, lod.NearShown);
            Assert.Equal(shown.Count, near.Count(r => r.Enabled));
            var cars = new HashSet<int>();
            foreach (int k in shown)
            {
                var car = lod.Cars[lod.NearCarOf(k)];
                Assert.True(cars.Add(lod.NearCarOf(k)), "two near copies on one car");
                Assert.True(Vector3.Distance(car.Foot, viewer) <= ParkedCarLod.NearDistance);
                Assert.Equal(car.Foot, near[k].Transform.Position);
                Assert.True(Quaternion.Dot(car.Rotation, near[k].Transform.Rotation) > 0.9999f);
            }
            // Of each shape, the nearest cars within reach are the ones shown (as many as that shape has copies).
            for (int s = 0; s < CarCatalogue.Count; s++)
            {
                var inReach = Enumerable.Range(0, lod.Cars.Length).Where(i => lod.Cars[i].Shape == s && Vector3.Distance(lod.Cars[i].Foot, viewer) <= ParkedCarLod.NearDistance)
                    .OrderBy(i => Vector3.Distance(lod.Cars[i].Foot, viewer)).ToList();
                int shownOfShape = shown.Count(k => lod.Cars[lod.NearCarOf(k)].Shape == s);
                Assert.Equal(Math.Min(inReach.Count, ParkedCarLod.NearPerShape), shownOfShape);
                if (inReach.Count > 0) Assert.Contains(inReach[0], cars);
            }
            Assert.All(lod.Far, r => Assert.True(r.Enabled));
        }

        // Far away: no near copies, and the far cells hidden too.
        lod.Refresh(new Vector3(0f, 1.5f, 600f));
        Assert.Equal(0, lod.NearShown);
        Assert.All(near, r => Assert.False(r.Enabled));
        Assert.All(lod.Far, r => Assert.False(r.Enabled));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_shapes_near_copy_has_wheels_with_rims_no_cabin_inside_and_covers_its_far_copy(int shape)
    {
        var design = CarCatalogue.DesignOf(shape);
        var s = new CarShape(design);
        var p = design.Preset;
        float k = StreetCars.ScaleOf(shape);
        var near = StreetCars.NewNear(shape);
        var pos = near.Positions;
        var col = near.Colors!;

        // Four wheels, each a dark tyre round a rim of the car's rim colour, on the outside of the car.
        for (int w = 0; w < 4; w++)
        {
            float side = w % 2 == 0 ? -1f : 1f;
            var centre = new Vector3(side * p.TrackWidth * 0.5f, p.WheelRadius, w < 2 ? p.FrontAxleZ : p.RearAxleZ) * k;
            int tyre = 0, rim = 0;
            for (int i = 0; i < pos.Length; i++)
            {
                var d = pos[i] - centre;
                float radial = new Vector2(d.Y, d.Z).Length();
                if (MathF.Abs(d.X) > p.WheelWidth * k) continue;
                if (col[i].R < 0.15f && col[i].G < 0.15f && MathF.Abs(radial - p.WheelRadius * k) < 0.03f) tyre++;
                if (Near(col[i], design.Rim) && radial < p.WheelRadius * k * 0.7f && d.X * side > 0f) rim++;
            }
            Assert.True(tyre >= 16, $"shape {shape} wheel {w}: {tyre} tyre points");
            Assert.True(rim >= 8, $"shape {shape} wheel {w}: {rim} rim points");
        }

        // Nothing inside the glass house: where the full model has its seats, the street copy is empty.
        float x = MathF.Min(s.Belt(s.Hip.Z).X, s.RoofHalfWidth) - 0.12f;
        var cabin = Bounds.FromMinMax(new Vector3(-x, s.FloorY + 0.1f, s.RoofFrontZ + 0.05f) * k, new Vector3(x, s.RoofEdgeY(s.Hip.Z) - 0.06f, s.RoofBackZ - 0.05f) * k);
        Assert.Contains(CarCatalogue.ModelOf(shape).Cabin.Positions, v => cabin.Contains(v * k));
        var inside = pos.Where(v => cabin.Contains(v)).ToList();
        Assert.True(inside.Count == 0, $"shape {shape}: {inside.Count} points inside the cabin {cabin}, e.g. {inside.FirstOrDefault()}");

        // The far copy lies inside the near one, so a near copy drawn over it hides it; far off, its wheels still show
        // a rim's disc in the dark tyre, each on the outside of the car.
        var farBuilder = new MeshBuilder();
        StreetCars.WriteFar(shape, Matrix4x4.Identity, Color.White, farBuilder);
        var farMesh = farBuilder.ToMesh();
        for (int w = 0; w < 4; w++)
        {
            float side = w % 2 == 0 ? -1f : 1f;
            float axle = (w < 2 ? p.FrontAxleZ : p.RearAxleZ) * k;
            int rims = Enumerable.Range(0, farMesh.VertexCount).Count(i => Near(farMesh.Colors![i], design.Rim)
                && farMesh.Positions[i].X * side > p.TrackWidth * 0.4f * k && MathF.Abs(farMesh.Positions[i].Z - axle) < p.WheelRadius * k);
            Assert.True(rims >= 6, $"shape {shape} far wheel {w}: {rims} rim points");
        }
        var fb = farMesh.Bounds;
        var nb = near.Bounds;
        Assert.True(fb.Min.X > nb.Min.X && fb.Max.X < nb.Max.X && fb.Min.Z > nb.Min.Z && fb.Max.Z < nb.Max.Z && fb.Max.Y < nb.Max.Y,
            $"shape {shape}: far {fb} pokes out of near {nb}");
        // And fits the spot round its foot (only the mirrors may stand out to the sides, as real ones do).
        Assert.True(MathF.Max(-nb.Min.Z, nb.Max.Z) <= StreetCars.MaxLength * 0.5f + 0.01f && nb.Extents.X * 2f <= StreetCars.MaxWidth + 0.3f, $"shape {shape}: near {nb}");
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;
}
