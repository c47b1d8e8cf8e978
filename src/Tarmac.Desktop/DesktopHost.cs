using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tarmac.Desktop.Rendering;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop;

/// <summary>How the desktop host runs.</summary>
public sealed record DesktopHostOptions
{
    public WindowOptions Window { get; init; } = new();

    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Feed the engine this frame time instead of the measured one (repeatable runs).</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Write a screenshot of the last frame here before exiting.</summary>
    public string? ScreenshotOnExit { get; init; }

    /// <summary>Overrides <see cref="Screen.TargetFrameRate"/> at start (0 = unthrottled).</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>How many recent frames the percentiles cover.</summary>
    public int FrameStatsWindow { get; init; } = 1000;

    /// <summary>
    /// Reads the host's options from the command line and ignores everything else:
    /// <c>--frames N</c>, <c>--fixed-dt SECONDS</c>, <c>--width W</c>, <c>--height H</c>, <c>--msaa</c>, <c>--fullscreen</c>,
    /// <c>--hidden</c>, <c>--fps N</c>, <c>--screenshot-on-exit FILE</c>. Bad values are logged and skipped.
    /// </summary>
    public static DesktopHostOptions FromArgs(IReadOnlyList<string> args, DesktopHostOptions? defaults = null)
    {
        var o = defaults ?? new DesktopHostOptions();
        var w = o.Window;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--frames" when TryInt(next, 1, int.MaxValue, out int f): o = o with { MaxFrames = f }; i++; break;
                case "--fixed-dt" when TryFloat(next, LaunchOptions.MinFixedDt, LaunchOptions.MaxFixedDt, out float dt): o = o with { FixedDeltaTime = dt }; i++; break;
                case "--width" when TryInt(next, LaunchOptions.MinWidth, LaunchOptions.MaxWidth, out int ww): w = w with { Width = ww }; i++; break;
                case "--height" when TryInt(next, LaunchOptions.MinHeight, LaunchOptions.MaxHeight, out int hh): w = w with { Height = hh }; i++; break;
                case "--fps" when TryInt(next, 0, 1000, out int fps): o = o with { TargetFrameRate = fps }; i++; break;
                case "--screenshot-on-exit" when !string.IsNullOrWhiteSpace(next): o = o with { ScreenshotOnExit = next }; i++; break;
                case "--msaa": w = w with { Msaa = true }; break;
                case "--fullscreen": w = w with { Fullscreen = true }; break;
                case "--hidden": w = w with { Hidden = true }; break;
                case "--frames" or "--fixed-dt" or "--width" or "--height" or "--fps" or "--screenshot-on-exit":
                    Log.Warn("host", $"Option {a} needs a valid value (got '{next ?? ""}'); ignored.");
                    if (next != null && !next.StartsWith("--", StringComparison.Ordinal)) i++;
                    break;
            }
        }
        return o with { Window = w };
    }

    private static bool TryInt(string? s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    private static bool TryFloat(string? s, float min, float max, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
}

/// <summary>
/// Runs an engine in a window: each frame measures real time (or uses the fixed step), applies the screen's
/// requests (fullscreen on F11 and Alt+Enter, size, screenshots), calls <see cref="BeforeFrame"/> (input polling),
/// runs the engine, renders, draws the overlays and paces to <see cref="Screen.TargetFrameRate"/>. Records frame
/// work times and allocations for the benchmark.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Engine engine;
    private readonly List<IOverlayDrawer> overlays = new();
    private long lastFrameStart;
    private long lastAllocated;
    private bool shutDown;

    public DesktopHost(Engine engine, DesktopHostOptions? options = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Options = options ?? new DesktopHostOptions();
        FrameTimes = new FrameTimeStats(Options.FrameStatsWindow);
        if (Options.TargetFrameRate is int fps) RenderWorld.Of(engine).Screen.TargetFrameRate = fps;
    }

    public DesktopHostOptions Options { get; }

    public Engine Engine => engine;

    public RaylibWindow? Window { get; private set; }

    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Called every frame before the engine runs: poll input here.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Polled every frame; true ends the loop (e.g. the device services' quit request).</summary>
    public Func<bool>? QuitRequested { get; set; }

    /// <summary>Milliseconds from the start of a frame to the end of its drawing (pacing excluded).</summary>
    public FrameTimeStats FrameTimes { get; }

    /// <summary>Managed bytes the last frame allocated on the main thread.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>Of those, the bytes allocated by input and the engine's frame (game code, physics, animation, UI layout).</summary>
    public long LastFrameSimulationAllocatedBytes { get; private set; }

    /// <summary>Of those, the bytes allocated drawing the 3D view and the overlays.</summary>
    public long LastFrameDrawAllocatedBytes { get; private set; }

    public long FramesRun { get; private set; }

    /// <summary>Milliseconds of the last frame spent in input and the engine's frame.</summary>
    public float LastSimulationMs { get; private set; }

    /// <summary>Milliseconds of the last frame spent issuing draws (3D and overlays).</summary>
    public float LastDrawMs { get; private set; }

    /// <summary>Milliseconds of the last frame spent in the buffer swap (where software GL finishes the drawing).</summary>
    public float LastPresentMs { get; private set; }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>Opens the window and the renderer; false (with a message for the player) when there is no display.</summary>
    public bool TryOpen(out string error)
    {
        if (Window != null) { error = ""; return true; }
        var w = RaylibWindow.TryOpen(Options.Window, out error);
        if (w == null) return false;
        Window = w;
        Renderer = new RaylibRenderer(engine) { MsaaActive = w.MsaaEnabled };
        lastFrameStart = Stopwatch.GetTimestamp();
        return true;
    }

    public void AddOverlay(IOverlayDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (overlays.Contains(drawer)) return;
        int i = 0;
        while (i < overlays.Count && overlays[i].Order <= drawer.Order) i++;
        overlays.Insert(i, drawer);
    }

    public void RemoveOverlay(IOverlayDrawer drawer) => overlays.Remove(drawer);

    /// <summary>True when the window was closed, quit was requested or the frame limit was reached.</summary>
    public bool ShouldStop =>
        Window == null || !Window.IsOpen || Window.CloseRequested || (QuitRequested?.Invoke() ?? false)
        || (Options.MaxFrames > 0 && FramesRun >= Options.MaxFrames);

    /// <summary>Opens the window if needed and runs until <see cref="ShouldStop"/>; returns the process exit code.</summary>
    public int Run()
    {
        if (!TryOpen(out string error))
        {
            Console.Error.WriteLine(error);
            Log.Error("host", error);
            return 2;
        }
        int code = 0;
        try
        {
            while (!ShouldStop) RunFrame();
            if (Options.ScreenshotOnExit != null) Window!.TakeScreenshot(Options.ScreenshotOnExit);
            DrawLastFrames();
        }
        catch (Exception e)
        {
            Log.Error("host", $"The game stopped on an error: {e}");
            code = 1;
        }
        finally
        {
            Shutdown();
        }
        return code;
    }

    /// <summary>
    /// Asked once when the run stops, with the window still open; answers how many more real seconds to keep
    /// drawing (a last message on screen), 0 for none.
    /// </summary>
    public Func<float>? Stopping { get; set; }

    private void DrawLastFrames()
    {
        float seconds = Stopping?.Invoke() ?? 0f;
        if (!(seconds > 0f)) return;
        long until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Window is { IsOpen: true } && Stopwatch.GetTimestamp() < until) RunFrame();
    }

    /// <summary>One whole frame: requests, input, simulation, drawing, screenshots, pacing.</summary>
    public void RunFrame()
    {
        var window = Window ?? throw new InvalidOperationException("Open the window first.");
        long start = Stopwatch.GetTimestamp();
        float measured = (float)((start - lastFrameStart) / (double)Stopwatch.Frequency);
        if (FramesRun == 0 || measured <= 0) measured = 1f / 60f;
        lastFrameStart = start;
        float dt = Options.FixedDeltaTime ?? measured;

        var screen = RenderWorld.Of(engine).Screen;
        ApplyWindowRequests(window, screen);

        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        BeforeFrame?.Invoke();
        engine.RunFrame(dt);
        long simulated = Stopwatch.GetTimestamp();
        long allocSimulated = GC.GetAllocatedBytesForCurrentThread();

        int w = window.RenderWidth, h = window.RenderHeight;
        Raylib.BeginDrawing();
        Renderer!.Render(w, h);
        for (int i = 0; i < overlays.Count; i++) overlays[i].Draw(w, h);
        long drawn = Stopwatch.GetTimestamp();
        long allocDrawn = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        LastFrameSimulationAllocatedBytes = allocSimulated - allocStart;
        LastFrameDrawAllocatedBytes = allocDrawn - allocSimulated;
        long presented = Stopwatch.GetTimestamp();
        LastSimulationMs = Ms(simulated - start);
        LastDrawMs = Ms(drawn - simulated);
        LastPresentMs = Ms(presented - drawn);

        while (screen.TryTakeScreenshotRequest(out string path)) window.TakeScreenshot(path);

        long end = Stopwatch.GetTimestamp();
        FrameTimes.Add((float)((end - start) * 1000.0 / Stopwatch.Frequency));
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        LastFrameAllocatedBytes = FramesRun == 0 ? 0 : allocated - lastAllocated;
        lastAllocated = allocated;
        FramesRun++;

        int fps = screen.TargetFrameRate;
        if (fps > 0)
        {
            double remaining = 1.0 / fps - (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            if (remaining > 0) Raylib.WaitTime(remaining);
        }
    }

    private static void ApplyWindowRequests(RaylibWindow window, Screen screen)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            window.ToggleFullscreen();
        if (screen.TryTakeFullscreenRequest(out bool full)) window.SetFullscreen(full);
        if (screen.TryTakeResolutionRequest(out int rw, out int rh)) window.SetSize(rw, rh);
        screen.ReportWindow(window.RenderWidth, window.RenderHeight, window.IsFullscreen);
    }

    /// <summary>Stops the engine's systems and closes the window (also done at the end of <see cref="Run"/>).</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        try { engine.Shutdown(); }
        catch (Exception e) { Log.Error("host", $"Engine shutdown failed: {e}"); }
        Renderer?.Dispose();
        Renderer = null;
        Window?.Close();
    }

    public void Dispose() => Shutdown();
}
