using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using PCamera = Tarmac.Platform.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>Contact shadows (when there is no shadow map) and the sun flare.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private const float ContactShadowRange = 70f;
    private const float ContactShadowStrength = 0.65f;
    private const int MaxContactShadows = 64;
    private const int ContactShadowSegments = 16;
    // Standing props are many and small: a shorter reach and a coarser outline keep their cost to a few thousand
    // triangles, and only the ones in view are made.
    private const float StaticContactRange = 55f;
    private const int StaticContactSegments = 10;
    private const int MaxStaticContactShadows = 220;

    private struct ShadowCaster
    {
        public Tarmac.Platform.Core.Transform Space;
        public Matrix4x4 ToSpace;
        public Vector3 Min, Max;
    }

    private readonly ShadowCaster[] casters = new ShadowCaster[MaxContactShadows];
    private float flareVisibility;
    private const float FlareFadeRate = 12f;

    /// <summary>How visible the sun flare was last frame, 0..1 (it fades in and out as the sun is covered).</summary>
    public float LensFlareVisibility => flareVisibility;

    // ----- contact shadows -----

    /// <summary>
    /// Without a shadow map, moving objects near the camera (cars, loose props) get a soft dark footprint on the
    /// ground so they do not seem to float. The parts of one rigid body (a car's body, wheels and driver) share one
    /// footprint in the body's own space, so it turns with the car. Drawn with the particles, one blended layer.
    /// </summary>
    private void BuildContactShadows(PCamera main, int screenW, int screenH)
    {
        var camPos = main.Transform.Position;
        float range2 = ContactShadowRange * ContactShadowRange;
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
                if (n == MaxContactShadows) continue;
                Matrix4x4.Invert(space.LocalToWorld, out var inv);
                casters[n++] = new ShadowCaster { Space = space, ToSpace = inv, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
            }
            ref var c = ref casters[k];
            var local = mesh.Bounds.Transform(r.WorldMatrix * c.ToSpace);
            c.Min = Vector3.Min(c.Min, local.Min);
            c.Max = Vector3.Max(c.Max, local.Max);
        }
        int first = sprites.QuadCount;
        contactCenter = Vector3.Zero;
        int made = 0;
        for (int k = 0; k < n; k++)
        {
            ref var c = ref casters[k];
            var m = c.Space.LocalToWorld;
            c.Space = null!;
            var local = Bounds.FromMinMax(c.Min, c.Max);
            if (ContactFootprint.TryFromBox(local, m, out var f) && AddContactShadow(f, camPos, ContactShadowRange, ContactShadowSegments)) made++;
        }
        // Standing objects merged into the scenery, near the camera and in its view.
        var sets = world.ContactShadowSets;
        float staticRange2 = StaticContactRange * StaticContactRange;
        var frustum = Frustum.FromViewProjection(main.GetViewProjection(screenW, screenH));
        int standing = 0;
        for (int sIndex = 0; sIndex < sets.Count && standing < MaxStaticContactShadows; sIndex++)
        {
            var fs = sets[sIndex].Footprints;
            for (int i = 0; i < fs.Length && standing < MaxStaticContactShadows; i++)
            {
                ref readonly var f = ref fs[i];
                if (Vector3.DistanceSquared(f.Center, camPos) >= staticRange2) continue;
                var ext = new Vector3(MathF.Abs(f.HalfX.X) + MathF.Abs(f.HalfZ.X), MathF.Abs(f.HalfX.Y) + MathF.Abs(f.HalfZ.Y), MathF.Abs(f.HalfX.Z) + MathF.Abs(f.HalfZ.Z))
                    + new Vector3(0.4f);
                if (!frustum.Intersects(new Bounds(f.Center, ext))) continue;
                if (AddContactShadow(f, camPos, StaticContactRange, StaticContactSegments)) { made++; standing++; }
            }
        }
        Stats.StandingContactShadows = standing;
        if (made == 0) return;
        AddBatch(first, sprites.QuadCount - first, ContactShadowLayer(main), 2, whiteTexture, false, false, Matrix4x4.Identity, contactCenter / made);
        Stats.ContactShadows = made;
    }

    private Vector3 contactCenter;

    /// <summary>
    /// One soft footprint: dark in the middle, fading out a little past the outline along a rounded shape between an
    /// ellipse and a rectangle, which suits a ball as well as a car. A ring of quads with a colour gradient.
    /// </summary>
    private bool AddContactShadow(in ContactFootprint f, Vector3 camPos, float range, int segments)
    {
        float fade = Math.Clamp((range - Vector3.Distance(f.Center, camPos)) / (range * 0.3f), 0f, 1f) * Math.Clamp(f.Strength, 0f, 1f);
        if (fade <= 0.01f || sprites.QuadCount + 2 * segments > SpriteBuffer.MaxQuads) return false;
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
        var center = f.Center + (up.LengthSquared() > 1e-6f ? Vector3.Normalize(up) : Vector3.UnitY) * 0.03f;
        uint dark = Pack(new Platform.Rendering.Color(0, 0, 0, ContactShadowStrength * fade));
        uint clear = Pack(new Platform.Rendering.Color(0, 0, 0, 0));
        Span<Vector3> ip = stackalloc Vector3[ContactShadowSegments];
        Span<Vector3> op = stackalloc Vector3[ContactShadowSegments];
        for (int q = 0; q < segments; q++)
        {
            float a = q * (MathF.Tau / segments);
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float ex = MathF.CopySign(MathF.Pow(MathF.Abs(ca), 0.7f), ca), ez = MathF.CopySign(MathF.Pow(MathF.Abs(sa), 0.7f), sa);
            ip[q] = center + ix * ex + iz * ez;
            op[q] = center + ox * ex + oz * ez;
        }
        for (int q = 0; q < segments; q++)
        {
            int q1 = (q + 1) % segments;
            ShadowQuad(center, ip[q], ip[q1], ip[q1], dark, dark, dark, dark);
            ShadowQuad(ip[q], ip[q1], op[q1], op[q], dark, dark, clear, clear);
        }
        contactCenter += f.Center;
        return true;
    }

    private static int ContactShadowLayer(PCamera main)
    {
        for (int l = 0; l < 32; l++) if (main.Draws(l)) return l;
        return 0;
    }

    private void ShadowQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint ca, uint cb, uint cc, uint cd)
    {
        int v = sprites.AddQuad();
        if (v < 0) return;
        var pos = sprites.Positions;
        var col = sprites.Colors;
        var aux = sprites.Aux;
        var uv = sprites.Uvs;
        pos[v] = a; pos[v + 1] = b; pos[v + 2] = c; pos[v + 3] = d;
        col[v] = ca; col[v + 1] = cb; col[v + 2] = cc; col[v + 3] = cd;
        aux[v] = aux[v + 1] = aux[v + 2] = aux[v + 3] = Vector3.Zero;
        uv[v] = uv[v + 1] = uv[v + 2] = uv[v + 3] = new Vector2(0.5f, 0.5f);
    }

    // ----- lens flare -----

    /// <summary>
    /// The flare shows while the sun is on screen and nothing solid stands between it and the camera (a ray through
    /// the physics world, so buildings, hills and cars cover it); it fades in and out over about a twelfth of a second.
    /// </summary>
    private void UpdateFlareVisibility(PCamera? main, bool allowed, int screenW, int screenH)
    {
        // The engine's unscaled frame time: it fades while the game is paused too, and repeatably under a fixed step.
        float dt = Math.Clamp(engine.Time.UnscaledDeltaTime, 0f, 0.25f);
        float want = 0f;
        if (allowed && main != null && SunOnScreen(main, screenW, screenH, out _, out _, out _))
        {
            var origin = main.Transform.Position;
            var toSun = -sunDir;
            var physics = engine.GetService<PhysicsWorld>();
            bool covered = physics != null && physics.Raycast(origin + toSun * main.Near, toSun, 2000f, out _);
            want = covered ? 0f : 1f;
        }
        float step = dt * FlareFadeRate;
        flareVisibility = want > flareVisibility ? MathF.Min(want, flareVisibility + step) : MathF.Max(want, flareVisibility - step);
        if (!allowed) flareVisibility = 0f;
    }

    /// <summary>The sun's point on screen (pixels) and how far inside the view it is (1 = well inside, 0 = off).</summary>
    private bool SunOnScreen(PCamera main, int screenW, int screenH, out float sx, out float sy, out float inside)
    {
        sx = sy = inside = 0;
        var t = main.Transform;
        var sunPoint = t.Position - sunDir * 1000f;
        var vp = main.GetViewProjection(screenW, screenH);
        var clip = Vector4.Transform(new Vector4(sunPoint, 1), vp);
        if (clip.W <= 0) return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        float outside = MathF.Max(MathF.Abs(nx) - 1f, MathF.Abs(ny) - 1f);
        inside = Math.Clamp(1f - MathF.Max(0, outside) * 5f, 0f, 1f);
        if (inside <= 0.01f) return false;
        var v = main.Viewport;
        sx = (v.X + (nx * 0.5f + 0.5f) * v.Width) * screenW;
        sy = (v.Y + (0.5f - ny * 0.5f) * v.Height) * screenH;
        // Weaker towards the edges, as the eye looks away from it.
        inside *= Math.Clamp(1.2f - MathF.Abs(nx) * 0.25f - MathF.Abs(ny) * 0.25f, 0f, 1f);
        return true;
    }

    private void DrawLensFlare(PCamera main, int screenW, int screenH)
    {
        if (!SunOnScreen(main, screenW, screenH, out float sx, out float sy, out float fade)) return;
        fade *= flareVisibility * Math.Clamp((sunColor.X + sunColor.Y + sunColor.Z) / 3f, 0f, 1f);
        if (fade <= 0.01f) return;
        var v = main.Viewport;
        float cx = (v.X + v.Width * 0.5f) * screenW, cy = (v.Y + v.Height * 0.5f) * screenH;
        float unit = screenH / 720f;
        Raylib.BeginBlendMode(BlendMode.Additive);
        Flare(sx, sy, cx, cy, 0f, 300 * unit, new Vector4(1f, 0.92f, 0.75f, 0.45f * fade));
        Flare(sx, sy, cx, cy, 0f, 90 * unit, new Vector4(1f, 0.97f, 0.9f, 0.5f * fade));
        Flare(sx, sy, cx, cy, 0.35f, 50 * unit, new Vector4(0.6f, 0.8f, 1f, 0.22f * fade));
        Flare(sx, sy, cx, cy, 0.62f, 90 * unit, new Vector4(1f, 0.7f, 0.4f, 0.14f * fade));
        Flare(sx, sy, cx, cy, 0.9f, 30 * unit, new Vector4(0.7f, 1f, 0.7f, 0.2f * fade));
        Flare(sx, sy, cx, cy, 1.25f, 120 * unit, new Vector4(0.5f, 0.6f, 1f, 0.12f * fade));
        Flare(sx, sy, cx, cy, 1.6f, 60 * unit, new Vector4(1f, 0.6f, 0.8f, 0.14f * fade));
        Raylib.EndBlendMode();
    }

    private void Flare(float sx, float sy, float cx, float cy, float along, float size, Vector4 c)
    {
        float x = sx + (cx - sx) * along * 2f, y = sy + (cy - sy) * along * 2f;
        var tint = new RColor((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
        Raylib.DrawTexturePro(flareTexture, new Rectangle(0, 0, flareTexture.Width, flareTexture.Height),
            new Rectangle(x, y, size, size), new Vector2(size * 0.5f, size * 0.5f), 0, tint);
    }
}
