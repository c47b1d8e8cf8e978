/*
 * Measures how the game performs and prints the results, picking one drive (scene, area, weather,
 * optional level) and replaying it in every host it creates. Run builds the scene repeatedly
 * without a window, takes the window figures, then times a headless drive, the separate subsystem
 * benchmarks and a fresh start of the program. Each stage appends to one list of figures, and
 * Print writes that list at the end as text or JSON. The order of stages matters, because work
 * done earlier in the process can slow what is measured later. Progress and error messages go to
 * stderr, leaving stdout to the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarmac.Desktop;
using Tarmac.Game;
using Tarmac.Game.Profile;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;

namespace Tarmac;

/// <summary>
/// Prints the performance figures the budgets speak of, one per line (<c>name: value unit</c>), or one
/// JSON object with --json. Figures, not verdicts: nothing here passes or fails.
/// </summary>
public static class Bench
{
    /// <summary>
    /// Name doubles as the JSON property name, so it has to be unique within a run. Unit appears
    /// only in the text output.
    /// </summary>
    private sealed record Figure(string Name, double Value, string Unit);

    /// <summary>
    /// Returns 0 once figures are printed, and 2 when the level or scene is unknown or a
    /// render-only run gets no window. A figure that cannot be measured is left out of the list and
    /// does not change the exit code.
    /// </summary>
    public static int Run(LaunchOptions options, BenchOptions drive)
    {
        string scene = options.Scene ?? TarmacGame.BenchmarkScene;
        var figures = new List<Figure>();
        // The parser has checked the area's name.
        string? area = drive.Area != null ? BenchOptions.AreaKey(drive.Area) : null;
        string weather = drive.Weather;
        string? mode = drive.Mode;
        int level = drive.Level;
        if (mode != null)
        {
            // The index is valid without a check because the option parser stores a mode only as
            // one of the words in LevelModes.
            var levels = BenchOptions.LevelModes[BenchOptions.LevelModeIndex(mode)].Levels;
            // The parser accepts any unsigned number, so the upper bound is tested here, where the
            // mode's list is known: with 10 levels, 9 passes and 10 is refused.
            if (level >= levels.Count)
            {
                Console.Error.WriteLine($"bench: {mode} has levels 0 to {levels.Count - 1}, not {level}");
                return 2;
            }
        }
        // The drive reads its area, weather and level from the profile as it starts, as after the menu's choices.
        Action<GameRuntime> install = runtime =>
        {
            TarmacGame.Install(runtime);
            BenchOptions.ChooseDrive(runtime.Prefs, area ?? PrefKeys.City, weather);
            if (mode != null) BenchOptions.ChooseLevel(runtime.Prefs, mode, level);
        };
        string what = mode == null ? "free roam" : $"{mode} level {level}";
        Console.Error.WriteLine($"bench: scene {scene}, area {area ?? PrefKeys.City}, weather {weather}, {what}");
        // A render-only run ends here, skipping the scene builds, headless drive, subsystem
        // benchmarks and startup probe.
        if (options.RenderOnly) return RenderFigures(options, scene, install, figures) ? Print(options, scene, figures) : 2;
        // Scene build: a fresh runtime each time, the median of five builds.
        var builds = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            using var h = new HeadlessHost(null, install);
            // The clock starts after the host is constructed, so only the LoadScene call is timed.
            var sw = Stopwatch.StartNew();
            if (!h.Engine.Scenes.LoadScene(scene))
            {
                Console.Error.WriteLine($"bench: unknown scene '{ScriptStep.Printable(scene)}'");
                return 2;
            }
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        builds.Sort();
        // With five sorted builds the index is 5 / 2 = 2, the third smallest, so one slow first
        // build does not shift the result.
        figures.Add(new("scene_build_ms", builds[builds.Count / 2], "ms"));

        // The window first, as a fresh game process would draw it: after the headless runs below the same frames
        // measured several milliseconds slower (their leftover heap and threads compete with the software rasteriser).
        bool rendered = RenderFigures(options, scene, install, figures);

        // Headless: simulated seconds per wall second, and steady-state allocation per frame.
        using (var h = new HeadlessHost(null, install))
        {
            h.LoadScene(scene);
            StartDriving(h);
            // Long enough for the JIT's tiered recompilation to settle (the first seconds run about 3x slower).
            h.Frames(4800);
            const int frames = 3000;
            var sw = Stopwatch.StartNew();
            // This counter covers the calling thread only; allocations made on other threads are
            // not in the per-frame figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double wall = sw.Elapsed.TotalSeconds;
            // Simulated time over wall time: if a frame were 1/60 s, 3000 frames would simulate 50
            // s, and finishing them in 2 s would give 25x.
            figures.Add(new("headless_realtime_factor", frames * h.FrameDt / wall, "x"));
            figures.Add(new("alloc_bytes_per_frame", allocated / (double)frames, "B"));
        }

        var track = Tarmac.Game.TestTrack.VehicleBenchmark.RunTestTrack(60);
        figures.Add(new("testtrack_realtime_factor", track.RealTimeFactor, "x"));

        var physics = PhysicsBenchmark.Run();
        figures.Add(new("physics_step_ms", physics.MeanMs, "ms"));
        figures.Add(new("physics_step_ms_p99", physics.P99Ms, "ms"));

        var reverb = Tarmac.Platform.Audio.ReverbBenchmark.Run();
        figures.Add(new("reverb_ms_per_audio_second", reverb.MsPerAudioSecond, "ms"));
        figures.Add(new("reverb_block_us_p99", reverb.BlockP99Us, "us"));
        figures.Add(new("reverb_alloc_bytes", reverb.AllocatedBytes, "B"));

        var decals = Tarmac.Game.Garage.DecalBenchmark.Run();
        figures.Add(new("decal_bake_ms", decals.BakeMs, "ms"));
        figures.Add(new("decal_first_stamp_ms", decals.FirstStampMs, "ms"));
        figures.Add(new("decal_stamp_ms_p50", decals.StampP50Ms, "ms"));
        figures.Add(new("decal_stamp_ms_p99", decals.StampP99Ms, "ms"));


        // A window run has already added its own rss_mb, so adding it only here keeps the name
        // from appearing twice. This reading comes after the headless work and includes its
        // memory.
        if (!rendered)
        {
            figures.Add(new("rss_mb", Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0), "MB"));
            Console.Error.WriteLine("bench: no display, so no render figures (run under Xvfb for them)");
        }

        var startup = StartupProbe();
        if (startup != null) figures.Add(new("startup_ms", startup.Value, "ms"));
        return Print(options, scene, figures);
    }

    /// <summary>The window figures at the command line's graphics settings (a new profile's when none are given).</summary>
    private static bool RenderFigures(LaunchOptions options, string scene, Action<GameRuntime> install, List<Figure> figures)
    {
        var settings = new GraphicsOverrides
        {
            Level = options.Quality, Shadows = options.Shadows, AntiAliasing = options.AntiAliasing, LensFlares = options.LensFlares, NoUi = options.NoUi,
        };
        // A null result means no window run took place. It returns before any figure is added, so
        // the caller never sees a partial set.
        var window = WindowBench.Run(scene, install, settings: settings, screenshot: options.ScreenshotFile);
        if (window == null) return false;
        var r = window.Value;
        Console.Error.WriteLine($"bench: window run at {r.Settings}");
        figures.Add(new("render_frame_ms_p50", r.P50, "ms"));
        figures.Add(new("render_frame_ms_p99", r.P99, "ms"));
        figures.Add(new("render_sim_ms_p50", r.SimMs, "ms"));
        figures.Add(new("render_draw_ms_p50", r.DrawMs, "ms"));
        figures.Add(new("render_present_ms_p50", r.PresentMs, "ms"));
        figures.Add(new("render_cpu_ms_per_frame", r.CpuMsPerFrame, "ms"));
        figures.Add(new("render_draw_calls", r.DrawCalls, ""));
        figures.Add(new("render_shadow_map", r.ShadowMap, "px"));
        figures.Add(new("render_contact_shadows", r.ContactShadows, ""));
        figures.Add(new("render_msaa_samples", r.MsaaSamples, ""));
        figures.Add(new("render_triangles", r.Triangles, ""));
        figures.Add(new("render_alloc_bytes_per_frame", r.AllocPerFrame, "B"));
        figures.Add(new("render_alloc_sim_bytes_per_frame", r.SimAllocPerFrame, "B"));
        figures.Add(new("render_alloc_draw_bytes_per_frame", r.DrawAllocPerFrame, "B"));
        figures.Add(new("render_alloc_frames", r.AllocatingFrames, ""));
        figures.Add(new("rss_mb", r.RssMb, "MB"));
        return true;
    }

    private static int Print(LaunchOptions options, string scene, List<Figure> figures)
    {
        if (options.Json)
        {
            using var stdout = Console.OpenStandardOutput();
            using var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteString("scene", scene);
            w.WriteString("machine", $"{Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
            // Values must be finite, since WriteNumber throws on NaN or infinity. Rounding to
            // three decimals turns 0.0004 into 0.
            foreach (var f in figures) w.WriteNumber(f.Name, Math.Round(f.Value, 3));
            w.WriteEndObject();
            // The writer buffers its output, so without this flush the closing newline would reach
            // stdout ahead of the JSON.
            w.Flush();
            Console.WriteLine();
        }
        else
        {
            foreach (var f in figures)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.Name}: {f.Value:0.###} {f.Unit}"));
        }
        return 0;
    }

    /// <summary>In a driving scene: leave the start view and keep the car lapping, so the figures include a moving car.</summary>
    internal static void StartDriving(HeadlessHost h)
    {
        h.Frames(2);
        if (h.Runtime.Ui.Press("Drive") == null) h.Frames(2);
        var car = Tarmac.Platform.Vehicles.VehicleRegistry.Of(h.Engine).ActiveCar;
        // A scene without an active player car is still measured, just with nothing driven.
        if (car == null) return;
        // The arguments are throttle, brake, steer and handbrake. The override is not cleared
        // here, so the car keeps circling under the same input for all the frames that follow.
        car.SetOverride(0.6f, 0f, 0.12f, 0f);
        Console.Error.WriteLine($"bench: driving {car.Name}");
    }

    /// <summary>Starts this program again and reads how long it took to its first frame.</summary>
    private static double? StartupProbe()
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is that host and not this program, so
        // the assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            var dll = typeof(Bench).Assembly.Location;
            psi.ArgumentList.Add(dll);
        }
        // The process id in the name keeps benches running side by side from sharing a profile
        // folder.
        var profile = Path.Combine(Path.GetTempPath(), "tarmac-bench-" + Environment.ProcessId);
        foreach (var a in new[] { "--frames", "2", "--profile", profile }) psi.ArgumentList.Add(a);
        psi.Environment["TARMAC_REPORT_STARTUP"] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit(60_000);
            // The first line that parses wins: "startup_ms: 412.5" gives 412.5. If none does, the
            // method falls through to null and the figure is omitted.
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("startup_ms: ", StringComparison.Ordinal)
                    && double.TryParse(line["startup_ms: ".Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                    return ms;
        }
        catch (Exception e)
        {
            // A failed probe costs only its own figure; the others are still printed.
            Console.Error.WriteLine($"bench: startup probe failed: {e.Message}");
        }
        finally
        {
            // Runs on success and failure alike. A folder that was never created raises
            // DirectoryNotFoundException, which is an IOException and is ignored too.
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
