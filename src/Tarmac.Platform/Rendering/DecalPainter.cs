using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// Paints decals into an object's own material, on the CPU. A stamp is an orthographic projection from a spot along
/// its forward (−Z): the decal texture covers the square of half-width size / <see cref="SizePerHalfWidth"/> across
/// the spot's right (+X, the decal's u) and up (+Y, its v). It lands on every texel of the target's first sub-mesh
/// whose surface point lies inside that square, in front of the spot (within <see cref="MaxDistance"/>), faces the
/// spot, and is the nearest surface of the target there (a small depth map of the whole mesh seen from the spot), so
/// the far side of the body and parts behind nearer ones stay clean. Grazing surfaces fade out instead of smearing.
/// <para>The target's mesh needs a unique UV layout on its first sub-mesh (no two surface points on one texel); parts of
/// the layout may sit in different whole-unit cells of UV space (see <see cref="DecalSurface"/>). Each texel's point is
/// baked once per mesh on the first stamp. The painted state lives in a <see cref="DecalPaintState"/> on the target;
/// <see cref="SaveStateForRestore"/> copies it into a <see cref="DecalRestoreRecord"/>.</para>
/// </summary>
public static class DecalPainter
{
    private const string Category = "decals";

    /// <summary>
    /// Decal size per half-width of the stamped square. The garage brush's decal size is 3.3 times its projector's
    /// size, and a projector's size is the half-width of the square it shows, so a stamp lands exactly where the
    /// brush's preview falls.
    /// </summary>
    public const float SizePerHalfWidth = 3.3f;

    /// <summary>Layer texels per unit of UV (a layout in [0, 1] gets a layer of this many texels a side).</summary>
    public const int TexelsPerUvUnit = 512;

    /// <summary>
    /// Works out the paintable surface of <paramref name="mesh"/> now (it is kept for the mesh's life), so the first
    /// stamp or saved decal on it does not pay for it in the middle of play.
    /// </summary>
    public static void Prepare(Mesh mesh) => DecalSurface.For(mesh, 0, TexelsPerUvUnit);

    /// <summary>How far along its forward a stamp reaches, in metres.</summary>
    public const float MaxDistance = 40f;

    /// <summary>Nearer than this to the spot nothing is painted (the spot is usually a camera).</summary>
    public const float NearDistance = 0.05f;

    /// <summary>Cells a side of the depth map that decides what the spot sees.</summary>
    public const int DepthMapSize = 192;

    /// <summary>
    /// Stamps <paramref name="decal"/> into the target's own material (see the class summary). Options: a size
    /// (default 1), a normalized alpha (default 1; 0 paints nothing but still prepares the target), a tint (default
    /// white). Returns the number of layer texels painted. A target without a mesh renderer is logged and left alone.
    /// </summary>
    public static int Stamp(GameObject target, Vector3 position, Quaternion rotation, Texture? decal, IReadOnlyList<DecalOption>? options)
    {
        var state = StateOf(target, create: true);
        if (state == null) return 0;
        float size = 1f, alpha = 1f;
        var tint = Color.White;
        if (options != null)
            for (int i = 0; i < options.Count; i++)
            {
                var o = options[i];
                switch (o.Kind)
                {
                    case DecalOptionKind.Size: size = o.Value; break;
                    case DecalOptionKind.NormalizedAlpha: alpha = Math.Clamp(o.Value, 0f, 1f); break;
                    case DecalOptionKind.Color: tint = o.Tint; break;
                }
            }
        state.Surface.EnsureBaked(state.Mesh);
        state.Bind();
        if (decal == null || alpha <= 0f || !(size > 0f) || !float.IsFinite(size)) return 0;

        float hw = size / SizePerHalfWidth;
        var toSpot = state.Renderer.WorldMatrix * Projection.View(position, rotation);
        var depth = DepthMap(state.Mesh, toSpot, hw);
        float cell = 2f * hw / DepthMapSize;

        var surface = state.Surface;
        var texels = surface.Texels;
        var pos = surface.Positions;
        var nrm = surface.Normals;
        bool wasEmpty = state.LayerEmpty;
        int painted = 0;
        for (int k = 0; k < texels.Length; k++)
        {
            var p = Vector3.Transform(pos[k], toSpot);
            if (p.X < -hw || p.X > hw || p.Y < -hw || p.Y > hw) continue;
            float d = -p.Z;
            if (d < NearDistance || d > MaxDistance) continue;
            var n = Vector3.TransformNormal(nrm[k], toSpot);
            float nl = n.Length();
            if (nl < 1e-8f) continue;
            float facing = n.Z / nl;
            if (facing < 0.05f) continue;
            int gx = Math.Clamp((int)((p.X + hw) / cell), 0, DepthMapSize - 1);
            int gy = Math.Clamp((int)((p.Y + hw) / cell), 0, DepthMapSize - 1);
            // Allow for the map's cell size on a slanted surface, and a little more.
            float slope = MathF.Sqrt(MathF.Max(0f, 1f - facing * facing)) / MathF.Max(facing, 0.2f);
            if (d > depth[gy * DepthMapSize + gx] + 0.012f + 1.5f * cell * slope) continue;

            float u = (p.X / hw + 1f) * 0.5f, v = (p.Y / hw + 1f) * 0.5f;
            var c = SampleClamped(decal, u, v) * tint;
            float a = c.A * alpha * SmoothStep(0.05f, 0.3f, facing);
            if (a <= 1f / 512f) continue;
            int ti = texels[k];
            state.Blend(ti, new Vector3(c.R, c.G, c.B), a);
            // Only what this stamp touches changes on a surface already made.
            if (!wasEmpty) state.Compose(ti);
            painted++;
        }
        if (painted == 0) return 0;

        state.LayerEmpty = false;
        state.Layer.Apply();
        if (wasEmpty) state.Sync();
        else state.SurfaceTexture.Apply();
        return painted;
    }

    /// <summary>
    /// Shows <paramref name="layer"/> (a decal layer as <see cref="CopyShownLayer"/> gives, or null for none) on the
    /// target over its paint, replacing what was painted there. Returns the texture the target's first material now
    /// shows. A layer of another size than the target's is scaled to fit, with a log line.
    /// </summary>
    public static Texture? Show(GameObject target, Texture? layer)
    {
        var state = StateOf(target, create: true);
        if (state == null) return null;
        if (layer == null)
        {
            if (state.HasLayer && !state.LayerEmpty)
            {
                Array.Clear(state.Layer.Pixels);
                state.Layer.Apply();
            }
            state.LayerEmpty = true;
        }
        else
        {
            CopyInto(layer, state.Layer);
            state.LayerEmpty = IsClear(state.Layer.Pixels);
            state.Layer.Apply();
        }
        state.Bind();
        state.Sync();
        return state.Own?.MainTexture;
    }

    /// <summary>A copy of the decal layer the target shows, or null when nothing is painted on it.</summary>
    public static Texture? CopyShownLayer(GameObject target)
    {
        var state = StateOf(target, create: false);
        if (state == null || state.LayerEmpty || !state.Bound) return null;
        return Copy(state.Layer, "DecalLayer (Saved)");
    }

    /// <summary>
    /// Makes the target's painted state its restore state: its <see cref="DecalRestoreRecord"/> (added when missing)
    /// gets a new list holding a copy of the layer under <see cref="Material.MainTextureName"/>, or an empty list
    /// when nothing is painted. Options are accepted for the call's shape; none changes what is saved.
    /// </summary>
    public static void SaveStateForRestore(GameObject target, IReadOnlyList<DecalOption>? options)
    {
        _ = options;
        if (!Live.Is(target)) return;
        var record = target.GetComponent<DecalRestoreRecord>() ?? target.AddComponent(new DecalRestoreRecord());
        var list = new List<Dictionary<string, Texture>>();
        var layer = CopyShownLayer(target);
        if (layer != null) list.Add(new Dictionary<string, Texture>(StringComparer.Ordinal) { [Material.MainTextureName] = layer });
        record.TextureByProperty = list;
    }

    /// <summary>The painted state on <paramref name="target"/>, made (with the mesh's layout) when asked to.</summary>
    public static DecalPaintState? StateOf(GameObject? target, bool create)
    {
        if (!Live.Is(target)) return null;
        var renderer = target!.GetComponent<MeshRenderer>();
        var state = target.GetComponent<DecalPaintState>();
        if (renderer?.Mesh == null)
        {
            if (create) Log.Warn(Category, $"'{target.Name}' has no mesh to paint; the decal is not applied");
            return null;
        }
        if (state != null && ReferenceEquals(state.Mesh, renderer.Mesh) && state.Surface.MeshVersion == renderer.Mesh.Version) return state;
        if (!create) return state;
        var surface = DecalSurface.For(renderer.Mesh, 0, TexelsPerUvUnit);
        if (state == null) state = target.AddComponent(new DecalPaintState());
        state.Init(renderer, surface);
        // A restore record put on the object before its first stamp: continue from that state.
        var saved = target.GetComponent<DecalRestoreRecord>()?.LayerOf(0);
        if (saved != null)
        {
            CopyInto(saved, state.Layer);
            state.LayerEmpty = IsClear(state.Layer.Pixels);
            state.Layer.Apply();
        }
        return state;
    }

    // ----- helpers -----

    /// <summary>The nearest depth of the mesh along −Z of <paramref name="toSpot"/> over the square of half-width <paramref name="hw"/>.</summary>
    private static float[] DepthMap(Mesh mesh, in Matrix4x4 toSpot, float hw)
    {
        const int n = DepthMapSize;
        var map = new float[n * n];
        Array.Fill(map, float.MaxValue);
        var src = mesh.Positions;
        var pts = new Vector3[src.Length];
        float k = n / (2f * hw);
        for (int i = 0; i < src.Length; i++)
        {
            var p = Vector3.Transform(src[i], toSpot);
            // Map cells at whole coordinates, depth growing away from the spot.
            pts[i] = new Vector3((p.X + hw) * k - 0.5f, (p.Y + hw) * k - 0.5f, -p.Z);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = pts[idx[t]];
            var b = pts[idx[t + 1]];
            var c = pts[idx[t + 2]];
            if (a.Z < NearDistance && b.Z < NearDistance && c.Z < NearDistance) continue;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            if (maxX < 0 || maxY < 0 || minX > n - 1 || minY > n - 1) continue;
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-9f) continue;
            float inv = 1f / area;
            int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(n - 1, (int)MathF.Floor(maxX));
            int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(n - 1, (int)MathF.Floor(maxY));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float wa = ((b.X - x) * (c.Y - y) - (b.Y - y) * (c.X - x)) * inv;
                    float wb = ((c.X - x) * (a.Y - y) - (c.Y - y) * (a.X - x)) * inv;
                    float wc = 1f - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    float z = a.Z * wa + b.Z * wb + c.Z * wc;
                    int i = y * n + x;
                    if (z >= NearDistance && z < map[i]) map[i] = z;
                }
        }
        return map;
    }

    private static Color SampleClamped(Texture t, float u, float v)
    {
        if (u < 0f || u > 1f || v < 0f || v > 1f) return Color.Clear;
        float x = u * t.Width - 0.5f, y = v * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var p = t.Pixels;
        int w = t.Width, h = t.Height;
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
        var c00 = Texture.Unpack(p[ya * w + xa]);
        var c10 = Texture.Unpack(p[ya * w + xb]);
        var c01 = Texture.Unpack(p[yb * w + xa]);
        var c11 = Texture.Unpack(p[yb * w + xb]);
        // Premultiplied while filtering, so a transparent neighbour's colour does not bleed into the edge.
        float w00 = (1 - fx) * (1 - fy) * c00.A, w10 = fx * (1 - fy) * c10.A, w01 = (1 - fx) * fy * c01.A, w11 = fx * fy * c11.A;
        float a = w00 + w10 + w01 + w11;
        if (a <= 1e-6f) return Color.Clear;
        return new Color((c00.R * w00 + c10.R * w10 + c01.R * w01 + c11.R * w11) / a,
            (c00.G * w00 + c10.G * w10 + c01.G * w01 + c11.G * w11) / a,
            (c00.B * w00 + c10.B * w10 + c01.B * w01 + c11.B * w11) / a, a);
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static bool IsClear(uint[] px)
    {
        for (int i = 0; i < px.Length; i++)
            if ((px[i] >> 24) != 0) return false;
        return true;
    }

    private static Texture Copy(Texture t, string name)
    {
        var c = new Texture(t.Width, t.Height, name) { Wrap = t.Wrap, Filter = t.Filter, GenerateMipmaps = t.GenerateMipmaps };
        t.Pixels.CopyTo(c.Pixels, 0);
        c.Apply();
        return c;
    }

    private static void CopyInto(Texture from, Texture to)
    {
        if (from.Width == to.Width && from.Height == to.Height)
        {
            from.Pixels.CopyTo(to.Pixels, 0);
            return;
        }
        Log.Warn(Category, $"decal layer {from.Width}x{from.Height} does not fit the body's {to.Width}x{to.Height}; scaled to fit");
        for (int y = 0; y < to.Height; y++)
        {
            int sy = Math.Min(from.Height - 1, (int)((y + 0.5f) * from.Height / to.Height));
            for (int x = 0; x < to.Width; x++)
            {
                int sx = Math.Min(from.Width - 1, (int)((x + 0.5f) * from.Width / to.Width));
                to.Pixels[y * to.Width + x] = from.Pixels[sy * from.Width + sx];
            }
        }
    }
}
