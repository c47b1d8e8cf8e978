using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using PCamera = Tarmac.Platform.Rendering.Camera;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a depth-only pass over the shadow casters into a square depth texture, fitted to the main
/// camera's view, and the light matrix and biases the lit shaders read it with.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private const float SlopeBias = 1.4f, NormalTexels = 1.1f, ConstantTexels = 0.35f;
    private const float CasterMargin = 120f;

    private readonly RenderWorld world;
    private readonly GpuResourceCache cache;
    private readonly DepthProgram depth = new();
    private uint fbo, depthTexture;
    private int resolution;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private float distance;
    private float texelWorld = 0.1f, depthRange = 100f;

    public ShadowPass(RenderWorld world, GpuResourceCache cache)
    {
        this.world = world;
        this.cache = cache;
    }

    public bool IsValid => depth.IsValid;

    /// <summary>The depth texture the lit shaders sample (valid after a successful <see cref="Render"/>).</summary>
    public uint DepthTexture => depthTexture;

    /// <summary>
    /// Draws the casters into a <paramref name="res"/>² map covering <paramref name="reach"/> metres of the main camera's
    /// view. False when the map could not be made (then the frame has no shadows).
    /// </summary>
    public bool Render(PCamera main, float aspect, int res, float reach, bool soft, Vector3 sunDir, ref RenderStats stats)
    {
        EnsureMap(res);
        if (fbo == 0) return false;
        var t = main.Transform;
        var camPos = t.Position;
        var fwd = t.Forward;
        float far = MathF.Max(5f, MathF.Min(reach, main.Far));
        distance = far;

        // A sphere around the view slice [0, far]; its size does not change as the camera turns, so shadows hold still.
        float tv = MathF.Tan(Math.Clamp(main.FieldOfView, 1f, 179f) * MathF.PI / 360f), th = tv * aspect;
        if (main.Orthographic) { tv = 0; th = 0; }
        float k2 = th * th + tv * tv;
        float c = MathF.Min(far, far * 0.5f * (1f + k2));
        float radius = MathF.Sqrt((far - c) * (far - c) + far * far * k2);
        if (main.Orthographic) radius = MathF.Max(far * 0.5f, main.OrthographicSize * MathF.Max(1, aspect) * 1.5f);
        var center = camPos + fwd * c;

        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = center - sunDir * (radius + CasterMargin);
        var view = Matrix4x4.CreateLookAt(eye, center, up);
        // Snap the window to whole texels in light space so the edges of shadows do not crawl as the camera moves.
        float texel = 2f * radius / resolution;
        var o = Vector3.Transform(Vector3.Zero, view);
        float left = o.X - texel * MathF.Round((o.X + radius) / texel);
        float bottom = o.Y - texel * MathF.Round((o.Y + radius) / texel);
        var proj = Projection.Orthographic(left, left + 2f * radius, bottom, bottom + 2f * radius, 0.5f, 2f * radius + CasterMargin);
        lightViewProj = view * proj;
        texelWorld = texel;
        // The lit shaders compare depths in 0..1 of this range (the projection maps -1..1 and they halve it).
        depthRange = 2f * radius + CasterMargin - 0.5f;
        var frustum = Frustum.FromViewProjection(lightViewProj);

        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, resolution, resolution);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableBackfaceCulling();
        depth.Use();
        GpuProgram.SetRowMatrix(depth.ViewProj, lightViewProj);
        // Slope-scaled depth offset: each caster's depth is pushed back by what it changes over about a texel (two
        // with filtered shadows, which compare the neighbours too), so lit faces at any angle do not shadow themselves.
        GlNative.SetPolygonOffset(soft ? SlopeBias * 1.5f : SlopeBias, 2f);
        var list = world.RendererList;
        var fallback = world.DefaultMaterial;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (!r.CastShadows || mesh == null || mesh.VertexCount == 0 || !frustum.Intersects(r.Bounds)) continue;
            var gpu = cache.Mesh(mesh);
            if (!gpu.Valid) continue;
            GpuProgram.SetRowMatrix(depth.Model, r.WorldMatrix);
            var mats = r.SharedMaterials;
            int subs = mesh.SubMeshCount;
            int draws = mats.Length == 0 ? subs : Math.Min(mats.Length, subs);
            for (int s = 0; s < draws; s++)
            {
                var m = s < mats.Length ? mats[s] ?? fallback : fallback;
                if (m.Transparent) continue;
                var (first, n) = gpu.SubMeshes[s];
                for (int k = 0; k < n; k++)
                {
                    ref var range = ref gpu.Ranges[first + k];
                    if (range.IndexCount == 0) continue;
                    Rlgl.EnableVertexArray(gpu.Chunks[range.Chunk].Vao);
                    GlDraw.Elements(range.IndexOffset, range.IndexCount);
                    stats.ShadowDrawCalls++;
                }
            }
        }
        Rlgl.DisableVertexArray();
        GlNative.ClearPolygonOffset();
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>The light matrix, map size and biases of a lit program that samples the map.</summary>
    public void SetUniforms(LitProgram lit, float strength)
    {
        GpuProgram.SetRowMatrix(lit.LightVP, lightViewProj);
        float texel = resolution > 0 ? 1f / resolution : 0f;
        GpuProgram.Set(lit.ShadowParams, new Vector4(resolution, texel, strength, distance));
        // Biases in shadow texels, so every level (map size, reach) gets the same protection: the lookup moves up to
        // a texel and a half along the normal at grazing light, and the depth test allows a third of a texel plus
        // 2 cm; the shadow pass itself adds the slope-scaled offset (SlopeBias).
        GpuProgram.Set(lit.ShadowNormalOffset, texelWorld * NormalTexels);
        GpuProgram.Set(lit.ShadowBias, (texelWorld * ConstantTexels + 0.02f) / depthRange);
    }

    private void EnsureMap(int res)
    {
        if (res == resolution && fbo != 0) return;
        FreeMap();
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        depthTexture = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Error("render", $"Shadow map {res}x{res} could not be created; shadows are off.");
            FreeMap();
            return;
        }
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        resolution = res;
        Log.Info("render", $"Shadow map {res}x{res}.");
    }

    private void FreeMap()
    {
        if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        depthTexture = 0;
        fbo = 0;
        resolution = 0;
    }

    public void Dispose()
    {
        FreeMap();
        depth.Dispose();
    }
}
