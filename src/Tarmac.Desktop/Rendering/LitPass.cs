using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using PCamera = Tarmac.Platform.Rendering.Camera;
using PMaterial = Tarmac.Platform.Rendering.Material;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// The lit meshes of one camera: culls the world's renderers into opaque and transparent draw lists, draws the
/// opaque ones near to far (the big flat ground last), then the projectors onto them and the transparent ones back to
/// front, with the lit program variant each material and the shadow switch ask for.
/// </summary>
internal sealed class LitPass : IDisposable
{
    private const float SmallObjectCullFactor = 500f;
    private const float OffscreenDrawDistanceFactor = 0.5f;

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        public PMaterial Material;
        public int SubMesh;
        public int Variant;
        public int MaterialId;
        public float Distance;
        public int Pass;
    }

    // Near to far, and the big flat ground last, so the depth test rejects hidden pixels before they are shaded
    // (software GL shades every pixel it is handed; switching programs and materials costs far less).
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
        a.Pass != b.Pass ? a.Pass.CompareTo(b.Pass)
        : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
        : a.Variant != b.Variant ? a.Variant.CompareTo(b.Variant) : a.MaterialId.CompareTo(b.MaterialId);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly RenderWorld world;
    private readonly GpuResourceCache cache;
    private readonly FrameLighting lighting;
    private readonly ShadowPass shadows;
    private readonly LitProgram[] lits = new LitProgram[LitProgram.VariantCount];
    private readonly ProjectorProgram projector;
    private DrawItem[] opaque = new DrawItem[1024];
    private DrawItem[] transparent = new DrawItem[128];
    private int opaqueCount, transparentCount;
    private long cameraStamp;
    // How strongly glossy surfaces mirror the sky and the ground at this quality level.
    private float reflections;
    private Matrix4x4 cameraViewProj;
    private Vector3 cameraPos;
    private bool shadowsOn, softShadows;

    public LitPass(RenderWorld world, GpuResourceCache cache, FrameLighting lighting, ShadowPass shadows)
    {
        this.world = world;
        this.cache = cache;
        this.lighting = lighting;
        this.shadows = shadows;
        Lit(0);
        Lit(LitProgram.Unlit);
        projector = new ProjectorProgram();
    }

    /// <summary>The plain and unlit programs compiled (the others are compiled on first use).</summary>
    public bool IsValid => lits[0].IsValid && lits[LitProgram.Unlit].IsValid;

    /// <summary>Whether this frame samples the shadow map, and with the filtered (soft) lookup.</summary>
    public void BeginFrame(bool shadowMap, bool soft)
    {
        shadowsOn = shadowMap;
        softShadows = soft;
    }

    /// <summary>The renderers a camera sees, as draw items per sub-mesh.</summary>
    public void Gather(PCamera cam, Vector3 camPos, in Frustum frustum, QualitySettings quality, ref RenderStats stats)
    {
        opaqueCount = 0;
        transparentCount = 0;
        // Off-screen views (the mirror) are small and glanced at: half the reach is plenty, and they pay full vertex cost.
        float dd = MathF.Min(cam.Far, quality.DrawDistance * (cam.TargetTexture != null ? OffscreenDrawDistanceFactor : 1f));
        float dd2 = dd * dd;
        float small = SmallObjectCullFactor * quality.LodBias;
        bool specular = quality.Specular;
        reflections = quality.Reflections;
        var list = world.RendererList;
        var fallback = world.DefaultMaterial;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || !cam.Draws(r.GameObject.Layer)) continue;
            var b = r.Bounds;
            float d2 = b.SqrDistance(camPos);
            float radius = b.Extents.Length() * small;
            if (d2 > dd2 || d2 > radius * radius || !frustum.Intersects(b)) { stats.CulledRenderers++; continue; }
            var gpu = cache.Mesh(mesh);
            if (!gpu.Valid) continue;
            stats.VisibleRenderers++;
            var mats = r.SharedMaterials;
            int subs = mesh.SubMeshCount;
            int draws = mats.Length == 0 ? subs : Math.Min(mats.Length, subs);
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            var ext = b.Extents;
            int pass = ext.Y < 1f && ext.X + ext.Z > 20f ? 1 : 0;
            for (int s = 0; s < draws; s++)
            {
                var m = s < mats.Length ? mats[s] ?? fallback : fallback;
                int variant = m.Unlit ? LitProgram.Unlit
                    : (shadowsOn && r.ReceiveShadows ? (softShadows ? LitProgram.Shadows | LitProgram.SoftShadows : LitProgram.Shadows) : 0)
                    | (m.Glossiness > 0 && specular ? LitProgram.Gloss : 0);
                var item = new DrawItem { Renderer = r, Gpu = gpu, Material = m, SubMesh = s, Variant = variant, MaterialId = m.Id, Distance = dist, Pass = pass };
                if (m.Transparent)
                {
                    if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                    transparent[transparentCount++] = item;
                }
                else
                {
                    if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                    opaque[opaqueCount++] = item;
                }
            }
        }
    }

    /// <summary>The opaque items, depth written, blending off; the camera's matrices go to each program once.</summary>
    public void DrawOpaque(in Matrix4x4 viewProj, Vector3 camPos, ref RenderStats stats)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        cameraStamp++;
        cameraViewProj = viewProj;
        cameraPos = camPos;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowsOn ? shadows.DepthTexture : cache.WhiteTexture);
        Rlgl.ActiveTextureSlot(0);
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        DrawItems(opaque, opaqueCount, ref stats);
    }

    /// <summary>Decals (projectors) over the opaque items they touch; call with blending on and depth writes off.</summary>
    public void DrawProjectors(in Matrix4x4 viewProj, ref RenderStats stats)
    {
        if (world.ProjectorList.Count == 0 || !projector.IsValid) return;
        projector.Use();
        GpuProgram.SetRowMatrix(projector.ViewProj, viewProj);
        var list = world.ProjectorList;
        for (int p = 0; p < list.Count; p++)
        {
            var pr = list[p];
            var mat = pr.Material;
            if (mat == null) continue;
            var box = pr.GetWorldBounds();
            GpuProgram.SetRowMatrix(projector.ProjVP, pr.GetViewProjection());
            var c = mat.Color;
            GpuProgram.Set(projector.ProjColor, new Vector4(c.R, c.G, c.B, c.A));
            GpuProgram.Set(projector.ProjDir, Vector3.Normalize(pr.Transform.Forward));
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(mat.MainTexture != null ? cache.TextureId(mat.MainTexture) : cache.WhiteTexture);
            MeshRenderer? last = null;
            for (int i = 0; i < opaqueCount; i++)
            {
                ref var it = ref opaque[i];
                var r = it.Renderer;
                if (!pr.Affects(r.GameObject.Layer) || !box.Intersects(r.Bounds)) continue;
                if (!ReferenceEquals(r, last))
                {
                    GpuProgram.SetRowMatrix(projector.Model, r.WorldMatrix);
                    GpuProgram.SetNormalMatrixFromInverse(projector.Normal, r.WorldInverse);
                    last = r;
                }
                it.Gpu.DrawSubMesh(it.SubMesh, ref stats);
            }
        }
    }

    /// <summary>The transparent items, back to front (blending and depth state as the caller set them).</summary>
    public void DrawTransparent(ref RenderStats stats)
    {
        if (transparentCount == 0) return;
        transparent.AsSpan(0, transparentCount).Sort(BackToFront);
        DrawItems(transparent, transparentCount, ref stats);
    }

    /// <summary>Drops the references so destroyed objects are not kept alive by the scratch arrays.</summary>
    public void EndCamera()
    {
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    /// <summary>The lit program of a feature combination, compiled on first use.</summary>
    private LitProgram Lit(int variant)
    {
        var p = lits[variant];
        if (p != null) return p;
        p = new LitProgram(variant);
        // A variant that fails to compile falls back to the plain one rather than drawing nothing.
        if (!p.IsValid && variant != 0) { p.Dispose(); p = Lit(0); }
        lits[variant] = p;
        return p;
    }

    private void SetFrameUniforms(LitProgram lit)
    {
        lit.CameraStamp = cameraStamp;
        GpuProgram.SetRowMatrix(lit.ViewProj, cameraViewProj);
        GpuProgram.Set(lit.ViewPos, cameraPos);
        GpuProgram.Set(lit.SunDir, lighting.SunDir);
        GpuProgram.Set(lit.SunColor, lighting.SunColor);
        GpuProgram.Set(lit.AmbSky, lighting.AmbSky);
        GpuProgram.Set(lit.AmbGround, lighting.AmbGround);
        GpuProgram.Set(lit.FogColor, lighting.FogColor);
        GpuProgram.Set(lit.FogDensity, lighting.FogDensity);
        GpuProgram.Set(lit.Exposure, lighting.Exposure);
        if (lit.ReflectStrength >= 0) GpuProgram.Set(lit.ReflectStrength, reflections);
        if (lit.LightVP < 0) return;
        shadows.SetUniforms(lit, lighting.ShadowStrength);
    }

    private void DrawItems(DrawItem[] items, int count, ref RenderStats stats)
    {
        LitProgram? program = null;
        int variant = -1;
        PMaterial? lastMat = null;
        int lastMatVersion = -1;
        MeshRenderer? lastRenderer = null;
        bool culling = true;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (it.Variant != variant)
            {
                variant = it.Variant;
                program = Lit(variant);
                program.Use();
                if (program.CameraStamp != cameraStamp) SetFrameUniforms(program);
                // Uniforms belong to each program: set the material and matrices again.
                lastMat = null;
                lastRenderer = null;
            }
            var m = it.Material;
            var r = it.Renderer;
            if (!ReferenceEquals(m, lastMat) || m.Version != lastMatVersion)
            {
                ApplyMaterial(program!, m);
                lastMat = m;
                lastMatVersion = m.Version;
                if (m.DoubleSided == culling)
                {
                    culling = !m.DoubleSided;
                    if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                }
            }
            if (!ReferenceEquals(r, lastRenderer))
            {
                GpuProgram.SetRowMatrix(program!.Model, r.WorldMatrix);
                GpuProgram.SetNormalMatrixFromInverse(program.Normal, r.WorldInverse);
                lastRenderer = r;
            }
            it.Gpu.DrawSubMesh(it.SubMesh, ref stats);
        }
        if (!culling) Rlgl.EnableBackfaceCulling();
    }

    private void ApplyMaterial(LitProgram lit, PMaterial m)
    {
        var c = m.Color;
        GpuProgram.Set(lit.ColDiffuse, new Vector4(c.R, c.G, c.B, c.A));
        var sc = m.TextureScale;
        var off = m.TextureOffset;
        GpuProgram.Set(lit.UvST, new Vector4(sc.X, sc.Y, off.X, off.Y));
        var e = m.Emission;
        GpuProgram.Set(lit.Emission, new Vector4(e.R, e.G, e.B, 0));
        GpuProgram.Set(lit.MatParams, new Vector4(0, m.Glossiness, 0, 0));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m.MainTexture != null ? cache.TextureId(m.MainTexture) : cache.WhiteTexture);
    }

    public void Dispose()
    {
        foreach (var l in lits) l?.Dispose();
        projector.Dispose();
    }
}
