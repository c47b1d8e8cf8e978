using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.Missions;
using Tarmac.Game.World;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Tests.City;

/// <summary>The walkers' routes in the built city: on the ground, and through nothing solid.</summary>
public class PedestrianRoutesTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    public PedestrianRoutesTests(CityFixture city) => this.city = city;

    public static TheoryData<int> LoopIndices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < PedestrianPlacement.Loops.Length; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(LoopIndices))]
    public void Every_route_walks_on_the_pavement_or_a_crossing_and_through_nothing_solid(int loop)
    {
        var l = PedestrianPlacement.Loops[loop];
        var path = PedestrianPlacement.Route(l.I0, l.I1, l.J0, l.J1, reverse: false);
        var physics = city.Physics;
        var hits = new List<Collider>();
        int notPedestrians = PhysicsWorld.AllLayers & ~(1 << PedestrianFigures.Layer);
        var blocked = new List<string>();
        for (float s = 0f; s < path.Length; s += 0.5f)
        {
            var p = path.Sample(s, out _);
            // A body's width at the knees and at the chest.
            foreach (float h in new[] { 0.5f, 1.2f })
            {
                if (physics.OverlapSphere(p + new Vector3(0f, h, 0f), 0.25f, notPedestrians, hits) > 0)
                    blocked.Add($"{hits[0].GameObject.Name} at {p:0.0} (s = {s:0.0})");
            }
            Assert.True(physics.Raycast(p + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f, notPedestrians, out var ground), $"no ground under {p}");
            Assert.True(MathF.Abs(ground.Point.Y - p.Y) < 0.1f, $"at {p:0.0} the ground is at {ground.Point.Y:0.00}");
        }
        Assert.True(blocked.Count == 0, $"{blocked.Count} places blocked, first: {string.Join("; ", blocked.Take(5))}");
    }

    [Theory]
    [MemberData(nameof(LoopIndices))]
    public void Every_crossing_of_a_route_lies_on_a_zebra_across_a_street(int loop)
    {
        var l = PedestrianPlacement.Loops[loop];
        var path = PedestrianPlacement.Route(l.I0, l.I1, l.J0, l.J1, reverse: false);
        for (int leg = 0; leg < path.LegCount; leg++)
        {
            if (!path.IsCrossing(leg)) continue;
            // The road leg that follows the step down: on the road from kerb to kerb, across a 14 m street.
            var a = path.Point((leg + 1) % path.LegCount);
            var b = path.Point((leg + 2) % path.LegCount);
            Assert.Equal(CityLayout.StreetWidth - 0.3f, Vector3.Distance(a, b), 2);
            var mid = (a + b) * 0.5f;
            Assert.True(city.Physics.Raycast(mid + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f, out var hit));
            Assert.Equal(CityTags.Road, hit.Collider.GameObject.Tag);
            // The zebra lies 2.6 m out from the junction's edge, the walking line 2.8 m in from the kerb: they agree
            // to within the stripes' width (3 m).
            float nearestLine = float.MaxValue;
            foreach (float line in CityLayout.StreetLines)
            {
                bool alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
                float across = alongX ? mid.Z : mid.X;
                nearestLine = MathF.Min(nearestLine, MathF.Abs(MathF.Abs(across - line) - (CityLayout.StreetWidth * 0.5f + 2.6f)));
            }
            Assert.True(nearestLine < 1.5f, $"crossing at {mid} is {nearestLine:0.0} m off the zebra");
        }
    }
}
