using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Game.World;

/// <summary>Markers, trigger volumes and water: the pieces of a layout that are not just scenery.</summary>
public static class MarkerBuilders
{
    /// <summary>
    /// A spawn marker: an empty object at <paramref name="position"/> whose forward (-Z) points along
    /// <paramref name="forward"/> (flattened), so a car placed on it faces along the road.
    /// </summary>
    public static GameObject SpawnMarker(this AreaBuilder a, string name, Vector3 position, Vector3 forward)
    {
        var go = a.Child(name, position, MathUtil.LookRotation(RoadBuilders.Flat(forward), Vector3.UnitY));
        return go;
    }

    /// <summary>A box trigger volume on an object of its own (add the behaviour that reacts to it).</summary>
    public static GameObject TriggerVolume(this AreaBuilder a, string name, Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        var go = a.Child(name, center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f)));
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    /// <summary>A water surface at height <paramref name="y"/> over the rectangle, in 80 m tiles.</summary>
    public static void WaterPlane(this AreaBuilder a, float x0, float z0, float x1, float z1, float y, float tile = 14f)
    {
        for (float x = x0; x < x1 - 0.01f; x += 80f)
            for (float z = z0; z < z1 - 0.01f; z += 80f)
                Geo.FlatRect(a.At(Surface.Water, new Vector3(x, y, z)), x, z, MathF.Min(x1, x + 80f), MathF.Min(z1, z + 80f), y, Color.White, tile);
    }
}
