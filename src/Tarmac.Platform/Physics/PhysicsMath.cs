/*
 * Copies vectors and quaternions component by component to and from the physics library's types,
 * and reads or writes the world pose of transforms. SetWorldPose uses WorldRotation for the
 * parent, so a rotation written here reads back the same through that method.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Physics;

/// <summary>Conversions between System.Numerics and the physics library's types, and pose helpers.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// World rotation composed parent-first (world = parent * local), computed here rather than read from
    /// <see cref="Transform.Rotation"/> so nested rotations always agree with <see cref="Transform.LocalToWorld"/>.
    /// </summary>
    public static Quaternion WorldRotation(Transform t)
    {
        var r = t.LocalRotation;
        // Ancestors are multiplied on the left while walking up: C inside B inside A ends as A * B
        // * C.
        for (var p = t.Parent; p != null; p = p.Parent) r = p.LocalRotation * r;
        return r;
    }

    public static void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        var parent = t.Parent;
        if (parent == null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        t.Position = position;
        // Solves world = parent * local for the local rotation: under a parent turned 90 degrees
        // about Y, a wanted 120 degrees about Y is stored as 30.
        t.LocalRotation = Quaternion.Inverse(WorldRotation(parent)) * rotation;
    }

    /// <summary>
    /// Drops the signs of a mirrored scale, so (-2, 1, 1) gives (2, 1, 1) and sizes multiplied by
    /// it do not turn negative.
    /// </summary>
    public static Vector3 AbsScale(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
