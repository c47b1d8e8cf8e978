/*
 * Maps the chosen axis to the rotation that lays a Y-built primitive along it, and picks which
 * scale components stretch its length and its radius. Values other than X and Z are treated as Y.
 */
using System.Numerics;

namespace Tarmac.Platform.Physics;

/// <summary>The local axis a capsule or cylinder lies along.</summary>
public enum ColliderAxis
{
    X,
    Y,
    Z,
}

internal static class ColliderAxes
{
    /// <summary>
    /// A turn of -90 degrees about Z takes +Y to +X.
    /// </summary>
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>Rotation that lays a primitive built along Y onto <paramref name="axis"/>.</summary>
    public static Quaternion Rotation(ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => YToX,
        ColliderAxis.Z => YToZ,
        _ => Quaternion.Identity,
    };

    public static float Along(ColliderAxis axis, Vector3 s) => axis switch
    {
        ColliderAxis.X => s.X,
        ColliderAxis.Z => s.Z,
        _ => s.Y,
    };

    /// <summary>
    /// A round section has one radius, so the larger cross scale wins: (1, 2, 3) along Y gives 3.
    /// </summary>
    public static float Across(ColliderAxis axis, Vector3 s) => axis switch
    {
        ColliderAxis.X => MathF.Max(s.Y, s.Z),
        ColliderAxis.Z => MathF.Max(s.X, s.Y),
        _ => MathF.Max(s.X, s.Z),
    };
}
