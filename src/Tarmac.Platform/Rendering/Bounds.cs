/*
 * Keeps a box as centre and half-size, so overlap and distance tests come down to comparing
 * per-axis centre distances with extents. Growing a box can start from Empty, whose negative
 * extents mark it as holding nothing: the Encapsulate overloads replace it instead of merging with
 * it. Nothing changes in place, so callers must keep the returned box.
 */
using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>An axis-aligned box, stored as centre and half-size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public static readonly Bounds Empty = new(Vector3.Zero, new Vector3(-1));

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;

    /// <summary>False for <see cref="Empty"/> (negative extents).</summary>
    public bool IsValid => Extents.X >= 0 && Extents.Y >= 0 && Extents.Z >= 0;

    /// <summary>
    /// A min above max on some axis gives a negative extent there, and IsValid is then false.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public Bounds Encapsulate(Vector3 p) =>
        IsValid ? FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p)) : new Bounds(p, Vector3.Zero);

    public Bounds Encapsulate(Bounds b)
    {
        // Merging Empty by its corners would stretch the result towards the origin, so an invalid
        // side is dropped.
        if (!b.IsValid) return this;
        if (!IsValid) return b;
        return FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    }

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public float SqrDistance(Vector3 p)
    {
        // Each axis counts only its excess: with extents of 1 and a point 3 from the centre along
        // X, that is 2, giving 4.
        var d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The axis-aligned box around this box after a transform (row-vector matrix, as Transform uses).</summary>
    public Bounds Transform(in Matrix4x4 m)
    {
        if (!IsValid) return this;
        var c = Vector3.Transform(Center, m);
        // Absolute values add up how far each old axis reaches along the new ones: a quarter turn
        // about Y makes extents (1, 2, 3) into (3, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        // No points give a zero-size box at the origin, which is valid, unlike Empty.
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return FromMinMax(min, max);
    }
}
