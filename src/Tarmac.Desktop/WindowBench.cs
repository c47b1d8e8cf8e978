using System.Diagnostics;
using Tarmac.Desktop.Ui;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;

namespace Tarmac.Desktop;

/// <summary>Graphics settings given on the command line (bench, tests); a null one keeps what the game chose.</summary>
public sealed record GraphicsOverrides
{
    public int? Level { get; init; }
    public bool? Shadows { get; init; }
    public bool? AntiAliasing { get; init; }
    public bool? LensFlares { get; init; }
    /// <summary>Leave the UI overlay out (to see what the 3D view alone costs).</summary>
    public bool NoUi { get; init; }

    public void ApplyTo(QualitySettings q)
    {
        if (Level is int l) q.Level = l;
        if (Shadows is bool s) q.ShadowsEnabled = s;
        if (AntiAliasing is bool a) q.AntiAliasing = a;
        if (LensFlares is bool f) q.LensFlares = f;
    }
}

/// <summary>Measures drawn frames of a scene in a 1280x720 window, unthrottled.</summary>
public static class WindowBench
{
    /// <param name="SimMs">Median of input and the engine's frame.</param>
    /// <param name="DrawMs">Median of issuing the 3D view and the overlays.</param>
    /// <param name="CpuMsPerFrame">Processor time of all the process's threads per frame (less sensitive to a busy machine than wall time).</param>
    /// <param name="PresentMs">Median of the buffer swap (where software GL finishes rasterising).</param>
    /// <param name="SimAllocPerFrame">Of <paramref name="AllocPerFrame"/>, what input and the engine's frame allocated.</param>
    /// <param name="DrawAllocPerFrame">Of <paramref name="AllocPerFrame"/>, what drawing the 3D view and the overlays allocated.</param>
    /// <param name="AllocatingFrames">How many of the measured frames allocated anything (one-off growth shows as a few).</param>
    public readonly record struct Result(double P50, double P99, double AllocPerFrame, double RssMb, double SimMs, double DrawMs, double PresentMs,
        int DrawCalls, int Triangles, string Settings, double CpuMsPerFrame, int ContactShadows, int ShadowMap, int MsaaSamples,
        double SimAllocPerFrame, double DrawAllocPerFrame, int AllocatingFrames);

    /// <summary>Null when there is no display. <paramref name="screenshot"/>: a PNG of the frame after the measured ones.</summary>
    public static Result? Run(string scene, Action<GameRuntime> installGame, int warmupFrames = 120, int frames = 600, GraphicsOverrides? settings = null,
        string? screenshot = null)
    {
        using var display = DisplayCheck.TryHoldDisplay(out _);
        if (display == null) return null;
        settings ??= new GraphicsOverrides();
        using var runtime = GameRuntime.Create(new RuntimeOptions { InMemoryProfile = true });
        installGame(runtime);
        var host = new DesktopHost(runtime.Engine, new DesktopHostOptions
        {
            Window = new WindowOptions { Width = 1280, Height = 720 },
            TargetFrameRate = 0,
            FixedDeltaTime = 1f / 60f,
            FrameStatsWindow = frames,
        });
        bool opened = host.TryOpen(out _);
        display.Dispose();
        if (!opened) return null;
        try
        {
            var fonts = UiFonts.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            runtime.Ui.TextMeasurer = fonts;
            using var ui = new RaylibUiDrawer(runtime.Engine, fonts, host.Renderer);
            if (!settings.NoUi) host.AddOverlay(ui);
            runtime.Render.Screen.TargetFrameRate = 0;
            if (!runtime.Engine.Scenes.LoadScene(scene)) return null;
            host.RunFrame();
            host.RunFrame();
            // In a driving scene, leave the start view and keep the car moving.
            if (runtime.Ui.Press("Drive") == null) host.RunFrame();
            Tarmac.Platform.Vehicles.VehicleRegistry.Of(runtime.Engine).ActiveCar?.SetOverride(0.6f, 0f, 0.12f, 0f);
            // After the scene's own start, as the settings screen would apply the stored choices.
            var quality = runtime.Render.Quality;
            settings.ApplyTo(quality);
            for (int i = 0; i < warmupFrames; i++) host.RunFrame();
            host.FrameTimes.Reset();
            var sim = new FrameTimeStats(frames);
            var draw = new FrameTimeStats(frames);
            var present = new FrameTimeStats(frames);
            long allocated = 0, simAllocated = 0, drawAllocated = 0, calls = 0, tris = 0;
            int contact = 0, allocating = 0;
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            // The frame's allocation count runs from the end of the previous frame, so the set-up above would land
            // on the first measured frame: one unmeasured frame absorbs it.
            host.RunFrame();
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame();
                allocated += host.LastFrameAllocatedBytes;
                simAllocated += host.LastFrameSimulationAllocatedBytes;
                drawAllocated += host.LastFrameDrawAllocatedBytes;
                if (host.LastFrameAllocatedBytes != 0) allocating++;
                sim.Add(host.LastSimulationMs);
                draw.Add(host.LastDrawMs);
                present.Add(host.LastPresentMs);
                calls += host.Renderer!.Stats.DrawCalls;
                tris += host.Renderer.Stats.Triangles;
                contact = Math.Max(contact, host.Renderer.Stats.ContactShadows);
            }
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
            double rss = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
            string desc = $"level {quality.Level} ({quality.LevelName}), shadows {(quality.ShadowsEnabled ? "on" : "off")}, "
                + $"anti-aliasing {(quality.AntiAliasing ? "on" : "off")}, lens flares {(quality.LensFlares ? "on" : "off")}{(settings.NoUi ? ", no UI" : "")}";
            var result = new Result(host.FrameTimes.Median, host.FrameTimes.P99, allocated / (double)frames, rss,
                sim.Median, draw.Median, present.Median, (int)(calls / frames), (int)(tris / frames), desc, cpuMs,
                contact, host.Renderer!.Stats.ShadowMapResolution, host.Renderer.Stats.MsaaSamples,
                simAllocated / (double)frames, drawAllocated / (double)frames, allocating);
            if (screenshot != null)
            {
                runtime.Render.Screen.RequestScreenshot(screenshot);
                host.RunFrame();
            }
            fonts.Dispose();
            return result;
        }
        finally
        {
            host.Shutdown();
        }
    }
}
