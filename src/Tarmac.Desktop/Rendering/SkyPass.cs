/*
 * Paints the background behind a camera's scene, with a cloud layer when one is usable. The
 * constructor uploads one quad, which Draw reuses with either the clear or the cloudy program. Sky
 * colours come from the world's settings, while sun, exposure and fog come from the shared
 * FrameLighting, so that must hold the frame's values before Draw runs.
 */
using System.Numerics;
using Raylib_cs;
using Tarmac.Platform.Rendering;
using PMesh = Tarmac.Platform.Rendering.Mesh;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// The sky gradient, sun disc and cloud layer: one screen quad at the far plane, drawn after the opaque pass so only
/// the pixels it shows are shaded.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly RenderWorld world;
    private readonly GpuResourceCache cache;
    private readonly FrameLighting lighting;
    private readonly SkyProgram sky = new(clouds: false);
    private SkyProgram? cloudySky;
    private readonly GpuMesh quad = new();

    public SkyPass(RenderWorld world, GpuResourceCache cache, FrameLighting lighting)
    {
        this.world = world;
        this.cache = cache;
        this.lighting = lighting;
        // Corners are already in clip space: the vertex shader uses their xy unchanged and
        // replaces z. They wind counter-clockwise, which matters because Draw enables back-face
        // culling.
        var mesh = new PMesh("sky-quad", new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) }, new[] { 0, 1, 2, 0, 2, 3 });
        quad.Upload(mesh);
    }

    public bool IsValid => sky.IsValid;

    public void Draw(in Matrix4x4 viewProj, Vector3 camPos, ref RenderStats stats)
    {
        var s = world.Settings;
        var clouds = s.Clouds;
        if (clouds != null && (!clouds.IsAlive || !clouds.IsActiveAndEnabled || clouds.Texture == null)) clouds = null;
        // The cloudy variant is compiled the first time a cloud layer shows; should it fail, the sky stays clear.
        if (clouds != null) cloudySky ??= new SkyProgram(clouds: true);
        // A failed cloudy program stays in the field, so it is not compiled again each frame.
        var program = clouds != null && cloudySky!.IsValid ? cloudySky : sky;
        if (!program.IsValid) return;
        Rlgl.EnableDepthTest();
        // The depth test rejects covered pixels, while the sky itself leaves no depth behind.
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        program.Use();
        // The shader unprojects each corner at the near and far planes; their difference is the
        // view ray.
        Matrix4x4.Invert(viewProj, out var inv);
        GpuProgram.SetRowMatrix(program.InvViewProj, inv);
        GpuProgram.Set(program.SkyTop, FrameLighting.V3(s.SkyTopColor));
        GpuProgram.Set(program.SkyHorizon, FrameLighting.V3(s.SkyHorizonColor));
        GpuProgram.Set(program.SkyGround, FrameLighting.V3(s.SkyGroundColor));
        GpuProgram.Set(program.SunDir, lighting.SunDir);
        GpuProgram.Set(program.SunColor, lighting.SunColor);
        // Zero removes the glow around the sun too, since the shader scales both by it.
        GpuProgram.Set(program.SunDisc, s.SunDisc && world.Sun != null ? 1f : 0f);
        // The cloudy program is chosen only with a usable layer, so clouds is non-null here.
        if (ReferenceEquals(program, cloudySky))
        {
            var c = clouds!.Color;
            var o = clouds.Offset;
            float exposure = lighting.Exposure;
            GpuProgram.Set(program.ViewPos, camPos);
            GpuProgram.Set(program.CloudColor, new Vector4(c.R * exposure, c.G * exposure, c.B * exposure, c.A));
            // The shader multiplies by the reciprocal: a 500 m tile gives 0.002, and sizes below 1
            // count as 1, avoiding division by zero.
            GpuProgram.Set(program.CloudParams, new Vector4(clouds.Height, 1f / MathF.Max(1f, clouds.TileSize), o.X, o.Y));
            GpuProgram.Set(program.FogDensity, lighting.FogDensity);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(cache.TextureId(clouds.Texture!));
        }
        quad.DrawRange(0, ref stats);
        stats.DrawCalls++;
    }

    public void Dispose()
    {
        quad.Release();
        sky.Dispose();
        cloudySky?.Dispose();
    }
}
