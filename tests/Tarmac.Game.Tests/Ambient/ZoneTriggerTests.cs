using System.Numerics;
using Tarmac.Game.Ambient;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Tests.Ambient;

/// <summary>
/// The two zone triggers on a small scene: box volumes along the X axis and a kinematic box (the car's body, tagged
/// "Player" or not) moved by hand, so each step's overlaps are known exactly.
/// </summary>
public class ZoneTriggerTests
{
    // Its length along X, the way the volumes are driven through.
    private static readonly Vector3 BodySize = new(4.2f, 1f, 1.8f);

    private sealed class ZoneScene : IDisposable
    {
        public readonly HeadlessHost Host = new(null, TarmacGame.Install);
        public GameObject Parent = null!, Zone = null!;

        public ZoneScene()
        {
            Host.Engine.Scenes.Register(new DelegateScene("Zones", Build));
            Host.LoadScene("Zones");
            Host.Frames(2);
        }

        public Engine Engine => Host.Engine;

        private void Build(Engine e)
        {
            Parent = new GameObject(e, "Scenery");
            Parent.SetActive(false);
            // Two overlapping near volumes sharing one group: x -20..10 and 0..30.
            Volume(e, "NearA", new Vector3(-5f, 0, 0), 30f).AddComponent(new Optimization_Trigger { Name = "A", Parent = Parent });
            Volume(e, "NearB", new Vector3(15f, 0, 0), 30f).AddComponent(new Optimization_Trigger { Name = "B", Parent = Parent });
            Zone = new GameObject(e, "ReverbZone");
            Zone.AddComponent(new AudioReverbZone { Settings = ReverbSettings.Tunnel });
            Zone.SetActive(false);
            // The bore: x 100..120.
            Volume(e, "Bore", new Vector3(110f, 0, 0), 20f).AddComponent(new AudioReverbZone_Trigger { ReverbZone = Zone });
        }

        private static GameObject Volume(Engine e, string name, Vector3 centre, float length)
        {
            var go = new GameObject(e, name);
            go.Transform.Position = centre;
            go.AddComponent(new BoxCollider { Size = new Vector3(length, 4f, 10f), IsTrigger = true });
            return go;
        }

        /// <summary>A car-sized kinematic box at <paramref name="x"/>; <paramref name="parts"/> boxes one behind the other, as a car's several colliders.</summary>
        public GameObject Probe(float x, string tag = "Player", int parts = 1)
        {
            var e = Engine;
            return e.Build(() =>
            {
                var root = new GameObject(e, "Probe") { Tag = tag };
                root.Transform.Position = new Vector3(x, 0, 0);
                root.AddComponent(new Rigidbody { IsKinematic = true });
                for (int k = 0; k < parts; k++)
                {
                    var body = new GameObject(e, "ProbeBody" + k, root.Transform) { Tag = tag };
                    body.Transform.LocalPosition = new Vector3(k * 1.5f, 0, 0);
                    body.AddComponent(new BoxCollider { Size = BodySize });
                }
                return root;
            });
        }

        public void MoveTo(GameObject probe, float x)
        {
            probe.Transform.Position = new Vector3(x, 0, 0);
            Host.Frames(3);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_group_stays_while_the_car_is_inside_either_overlapping_volume_and_goes_when_it_has_left_both()
    {
        using var s = new ZoneScene();
        var car = s.Probe(-60f);
        s.Host.Frames(3);
        Assert.False(s.Parent.ActiveSelf);

        // x -> where the car is, and whether the shared group exists there.
        (float X, bool Shown, string Where)[] drive =
        {
            (-15f, true, "in the first volume"),
            (5f, true, "where both overlap"),
            // Out of the first one while still in the second: the group must not vanish round the car.
            (20f, true, "out of the first, in the second"),
            (60f, false, "past both"),
            (25f, true, "back into the second"),
            (-15f, true, "through the overlap into the first"),
            (-60f, false, "back out at the start"),
        };
        foreach (var (x, shown, where) in drive)
        {
            s.MoveTo(car, x);
            Assert.True(s.Parent.ActiveSelf == shown, $"{where} (x = {x}): the group is {(s.Parent.ActiveSelf ? "shown" : "hidden")}");
        }
    }

    [Theory]
    // A body that is not the player's car changes nothing.
    [InlineData("Untagged", 1, false)]
    [InlineData("player", 1, false)]
    [InlineData("Player", 1, true)]
    // A car of several colliders: on with the first, off only when the last has left.
    [InlineData("Player", 3, true)]
    public void Only_the_players_car_switches_the_reverb_zone_and_only_while_some_of_it_is_in_the_bore(string tag, int parts, bool rings)
    {
        using var s = new ZoneScene();
        var audio = AudioSystem.Of(s.Engine);
        var car = s.Probe(80f, tag, parts);
        s.Host.Frames(3);
        Assert.False(s.Zone.ActiveSelf);
        Assert.False(audio.Reverb.IsAudible);

        s.MoveTo(car, 110f);
        Assert.Equal(rings, s.Zone.ActiveSelf);
        Assert.Equal(rings ? ReverbSettings.Tunnel : ReverbSettings.Off, audio.Reverb);

        // Past the far portal with the tail still inside: with three parts the front one is wholly out already.
        s.MoveTo(car, 121.5f - (parts - 1));
        Assert.Equal(rings, s.Zone.ActiveSelf);

        s.MoveTo(car, 140f);
        Assert.False(s.Zone.ActiveSelf);
        Assert.False(audio.Reverb.IsAudible);
    }

    [Fact]
    public void A_car_removed_inside_a_volume_leaves_nothing_switched_on()
    {
        using var s = new ZoneScene();
        var car = s.Probe(110f);
        var other = s.Probe(5f);
        s.Host.Frames(3);
        Assert.True(s.Zone.ActiveSelf);
        Assert.True(s.Parent.ActiveSelf);

        // The physics sends no leave event for colliders that leave the world; the zone and group must still go.
        s.Engine.Destroy(car);
        other.SetActive(false);
        s.Host.Frames(3);
        Assert.False(s.Zone.ActiveSelf);
        Assert.False(s.Parent.ActiveSelf);
        Assert.False(AudioSystem.Of(s.Engine).Reverb.IsAudible);

        // And a new car driving in switches them on again.
        var next = s.Probe(80f);
        s.Host.Frames(3);
        s.MoveTo(next, 110f);
        Assert.True(s.Zone.ActiveSelf);
    }
}
