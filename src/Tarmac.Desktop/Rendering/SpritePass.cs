/*
 * Collects a frame's sprite quads into batches and draws them once per camera. Build resets the
 * shared buffer and batch list and fills them from emitters and trails; other code may then write
 * quads into Buffer and register them with AddBatch, before Upload sends the lot. Draw leaves the
 * batches as they are: it copies those the camera sees into a scratch array, sorts the copies by
 * distance and issues one draw call for each. Sorting works on whole batches, so quads inside one
 * keep the order they were written in.
 */
using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Rendering;
using PCamera = Tarmac.Platform.Rendering.Camera;
using PColor = Tarmac.Platform.Rendering.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// Particles (smoke, rain, confetti), trails (skid marks, light streaks) and the contact footprints: built once per
/// frame into one streaming buffer as batches (one per emitter, trail or footprint set), then drawn by every camera
/// that sees their layer, blended back to front with depth writes off.
/// </summary>
internal sealed class SpritePass : IDisposable
{
    private struct SpriteBatch
    {
        public int FirstQuad, QuadCount, Layer, Mode;
        public uint Texture;
        public bool Additive, Lit;
        public float NearFade;
        public Matrix4x4 Model;
        public Vector3 Center;
        /// <summary>
        /// Squared distance to the camera, filled in by Draw on its own copy of the batch; it stays
        /// 0 in the stored batches.
        /// </summary>
        public float Distance;
    }

    /// <summary>How a batch's quads are made into geometry in the vertex shader.</summary>
    public const int CameraFacing = 0, Ribbon = 1, Flat = 2;

    /// <summary>
    /// The operands are swapped to sort downwards: distances 4 and 9 come out as 9, 4.
    /// </summary>
    private static readonly Comparison<SpriteBatch> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly RenderWorld world;
    private readonly GpuResourceCache cache;
    private readonly FrameLighting lighting;
    private readonly SpriteProgram program = new();
    private readonly SpriteBuffer buffer = new();
    private readonly Texture2D softTexture;
    private SpriteBatch[] batches = new SpriteBatch[64];
    private SpriteBatch[] visible = new SpriteBatch[64];
    private int batchCount;

    public SpritePass(RenderWorld world, GpuResourceCache cache, FrameLighting lighting)
    {
        this.world = world;
        this.cache = cache;
        this.lighting = lighting;
        softTexture = RadialTexture.Make(64, 2.2f);
    }

    public bool IsValid => program.IsValid;

    /// <summary>The quads of this frame (the contact footprints add theirs here too).</summary>
    public SpriteBuffer Buffer => buffer;

    /// <summary>Starts the frame's batches with the particles of every emitter and the segments of every trail.</summary>
    public void Build(float density, double now, ref RenderStats stats)
    {
        // Drops the previous frame's quads and batches together, since a batch is only a range of
        // quad numbers. Batches from elsewhere must therefore be added after Build.
        buffer.Reset();
        batchCount = 0;
        var sprites = buffer;
        var emitters = world.EmitterList;
        for (int e = 0; e < emitters.Count && !sprites.IsFull; e++)
        {
            var em = emitters[e];
            if (em.ParticleCount == 0) continue;
            int first = sprites.QuadCount;
            var ps = em.Particles;
            var pos = sprites.Positions;
            var aux = sprites.Aux;
            var uv = sprites.Uvs;
            var col = sprites.Colors;
            float aspect = em.Aspect > 0f ? em.Aspect : 1f;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                // Thins the particles by their stored number instead of a new roll: at density 0.5
                // a particle with Random 0.3 is drawn and one with 0.7 is left out.
                if (p.Random > density) continue;
                int v = sprites.AddQuad();
                // A full buffer ends the loop, but the quads already written still become a batch
                // below.
                if (v < 0) break;
                float h = p.Size * 0.5f;
                float rot = p.Rotation * (MathF.PI / 180f);
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                // The corners (±w, ±h) turned by the particle's rotation.
                float wc = cs * h * aspect, ws = sn * h * aspect, hc = cs * h, hs = sn * h;
                uint packed = SpriteBuffer.Pack(p.Color);
                // The four vertices share the particle's centre, and Aux holds each corner's
                // offset from it. With size 2, aspect 1 and no rotation the offsets are (-1,-1),
                // (1,-1), (1,1), (-1,1); a rotation of 90 degrees turns the first into (1,-1).
                pos[v] = pos[v + 1] = pos[v + 2] = pos[v + 3] = p.Position;
                aux[v] = new Vector3(-wc + hs, -ws - hc, 0);
                aux[v + 1] = new Vector3(wc + hs, ws - hc, 0);
                aux[v + 2] = new Vector3(wc - hs, ws + hc, 0);
                aux[v + 3] = new Vector3(-wc - hs, -ws + hc, 0);
                uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
                col[v] = col[v + 1] = col[v + 2] = col[v + 3] = packed;
            }
            int count = sprites.QuadCount - first;
            // Happens when density filtered out the whole emitter; an empty batch would only cost
            // a draw call.
            if (count == 0) continue;
            stats.Particles += count;
            uint tex = em.Texture != null ? cache.TextureId(em.Texture) : em.HardEdges ? cache.WhiteTexture : softTexture.Id;
            // Particles simulated in local space hold positions relative to the emitter, so the
            // batch carries the emitter's matrix; others are already in world space and get the
            // identity. Both are sorted by the emitter's own position.
            AddBatch(first, count, em.GameObject.Layer, CameraFacing, tex, em.Blend == ParticleBlend.Additive, em.Lit,
                em.Space == SimulationSpace.Local ? em.Transform.LocalToWorld : Matrix4x4.Identity, em.Transform.Position, em.NearFade);
        }

        var trails = world.TrailList;
        for (int tIndex = 0; tIndex < trails.Count && !sprites.IsFull; tIndex++)
        {
            var tr = trails[tIndex];
            int n = tr.PointCount;
            if (n < 2) continue;
            int first = sprites.QuadCount;
            bool surface = tr.Alignment == TrailAlignment.Surface;
            // The floor of a millisecond keeps the age divisions below from dividing by zero.
            float life = MathF.Max(1e-3f, tr.Lifetime);
            var pos = sprites.Positions;
            var aux = sprites.Aux;
            var uv = sprites.Uvs;
            var col = sprites.Colors;
            var center = Vector3.Zero;
            for (int i = 1; i < n; i++)
            {
                ref readonly var p1 = ref tr.GetPoint(i);
                // A point that starts a segment is not joined to the one before it. With five
                // points and a start at index 3, quads are made for indices 1, 2 and 4.
                if (p1.StartsSegment) continue;
                ref readonly var p0 = ref tr.GetPoint(i - 1);
                int v = sprites.AddQuad();
                if (v < 0) break;
                // Age as a share of the lifetime, 0 when fresh and 1 when expired: a point one
                // second old with a lifetime of 4 gives 0.25. The subtraction is done in double,
                // so a large clock value does not cost precision.
                float t0 = Math.Clamp((float)((now - p0.Time) / life), 0, 1), t1 = Math.Clamp((float)((now - p1.Time) / life), 0, 1);
                // Half widths, scaled by age: width 0.4 with an end scale of 0.5 gives 0.2 * 0.75
                // = 0.15 at half the lifetime.
                float w0 = tr.Width * 0.5f * (1 + (tr.EndWidthScale - 1) * t0), w1 = tr.Width * 0.5f * (1 + (tr.EndWidthScale - 1) * t1);
                uint c0 = SpriteBuffer.Pack(PColor.Lerp(tr.StartColor, tr.EndColor, t0)), c1 = SpriteBuffer.Pack(PColor.Lerp(tr.StartColor, tr.EndColor, t1));
                // Tangents from the neighbours inside the segment, so consecutive quads share their edges.
                var prev = i >= 2 && !p0.StartsSegment ? tr.GetPoint(i - 2).Position : p0.Position;
                var next = i + 1 < n && !tr.GetPoint(i + 1).StartsSegment ? tr.GetPoint(i + 1).Position : p1.Position;
                var tan0 = SafeNormalize(p1.Position - prev);
                // The next quad computes its tan0 from the same two points, so both quads get the
                // same edge at p1.
                var tan1 = SafeNormalize(next - p0.Position);
                if (surface)
                {
                    // A surface trail is widened here, sideways across the point's normal, and
                    // lifted off the ground by the offset. Its positions are final, so Aux is
                    // zero.
                    var s0 = SafeNormalize(Vector3.Cross(tan0, p0.Normal)) * w0;
                    var s1 = SafeNormalize(Vector3.Cross(tan1, p1.Normal)) * w1;
                    var l0 = p0.Normal * tr.SurfaceOffset;
                    var l1 = p1.Normal * tr.SurfaceOffset;
                    pos[v] = p0.Position - s0 + l0; pos[v + 1] = p0.Position + s0 + l0;
                    pos[v + 2] = p1.Position + s1 + l1; pos[v + 3] = p1.Position - s1 + l1;
                    aux[v] = aux[v + 1] = aux[v + 2] = aux[v + 3] = Vector3.Zero;
                }
                else
                {
                    pos[v] = pos[v + 1] = p0.Position;
                    pos[v + 2] = pos[v + 3] = p1.Position;
                    // A ribbon's side depends on the camera, so both corners sit on the point and
                    // Aux carries the tangent, with the half width as its length.
                    aux[v] = aux[v + 1] = tan0 * w0;
                    aux[v + 2] = aux[v + 3] = tan1 * w1;
                }
                uv[v] = new Vector2(t0, 0); uv[v + 1] = new Vector2(t0, 1); uv[v + 2] = new Vector2(t1, 1); uv[v + 3] = new Vector2(t1, 0);
                col[v] = col[v + 1] = c0;
                col[v + 2] = col[v + 3] = c1;
                // Sums the newer point of each quad; divided by the count it gives the average
                // position the batch is sorted by.
                center += p1.Position;
            }
            int count = sprites.QuadCount - first;
            if (count == 0) continue;
            stats.TrailSegments += count;
            uint tex = tr.Texture != null ? cache.TextureId(tr.Texture) : cache.WhiteTexture;
            AddBatch(first, count, tr.GameObject.Layer, surface ? Flat : Ribbon, tex, tr.Blend == ParticleBlend.Additive, surface,
                Matrix4x4.Identity, center / count);
        }
    }

    /// <summary>A batch of quads already written into <see cref="Buffer"/>.</summary>
    public void AddBatch(int first, int count, int layer, int mode, uint tex, bool additive, bool lit, in Matrix4x4 model, Vector3 center,
        float nearFade = 0f)
    {
        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = new SpriteBatch
        {
            FirstQuad = first, QuadCount = count, Layer = layer, Mode = mode, Texture = tex,
            Additive = additive, Lit = lit, Model = model, Center = center, NearFade = nearFade,
        };
    }

    /// <summary>Sends the frame's quads to the GPU, once for every camera.</summary>
    public void Upload() => buffer.Upload();

    public void Draw(PCamera cam, in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot, ref RenderStats stats)
    {
        if (batchCount == 0 || !program.IsValid) return;
        // The old contents need no copying, because the array is refilled for each camera.
        if (visible.Length < batchCount) visible = new SpriteBatch[batches.Length];
        int n = 0;
        for (int i = 0; i < batchCount; i++)
        {
            if (!cam.Draws(batches[i].Layer)) continue;
            var b = batches[i];
            // The squared distance sorts the same way as the distance and needs no square root.
            b.Distance = Vector3.DistanceSquared(b.Center, camPos);
            visible[n++] = b;
        }
        if (n == 0) return;
        // Only the first n entries belong to this camera; the rest may be left from another one.
        // The sort is not stable, so batches at equal distance have no fixed order.
        visible.AsSpan(0, n).Sort(BackToFront);

        program.Use();
        GpuProgram.SetRowMatrix(program.ViewProj, viewProj);
        GpuProgram.Set(program.CamRight, Vector3.Transform(Vector3.UnitX, camRot));
        GpuProgram.Set(program.CamUp, Vector3.Transform(Vector3.UnitY, camRot));
        GpuProgram.Set(program.ViewPos, camPos);
        GpuProgram.Set(program.FogColor, lighting.FogColor);
        GpuProgram.Set(program.FogDensity, lighting.FogDensity);
        // Sprites are still hidden by nearer solid geometry, but write no depth, so they cannot
        // cut holes into sprites drawn after them.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveTextureSlot(0);
        // Matches neither 0 nor 1, so the first batch sets its blend mode whatever was active
        // before.
        int blend = -1;
        for (int i = 0; i < n; i++)
        {
            ref var b = ref visible[i];
            int want = b.Additive ? 1 : 0;
            if (want != blend)
            {
                // Changing raylib's blend mode flushes its 2D batch, which switches the program: take ours back.
                Rlgl.SetBlendMode(b.Additive ? BlendMode.Additive : BlendMode.Alpha);
                program.Use();
                blend = want;
            }
            GpuProgram.SetRowMatrix(program.Model, b.Model);
            GpuProgram.Set(program.Mode, b.Mode);
            GpuProgram.Set(program.Additive, b.Additive ? 1f : 0f);
            GpuProgram.Set(program.NearFade, b.NearFade);
            // Additive sprites add light of their own, so the scene's light tint is applied only
            // to alpha-blended lit batches.
            var tint = b.Lit && !b.Additive ? lighting.LitSpriteTint : Vector3.One;
            GpuProgram.Set(program.Tint, new Vector4(tint, 1));
            Rlgl.EnableTexture(b.Texture);
            buffer.Draw(b.FirstQuad, b.QuadCount);
            stats.DrawCalls++;
            stats.Triangles += b.QuadCount * 2;
        }
        Rlgl.DisableVertexArray();
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // Coinciding points have no direction; a fixed axis keeps a division by zero out of the
        // vertex data.
        return l > 1e-6f ? v / l : Vector3.UnitX;
    }

    public void Dispose()
    {
        // Releases what this class created; the world, cache and lighting were handed in and are
        // left alone.
        buffer.Dispose();
        Raylib.UnloadTexture(softTexture);
        program.Dispose();
    }
}
