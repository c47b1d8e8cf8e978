using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Rendering;

/// <summary>
/// The decal painter on a small fixture: a 2 m square facing +Z at z = 0.5 (UV cell 0), its back facing −Z at
/// z = −0.5 (cell 1), and a strip facing +Z at z = 1 over the front's left half (cell 2), all one mesh.
/// </summary>
public class DecalPainterTests
{
    private static readonly Color Paint = new(0.8f, 0.1f, 0.1f);
    private static readonly Color Sticker = new(0.1f, 0.2f, 0.9f);

    private sealed class Fixture
    {
        public Engine Engine = null!;
        public GameObject Body = null!;
        public MeshRenderer Renderer = null!;
        public Material Shared = null!;
    }

    private static Fixture Make(string name = "Body")
    {
        var f = new Fixture();
        f.Engine = RenderFixture.World(e =>
        {
            f.Shared = new Material("Paint", Paint);
            f.Body = new GameObject(e, name);
            f.Renderer = f.Body.AddComponent(new MeshRenderer { Mesh = Boxish(), SharedMaterial = f.Shared });
        });
        return f;
    }

    private static Mesh Boxish()
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Quad(float x0, float x1, float z, bool front, float cell)
        {
            int b = pos.Count;
            var n = front ? Vector3.UnitZ : -Vector3.UnitZ;
            foreach (var (x, y) in new[] { (x0, -1f), (x1, -1f), (x1, 1f), (x0, 1f) })
            {
                pos.Add(new Vector3(x, y, z));
                nrm.Add(n);
                uv.Add(new Vector2(cell + (x - x0) / (x1 - x0), (y + 1f) / 2f));
            }
            if (front) idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Quad(-1f, 1f, 0.5f, front: true, cell: 0f);
        Quad(-1f, 1f, -0.5f, front: false, cell: 1f);
        Quad(-1f, 0f, 1f, front: true, cell: 2f);
        return new Mesh("Boxish", pos.ToArray(), idx.ToArray(), nrm.ToArray(), uv.ToArray());
    }

    private static Texture Solid(Color c)
    {
        var t = new Texture(8, 8, "Solid");
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>The layer texel over a point of one of the fixture's faces (cell 0 front, 1 back, 2 strip).</summary>
    private static int TexelAt(DecalPaintState s, int cell, float x, float y)
    {
        float x1 = cell == 2 ? 0f : 1f;
        float u = cell + (x + 1f) / (x1 + 1f), v = (y + 1f) / 2f;
        var surface = s.Surface;
        int tx = (int)((u - surface.UvMin.X) / surface.Extent.X * surface.Width);
        int ty = (int)((v - surface.UvMin.Y) / surface.Extent.Y * surface.Height);
        return ty * surface.Width + tx;
    }

    private static float Alpha(DecalPaintState s, int cell, float x, float y) => Texture.Unpack(s.Layer.Pixels[TexelAt(s, cell, x, y)]).A;

    private static Color Shown(DecalPaintState s, int cell, float x, float y) => Texture.Unpack(s.SurfaceTexture.Pixels[TexelAt(s, cell, x, y)]);

    private static List<DecalOption> Options(float halfWidth, float alpha = 1f) =>
        new() { DecalOption.Size(halfWidth * DecalPainter.SizePerHalfWidth), DecalOption.Alpha(alpha), DecalOption.Colour(Color.White) };

    /// <summary>
    /// From the front the square lands on the front face, except where the strip hides it (the strip takes it
    /// there); nothing reaches the back. From behind the back face takes it and the front stays clean.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stamp_lands_on_the_texels_the_projection_meets_and_nowhere_else(bool fromFront)
    {
        var f = Make();
        // A square of half-width 0.4 centred on x = 0.3: x from −0.1 to 0.7, y from −0.4 to 0.4.
        var spot = new Vector3(0.3f, 0f, fromFront ? 5f : -5f);
        var turn = fromFront ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        int painted = DecalPainter.Stamp(f.Body, spot, turn, Solid(Sticker), Options(0.4f));
        var s = DecalPainter.StateOf(f.Body, create: false)!;
        Assert.True(painted > 1000, $"{painted} texels");

        int seen = fromFront ? 0 : 1, unseen = fromFront ? 1 : 0;
        // Inside the square, in sight.
        Assert.Equal(1f, Alpha(s, seen, 0.3f, 0f), 2);
        Assert.Equal(1f, Alpha(s, seen, 0.65f, 0.35f), 2);
        // Outside it.
        Assert.Equal(0f, Alpha(s, seen, 0.75f, 0f));
        Assert.Equal(0f, Alpha(s, seen, 0.3f, 0.45f));
        Assert.Equal(0f, Alpha(s, seen, -0.5f, 0f));
        // The other face, right behind the stamped spot.
        Assert.Equal(0f, Alpha(s, unseen, 0.3f, 0f));
        Assert.Equal(0f, Alpha(s, unseen, -0.3f, 0f));
        if (fromFront)
        {
            // Behind the strip the front stays clean; the strip takes the paint.
            Assert.Equal(0f, Alpha(s, 0, -0.06f, 0f));
            Assert.Equal(1f, Alpha(s, 2, -0.06f, 0f), 2);
        }
        else Assert.Equal(0f, Alpha(s, 2, -0.06f, 0f));
    }

    [Fact]
    public void A_sticker_keeps_its_own_colours_on_the_paint_and_the_body_follows_a_repaint()
    {
        var f = Make();
        DecalPainter.Stamp(f.Body, new Vector3(0.5f, 0f, 5f), Quaternion.Identity, Solid(Sticker), Options(0.3f));
        var s = DecalPainter.StateOf(f.Body, create: false)!;
        var own = f.Renderer.SharedMaterials[0];

        Assert.NotSame(f.Shared, own);
        Assert.Same(s.SurfaceTexture, own.MainTexture);
        Assert.Equal(Color.White, own.Color);
        Assert.Equal(Texture.Pack(Sticker), Texture.Pack(Shown(s, 0, 0.5f, 0f)));
        Assert.Equal(Texture.Pack(Paint), Texture.Pack(Shown(s, 0, -0.5f, 0.9f)));

        // The shared paint changes: the body follows under the same sticker.
        f.Shared.Color = Color.Green;
        f.Engine.RunFrame(1f / 60f);
        Assert.Equal(Texture.Pack(Color.Green), Texture.Pack(Shown(s, 0, -0.5f, 0.9f)));
        Assert.Equal(Texture.Pack(Sticker), Texture.Pack(Shown(s, 0, 0.5f, 0f)));

        // Shown clean: the bare paint, nothing left of the sticker.
        Assert.Null(DecalPainter.Show(f.Body, null));
        Assert.Equal((Color.Green, (Texture?)null), (own.Color, own.MainTexture));
        Assert.Null(DecalPainter.CopyShownLayer(f.Body));
        Assert.All(s.Layer.Pixels, p => Assert.Equal(0u, p >> 24));
    }

    /// <summary>Opacity and tint: a half-opaque stamp blends with the paint, a tint darkens the sticker, none paints nothing.</summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.5f)]
    [InlineData(0f, 1f, 1f, 1f)]
    public void Opacity_and_tint_set_how_the_sticker_goes_on(float alpha, float r, float g, float b)
    {
        var f = Make();
        var tint = new Color(r, g, b);
        var options = new List<DecalOption> { DecalOption.Size(0.3f * DecalPainter.SizePerHalfWidth), DecalOption.Alpha(alpha), DecalOption.Colour(tint) };
        int painted = DecalPainter.Stamp(f.Body, new Vector3(0.5f, 0f, 5f), Quaternion.Identity, Solid(Sticker), options);
        var s = DecalPainter.StateOf(f.Body, create: false)!;
        if (alpha == 0f)
        {
            Assert.Equal(0, painted);
            Assert.True(s.LayerEmpty);
            return;
        }
        var expected = Color.Lerp(Paint, Sticker * tint, alpha);
        var shown = Shown(s, 0, 0.5f, 0f);
        Assert.Equal(expected.R, shown.R, 0.01f);
        Assert.Equal(expected.G, shown.G, 0.01f);
        Assert.Equal(expected.B, shown.B, 0.01f);
    }

    [Fact]
    public void The_restore_record_keeps_the_saved_state_and_another_body_continues_from_it()
    {
        var f = Make();
        DecalPainter.Stamp(f.Body, new Vector3(0.5f, 0f, 5f), Quaternion.Identity, Solid(Sticker), Options(0.3f));
        DecalPainter.SaveStateForRestore(f.Body, Array.Empty<DecalOption>());
        var record = f.Body.GetComponent<DecalRestoreRecord>()!;
        var saved = record.LayerOf(0)!;
        var list = record.TextureByProperty;
        var before = (uint[])saved.Pixels.Clone();

        // More paint after the save changes neither the list nor its texture.
        DecalPainter.Stamp(f.Body, new Vector3(-0.5f, 0.5f, 5f), Quaternion.Identity, Solid(Color.Yellow), Options(0.3f));
        Assert.Equal(before, saved.Pixels);
        Assert.Same(list, record.TextureByProperty);
        Assert.Single(list);
        Assert.Same(saved, list[0][Material.MainTextureName]);

        // A new body with the record: its first (invisible) stamp starts from the saved state.
        var g = Make("Other");
        g.Body.AddComponent(new DecalRestoreRecord { TextureByProperty = list });
        DecalPainter.Stamp(g.Body, Vector3.Zero, Quaternion.Identity, Solid(Sticker), new List<DecalOption> { DecalOption.Alpha(0f) });
        var t = DecalPainter.StateOf(g.Body, create: false)!;
        Assert.Equal(before, t.Layer.Pixels);
        Assert.Equal(Texture.Pack(Sticker), Texture.Pack(Shown(t, 0, 0.5f, 0f)));
        Assert.Equal(Texture.Pack(Paint), Texture.Pack(Shown(t, 0, -0.5f, 0.5f)));

        // Saving a clean body gives an empty list.
        DecalPainter.Show(g.Body, null);
        DecalPainter.SaveStateForRestore(g.Body, Array.Empty<DecalOption>());
        Assert.Empty(g.Body.GetComponent<DecalRestoreRecord>()!.TextureByProperty);
    }

    [Fact]
    public void A_layer_of_another_size_is_scaled_to_fit_with_a_log_line()
    {
        using var log = Log.Capture(LogLevel.Warning);
        var f = Make();
        var small = new Texture(300, 100, "Old layer");
        // The left third (the front face's cell) painted.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++) small.SetPixel(x, y, Sticker);
        DecalPainter.Show(f.Body, small);
        var s = DecalPainter.StateOf(f.Body, create: false)!;
        Assert.Equal(Texture.Pack(Sticker), Texture.Pack(Shown(s, 0, 0f, 0f)));
        Assert.Equal(Texture.Pack(Paint), Texture.Pack(Shown(s, 1, 0f, 0f)));
        Assert.True(log.Contains(LogLevel.Warning, "decals", "does not fit"));
    }

    [Fact]
    public void The_layer_covers_the_whole_cells_of_the_layout_and_every_point_has_its_own_texel()
    {
        var f = Make();
        DecalPainter.Stamp(f.Body, Vector3.Zero, Quaternion.Identity, null, null);
        var s = DecalPainter.StateOf(f.Body, create: false)!.Surface;
        Assert.Equal((Vector2.Zero, new Vector2(3f, 1f)), (s.UvMin, s.Extent));
        Assert.Equal((3 * DecalPainter.TexelsPerUvUnit, DecalPainter.TexelsPerUvUnit), (s.Width, s.Height));
        // The own material lines the layer up with the mesh.
        Assert.Equal((new Vector2(1f / 3f, 1f), Vector2.Zero), (s.MaterialScale, s.MaterialOffset));
        Assert.Equal(0, s.SharedTexels);
        // Three full cells.
        Assert.InRange(s.CoveredTexels, 2.98 * 512 * 512, 3.0 * 512 * 512);
    }
}
