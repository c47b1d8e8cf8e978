using System.Numerics;
using Tarmac.Game.City;
using Tarmac.Game.Missions;
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Tests.Missions;

/// <summary>
/// Pickups and breakable props on the small driving scene: pickups met by kinematic boxes tagged "Player" moved by
/// hand, props hit by the real test car.
/// </summary>
public class PickupTests
{
    private static readonly Vector3 Spot = new(150f, 1.5f, 150f);

    internal static GameObject Probe(GameplayFixture f, Vector3 at, string tag = "Player", int colliders = 1)
    {
        var e = f.Engine;
        return e.Build(() =>
        {
            var root = new GameObject(e, "Probe") { Tag = tag };
            root.Transform.Position = at;
            root.AddComponent(new Rigidbody { IsKinematic = true });
            for (int i = 0; i < colliders; i++)
            {
                var body = new GameObject(e, "ProbeBody" + i, root.Transform) { Tag = tag };
                body.Transform.LocalPosition = new Vector3(0, 0, i * 0.5f);
                body.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.8f, 2f) });
            }
            return root;
        });
    }

    internal static void Steps(GameplayFixture f, int steps)
    {
        var physics = PhysicsWorld.Of(f.Engine);
        long until = physics.StepCount + steps;
        for (int k = 0; k < 10 * steps && physics.StepCount < until; k++) f.Host.Frames(1);
    }

    private static GameObject Pickup<T>(GameplayFixture f, string name) where T : PickupTrigger, new()
    {
        var e = f.Engine;
        return e.Build(() =>
        {
            var go = new GameObject(e, name);
            go.Transform.Position = Spot;
            go.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 3f, 8f) });
            go.AddComponent(new T());
            return go;
        });
    }

    private static GameObject Add(GameplayFixture f, bool diamond, string name) =>
        diamond ? Pickup<DiamondCollect_Trigger>(f, name) : Pickup<CashCollect_Trigger>(f, name);

    [Theory]
    // kind, the car's colliders entering in one step, tag: what is paid
    [InlineData(false, 1, "Player", 100, 0)]
    [InlineData(true, 1, "Player", 0, 1)]
    [InlineData(false, 2, "Player", 100, 0)] // two of the car's colliders at once still pay once
    [InlineData(true, 2, "Player", 0, 1)]
    [InlineData(false, 1, "Untagged", 0, 0)] // anything but the player's car leaves it
    public void A_pickup_pays_once_records_its_name_and_goes(bool diamond, int colliders, string tag, int cash, int diamonds)
    {
        using var f = new GameplayFixture();
        f.Host.Frames(2);
        var h = f.Handler;
        var anim = diamond ? h.DiamondCollected_Anim! : h.CashCollected_Anim!;
        // The city puts its caption into the screen's pop object; so does this scene.
        PickupPops.Fill(anim, "+1", Tarmac.Platform.Rendering.Color.White);
        var pickup = Add(f, diamond, "TestPickup_7");
        Steps(f, 2);
        Assert.True(pickup.ActiveSelf);
        int oneShots = h.itemSoundEffect!.OneShotsPlaying;

        var probe = Probe(f, Spot, tag, colliders);
        Steps(f, 3);
        bool taken = tag == "Player";
        Assert.Equal(cash, f.Host.Prefs.GetInt("TotalCash"));
        Assert.Equal(diamonds, f.Host.Prefs.GetInt("TotalDiamond"));
        Assert.Equal(taken ? 1 : 0, f.Host.Prefs.GetInt("TestPickup_7"));
        Assert.Equal(!taken, pickup.ActiveSelf);
        Assert.Equal(taken, anim.ActiveSelf);
        Assert.Equal(taken ? oneShots + 1 : oneShots, h.itemSoundEffect.OneShotsPlaying);
        if (!taken) return;
        Assert.Equal((diamond ? diamonds : cash).ToString(System.Globalization.CultureInfo.InvariantCulture), (diamond ? h.Diamond_Text : h.Cash_Text)!.Text);

        // The pop goes by itself, and leaving and coming back finds nothing to take.
        f.Host.Wait(PickupPops.Seconds + 0.1f);
        Assert.False(anim.ActiveSelf);
        probe.Transform.Position = Spot + new Vector3(0, 0, 40f);
        Steps(f, 2);
        probe.Transform.Position = Spot;
        Steps(f, 2);
        Assert.Equal(cash, f.Host.Prefs.GetInt("TotalCash"));
        Assert.Equal(diamonds, f.Host.Prefs.GetInt("TotalDiamond"));
    }

    [Fact]
    public void A_pickup_whose_name_is_recorded_hides_at_its_start()
    {
        using var f = new GameplayFixture(p => p.SetInt("CashPickup_Taken", 1));
        f.Host.Frames(2);
        var taken = Add(f, false, "CashPickup_Taken");
        var fresh = Add(f, true, "DiamondPickup_Fresh");
        Steps(f, 1);
        Assert.False(taken.ActiveSelf);
        Assert.True(fresh.ActiveSelf);
        Assert.Equal(0, f.Host.Prefs.GetInt("TotalCash"));

        // Once taken, any later pickup of that name (the next load, or a naming slip) hides at its start.
        Probe(f, Spot);
        Steps(f, 3);
        Assert.False(fresh.ActiveSelf);
        var later = Add(f, true, "DiamondPickup_Fresh");
        Steps(f, 1);
        Assert.False(later.ActiveSelf);
        Assert.Equal(1, f.Host.Prefs.GetInt("TotalDiamond"));
    }

    [Theory]
    // authored kinematic (stands by its own rule) or dynamic (asleep), and what drives into it
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_metal_prop_stands_still_until_the_car_knocks_it_over_with_a_clang(bool kinematic, bool player)
    {
        using var f = new GameplayFixture();
        f.Host.Frames(2);
        f.Handler.Drive();
        var e = f.Engine;
        var car = f.Car!;
        var ahead = car.Transform.Forward;
        var foot = car.Transform.Position + ahead * 14f;
        var prop = e.Build(() =>
        {
            var go = new GameObject(e, "MetalDrum");
            go.Transform.Position = foot + new Vector3(0, 0.45f, 0);
            go.AddComponent(new CylinderCollider { Radius = 0.3f, Height = 0.9f });
            go.AddComponent(new Rigidbody { Mass = 30f, IsKinematic = kinematic });
            go.AddComponent<BreakObjects>();
            return go;
        });
        var body = prop.GetComponent<Rigidbody>()!;
        if (!player)
        {
            var colliders = new List<Collider>();
            car.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
            car.GameObject.Tag = "Untagged";
            foreach (var c in colliders) c.GameObject.Tag = "Untagged";
        }
        f.Host.Wait(1f);
        Assert.True(Vector3.Distance(prop.Transform.Position, foot + new Vector3(0, 0.45f, 0)) < 0.01f);
        Assert.True(kinematic ? body.IsKinematic : body.IsSleeping);
        int clangs = f.Handler.itemSoundEffect!.OneShotsPlaying;

        // Into it at town speed.
        car.SetOverride(0.6f, 0f, 0f, 0f);
        float top = 0f;
        bool clanged = false;
        for (int k = 0; k < 150; k++)
        {
            f.Host.Frames(1);
            top = MathF.Max(top, car.SpeedKmh);
            clanged |= f.Handler.itemSoundEffect.OneShotsPlaying > clangs;
        }
        car.ClearOverride();
        f.Host.Wait(1.5f);
        float tilt = MathF.Acos(Math.Clamp(prop.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;
        float moved = Vector3.Distance(prop.Transform.Position, foot);
        Assert.True(top > 20f, $"the car reached only {top:0} km/h");
        Assert.Equal(player, clanged);
        // Only the player's car makes a kinematic prop loose; a sleeping one falls to any hit.
        bool knocked = player || !kinematic;
        Assert.Equal(!knocked, body.IsKinematic || (tilt < 20f && moved < 0.6f));
        // A sleeping prop is knocked over; a kinematic one is a wall for the first touch (the car bounces off it as
        // off anything that does not move, which is why the city places its props asleep), then loose and shoved.
        if (knocked && !kinematic) Assert.True(tilt > 45f || moved > 2f, $"the prop tilted {tilt:0}° and moved {moved:0.0} m");
        if (knocked && kinematic) Assert.True(!body.IsKinematic && (tilt > 20f || moved > 0.5f), $"the freed prop tilted {tilt:0}° and moved {moved:0.0} m");
    }
}
