using System.Numerics;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Missions;
using Tarmac.Game.World;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.City;

/// <summary>
/// The city's speed cameras: each on a straight long enough to reach its required speed in the starter car, its
/// pole on the right-hand verge between two lamps, its volume across the whole road. They are a free-roam feature:
/// the group is hidden when the scene is built and shown with the other free-drive extras, and every camera is in
/// the controller's <c>SpeedCameras</c>, which hides them while a city mission runs.
/// </summary>
public static class SpeedCameraPlacement
{
    public const string GroupName = "FreeRoam_SpeedCameras";

    /// <summary>
    /// One camera: its pole's foot (x, z), the direction of the traffic it measures, the road's width and the gap
    /// from the pole to the road's near edge, the reward and the required speed.
    /// </summary>
    public readonly record struct Site(string Name, string Area, float X, float Z, Vector3 Travel, float RoadWidth, float KerbGap, int Reward, int MaxSpeed);

    private static readonly Vector3 North = -Vector3.UnitZ, South = Vector3.UnitZ, East = Vector3.UnitX, West = -Vector3.UnitX;

    // Town streets and arterials are 14 m wide; the poles stand 9 m off the centre line, clear of the lamps (town
    // lamps stand a quarter and three quarters along each block, arterial lamps every 32 m on alternate sides).
    public static readonly Site[] Sites =
    {
        new("SpeedCamera_SchoolStreet", "City", -89f, 40f, South, 14f, 2f, 80, 35),
        new("SpeedCamera_MainStreet", "City", 9f, -40f, North, 14f, 2f, 150, 50),
        new("SpeedCamera_Uptown", "City", -40f, 89f, East, 14f, 2f, 200, 60),
        new("SpeedCamera_Crosstown", "City", 40f, -89f, West, 14f, 2f, 250, 65),
        new("SpeedCamera_HarbourRoad", "SeaPort", 195f, 9f, East, 14f, 2f, 300, 80),
        new("SpeedCamera_AirportRoad", "Airport", -9f, 227f, South, 14f, 2f, 300, 80),
        new("SpeedCamera_Runway", "Airport", -20f, CityLayout.RunwayZ + CityLayout.RunwayWidth * 0.5f + 3f, East, CityLayout.RunwayWidth, 3f, 500, 120),
        new("SpeedCamera_ArenaRoad", "StuntsArena", 9f, -227f, North, 14f, 2f, 250, 70),
        new("SpeedCamera_HillRoad", "Offroad", -195f, -9f, West, 14f, 2f, 400, 90),
    };

    /// <summary>Builds the cameras under <paramref name="parent"/> (hidden) and hands them to <paramref name="handler"/>.</summary>
    public static GameObject AddTo(Engine engine, Transform parent, Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(handler);
        var group = new GameObject(engine, GroupName, parent);
        var cameras = new GameObject[Sites.Length];
        for (int i = 0; i < Sites.Length; i++)
        {
            var s = Sites[i];
            var trigger = SpeedCameraModel.Build(engine, group.Transform, s.Name, new Vector3(s.X, RoadBuilders.SurfaceY, s.Z), s.Travel,
                s.RoadWidth, s.KerbGap, s.Reward, s.MaxSpeed);
            cameras[i] = trigger.Parent!;
        }
        // Like the street furniture, a camera far from the view is not drawn.
        var renderers = new List<MeshRenderer>();
        group.GetComponentsInChildren(renderers, includeInactive: true);
        var culling = group.AddComponent<DistanceCulling>();
        culling.Cells = renderers.ToArray();
        culling.Distance = CityScene.DetailDistance;
        group.SetActive(false);
        handler.SpeedCameras = Append(handler.SpeedCameras, cameras);
        handler.ToEnableForFreeRoam = Append(handler.ToEnableForFreeRoam, new[] { group });
        return group;
    }

    private static GameObject[] Append(GameObject[] a, GameObject[] b)
    {
        var all = new GameObject[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }
}
