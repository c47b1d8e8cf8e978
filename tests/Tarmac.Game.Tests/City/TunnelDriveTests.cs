using System.Numerics;
using Tarmac.Game.Ambient;
using Tarmac.Game.City;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Tests.Levels;
using Tarmac.Game.Tests.Support;
using Tarmac.Game.World;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Vehicles;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.City;

/// <summary>
/// The city's covered roads driven in free roam with the catalogue's first car: the autopilot drives along the road
/// through each bore, touching nothing but the road, and at marked points the test reads what a player would
/// hear and see: the reverb on only in the bore, the inside's lamps there only on the approaches and inside.
/// </summary>
public class TunnelDriveTests
{
    private readonly ITestOutputHelper output;

    public TunnelDriveTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A point of the drive and what must hold when the car reaches it.</summary>
    private readonly record struct Check(Waypoint Point, bool Rings, bool InsideShown);

    private static readonly Dictionary<string, (Vector3 Start, Vector3 Forward, Check[] Checks)> Drives = new()
    {
        // Southbound on the arterial's right-hand lane, under the deck and out onto the apron.
        ["ApronUnderpass"] = (new Vector3(-3.5f, RoadBuilders.SurfaceY, 185f), Vector3.UnitZ, new[]
        {
            new Check(new Waypoint(-3.5f, 198f, 45f), false, false),
            new Check(new Waypoint(-3.5f, 232f, 45f), false, true),
            new Check(new Waypoint(-3.5f, 262f, 45f), true, true),
            new Check(new Waypoint(-3.5f, 300f, 40f), false, true),
            new Check(new Waypoint(-3.5f, 336f, 30f), false, false),
        }),
        // Out of the port's south gate, through the bank, round the corner onto the westbound lane.
        ["CoastTunnel"] = (new Vector3(297.5f, RoadBuilders.SurfaceY, 246f), Vector3.UnitZ, new[]
        {
            new Check(new Waypoint(297.5f, 256f, 40f), false, true),
            new Check(new Waypoint(297.5f, 275f, 45f), true, true),
            new Check(new Waypoint(297.5f, 318f, 40f), true, true),
            new Check(new Waypoint(297.5f, 335.5f, 15f), false, true),
            new Check(new Waypoint(291f, 337.5f, 15f), false, true),
            new Check(new Waypoint(266f, 337.5f, 25f), false, false),
        }),
    };

    public static TheoryData<string> Sites()
    {
        var data = new TheoryData<string>();
        foreach (var s in TunnelPlacement.Sites) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void Driving_through_rings_only_in_the_bore_and_shows_the_inside_only_near_it(string site)
    {
        var (start, forward, checks) = Drives[site];
        var settings = Array.Find(TunnelPlacement.Sites, s => s.Name == site).Reverb;
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.Prefs.SetInt("SeaPort", 1);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.5f);
        var h = Gameplay_Handler.Of(host.Engine)!;
        var car = CarController.Active(host.Engine)!;
        var zone = host.Find(TunnelPlacement.ReverbZoneName(site))!;
        var inside = host.Find(TunnelPlacement.InteriorName(site))!;
        var audio = AudioSystem.Of(host.Engine);
        var volumes = host.Find(site + "_Volumes")!;
        // Far away at the spawn: nothing of the tunnel is switched on, not even its volumes.
        Assert.False(zone.ActiveSelf);
        Assert.False(inside.ActiveSelf);
        Assert.False(volumes.ActiveSelf);

        // The car's sounds go to the "Driving" group once collected.
        var mixer = VehicleAudioMixer.Of(host.Engine)!;
        Assert.Same(car.GameObject, mixer.GameObject);
        Assert.NotEmpty(mixer.audioSource);
        Assert.All(mixer.audioSource, a => Assert.Equal("Master/SFX/Driving", a.OutputGroup?.Path));

        host.Click("Drive");
        host.Wait(0.5f);
        GameObject? marker = null;
        host.Engine.Build(() => marker = new GameObject(host.Engine, "TunnelStart"));
        marker!.Transform.Position = start;
        marker.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        h.RespositionPlayer(marker);
        host.Wait(0.5f);
        Assert.True(volumes.ActiveSelf);

        var seen = new (bool Rings, bool Shown, ReverbSettings Reverb)?[checks.Length];
        var path = Array.ConvertAll(checks, c => c.Point);
        var log = new List<string>();
        var bumps = car.GameObject.AddComponent<BumpRecorder>();
        Autopilot.Drive(host, car, path, () => false, 90f, log, i => seen[i] = (zone.ActiveSelf, inside.ActiveSelf, audio.Reverb));
        output.WriteLine(string.Join("; ", log));

        for (int i = 0; i < checks.Length; i++)
        {
            var c = checks[i];
            Assert.True(seen[i].HasValue, $"{site}: point {i} ({c.Point.X}, {c.Point.Z}) never reached; car at {car.Transform.Position}; {string.Join("; ", log)}");
            var (rings, shown, reverb) = seen[i]!.Value;
            Assert.True(rings == c.Rings, $"{site}: at point {i} ({c.Point.X}, {c.Point.Z}) the reverb is {(rings ? "on" : "off")}");
            Assert.Equal(c.Rings ? settings : ReverbSettings.Off, reverb);
            Assert.True(shown == c.InsideShown, $"{site}: at point {i} ({c.Point.X}, {c.Point.Z}) the inside is {(shown ? "shown" : "hidden")}");
        }
        Assert.True(bumps.Touched.Count == 0, $"{site}: the car ran into {string.Join(", ", bumps.Touched)}");
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void A_car_moved_away_from_inside_the_bore_leaves_nothing_switched_on(string site)
    {
        var frame = Array.Find(TunnelPlacement.Sites, s => s.Name == site).Frame;
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(CityScene.SceneName);
        host.Wait(0.5f);
        var h = Gameplay_Handler.Of(host.Engine)!;
        host.Click("Drive");
        host.Wait(0.5f);
        var zone = host.Find(TunnelPlacement.ReverbZoneName(site))!;
        var inside = host.Find(TunnelPlacement.InteriorName(site))!;
        GameObject? bore = null;
        host.Engine.Build(() => bore = new GameObject(host.Engine, "InTheBore"));
        bore!.Transform.Position = frame.Centre + frame.Right * 3.5f + new Vector3(0, RoadBuilders.SurfaceY, 0);
        bore.Transform.Rotation = MathUtil.LookRotation(frame.Forward, Vector3.UnitY);

        h.RespositionPlayer(bore);
        host.Wait(0.5f);
        Assert.True(zone.ActiveSelf);
        Assert.True(inside.ActiveSelf);
        Assert.True(AudioSystem.Of(host.Engine).Reverb.IsAudible);

        // Across the map at once (a respawn does the same): the volumes switch off with the car far, and all they
        // had switched on goes off with them.
        h.RespositionPlayer(host.Find("instantiatePoint_Airport"));
        host.Wait(0.5f);
        Assert.False(zone.ActiveSelf);
        Assert.False(inside.ActiveSelf);
        Assert.False(AudioSystem.Of(host.Engine).Reverb.IsAudible);
        Assert.False(host.Find(site + "_Volumes")!.ActiveSelf);
    }
}
