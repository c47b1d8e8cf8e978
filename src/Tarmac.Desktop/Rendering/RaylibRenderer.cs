using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using PCamera = Tarmac.Platform.Rendering.Camera;
using PColor = Tarmac.Platform.Rendering.Color;
using PMaterial = Tarmac.Platform.Rendering.Material;
using PMesh = Tarmac.Platform.Rendering.Mesh;
using PTexture = Tarmac.Platform.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib's GL layer: a sun shadow map fitted to the main camera (or, with
/// shadows off, soft contact footprints under moving objects), sky, lit and fogged opaque meshes near to far,
/// projectors, then transparent meshes, particles and trails from back to front; cameras with a target texture
/// first (skipped while nobody shows their image), then screen cameras by depth; multisampling into an off-screen
/// buffer when anti-aliasing is on; a sun flare. Meshes and textures upload on first use and on version change, and
/// are freed when unused. Call <see cref="Render"/> between BeginDrawing and the overlays. It allocates nothing per
/// frame once warm.
/// <para>
/// Measured on llvmpipe at 1280x720: the frame is bound by vertices and shaded pixels. 4x multisampling costs
/// several milliseconds, soft (bilinear PCF) shadows about 2 ms over hard ones, and the shadow pass grows with map
/// size, so the quality levels trade these. Software GL also shades both sides of every branch, hence compiled
/// shader variants instead of feature uniforms, and the sky is drawn after the opaque pass so only its visible
/// pixels are shaded.
/// </para>
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable, Tarmac.Desktop.Ui.IUiTextureSource
{
    private const int SweepInterval = 120;
    private const int UnusedFramesBeforeFree = 600;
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

    private struct SpriteBatch
    {
        public int FirstQuad, QuadCount, Layer, Mode;
        public uint Texture;
        public bool Additive, Lit;
        public float NearFade;
        public Matrix4x4 Model;
        public Vector3 Center;
        public float Distance;
    }

    private sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        public long LastUsedFrame;
    }

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public int Version;
        public long LastUsedFrame;
        public long LastShownFrame = -1;
    }

    // Near to far, and the big flat ground last, so the depth test rejects hidden pixels before they are shaded
    // (software GL shades every pixel it is handed; switching programs and materials costs far less).
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
        a.Pass != b.Pass ? a.Pass.CompareTo(b.Pass)
        : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
        : a.Variant != b.Variant ? a.Variant.CompareTo(b.Variant) : a.MaterialId.CompareTo(b.MaterialId);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<SpriteBatch> SpritesBackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<PCamera> CameraOrder = static (a, b) =>
    {
        bool ta = a.TargetTexture != null, tb = b.TargetTexture != null;
        if (ta != tb) return ta ? -1 : 1;
        return a.Depth.CompareTo(b.Depth);
    };

    private readonly Engine engine;
    private readonly RenderWorld world;
    private readonly LitProgram[] lits = new LitProgram[LitProgram.VariantCount];
    private readonly DepthProgram depth;
    private readonly SkyProgram sky;
    private SkyProgram? cloudySky;
    private readonly SpriteProgram sprite;
    private readonly ProjectorProgram projector;
    private readonly FxaaProgram fxaa;
    private readonly MultisampleTarget msaa = new();
    private readonly SpriteBuffer sprites;
    private readonly GpuMesh skyQuad = new();
    private readonly Dictionary<PMesh, GpuMesh> meshes = new();
    private readonly Dictionary<PTexture, GpuTexture> textures = new();
    private readonly Dictionary<RenderTexture, GpuTarget> targets = new();
    private readonly List<PMesh> meshSweep = new();
    private readonly List<PTexture> textureSweep = new();
    private readonly List<RenderTexture> targetSweep = new();
    private readonly Action<string, string> onSceneChanged;
    private readonly uint whiteTexture;
    private readonly Texture2D softTexture;
    private readonly Texture2D flareTexture;
    private DrawItem[] opaque = new DrawItem[1024];
    private DrawItem[] transparent = new DrawItem[128];
    private SpriteBatch[] spriteBatches = new SpriteBatch[64];
    private SpriteBatch[] visibleSprites = new SpriteBatch[64];
    private PCamera[] cameraOrder = new PCamera[8];
    private int opaqueCount, transparentCount, spriteBatchCount;
    private uint shadowFbo, shadowDepth;
    private int shadowResolution;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private bool shadowsThisFrame;
    private float shadowDistance;
    private float shadowTexelWorld = 0.1f, shadowDepthRange = 100f;
    private const float ShadowSlopeBias = 1.4f, ShadowNormalTexels = 1.1f, ShadowConstantTexels = 0.35f;
    private RenderTexture2D sceneTarget;
    private int sceneWidth, sceneHeight;
    private long frame;
    private long purgeAtFrame = -1;
    private long cameraStamp;
    private bool softShadows;
    private Matrix4x4 cameraViewProj;
    private Vector3 cameraPos;
    private bool disposed;

    // Per-frame lighting, shared by every camera.
    private Vector3 sunDir, sunColor, ambSky, ambGround, fogColor, litSpriteTint;
    private float fogDensity, exposure, shadowStrength;

    public RaylibRenderer(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        world = RenderWorld.Of(engine);
        Lit(0);
        Lit(LitProgram.Unlit);
        depth = new DepthProgram();
        sky = new SkyProgram(clouds: false);
        sprite = new SpriteProgram();
        projector = new ProjectorProgram();
        fxaa = new FxaaProgram();
        sprites = new SpriteBuffer();
        whiteTexture = Rlgl.GetTextureIdDefault();

        var quad = new PMesh("sky-quad", new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) }, new[] { 0, 1, 2, 0, 2, 3 });
        skyQuad.Upload(quad);

        softTexture = MakeRadialTexture(64, 2.2f);
        flareTexture = MakeRadialTexture(128, 1.4f);

        onSceneChanged = OnSceneChanged;
        engine.Scenes.ActiveSceneChanged += onSceneChanged;
        engine.SetService(this);
        Log.Info("render", $"Renderer ready (shaders {(lits[0].IsValid && lits[LitProgram.Unlit].IsValid && depth.IsValid && sky.IsValid && sprite.IsValid ? "ok" : "FAILED")}).");
    }

    /// <summary>Figures of the last rendered frame.</summary>
    public RenderStats Stats;

    /// <summary>True when the window itself was created with multisampling; then the renderer does not multisample again.</summary>
    public bool MsaaActive { get; set; }

    public RenderWorld World => world;

    public long FrameCount => frame;

    // ----- public helpers for UI code -----

    /// <summary>The colour texture a camera drew into; false before the first frame rendered into it.</summary>
    public bool TryGetTexture(RenderTexture target, out Texture2D texture)
    {
        if (target != null && !target.IsReleased && targets.TryGetValue(target, out var t) && target.LastRenderedFrame >= 0)
        {
            t.LastShownFrame = frame;
            t.LastUsedFrame = frame;
            texture = t.Target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>
    /// Draws a render texture into a screen rectangle (inside BeginDrawing), undoing GL's bottom-up storage;
    /// <paramref name="mirrorX"/> flips it left to right like a rear-view mirror. False when it has no image yet.
    /// </summary>
    public bool DrawRenderTexture(RenderTexture target, Rectangle destination, bool mirrorX, RColor tint)
    {
        if (!TryGetTexture(target, out var tex)) return false;
        var src = new Rectangle(0, 0, mirrorX ? -tex.Width : tex.Width, -tex.Height);
        Raylib.DrawTexturePro(tex, src, destination, Vector2.Zero, 0, tint);
        return true;
    }

    /// <summary>The GPU texture of a code-made texture, uploading it (or its changes) now. For UI images.</summary>
    public Texture2D GetTexture(PTexture texture)
    {
        uint id = TextureId(texture);
        return new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // ----- the frame -----

    /// <summary>Draws every camera of the world. <paramref name="screenWidth"/> × <paramref name="screenHeight"/> is the window's drawable size.</summary>
    public void Render(int screenWidth, int screenHeight)
    {
        if (disposed) return;
        frame++;
        Stats = default;
        Rlgl.DrawRenderBatchActive();

        var settings = world.Settings;
        var quality = world.Quality;
        PrepareLighting(settings);

        int camCount = SortCameras();
        var main = world.MainCamera;

        int res = quality.EffectiveShadowResolution;
        var sun = world.Sun;
        shadowsThisFrame = res > 0 && sun != null && sun.Shadows && main != null && depth.IsValid;
        softShadows = quality.Current.SoftShadows;
        Stats.ShadowMapResolution = shadowsThisFrame ? res : 0;
        if (shadowsThisFrame)
        {
            EnsureShadowMap(res);
            RenderShadowMap(main!, main!.GetAspect(screenWidth, screenHeight), quality.ShadowDistance);
        }

        BuildSprites(quality.ParticleDensity);
        if (!shadowsThisFrame && main != null) BuildContactShadows(main, screenWidth, screenHeight);
        sprites.Upload();

        // Anti-aliasing: the window's own multisampling if it has it, else a multisampled buffer resolved onto the
        // window, else (a driver without it) the edge-smoothing pass.
        int samples = MsaaActive ? 0 : quality.EffectiveMsaaSamples;
        bool useMsaa = samples > 1 && msaa.Ensure(screenWidth, screenHeight, samples);
        if (!useMsaa && msaa.Framebuffer != 0) msaa.Release();
        bool useFxaa = quality.EffectiveAntiAliasing && !MsaaActive && !useMsaa && fxaa.IsValid;
        Stats.AntiAliasing = quality.EffectiveAntiAliasing;
        Stats.MsaaSamples = useMsaa ? msaa.Samples : 0;
        if (useFxaa) EnsureSceneTarget(screenWidth, screenHeight);

        bool anyScreenCamera = false;
        for (int i = 0; i < camCount; i++)
        {
            var cam = cameraOrder[i];
            var target = cam.TargetTexture;
            if (target != null)
            {
                if (target.IsReleased) continue;
                // An image nobody showed lately (the mirror switched off) is not redrawn, and at the lower levels
                // mirrors redraw every few frames: the last image stays.
                int interval = Math.Max(1, quality.Current.OffscreenInterval);
                if (target.LastRenderedFrame >= 0 && targets.TryGetValue(target, out var shown) && shown.Version == target.Version
                    && (frame - shown.LastShownFrame > 2 || (interval > 1 && (frame + (target.Id & 7)) % interval != 0)))
                {
                    cameraOrder[i] = null!;
                    continue;
                }
                var gt = Target(target);
                Rlgl.EnableFramebuffer(gt.Target.Id);
                RenderCamera(cam, target.Width, target.Height, quality);
                target.LastRenderedFrame = engine.Time.FrameCount;
            }
            else
            {
                if (useMsaa) Rlgl.EnableFramebuffer(msaa.Framebuffer);
                else if (useFxaa) Rlgl.EnableFramebuffer(sceneTarget.Id);
                else Rlgl.DisableFramebuffer();
                anyScreenCamera = true;
                RenderCamera(cam, screenWidth, screenHeight, quality);
            }
            cameraOrder[i] = null!;
        }

        if (useMsaa && anyScreenCamera) msaa.ResolveToScreen();
        RestoreState(screenWidth, screenHeight);
        if (!anyScreenCamera) Raylib.ClearBackground(new RColor(12, 14, 18, 255));
        else if (useFxaa)
        {
            fxaa.Use();
            GpuProgram.Set(fxaa.Texel, new Vector2(1f / sceneWidth, 1f / sceneHeight));
            Raylib.BeginShaderMode(fxaa.Shader);
            Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sceneWidth, -sceneHeight), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, RColor.White);
            Raylib.EndShaderMode();
        }

        UpdateFlareVisibility(main, quality.EffectiveLensFlares && sun != null && settings.SunDisc, screenWidth, screenHeight);
        if (main != null && flareVisibility > 0.01f) DrawLensFlare(main, screenWidth, screenHeight);
        Sweep();
    }

    private void PrepareLighting(RenderSettings s)
    {
        var sun = world.Sun;
        if (sun != null)
        {
            var d = sun.Direction;
            sunDir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
            sunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            shadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        }
        else
        {
            sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
            sunColor = Vector3.Zero;
            shadowStrength = 0;
        }
        ambSky = V3(s.AmbientSkyColor);
        ambGround = V3(s.AmbientGroundColor);
        fogColor = V3(s.FogColor);
        fogDensity = s.FogEnabled ? MathF.Max(0, s.FogDensity) : 0f;
        exposure = s.Exposure;
        var t = (ambSky + ambGround) * 0.5f + sunColor * 0.55f;
        litSpriteTint = Vector3.Min(t, new Vector3(1.15f));
    }

    private int SortCameras()
    {
        var list = world.CameraList;
        if (cameraOrder.Length < list.Count) cameraOrder = new PCamera[list.Count * 2];
        for (int i = 0; i < list.Count; i++) cameraOrder[i] = list[i];
        cameraOrder.AsSpan(0, list.Count).Sort(CameraOrder);
        Stats.Cameras = list.Count;
        return list.Count;
    }

    // ----- one camera -----

    private void RenderCamera(PCamera cam, int targetW, int targetH, QualitySettings quality)
    {
        var vp = cam.Viewport;
        int px = (int)MathF.Round(vp.X * targetW), py = (int)MathF.Round(vp.Y * targetH);
        int pw = (int)MathF.Round(vp.Width * targetW), ph = (int)MathF.Round(vp.Height * targetH);
        px = Math.Clamp(px, 0, targetW); py = Math.Clamp(py, 0, targetH);
        pw = Math.Clamp(pw, 0, targetW - px); ph = Math.Clamp(ph, 0, targetH - py);
        if (pw <= 0 || ph <= 0) return;
        int glY = targetH - py - ph;
        Rlgl.Viewport(px, glY, pw, ph);

        var t = cam.Transform;
        var camPos = t.Position;
        var camRot = t.Rotation;
        var view = Projection.View(camPos, camRot);
        var proj = cam.GetProjectionMatrix(pw / (float)ph);
        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);

        Clear(cam, px, glY, pw, ph);

        Gather(cam, camPos, frustum, quality);

        // Opaque, grouped by material, near to far.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        cameraStamp++;
        cameraViewProj = viewProj;
        cameraPos = camPos;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowsThisFrame ? shadowDepth : whiteTexture);
        Rlgl.ActiveTextureSlot(0);
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        DrawItems(opaque, opaqueCount);

        // The sky goes after the opaque pass, at the far plane, so only the pixels it shows are shaded.
        if (cam.ClearFlags == CameraClearFlags.Sky) DrawSky(viewProj);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        if (world.ProjectorList.Count > 0 && projector.IsValid) DrawProjectors(viewProj);

        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(BackToFront);
            DrawItems(transparent, transparentCount);
        }

        DrawSprites(cam, viewProj, camPos, camRot);

        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();

        // Drop references so destroyed objects are not kept alive by the scratch arrays.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    private static void Clear(PCamera cam, int x, int y, int w, int h)
    {
        var flags = cam.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (flags == CameraClearFlags.DepthOnly)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = cam.BackgroundColor;
            Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawSky(in Matrix4x4 viewProj)
    {
        var s = world.Settings;
        var clouds = s.Clouds;
        if (clouds != null && (!clouds.IsAlive || !clouds.IsActiveAndEnabled || clouds.Texture == null)) clouds = null;
        // The cloudy variant is compiled the first time a cloud layer shows; should it fail, the sky stays clear.
        if (clouds != null) cloudySky ??= new SkyProgram(clouds: true);
        var program = clouds != null && cloudySky!.IsValid ? cloudySky : sky;
        if (!program.IsValid) return;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        program.Use();
        Matrix4x4.Invert(viewProj, out var inv);
        GpuProgram.SetRowMatrix(program.InvViewProj, inv);
        GpuProgram.Set(program.SkyTop, V3(s.SkyTopColor));
        GpuProgram.Set(program.SkyHorizon, V3(s.SkyHorizonColor));
        GpuProgram.Set(program.SkyGround, V3(s.SkyGroundColor));
        GpuProgram.Set(program.SunDir, sunDir);
        GpuProgram.Set(program.SunColor, sunColor);
        GpuProgram.Set(program.SunDisc, s.SunDisc && world.Sun != null ? 1f : 0f);
        if (ReferenceEquals(program, cloudySky))
        {
            var c = clouds!.Color;
            var o = clouds.Offset;
            GpuProgram.Set(program.ViewPos, cameraPos);
            GpuProgram.Set(program.CloudColor, new Vector4(c.R * exposure, c.G * exposure, c.B * exposure, c.A));
            GpuProgram.Set(program.CloudParams, new Vector4(clouds.Height, 1f / MathF.Max(1f, clouds.TileSize), o.X, o.Y));
            GpuProgram.Set(program.FogDensity, fogDensity);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId(clouds.Texture!));
        }
        DrawRange(skyQuad, 0);
        Stats.DrawCalls++;
    }

    private void Gather(PCamera cam, Vector3 camPos, in Frustum frustum, QualitySettings quality)
    {
        opaqueCount = 0;
        transparentCount = 0;
        // Off-screen views (the mirror) are small and glanced at: half the reach is plenty, and they pay full vertex cost.
        float dd = MathF.Min(cam.Far, quality.DrawDistance * (cam.TargetTexture != null ? OffscreenDrawDistanceFactor : 1f));
        float dd2 = dd * dd;
        float small = SmallObjectCullFactor * quality.LodBias;
        bool specular = quality.Specular;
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
            if (d2 > dd2 || d2 > radius * radius || !frustum.Intersects(b)) { Stats.CulledRenderers++; continue; }
            var gpu = Mesh(mesh);
            if (!gpu.Valid) continue;
            Stats.VisibleRenderers++;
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
                    : (shadowsThisFrame && r.ReceiveShadows ? (softShadows ? LitProgram.Shadows | LitProgram.SoftShadows : LitProgram.Shadows) : 0)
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
        GpuProgram.Set(lit.SunDir, sunDir);
        GpuProgram.Set(lit.SunColor, sunColor);
        GpuProgram.Set(lit.AmbSky, ambSky);
        GpuProgram.Set(lit.AmbGround, ambGround);
        GpuProgram.Set(lit.FogColor, fogColor);
        GpuProgram.Set(lit.FogDensity, fogDensity);
        GpuProgram.Set(lit.Exposure, exposure);
        if (lit.LightVP < 0) return;
        GpuProgram.SetRowMatrix(lit.LightVP, lightViewProj);
        float texel = shadowResolution > 0 ? 1f / shadowResolution : 0f;
        GpuProgram.Set(lit.ShadowParams, new Vector4(shadowResolution, texel, shadowStrength, shadowDistance));
        // Biases in shadow texels, so every level (map size, reach) gets the same protection: the lookup moves up to
        // a texel and a half along the normal at grazing light, and the depth test allows a third of a texel plus
        // 2 cm; the shadow pass itself adds the slope-scaled offset (ShadowSlopeBias).
        GpuProgram.Set(lit.ShadowNormalOffset, shadowTexelWorld * ShadowNormalTexels);
        GpuProgram.Set(lit.ShadowBias, (shadowTexelWorld * ShadowConstantTexels + 0.02f) / shadowDepthRange);
    }

    private void DrawItems(DrawItem[] items, int count)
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
            DrawSubMesh(it.Gpu, it.SubMesh);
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
        Rlgl.EnableTexture(m.MainTexture != null ? TextureId(m.MainTexture) : whiteTexture);
    }

    private void DrawSubMesh(GpuMesh gpu, int subMesh)
    {
        if ((uint)subMesh >= (uint)gpu.SubMeshes.Length) return;
        var (first, n) = gpu.SubMeshes[subMesh];
        for (int k = 0; k < n; k++) DrawRange(gpu, first + k);
    }

    private void DrawRange(GpuMesh gpu, int rangeIndex)
    {
        ref var range = ref gpu.Ranges[rangeIndex];
        if (range.IndexCount == 0) return;
        Rlgl.EnableVertexArray(gpu.Chunks[range.Chunk].Vao);
        GlDraw.Elements(range.IndexOffset, range.IndexCount);
        Stats.DrawCalls++;
        Stats.Triangles += range.IndexCount / 3;
    }

    // ----- shadows -----

    private void EnsureShadowMap(int res)
    {
        if (res == shadowResolution && shadowFbo != 0) return;
        FreeShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(shadowFbo);
        shadowDepth = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Error("render", $"Shadow map {res}x{res} could not be created; shadows are off.");
            FreeShadowMap();
            shadowsThisFrame = false;
            return;
        }
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        shadowResolution = res;
        Log.Info("render", $"Shadow map {res}x{res}.");
    }

    private void FreeShadowMap()
    {
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowDepth = 0;
        shadowFbo = 0;
        shadowResolution = 0;
    }

    private void RenderShadowMap(PCamera main, float aspect, float distance)
    {
        if (shadowFbo == 0) { shadowsThisFrame = false; return; }
        var t = main.Transform;
        var camPos = t.Position;
        var fwd = t.Forward;
        float far = MathF.Max(5f, MathF.Min(distance, main.Far));
        shadowDistance = far;

        // A sphere around the view slice [0, far]; its size does not change as the camera turns, so shadows hold still.
        float tv = MathF.Tan(Math.Clamp(main.FieldOfView, 1f, 179f) * MathF.PI / 360f), th = tv * aspect;
        if (main.Orthographic) { tv = 0; th = 0; }
        float k2 = th * th + tv * tv;
        float c = MathF.Min(far, far * 0.5f * (1f + k2));
        float radius = MathF.Sqrt((far - c) * (far - c) + far * far * k2);
        if (main.Orthographic) radius = MathF.Max(far * 0.5f, main.OrthographicSize * MathF.Max(1, aspect) * 1.5f);
        var center = camPos + fwd * c;

        const float casterMargin = 120f;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = center - sunDir * (radius + casterMargin);
        var view = Matrix4x4.CreateLookAt(eye, center, up);
        // Snap the window to whole texels in light space so the edges of shadows do not crawl as the camera moves.
        float texel = 2f * radius / shadowResolution;
        var o = Vector3.Transform(Vector3.Zero, view);
        float left = o.X - texel * MathF.Round((o.X + radius) / texel);
        float bottom = o.Y - texel * MathF.Round((o.Y + radius) / texel);
        var proj = Projection.Orthographic(left, left + 2f * radius, bottom, bottom + 2f * radius, 0.5f, 2f * radius + casterMargin);
        lightViewProj = view * proj;
        shadowTexelWorld = texel;
        // The lit shaders compare depths in 0..1 of this range (the projection maps -1..1 and they halve it).
        shadowDepthRange = 2f * radius + casterMargin - 0.5f;
        var frustum = Frustum.FromViewProjection(lightViewProj);

        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowResolution, shadowResolution);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableBackfaceCulling();
        depth.Use();
        GpuProgram.SetRowMatrix(depth.ViewProj, lightViewProj);
        // Slope-scaled depth offset: each caster's depth is pushed back by what it changes over about a texel (two
        // with filtered shadows, which compare the neighbours too), so lit faces at any angle do not shadow themselves.
        GlNative.SetPolygonOffset(softShadows ? ShadowSlopeBias * 1.5f : ShadowSlopeBias, 2f);
        var list = world.RendererList;
        var fallback = world.DefaultMaterial;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (!r.CastShadows || mesh == null || mesh.VertexCount == 0 || !frustum.Intersects(r.Bounds)) continue;
            var gpu = Mesh(mesh);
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
                    Stats.ShadowDrawCalls++;
                }
            }
        }
        Rlgl.DisableVertexArray();
        GlNative.ClearPolygonOffset();
        Rlgl.DisableFramebuffer();
    }

    // ----- projectors -----

    private void DrawProjectors(in Matrix4x4 viewProj)
    {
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
            Rlgl.EnableTexture(mat.MainTexture != null ? TextureId(mat.MainTexture) : whiteTexture);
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
                DrawSubMesh(it.Gpu, it.SubMesh);
            }
        }
    }

    // ----- particles and trails -----

    private void BuildSprites(float density)
    {
        sprites.Reset();
        spriteBatchCount = 0;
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
                if (p.Random > density) continue;
                int v = sprites.AddQuad();
                if (v < 0) break;
                float h = p.Size * 0.5f;
                float rot = p.Rotation * (MathF.PI / 180f);
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                // The corners (±w, ±h) turned by the particle's rotation.
                float wc = cs * h * aspect, ws = sn * h * aspect, hc = cs * h, hs = sn * h;
                uint packed = Pack(p.Color);
                pos[v] = pos[v + 1] = pos[v + 2] = pos[v + 3] = p.Position;
                aux[v] = new Vector3(-wc + hs, -ws - hc, 0);
                aux[v + 1] = new Vector3(wc + hs, ws - hc, 0);
                aux[v + 2] = new Vector3(wc - hs, ws + hc, 0);
                aux[v + 3] = new Vector3(-wc - hs, -ws + hc, 0);
                uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
                col[v] = col[v + 1] = col[v + 2] = col[v + 3] = packed;
            }
            int count = sprites.QuadCount - first;
            if (count == 0) continue;
            Stats.Particles += count;
            uint tex = em.Texture != null ? TextureId(em.Texture) : em.HardEdges ? whiteTexture : softTexture.Id;
            AddBatch(first, count, em.GameObject.Layer, 0, tex, em.Blend == ParticleBlend.Additive, em.Lit,
                em.Space == SimulationSpace.Local ? em.Transform.LocalToWorld : Matrix4x4.Identity, em.Transform.Position, em.NearFade);
        }

        var trails = world.TrailList;
        double now = engine.Time.Time;
        for (int tIndex = 0; tIndex < trails.Count && !sprites.IsFull; tIndex++)
        {
            var tr = trails[tIndex];
            int n = tr.PointCount;
            if (n < 2) continue;
            int first = sprites.QuadCount;
            bool surface = tr.Alignment == TrailAlignment.Surface;
            float life = MathF.Max(1e-3f, tr.Lifetime);
            var pos = sprites.Positions;
            var aux = sprites.Aux;
            var uv = sprites.Uvs;
            var col = sprites.Colors;
            var center = Vector3.Zero;
            for (int i = 1; i < n; i++)
            {
                ref readonly var p1 = ref tr.GetPoint(i);
                if (p1.StartsSegment) continue;
                ref readonly var p0 = ref tr.GetPoint(i - 1);
                int v = sprites.AddQuad();
                if (v < 0) break;
                float t0 = Math.Clamp((float)((now - p0.Time) / life), 0, 1), t1 = Math.Clamp((float)((now - p1.Time) / life), 0, 1);
                float w0 = tr.Width * 0.5f * (1 + (tr.EndWidthScale - 1) * t0), w1 = tr.Width * 0.5f * (1 + (tr.EndWidthScale - 1) * t1);
                uint c0 = Pack(PColor.Lerp(tr.StartColor, tr.EndColor, t0)), c1 = Pack(PColor.Lerp(tr.StartColor, tr.EndColor, t1));
                // Tangents from the neighbours inside the segment, so consecutive quads share their edges.
                var prev = i >= 2 && !p0.StartsSegment ? tr.GetPoint(i - 2).Position : p0.Position;
                var next = i + 1 < n && !tr.GetPoint(i + 1).StartsSegment ? tr.GetPoint(i + 1).Position : p1.Position;
                var tan0 = SafeNormalize(p1.Position - prev);
                var tan1 = SafeNormalize(next - p0.Position);
                if (surface)
                {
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
                    aux[v] = aux[v + 1] = tan0 * w0;
                    aux[v + 2] = aux[v + 3] = tan1 * w1;
                }
                uv[v] = new Vector2(t0, 0); uv[v + 1] = new Vector2(t0, 1); uv[v + 2] = new Vector2(t1, 1); uv[v + 3] = new Vector2(t1, 0);
                col[v] = col[v + 1] = c0;
                col[v + 2] = col[v + 3] = c1;
                center += p1.Position;
            }
            int count = sprites.QuadCount - first;
            if (count == 0) continue;
            Stats.TrailSegments += count;
            uint tex = tr.Texture != null ? TextureId(tr.Texture) : whiteTexture;
            AddBatch(first, count, tr.GameObject.Layer, surface ? 2 : 1, tex, tr.Blend == ParticleBlend.Additive, surface,
                Matrix4x4.Identity, center / count);
        }
    }

    private void AddBatch(int first, int count, int layer, int mode, uint tex, bool additive, bool litSprites, in Matrix4x4 model, Vector3 center,
        float nearFade = 0f)
    {
        if (spriteBatchCount == spriteBatches.Length) Array.Resize(ref spriteBatches, spriteBatches.Length * 2);
        spriteBatches[spriteBatchCount++] = new SpriteBatch
        {
            FirstQuad = first, QuadCount = count, Layer = layer, Mode = mode, Texture = tex,
            Additive = additive, Lit = litSprites, Model = model, Center = center, NearFade = nearFade,
        };
    }

    private void DrawSprites(PCamera cam, in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot)
    {
        if (spriteBatchCount == 0 || !sprite.IsValid) return;
        if (visibleSprites.Length < spriteBatchCount) visibleSprites = new SpriteBatch[spriteBatches.Length];
        int n = 0;
        for (int i = 0; i < spriteBatchCount; i++)
        {
            if (!cam.Draws(spriteBatches[i].Layer)) continue;
            var b = spriteBatches[i];
            b.Distance = Vector3.DistanceSquared(b.Center, camPos);
            visibleSprites[n++] = b;
        }
        if (n == 0) return;
        visibleSprites.AsSpan(0, n).Sort(SpritesBackToFront);

        sprite.Use();
        GpuProgram.SetRowMatrix(sprite.ViewProj, viewProj);
        GpuProgram.Set(sprite.CamRight, Vector3.Transform(Vector3.UnitX, camRot));
        GpuProgram.Set(sprite.CamUp, Vector3.Transform(Vector3.UnitY, camRot));
        GpuProgram.Set(sprite.ViewPos, camPos);
        GpuProgram.Set(sprite.FogColor, fogColor);
        GpuProgram.Set(sprite.FogDensity, fogDensity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveTextureSlot(0);
        int blend = -1;
        for (int i = 0; i < n; i++)
        {
            ref var b = ref visibleSprites[i];
            int want = b.Additive ? 1 : 0;
            if (want != blend)
            {
                // Changing raylib's blend mode flushes its 2D batch, which switches the program: take ours back.
                Rlgl.SetBlendMode(b.Additive ? BlendMode.Additive : BlendMode.Alpha);
                sprite.Use();
                blend = want;
            }
            GpuProgram.SetRowMatrix(sprite.Model, b.Model);
            GpuProgram.Set(sprite.Mode, b.Mode);
            GpuProgram.Set(sprite.Additive, b.Additive ? 1f : 0f);
            GpuProgram.Set(sprite.NearFade, b.NearFade);
            var tint = b.Lit && !b.Additive ? litSpriteTint : Vector3.One;
            GpuProgram.Set(sprite.Tint, new Vector4(tint, 1));
            Rlgl.EnableTexture(b.Texture);
            sprites.Draw(b.FirstQuad, b.QuadCount);
            Stats.DrawCalls++;
            Stats.Triangles += b.QuadCount * 2;
        }
        Rlgl.DisableVertexArray();
    }

    // ----- resources -----

    private GpuMesh Mesh(PMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            gpu.Upload(mesh);
            Stats.MeshUploads++;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    private uint TextureId(PTexture tex)
    {
        if (!textures.TryGetValue(tex, out var gt))
        {
            gt = new GpuTexture { Version = int.MinValue };
            textures.Add(tex, gt);
        }
        if (gt.Version != tex.Version)
        {
            UploadTexture(tex, gt);
            gt.Version = tex.Version;
        }
        gt.LastUsedFrame = frame;
        return gt.Id == 0 ? whiteTexture : gt.Id;
    }

    private static void UploadTexture(PTexture tex, GpuTexture gt)
    {
        var fmt = PixelFormat.UncompressedR8G8B8A8;
        fixed (uint* p = tex.Pixels)
        {
            if (gt.Id == 0) gt.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, fmt, 1);
            else Rlgl.UpdateTexture(gt.Id, 0, 0, tex.Width, tex.Height, fmt, p);
        }
        if (gt.Id == 0) { Log.Error("render", $"Texture {tex} could not be uploaded."); return; }
        bool mips = tex.GenerateMipmaps && tex.Filter != Tarmac.Platform.Rendering.TextureFilter.Point;
        if (mips)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(gt.Id, tex.Width, tex.Height, fmt, &levels);
        }
        int wrap = tex.Wrap == Tarmac.Platform.Rendering.TextureWrap.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = tex.Filter == Tarmac.Platform.Rendering.TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = !mips ? mag : tex.Filter == Tarmac.Platform.Rendering.TextureFilter.Trilinear ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST;
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(gt.Id, Rlgl.TEXTURE_MIN_FILTER, min);
    }

    private GpuTarget Target(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var gt))
        {
            gt = new GpuTarget { Version = int.MinValue };
            targets.Add(rt, gt);
        }
        if (gt.Version != rt.Version)
        {
            if (gt.Target.Id != 0) Raylib.UnloadRenderTexture(gt.Target);
            gt.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(gt.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            gt.Version = rt.Version;
        }
        gt.LastUsedFrame = frame;
        return gt;
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && sceneWidth == w && sceneHeight == h) return;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        Raylib.SetTextureFilter(sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
        sceneWidth = Math.Max(1, w);
        sceneHeight = Math.Max(1, h);
    }

    private static void RestoreState(int w, int h)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableShader();
    }

    private void OnSceneChanged(string from, string to) => purgeAtFrame = frame + 2;

    private void Sweep()
    {
        bool purge = purgeAtFrame > 0 && frame >= purgeAtFrame;
        if (!purge && frame % SweepInterval != 0) return;
        long cutoff = purge ? frame : frame - UnusedFramesBeforeFree;
        if (purge) purgeAtFrame = -1;

        foreach (var kv in meshes)
            if (kv.Value.LastUsedFrame < cutoff) meshSweep.Add(kv.Key);
        for (int i = 0; i < meshSweep.Count; i++)
        {
            meshes[meshSweep[i]].Release();
            meshes.Remove(meshSweep[i]);
        }
        meshSweep.Clear();

        foreach (var kv in textures)
            if (kv.Value.LastUsedFrame < cutoff) textureSweep.Add(kv.Key);
        for (int i = 0; i < textureSweep.Count; i++)
        {
            var id = textures[textureSweep[i]].Id;
            if (id != 0) Rlgl.UnloadTexture(id);
            textures.Remove(textureSweep[i]);
        }
        textureSweep.Clear();

        foreach (var kv in targets)
            if (kv.Key.IsReleased || kv.Value.LastUsedFrame < cutoff) targetSweep.Add(kv.Key);
        for (int i = 0; i < targetSweep.Count; i++)
        {
            Raylib.UnloadRenderTexture(targets[targetSweep[i]].Target);
            targets.Remove(targetSweep[i]);
        }
        targetSweep.Clear();
    }

    private static Texture2D MakeRadialTexture(int size, float falloff)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), falloff);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    private static Vector3 V3(PColor c) => new(c.R, c.G, c.B);

    private static uint Pack(PColor c) => (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24));

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitX;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Scenes.ActiveSceneChanged -= onSceneChanged;
        foreach (var kv in meshes) kv.Value.Release();
        meshes.Clear();
        foreach (var kv in textures) if (kv.Value.Id != 0) Rlgl.UnloadTexture(kv.Value.Id);
        textures.Clear();
        foreach (var kv in targets) Raylib.UnloadRenderTexture(kv.Value.Target);
        targets.Clear();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        msaa.Dispose();
        FreeShadowMap();
        skyQuad.Release();
        sprites.Dispose();
        Raylib.UnloadTexture(softTexture);
        Raylib.UnloadTexture(flareTexture);
        foreach (var l in lits) l?.Dispose();
        depth.Dispose(); sky.Dispose(); cloudySky?.Dispose(); sprite.Dispose(); projector.Dispose(); fxaa.Dispose();
    }
}
