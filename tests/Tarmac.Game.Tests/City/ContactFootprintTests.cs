using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.Tests.City;

/// <summary>The soft ground footprints the standing scenery leaves for the renderer when there are no shadow maps.</summary>
public class ContactFootprintTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    public ContactFootprintTests(CityFixture city) => this.city = city;

    [Fact]
    public void The_citys_standing_props_leave_footprints_on_its_scenery()
    {
        var scenery = city.Host.Find("Scenery")!;
        Assert.Contains(scenery.GetComponent<ContactShadows>(), RenderWorld.Of(city.Host.Engine).ContactShadowSets);
        // Every parked car's collider (the free-roam kerbside ones too, shown in this build) has a car-sized footprint under it.
        var all = new List<ContactFootprint>();
        foreach (var s in RenderWorld.Of(city.Host.Engine).ContactShadowSets) all.AddRange(s.Footprints.ToArray());
        var cars = city.Host.Engine.FindObjectsOfType<Tarmac.Platform.Physics.BoxCollider>();
        int parked = 0;
        foreach (var box in cars)
        {
            if (box.GameObject.Name != "ParkedCar") continue;
            parked++;
            // The hills' pick-up lies on the terrain, tilted: compare along the ground.
            var foot = box.Transform.Position - new Vector3(0, 0.8f, 0);
            static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
            Assert.True(all.Exists(f => Flat(f.Center - foot) < 0.05f && MathF.Abs(f.Center.Y - foot.Y) < 0.3f
                && MathF.Abs(Flat(f.HalfZ) - 2.25f) < 0.01f && MathF.Abs(Flat(f.HalfX) - 1f) < 0.01f), $"no footprint under the parked car at {foot}");
        }
        Assert.True(parked > 20, $"only {parked} parked cars");
    }

    [Theory]
    // yaw, size x, size z: the footprint turns as a box of that yaw does (+X towards -Z)
    [InlineData(0f, 2f, 4.5f)]
    [InlineData(90f, 2f, 4.5f)]
    [InlineData(-30f, 0.6f, 0.6f)]
    public void On_flat_ground_a_footprint_is_level_at_the_foot_and_turned_like_a_box(float yaw, float sx, float sz)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var a = new AreaBuilder(new GeometrySink(), new GameObject(host.Engine, "area"), 1);
        var foot = new Vector3(12f, 0.15f, -7f);
        a.Footprint(foot, sx, sz, yaw);
        var f = Assert.Single(a.Sink.Footprints);
        Assert.Equal(foot, f.Center);
        float r = yaw * MathF.PI / 180f;
        AssertNear(new Vector3(MathF.Cos(r), 0, -MathF.Sin(r)) * (sx * 0.5f), f.HalfX);
        AssertNear(new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * (sz * 0.5f), f.HalfZ);
        Assert.Equal(1f, f.Strength);
    }

    [Fact]
    public void Footprints_in_the_hills_lie_on_the_terrain_and_tilt_with_it()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        var a = new AreaBuilder(new GeometrySink(), new GameObject(host.Engine, "Offroad"), CityScene.Seed + 2);
        var field = OffroadArea.Build(a);
        var prints = a.Sink.Footprints;
        Assert.True(prints.Count > 100, $"only {prints.Count} footprints in the hills");
        Assert.Null(a.Terrain);
        int tilted = 0;
        float worst = 0f;
        foreach (var f in prints)
        {
            if (!field.Contains(f.Center.X, f.Center.Z)) continue;
            Assert.InRange(f.Center.Y - field.HeightAt(f.Center.X, f.Center.Z), -0.1f, 0.1f);
            // The footprint's edges stay on the ground within the soft rim's reach where the hills bend (a level footprint
            // on these slopes would be half a metre to metres off).
            foreach (var edge in new[] { f.HalfX, -f.HalfX, f.HalfZ, -f.HalfZ })
            {
                var p = f.Center + edge;
                worst = MathF.Max(worst, MathF.Abs(p.Y - field.HeightAt(p.X, p.Z)));
            }
            if (MathF.Abs(f.HalfX.Y) + MathF.Abs(f.HalfZ.Y) > 0.05f) tilted++;
        }
        Assert.True(worst < 0.2f, $"a footprint edge is {worst:0.00} m off the ground");
        Assert.True(tilted > prints.Count / 4, $"only {tilted} of {prints.Count} footprints follow a slope");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
