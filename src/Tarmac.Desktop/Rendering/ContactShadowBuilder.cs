using System.Numerics;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using PCamera = Tarmac.Platform.Rendering.Camera;
using PColor = Tarmac.Platform.Rendering.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// Without a shadow map, moving objects near the camera (cars, loose props) and the standing props merged into the
/// scenery get a soft dark footprint on the ground so they do not seem to float: one blended batch of the sprite pass.
/// </summary>
internal sealed class ContactShadowBuilder
{
    private const float Range = 70f;
    private const float Strength = 0.65f;
    private const int MaxMoving = 64;
    private const int Segments = 16;
    // Standing props are many and small: a shorter reach and a coarser outline keep their cost to a few thousand
    // triangles, and only the ones in view are made.
    private const float StandingRange = 55f;
    private const int StandingSegments = 10;
    private const int MaxStanding = 220;

    private struct ShadowCaster
    {
        public Tarmac.Platform.Core.Transform Space;
        public Matrix4x4 ToSpace;
        public Vector3 Min, Max;
    }

    private readonly RenderWorld world;
    private readonly SpritePass sprites;
    private readonly uint whiteTexture;
    private readonly ShadowCaster[] casters = new ShadowCaster[MaxMoving];
    private Vector3 center;

    public ContactShadowBuilder(RenderWorld world, SpritePass sprites, uint whiteTexture)
    {
        this.world = world;
        this.sprites = sprites;
        this.whiteTexture = whiteTexture;
    }

    /// <summary>
    /// Adds this frame's footprints. The parts of one rigid body (a car's body, wheels and driver) share one footprint
    /// in the body's own space, so it turns with the car.
    /// </summary>
    public void Build(PCamera main, int screenW, int screenH, ref RenderStats stats)
    {
        var buffer = sprites.Buffer;
        var camPos = main.Transform.Position;
        float range2 = Range * Range;
        int n = 0;
        var list = world.RendererList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (!r.CastShadows || r.IsStatic || r.IsCombined || mesh == null || mesh.VertexCount == 0) continue;
            if (r.Bounds.SqrDistance(camPos) > range2) continue;
            var body = r.GameObject.GetComponentInParent<Rigidbody>();
            var space = body != null ? body.Transform : r.Transform;
            int k = 0;
            while (k < n && !ReferenceEquals(casters[k].Space, space)) k++;
            if (k == n)
            {
                if (n == MaxMoving) continue;
                Matrix4x4.Invert(space.LocalToWorld, out var inv);
                casters[n++] = new ShadowCaster { Space = space, ToSpace = inv, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            }
            ref var c = ref casters[k];
            var local = mesh.Bounds.Transform(r.WorldMatrix * c.ToSpace);
            c.Min = Vector3.Min(c.Min, local.Min);
            c.Max = Vector3.Max(c.Max, local.Max);
        }
        int first = buffer.QuadCount;
        center = Vector3.Zero;
        int made = 0;
        for (int k = 0; k < n; k++)
        {
            ref var c = ref casters[k];
            var m = c.Space.LocalToWorld;
            c.Space = null!;
            var local = Bounds.FromMinMax(c.Min, c.Max);
            if (ContactFootprint.TryFromBox(local, m, out var f) && Add(buffer, f, camPos, Range, Segments)) made++;
        }
        // Standing objects merged into the scenery, near the camera and in its view.
        var sets = world.ContactShadowSets;
        float standingRange2 = StandingRange * StandingRange;
        var frustum = Frustum.FromViewProjection(main.GetViewProjection(screenW, screenH));
        int standing = 0;
        for (int sIndex = 0; sIndex < sets.Count && standing < MaxStanding; sIndex++)
        {
            var fs = sets[sIndex].Footprints;
            for (int i = 0; i < fs.Length && standing < MaxStanding; i++)
            {
                ref readonly var f = ref fs[i];
                if (Vector3.DistanceSquared(f.Center, camPos) >= standingRange2) continue;
                var ext = new Vector3(MathF.Abs(f.HalfX.X) + MathF.Abs(f.HalfZ.X), MathF.Abs(f.HalfX.Y) + MathF.Abs(f.HalfZ.Y), MathF.Abs(f.HalfX.Z) + MathF.Abs(f.HalfZ.Z))
                    + new Vector3(0.4f);
                if (!frustum.Intersects(new Bounds(f.Center, ext))) continue;
                if (Add(buffer, f, camPos, StandingRange, StandingSegments)) { made++; standing++; }
            }
        }
        stats.StandingContactShadows = standing;
        if (made == 0) return;
        sprites.AddBatch(first, buffer.QuadCount - first, FirstLayer(main), SpritePass.Flat, whiteTexture, false, false, Matrix4x4.Identity, center / made);
        stats.ContactShadows = made;
    }

    /// <summary>
    /// One soft footprint: dark in the middle, fading out a little past the outline along a rounded shape between an
    /// ellipse and a rectangle, which suits a ball as well as a car. A ring of quads with a colour gradient.
    /// </summary>
    private bool Add(SpriteBuffer buffer, in ContactFootprint f, Vector3 camPos, float range, int segments)
    {
        float fade = Math.Clamp((range - Vector3.Distance(f.Center, camPos)) / (range * 0.3f), 0f, 1f) * Math.Clamp(f.Strength, 0f, 1f);
        if (fade <= 0.01f || buffer.QuadCount + 2 * segments > SpriteBuffer.MaxQuads) return false;
        float lx = f.HalfX.Length(), lz = f.HalfZ.Length();
        if (lx < 1e-4f || lz < 1e-4f) return false;
        var ux = f.HalfX / lx;
        var uz = f.HalfZ / lz;
        float margin = MathF.Min(0.35f, 0.2f + 0.16f * MathF.Max(lx, lz));
        var ix = f.HalfX * 0.7f;
        var iz = f.HalfZ * 0.7f;
        var ox = f.HalfX + ux * margin;
        var oz = f.HalfZ + uz * margin;
        // Lifted a little along the footprint's up so it does not fight the ground for depth.
        var up = Vector3.Cross(uz, ux);
        var mid = f.Center + (up.LengthSquared() > 1e-6f ? Vector3.Normalize(up) : Vector3.UnitY) * 0.03f;
        uint dark = SpriteBuffer.Pack(new PColor(0, 0, 0, Strength * fade));
        uint clear = SpriteBuffer.Pack(new PColor(0, 0, 0, 0));
        Span<Vector3> ip = stackalloc Vector3[Segments];
        Span<Vector3> op = stackalloc Vector3[Segments];
        for (int q = 0; q < segments; q++)
        {
            float a = q * (MathF.Tau / segments);
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float ex = MathF.CopySign(MathF.Pow(MathF.Abs(ca), 0.7f), ca), ez = MathF.CopySign(MathF.Pow(MathF.Abs(sa), 0.7f), sa);
            ip[q] = mid + ix * ex + iz * ez;
            op[q] = mid + ox * ex + oz * ez;
        }
        for (int q = 0; q < segments; q++)
        {
            int q1 = (q + 1) % segments;
            Quad(buffer, mid, ip[q], ip[q1], ip[q1], dark, dark, dark, dark);
            Quad(buffer, ip[q], ip[q1], op[q1], op[q], dark, dark, clear, clear);
        }
        center += f.Center;
        return true;
    }

    private static int FirstLayer(PCamera main)
    {
        for (int l = 0; l < 32; l++) if (main.Draws(l)) return l;
        return 0;
    }

    private static void Quad(SpriteBuffer buffer, Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint ca, uint cb, uint cc, uint cd)
    {
        int v = buffer.AddQuad();
        if (v < 0) return;
        var pos = buffer.Positions;
        var col = buffer.Colors;
        var aux = buffer.Aux;
        var uv = buffer.Uvs;
        pos[v] = a; pos[v + 1] = b; pos[v + 2] = c; pos[v + 3] = d;
        col[v] = ca; col[v + 1] = cb; col[v + 2] = cc; col[v + 3] = cd;
        aux[v] = aux[v + 1] = aux[v + 2] = aux[v + 3] = Vector3.Zero;
        uv[v] = uv[v + 1] = uv[v + 2] = uv[v + 3] = new Vector2(0.5f, 0.5f);
    }
}
