/*
 * Checks the ground footprints used for contact shadows, first for one box and then for a merged
 * scene. The first test asks ContactFootprint directly which box sizes qualify and where the
 * result lies; the second runs StaticBatcher over a small yard and reads the sets the render world
 * then holds. Both expect a footprint at the underside of its caster, not at its centre.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class ContactShadowTests
{
    [Theory]
    // size (x, y, z) of a unit box scaled, yaw in degrees, footprint expected
    [InlineData(2f, 1.5f, 4.5f, 0f, true)]      // a parked car
    [InlineData(2f, 1.5f, 4.5f, 90f, true)]     // the same car turned across
    [InlineData(0.25f, 0.02f, 2.4f, 0f, false)] // lane paint: too flat to cast
    [InlineData(0.1f, 3f, 0.1f, 0f, false)]     // a thin pole
    [InlineData(30f, 20f, 30f, 0f, false)]      // a building: its walls meet the ground
    public void Footprint_sits_under_the_box_along_its_sides(float sx, float sy, float sz, float yaw, bool expected)
    {
        // Scale comes first, then yaw, then position. In another order the yaw would shear the box
        // or swing it about the origin.
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(10, 0.75f, -4);
        var local = new Bounds(Vector3.Zero, new Vector3(0.5f));
        Assert.Equal(expected, ContactFootprint.TryFromBox(local, world, out var f));
        if (!expected) return;
        Assert.Equal(10f, f.Center.X, 3);
        // The underside: for the 1.5 m car this is 0.75 - 0.75 = 0.
        Assert.Equal(0.75f - sy * 0.5f, f.Center.Y, 3);
        Assert.Equal(-4f, f.Center.Z, 3);
        Assert.Equal(sx * 0.5f, f.HalfX.Length(), 3);
        Assert.Equal(sz * 0.5f, f.HalfZ.Length(), 3);
        // The sides follow the box's heading and lie on the ground.
        var along = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        // The dot product is signed, so HalfZ must point the same way as the turned +Z, not merely
        // lie parallel to it.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(f.HalfZ), along), 3);
        Assert.Equal(0f, f.HalfX.Y, 3);
    }

    [Fact]
    public void Merging_keeps_the_footprints_of_prop_sized_casters_only()
    {
        GameObject root = null!;
        var world = RenderFixture.World(e =>
        {
            root = new GameObject(e, "yard");
            var box = MeshFactory.Box(1);
            var mat = new Material("paint");
            GameObject Add(string name, Vector3 pos, Vector3 scale, bool cast = true)
            {
                var go = new GameObject(e, name, root.Transform);
                go.Transform.LocalPosition = pos;
                go.Transform.LocalScale = scale;
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.SharedMaterial = mat;
                r.IsStatic = true;
                r.CastShadows = cast;
                return go;
            }
            Add("crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Add("container", new Vector3(8, 1.3f, 0), new Vector3(2.4f, 2.6f, 6f));
            Add("ground", new Vector3(0, -0.05f, 0), new Vector3(100, 0.1f, 100));
            Add("decal", new Vector3(3, 0.5f, 3), Vector3.One, cast: false);
        });
        StaticBatcher.Combine(root, 0f);

        var sets = RenderWorld.Of(world).ContactShadowSets;
        var set = Assert.Single(sets);
        // The crate and the container remain; the 100 m ground is too large and the decal casts no
        // shadow.
        Assert.Equal(2, set.Count);
        Assert.Contains(set.Footprints.ToArray(), f => Vector3.Distance(f.Center, Vector3.Zero) < 1e-3f);
        // The container's centre is at 1.3 m and its height 2.6 m, so its footprint lies at y = 0.
        Assert.Contains(set.Footprints.ToArray(), f => Vector3.Distance(f.Center, new Vector3(8, 0, 0)) < 1e-3f);

        // They belong to the scene: gone with the root.
        root.SetActive(false);
        Assert.Empty(RenderWorld.Of(world).ContactShadowSets);
    }
}
