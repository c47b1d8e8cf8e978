/*
 * Checks the placement tables against the built city, using physics queries instead of a driven
 * car. The first test loads free roam, walks PickupPlacement.Spots and then the metal props, and
 * gathers faults in one list, so a single run reports them all. The second loads the city under
 * different stored modes and checks which parts depend on the mode, then pushes a body at the
 * world's edge to see the layer settings take effect. Modes must be stored before the scene loads.
 */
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

        // Reflection collects the values of the public string constants in PrefKeys. A pickup's
        // name is also the preference it is saved under, so sharing a name with a profile key
        // would let one overwrite the other.
        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).ToHashSet();
        var names = new HashSet<string>();
        var problems = new List<string>();
        var overlaps = new List<Collider>();
        int cash = 0, diamonds = 0, airborne = 0, raised = 0;
        foreach (var spot in PickupPlacement.Spots)
        {
            // Add returns false on a repeat, so the second spot of a pair is the one reported.
            if (!names.Add(spot.Name)) problems.Add($"{spot.Name}: the name is used twice");
            if (keys.Contains(spot.Name)) problems.Add($"{spot.Name}: the name is a profile key");
            var go = host.Find(spot.Name, activeOnly: true);
            if (go == null || (spot.Kind == PickupPlacement.Kind.Cash ? go.GetComponent<CashCollect_Trigger>() == null : go.GetComponent<DiamondCollect_Trigger>() == null))
            {
                problems.Add($"{spot.Name}: not shown in free roam, or without its behaviour");
                // Skips the counts and the geometry checks, so the totals at the end cover only
                // pickups that were really found.
                continue;
            }
            if (spot.Kind == PickupPlacement.Kind.Cash) cash++;
            else diamonds++;

            // Nothing solid where the car has to be to take it: a lane's width either side, car height.
            overlaps.Clear();
            bool inTheAir = spot.Height > 3.5f;
            // The sphere below has a radius of 2.2 m. A pickup 5 m up is checked around 2.5 m,
            // from 0.3 to 4.7 m above its floor; a low one around 1 m, from 1.2 m below to 3.2 m
            // above.
            var centre = spot.Floor + new Vector3(0, inTheAir ? spot.Height * 0.5f : 1f, 0);
            physics.OverlapSphere(centre, 2.2f, PhysicsWorld.AllLayers, overlaps);
            // A low sphere dips into the surface, so road and ground colliders are expected and
            // skipped, as are colliders attached to a rigidbody.
            foreach (var c in overlaps)
                if (c.AttachedRigidbody == null && c.GameObject.Tag != "Road" && !c.GameObject.Name.Contains("Ground", StringComparison.Ordinal))
                    problems.Add($"{spot.Name}: {c.GameObject.Name} ({c.GameObject.Tag}) is in the way");

            // Pickups over jumps hang above a gap, so the surface check does not apply to them.
            if (inTheAir)
            {
                airborne++;
                continue;
            }
            // The ray below runs from 0.6 m above the floor to 0.6 m below it. A surface 0.4 m
            // down is reported with its distance, while one 1 m down is missed and reported as no
            // ground.
            if (spot.Floor.Y > 1f) raised++;
            // A surface right under the pickup, at its floor.
            if (!physics.Raycast(spot.Floor + new Vector3(0, 0.6f, 0), -Vector3.UnitY, 1.2f, PhysicsWorld.AllLayers, out var hit))
                problems.Add($"{spot.Name}: no ground under it");
            else if (MathF.Abs(hit.Point.Y - spot.Floor.Y) > 0.3f)
                problems.Add($"{spot.Name}: its floor is {spot.Floor.Y - hit.Point.Y:0.00} m off the surface");
        }
        // The metal props stand free, asleep, where a car can reach them.
        var props = new List<BreakObjects>();
        host.Find(PickupPlacement.Group)!.GetComponentsInChildren(props);
        Assert.Equal(PickupPlacement.Props.Length, props.Count);
        foreach (var prop in props)
        {
            overlaps.Clear();
            physics.OverlapSphere(prop.Transform.Position, 0.45f, PhysicsWorld.AllLayers, overlaps);
            // Stricter than for pickups: only the prop itself is exempt, so two props touching
            // each other are reported too.
            foreach (var c in overlaps)
                if (c.GameObject != prop.GameObject && c.GameObject.Tag != "Road" && !c.GameObject.Name.Contains("Ground", StringComparison.Ordinal))
                    problems.Add($"{prop.Name}: stands in {c.GameObject.Name} ({c.GameObject.Tag})");
            // An awake prop is still moving or settling, which means it was not placed at rest.
            if (!prop.GetComponent<Rigidbody>()!.IsSleeping) problems.Add($"{prop.Name}: awake at rest");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(cash + diamonds >= 30, $"{cash} cash and {diamonds} diamonds");
        Assert.True(airborne >= 2 && raised >= 2, $"{airborne} over jumps, {raised} on raised decks");
    }

    [Theory]
    // the stored mode, a body's layer: the pickups are shown in free roam only; the sea boundary and the
    // pass-through settings are there in every mode, so a traffic-layer body crosses the world's edge wall
    [InlineData(null, 8)]
    [InlineData("EnableParking", 0)]
    [InlineData("EnableCheckPoints", 8)]
    public void PickupsShowInFreeRoamOnly_WhileTheBoundaryAndItsSettingsHoldEverywhere(string? modeKey, int layer)
    {
        using var host = new HeadlessHost(null, TarmacGame.Install);
        // No mode key stored means free roam, the only case in which the pickup group is expected
        // to be active.
        if (modeKey != null) host.Prefs.SetInt(modeKey, 1);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.3f);
        Assert.Equal(modeKey == null, host.Find(PickupPlacement.Group)!.ActiveSelf);
        Assert.True(Boundries.Of(host.Engine)?.IsActiveAndEnabled);
        var physics = PhysicsWorld.Of(host.Engine);
        Assert.True(physics.GetIgnoreLayerCollision(8, 13));
        Assert.True(physics.GetIgnoreLayerCollision(12, 13));

        // Over the sea towards the east wall, floating.
        var e = host.Engine;
        var body = e.Build(() =>
        {
            var go = new Tarmac.Platform.Core.GameObject(e, "Mover") { Layer = layer };
            // Starts 20 m inside the edge, and gravity is off so that it stays level over the sea.
            go.Transform.Position = new Vector3(CityLayout.WorldHalf - 20f, 1.5f, 300f);
            go.AddComponent(new BoxCollider { Size = new Vector3(4f, 1.4f, 1.8f) });
            go.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false });
            return go;
        });
        host.Frames(2);
        body.GetComponent<Rigidbody>()!.Velocity = new Vector3(15f, 0f, 0f);
        // At 15 m/s, three seconds cover about 45 m, enough to end some 25 m past the edge if
        // nothing stops the body.
        host.Wait(3f);
        // Tests both directions: layer 8 must get more than 5 m beyond the edge, and layer 0 must
        // not.
        Assert.Equal(layer == 8, body.Transform.Position.X > CityLayout.WorldHalf + 5f);
    }
}
