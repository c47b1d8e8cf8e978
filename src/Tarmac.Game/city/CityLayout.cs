using System.Numerics;
using Tarmac.Game.World;

namespace Tarmac.Game.City;

/// <summary>
/// Where everything of "Gameplay_City" lies (metres; +X east, +Z south, forward is -Z = north). The downtown grid
/// sits in the middle; the four other areas surround it, each reached by an arterial road from the grid's edge.
/// </summary>
public static class CityLayout
{
    /// <summary>The boundary walls stand this far from the centre on every side.</summary>
    public const float WorldHalf = 640f;

    // ----- downtown grid -----

    /// <summary>Centre lines of the grid's streets, the same along X and Z.</summary>
    public static readonly float[] StreetLines = { -160f, -80f, 0f, 80f, 160f };

    public const float StreetWidth = 14f;

    /// <summary>Half the grid's extent including the outer pavement.</summary>
    public const float CityHalf = 172f;

    // ----- the other areas -----

    /// <summary>Offroad hills: x from -600 to -240, z from -200 to 200.</summary>
    public const float OffroadX0 = -600f, OffroadX1 = -240f, OffroadZ0 = -200f, OffroadZ1 = 200f;

    /// <summary>The sea port's yard: x from 250 to the quay edge, z from -250 to 250.</summary>
    public const float PortX0 = 250f, QuayX = 500f, PortZ0 = -250f, PortZ1 = 250f;

    public const float WaterY = -2f;

    public const float SeabedY = -6f;

    /// <summary>Airport: apron, taxiway and runway south of the grid.</summary>
    public const float ApronZ0 = 290f, ApronZ1 = 390f, ApronX0 = -360f, ApronX1 = 200f;

    public const float TaxiwayZ = 440f, RunwayZ = 500f, RunwayHalfLength = 400f, RunwayWidth = 45f;

    /// <summary>The stunt arena's floor, north of the grid.</summary>
    public const float ArenaX0 = -150f, ArenaX1 = 150f, ArenaZ0 = -560f, ArenaZ1 = -262f;

    // ----- spawn points: on a road, facing along it (right-hand traffic) -----

    public static readonly Vector3 CitySpawn = new(3.5f, RoadBuilders.SurfaceY, 120f);
    public static readonly Vector3 CitySpawnForward = -Vector3.UnitZ;

    public static readonly Vector3 OffroadSpawnXZ = new(-262f, 0f, -2.5f);
    public static readonly Vector3 OffroadSpawnForward = -Vector3.UnitX;

    public static readonly Vector3 SeaPortSpawn = new(238f, RoadBuilders.SurfaceY, 3.5f);
    public static readonly Vector3 SeaPortSpawnForward = Vector3.UnitX;

    public static readonly Vector3 AirportSpawn = new(-370f, RoadBuilders.SurfaceY, RunwayZ + 5f);
    public static readonly Vector3 AirportSpawnForward = Vector3.UnitX;

    public static readonly Vector3 StuntsSpawn = new(3.5f, RoadBuilders.SurfaceY, -285f);
    public static readonly Vector3 StuntsSpawnForward = -Vector3.UnitZ;

    /// <summary>
    /// True on the airfield south of the apron: the taxiways, the runway and the grass between them, with a margin.
    /// Grass is laid there under the tarmac, but nothing may stand on it.
    /// </summary>
    public static bool IsAirfield(float x, float z) =>
        MathF.Abs(x) < RunwayHalfLength + 15f && z > ApronZ1 - 5f && z < RunwayZ + RunwayWidth * 0.5f + 15f;

    /// <summary>True when (x, z) is on a surface of an area (no grass is laid there).</summary>
    public static bool IsCovered(float x, float z) =>
        (MathF.Abs(x) < CityHalf && MathF.Abs(z) < CityHalf)
        || (x > OffroadX0 && x < OffroadX1 && z > OffroadZ0 && z < OffroadZ1)
        || (x > PortX0 && z > PortZ0 && z < PortZ1)
        || x > QuayX
        || (x > ArenaX0 && x < ArenaX1 && z > ArenaZ0 && z < ArenaZ1)
        || (x > ApronX0 && x < ApronX1 && z > ApronZ0 && z < ApronZ1);
}
