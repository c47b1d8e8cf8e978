using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using PCamera = Tarmac.Platform.Rendering.Camera;
using PTexture = Tarmac.Platform.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib's GL layer. Each frame: the lighting, the sun's shadow map fitted to
/// the main camera (<see cref="ShadowPass"/>; with shadows off, soft contact footprints instead), the particles and
/// trails (<see cref="SpritePass"/>), then every camera — those with a target texture first (skipped while nobody
/// shows their image), then screen cameras by depth — each with its lit opaque meshes near to far
/// (<see cref="LitPass"/>), the sky (<see cref="SkyPass"/>), projectors, transparent meshes and sprites back to front;
/// multisampling into an off-screen buffer when anti-aliasing is on; the sun flare (<see cref="LensFlare"/>); and the
/// sweep of unused GPU resources (<see cref="GpuResourceCache"/>). Call <see cref="Render"/> between BeginDrawing and
/// the overlays. It allocates nothing per frame once warm, also while meshes come into view.
/// <para>
/// Measured on llvmpipe at 1280x720: the frame is bound by vertices and shaded pixels. 4x multisampling costs
/// several milliseconds, soft (bilinear PCF) shadows about 2 ms over hard ones, and the shadow pass grows with map
/// size, so the quality levels trade these. Software GL also shades both sides of every branch, hence compiled
/// shader variants instead of feature uniforms, and the sky is drawn after the opaque pass so only its visible
/// pixels are shaded.
/// </para>
/// </summary>
public sealed class RaylibRenderer : IDisposable, Tarmac.Desktop.Ui.IUiTextureSource
{
    private static readonly Comparison<PCamera> CameraOrder = static (a, b) =>
    {
        bool ta = a.TargetTexture != null, tb = b.TargetTexture != null;
        if (ta != tb) return ta ? -1 : 1;
        return a.Depth.CompareTo(b.Depth);
    };

    private readonly Engine engine;
    private readonly RenderWorld world;
    private readonly FrameLighting lighting = new();
    private readonly GpuResourceCache cache;
    private readonly LitPass lit;
    private readonly ShadowPass shadows;
    private readonly SkyPass sky;
    private readonly SpritePass sprites;
    private readonly ContactShadowBuilder contactShadows;
    private readonly LensFlare flare;
    private readonly FxaaProgram fxaa;
    private readonly MultisampleTarget msaa = new();
    private readonly Action<string, string> onSceneChanged;
    private PCamera[] cameraOrder = new PCamera[8];
    private RenderTexture2D sceneTarget;
    private int sceneWidth, sceneHeight;
    private long frame;
    private bool disposed;

    public RaylibRenderer(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        world = RenderWorld.Of(engine);
        cache = new GpuResourceCache();
        shadows = new ShadowPass(world, cache);
        lit = new LitPass(world, cache, lighting, shadows);
        sky = new SkyPass(world, cache, lighting);
        sprites = new SpritePass(world, cache, lighting);
        contactShadows = new ContactShadowBuilder(world, sprites, cache.WhiteTexture);
        flare = new LensFlare(engine, lighting);
        fxaa = new FxaaProgram();

        onSceneChanged = OnSceneChanged;
        engine.Scenes.ActiveSceneChanged += onSceneChanged;
        engine.SetService(this);
        Log.Info("render", $"Renderer ready (shaders {(lit.IsValid && shadows.IsValid && sky.IsValid && sprites.IsValid ? "ok" : "FAILED")}).");
    }

    /// <summary>Figures of the last rendered frame.</summary>
    public RenderStats Stats;

    /// <summary>True when the window itself was created with multisampling; then the renderer does not multisample again.</summary>
    public bool MsaaActive { get; set; }

    public RenderWorld World => world;

    public long FrameCount => frame;

    /// <summary>How visible the sun flare was last frame, 0..1 (it fades in and out as the sun is covered).</summary>
    public float LensFlareVisibility => flare.Visibility;

    // ----- public helpers for UI code -----

    /// <summary>The colour texture a camera drew into; false before the first frame rendered into it.</summary>
    public bool TryGetTexture(RenderTexture target, out Texture2D texture) => cache.TryGetTexture(target, out texture);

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
        uint id = cache.TextureId(texture);
        return new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // ----- the frame -----

    /// <summary>Draws every camera of the world. <paramref name="screenWidth"/> × <paramref name="screenHeight"/> is the window's drawable size.</summary>
    public void Render(int screenWidth, int screenHeight)
    {
        if (disposed) return;
        world.RaiseBeforeDraw();
        frame++;
        Stats = default;
        cache.BeginFrame(frame);
        cache.Reserve(world.RendererList.Count);
        Rlgl.DrawRenderBatchActive();

        var settings = world.Settings;
        var quality = world.Quality;
        lighting.Prepare(world);

        int camCount = SortCameras();
        var main = world.MainCamera;

        // The 3D view's own size: the window's, or less at the lowest levels (then stretched onto the window).
        var (viewWidth, viewHeight) = quality.ViewSize(screenWidth, screenHeight);
        bool scaled = viewWidth != screenWidth || viewHeight != screenHeight;
        Stats.ViewWidth = viewWidth;
        Stats.ViewHeight = viewHeight;

        int res = quality.EffectiveShadowResolution;
        var sun = world.Sun;
        bool shadowMap = res > 0 && sun != null && sun.Shadows && main != null && shadows.IsValid;
        bool soft = quality.Current.SoftShadows;
        Stats.ShadowMapResolution = shadowMap ? res : 0;
        if (shadowMap)
            shadowMap = shadows.Render(main!, main!.GetAspect(screenWidth, screenHeight), res, quality.ShadowDistance, soft, lighting.SunDir, ref Stats);
        lit.BeginFrame(shadowMap, soft);

        sprites.Build(quality.ParticleDensity, engine.Time.Time, ref Stats);
        if (!shadowMap && main != null) contactShadows.Build(main, viewWidth, viewHeight, ref Stats);
        sprites.Upload();

        // Anti-aliasing: the window's own multisampling if it has it, else a multisampled buffer resolved onto the
        // window, else (a driver without it) the edge-smoothing pass.
        int samples = MsaaActive ? 0 : quality.EffectiveMsaaSamples;
        bool useMsaa = samples > 1 && msaa.Ensure(viewWidth, viewHeight, samples);
        if (!useMsaa && msaa.Framebuffer != 0) msaa.Release();
        bool useFxaa = quality.EffectiveAntiAliasing && !MsaaActive && !useMsaa && fxaa.IsValid;
        Stats.AntiAliasing = quality.EffectiveAntiAliasing;
        Stats.MsaaSamples = useMsaa ? msaa.Samples : 0;
        if (useFxaa || scaled) EnsureSceneTarget(viewWidth, viewHeight);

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
                if (cache.CanSkipDrawing(target, Math.Max(1, quality.Current.OffscreenInterval)))
                {
                    cameraOrder[i] = null!;
                    continue;
                }
                Rlgl.EnableFramebuffer(cache.BindTarget(target));
                RenderCamera(cam, target.Width, target.Height, quality);
                target.LastRenderedFrame = engine.Time.FrameCount;
            }
            else
            {
                if (useMsaa) Rlgl.EnableFramebuffer(msaa.Framebuffer);
                else if (useFxaa || scaled) Rlgl.EnableFramebuffer(sceneTarget.Id);
                else Rlgl.DisableFramebuffer();
                anyScreenCamera = true;
                RenderCamera(cam, viewWidth, viewHeight, quality);
            }
            cameraOrder[i] = null!;
        }

        if (useMsaa && anyScreenCamera)
        {
            // A reduced view resolves into its own texture first; a multisampled buffer cannot be stretched directly.
            if (scaled) msaa.ResolveTo(sceneTarget.Id);
            else msaa.ResolveToScreen();
        }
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
        else if (scaled)
        {
            // Stretched with bilinear filtering; written as it is (no blending with what the window held).
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sceneWidth, -sceneHeight), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        flare.Update(main, quality.EffectiveLensFlares && sun != null && settings.SunDisc, screenWidth, screenHeight);
        if (main != null && flare.Visibility > 0.01f) flare.Draw(main, screenWidth, screenHeight);
        cache.Sweep();
        Stats.MeshUploads = cache.MeshUploads;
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

        lit.Gather(cam, camPos, frustum, quality, ref Stats);
        lit.DrawOpaque(viewProj, camPos, ref Stats);

        // The sky goes after the opaque pass, at the far plane, so only the pixels it shows are shaded.
        if (cam.ClearFlags == CameraClearFlags.Sky) sky.Draw(viewProj, camPos, ref Stats);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        lit.DrawProjectors(viewProj, ref Stats);
        lit.DrawTransparent(ref Stats);

        sprites.Draw(cam, viewProj, camPos, camRot, ref Stats);

        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();

        lit.EndCamera();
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

    private void OnSceneChanged(string from, string to) => cache.OnSceneChanged();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Scenes.ActiveSceneChanged -= onSceneChanged;
        cache.Dispose();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        msaa.Dispose();
        shadows.Dispose();
        sky.Dispose();
        sprites.Dispose();
        flare.Dispose();
        lit.Dispose();
        fxaa.Dispose();
    }
}
