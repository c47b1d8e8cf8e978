using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Where a standing object meets the ground, in world space: the ground point under its middle, two half-extent
/// vectors along the ground (its footprint's sides, which tilt with a slope) and how dark it is (1 = as dark as under
/// a car; a tree's canopy shade is lighter).
/// </summary>
public readonly record struct ContactFootprint(Vector3 Center, Vector3 HalfX, Vector3 HalfZ, float Strength = 1f)
{
    /// <summary>Objects smaller or larger than this (metres) get no footprint: pebbles vanish, buildings have walls.</summary>
    public const float MinSide = 0.15f, MaxSide = 14f, MinHeight = 0.1f;

    /// <summary>
    /// The footprint of a box <paramref name="local"/> placed by <paramref name="world"/> (row vectors), or false when
    /// the box is too flat, too thin or too large to need one.
    /// </summary>
    public static bool TryFromBox(Bounds local, in Matrix4x4 world, out ContactFootprint footprint)
    {
        footprint = default;
        if (!local.IsValid) return false;
        var e = local.Extents;
        var hx = Vector3.TransformNormal(new Vector3(e.X, 0, 0), world);
        var hz = Vector3.TransformNormal(new Vector3(0, 0, e.Z), world);
        float height = Vector3.TransformNormal(new Vector3(0, e.Y * 2f, 0), world).Length();
        float sx = hx.Length() * 2f, sz = hz.Length() * 2f;
        if (height < MinHeight || MathF.Min(sx, sz) < MinSide || MathF.Max(sx, sz) > MaxSide) return false;
        var bottom = Vector3.Transform(new Vector3(local.Center.X, local.Center.Y - e.Y, local.Center.Z), world);
        footprint = new ContactFootprint(bottom, hx, hz);
        return true;
    }
}

/// <summary>
/// Footprints of standing objects that were merged into static meshes (the renderer no longer sees them one by
/// one). With shadow maps off, the renderer darkens the ground softly around each one near the camera, as it does
/// under moving objects, so parked cars and props do not seem to float.
/// </summary>
public sealed class ContactShadows : Core.Behaviour, IRenderListItem
{
    private RenderWorld? world;
    private ContactFootprint[] footprints = Array.Empty<ContactFootprint>();

    int IRenderListItem.ListIndex { get; set; } = -1;

    public ReadOnlySpan<ContactFootprint> Footprints => footprints;

    public int Count => footprints.Length;

    public void Set(IEnumerable<ContactFootprint> items) => footprints = items.ToArray();

    /// <summary>Lets footprint <paramref name="index"/> go (what stood there was knocked away); out of range does nothing.</summary>
    public void Fade(int index)
    {
        if ((uint)index < (uint)footprints.Length) footprints[index] = footprints[index] with { Strength = 0f };
    }

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.ContactShadowList, this);
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.ContactShadowList, this);
    }
}
