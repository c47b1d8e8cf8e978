using System.Numerics;
using Tarmac.Game.Ambient;
using Tarmac.Game.World;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;

namespace Tarmac.Game.City;

/// <summary>
/// The city's covered roads: a 66 m tunnel through a grassed bank on the coast road's north–south leg below the
/// port's south gate, and a short underpass on the south arterial just before the airport's apron. Each rings while the car is
/// in its bore (a reverb zone switched by <see cref="AudioReverbZone_Trigger"/>), and its lamps, fans and signs exist
/// only while the car is on the approaches or inside (two overlapping <see cref="Optimization_Trigger"/> volumes,
/// one from each end, sharing one group). Both bores clear the roads' lamp posts (8 m high, 8.2 m from the
/// centre line at most) and every level's gate.
/// </summary>
public static class TunnelPlacement
{
    public readonly record struct Site(string Name, TunnelFrame Frame, ReverbSettings Reverb, float Approach);

    /// <summary>The volumes reach this far beside the bore and this high (the car on the road, not on the bank).</summary>
    public const float VolumeMargin = 2f;

    /// <summary>The volumes are switched on this far beyond their farthest end (a car at 200 km/h covers 1 m a frame at 60 fps, 6 m at 10).</summary>
    public const float NearRangeMargin = 30f;

    public static readonly Site[] Sites =
    {
        // The coast road's leg along x = 300 from the port's south gate (z = 250) to its corner at z = 340 (10 m wide).
        new("CoastTunnel", new TunnelFrame(new Vector3(300f, 0f, 262f), new Vector3(300f, 0f, 328f), 7.5f, 9f), ReverbSettings.Tunnel, 50f),
        // The south arterial (x = 0, 14 m wide): the last house stands at z ≈ 250, the apron starts at 290.
        new("ApronUnderpass", new TunnelFrame(new Vector3(0f, 0f, 254f), new Vector3(0f, 0f, 270f), 9.5f, 9f), ReverbSettings.Underpass, 50f),
    };

    /// <summary>Names of the parts of a site, for tests and scripts.</summary>
    public static string ReverbZoneName(string site) => site + "_ReverbZone";

    public static string InteriorName(string site) => site + "_Interior";

    /// <summary>Builds every site into <paramref name="a"/>; returns the number of colliders made (the area's count).</summary>
    public static int AddTo(AreaBuilder a, CityMaterials materials)
    {
        for (int i = 0; i < Sites.Length; i++) Build(a, materials, Sites[i]);
        return a.ColliderCount;
    }

    private static void Build(AreaBuilder a, CityMaterials materials, in Site site)
    {
        var t = site.Frame;
        a.TunnelShell(t, site.Name);
        float len = t.Length, yaw = t.Yaw;
        var engine = a.Engine;

        // The inside, hidden until the car comes near.
        var interior = new GameObject(engine, InteriorName(site.Name), a.Root.Transform);
        var sink = new GeometrySink(oneCell: true);
        new AreaBuilder(sink, interior, CityScene.Seed + 70).TunnelInterior(t);
        sink.Emit(interior, materials);
        interior.SetActive(false);

        var zoneObject = a.Child(ReverbZoneName(site.Name), t.Centre);
        zoneObject.AddComponent(new AudioReverbZone { Settings = site.Reverb });
        zoneObject.SetActive(false);

        // The volumes wait switched off while the car is far (see VolumeRange); each lies under this object.
        var volumes = a.Child(site.Name + "_Volumes", Vector3.Zero);
        float width = 2f * t.InnerHalfWidth, height = t.ClearHeight - 0.5f;
        var bore = a.TriggerVolume(site.Name + "_Bore", t.Centre + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, len), yaw);
        bore.AddComponent(new AudioReverbZone_Trigger { ReverbZone = zoneObject });
        bore.Transform.SetParent(volumes.Transform);

        // From each end over the approach and three quarters of the bore: they overlap in its middle.
        float reach = site.Approach + len * 0.75f;
        float approachWidth = width + 2f * VolumeMargin;
        for (int end = 0; end <= 1; end++)
        {
            float start = end == 0 ? -site.Approach : len * 0.25f;
            var centre = t.At(start + reach * 0.5f, 0f, height * 0.5f);
            var v = a.TriggerVolume(site.Name + (end == 0 ? "_NearFrom" : "_NearTo"), centre, new Vector3(approachWidth, height, reach), yaw);
            v.AddComponent(new Optimization_Trigger { Name = site.Name, Parent = interior });
            v.Transform.SetParent(volumes.Transform);
        }
        float farthest = len * 0.5f + site.Approach;
        a.Root.AddComponent(new VolumeRange { Volumes = volumes, Centre = t.Centre, Range = farthest + NearRangeMargin });
    }
}
