using System.Diagnostics;
using Tarmac.Desktop.Ui;
using Tarmac.Platform.Hosting;

namespace Tarmac.Desktop;

/// <summary>Measures drawn frames of a scene in a 1280x720 window, unthrottled.</summary>
public static class WindowBench
{
    public readonly record struct Result(double P50, double P99, double AllocPerFrame, double RssMb);

    /// <summary>Null when there is no display.</summary>
    public static Result? Run(string scene, Action<GameRuntime> installGame, int warmupFrames = 120, int frames = 600)
    {
        if (!DisplayCheck.TryFindDisplay(out _)) return null;
        using var runtime = GameRuntime.Create(new RuntimeOptions { InMemoryProfile = true });
        installGame(runtime);
        var host = new DesktopHost(runtime.Engine, new DesktopHostOptions
        {
            Window = new WindowOptions { Width = 1280, Height = 720, Msaa = false },
            TargetFrameRate = 0,
            FixedDeltaTime = 1f / 60f,
            FrameStatsWindow = frames,
        });
        if (!host.TryOpen(out _)) return null;
        try
        {
            var fonts = UiFonts.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            runtime.Ui.TextMeasurer = fonts;
            using var ui = new RaylibUiDrawer(runtime.Engine, fonts, host.Renderer);
            host.AddOverlay(ui);
            runtime.Render.Screen.TargetFrameRate = 0;
            if (!runtime.Engine.Scenes.LoadScene(scene)) return null;
            host.RunFrame();
            host.RunFrame();
            // In a driving scene, leave the start view and keep the car moving.
            if (runtime.Ui.Press("Drive") == null) host.RunFrame();
            Tarmac.Platform.Vehicles.VehicleRegistry.Of(runtime.Engine).ActiveCar?.SetOverride(0.6f, 0f, 0.12f, 0f);
            for (int i = 0; i < warmupFrames; i++) host.RunFrame();
            host.FrameTimes.Reset();
            long allocated = 0;
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame();
                allocated += host.LastFrameAllocatedBytes;
            }
            double rss = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
            var result = new Result(host.FrameTimes.Median, host.FrameTimes.P99, allocated / (double)frames, rss);
            fonts.Dispose();
            return result;
        }
        finally
        {
            host.Shutdown();
        }
    }
}
