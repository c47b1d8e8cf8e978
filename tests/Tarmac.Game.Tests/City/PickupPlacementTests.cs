using System.Numerics;
using System.Reflection;
using Tarmac.Game.City;
using Tarmac.Game.Missions;
using Tarmac.Game.Profile;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Tests.City;

/// <summary>The city's pickups and props where a driver can get them, and the boundary settings in place.</summary>
public class PickupPlacementTests
{
    [Fact]
    public void EveryPickup_HasAKeyOfItsOwn_LiesClearOfSolidScenery_AndOverSomethingToDriveOn()
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.3f);
        var physics = PhysicsWorld.Of(host.Engine);

        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).ToHashSet();
        var names = new HashSet<string>();
        var problems = new List<string>();
        var overlaps = new List<Collider>();
        int cash = 0, diamonds = 0, airborne = 0, raised = 0;
        foreach (var spot in PickupPlacement.Spots)
        {
            if (!names.Add(spot.Name)) problems.Add($"{spot.Name}: the name is used twice");
            if (keys.Contains(spot.Name)) problems.Add($"{spot.Name}: the name is a profile key");
            var go = host.Find(spot.Name, activeOnly: true);
            if (go == null || (spot.Kind == PickupPlacement.Kind.Cash ? go.GetComponent<CashCollect_Trigger>() == null : go.GetComponent<DiamondCollect_Trigger>() == null))
            {
                problems.Add($"{spot.Name}: not shown in free roam, or without its behaviour");
                continue;
            }
            if (spot.Kind == PickupPlacement.Kind.Cash) cash++;
            else diamonds++;

            // Nothing solid where the car has to be to take it: a lane's width either side, car height.
            overlaps.Clear();
            bool inTheAir = spot.Height > 3.5f;
            var centre = spot.Floor + new Vector3(0, inTheAir ? spot.Height * 0.5f : 1f, 0);
            physics.OverlapSphere(centre, 2.2f, PhysicsWorld.AllLayers, overlaps);
            foreach (var c in overlaps)
                if (c.AttachedRigidbody == null && c.GameObject.Tag != "Road" && !c.GameObject.Name.Contains("Ground", StringComparison.Ordinal))
                    problems.Add($"{spot.Name}: {c.GameObject.Name} ({c.GameObject.Tag}) is in the way");

            if (inTheAir)
            {
                airborne++;
                continue;
            }
            if (spot.Floor.Y > 1f) raised++;
            // A surface right under the pickup, at its floor.
            if (!physics.Raycast(spot.Floor + new Vector3(0, 0.6f, 0), -Vector3.UnitY, 1.2f, PhysicsWorld.AllLayers, out var hit))
                problems.Add($"{spot.Name}: no ground under it");
            else if (MathF.Abs(hit.Point.Y - spot.Floor.Y) > 0.3f)
                problems.Add($"{spot.Name}: its floor is {spot.Floor.Y - hit.Point.Y:0.00} m off the surface");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(cash + diamonds >= 30, $"{cash} cash and {diamonds} diamonds");
        Assert.True(airborne >= 2 && raised >= 2, $"{airborne} over jumps, {raised} on raised decks");
    }
}
