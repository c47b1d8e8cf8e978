using Tarmac.Desktop.Audio;
using Tarmac.Desktop.Input;
using Tarmac.Desktop.Ui;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop;

/// <summary>What the window run needs to know.</summary>
public sealed record DesktopAppOptions
{
    public string? ProfileDir { get; init; }
    public string FirstScene { get; init; } = "";
    public string? ScriptText { get; init; }
    public string? ScriptName { get; init; }
    public string? ScreenshotOnExit { get; init; }
    public int MaxFrames { get; init; }
    public float? FixedDeltaTime { get; init; }
    /// <summary>The window's size for this run; null opens it as the player left it (the desktop settings file), else 1280x720.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Start fullscreen; false leaves it to the stored choice.</summary>
    public bool Fullscreen { get; init; }
    // A multisampled window costs ~9 ms a frame in software GL and cannot be switched off; the renderer multisamples
    // its 3D view itself when anti-aliasing is on.
    public bool Msaa { get; init; }
    /// <summary>Graphics settings from the command line; null leaves each to the game (a new profile's defaults, the menu).</summary>
    public GraphicsOverrides Graphics { get; init; } = new();
}

/// <summary>
/// Puts the game together in a window: the runtime with device input and sound output, the renderer, the UI
/// drawer and, when asked, a script that drives the game frame by frame.
/// </summary>
public static class DesktopApp
{
    /// <summary>Runs the game in a window; returns the process exit code.</summary>
    public static int Run(DesktopAppOptions options, Action<GameRuntime> installGame)
    {
        // Held from here until the window is open: a probe that let go at once could leave the server to reset just
        // as the window connects (see DisplayCheck).
        using var display = DisplayCheck.TryHoldDisplay(out string displayError);
        if (display == null)
        {
            Console.Error.WriteLine(displayError);
            return 2;
        }

        var devices = new RaylibInputSource();
        var scripted = new ScriptedInputSource();
        using var runtime = GameRuntime.Create(new RuntimeOptions
        {
            ProfileDir = options.ProfileDir,
            ConfigureLogging = true,
            InputSource = new MergedInputSource(devices, scripted),
        });
        var engine = runtime.Engine;
        installGame(runtime);
        // Command-line graphics settings win over the world's defaults in every scene that starts.
        options.Graphics.ApplyTo(runtime.Render.Quality);
        engine.Scenes.ActiveSceneChanged += (_, _) => options.Graphics.ApplyTo(runtime.Render.Quality);

        // The window opens as the player left it, unless the command line says otherwise.
        var stored = WindowPlacement.Load(runtime.Paths.ConfigDirectory);
        bool sized = options.Width != null && options.Height != null;
        var window = new WindowOptions
        {
            Width = sized ? options.Width!.Value : stored?.Width ?? 1280,
            Height = sized ? options.Height!.Value : stored?.Height ?? 720,
            X = sized ? null : stored?.X,
            Y = sized ? null : stored?.Y,
            Fullscreen = options.Fullscreen || (!sized && (stored?.Fullscreen ?? false)),
            Msaa = options.Msaa,
        };
        var placement = new WindowPlacementKeeper(runtime.Paths.ConfigDirectory, stored, window.Width, window.Height);
        var host = new DesktopHost(engine, new DesktopHostOptions
        {
            Window = window,
            MaxFrames = options.MaxFrames,
            FixedDeltaTime = options.FixedDeltaTime,
            ScreenshotOnExit = options.ScreenshotOnExit,
        });
        bool opened = host.TryOpen(out string error);
        display.Dispose();
        if (!opened)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Log.Info("host", $"GL: {host.Window!.GlRenderer} / {host.Window.GlVersion}; window {host.Window.Width}x{host.Window.Height}");
        RaylibInputSource.LogDevices();

        // Sound after the window, so a missing device costs nothing but a log line.
        var audio = new RaylibAudioBackend();
        runtime.Audio.SetBackend(audio);

        var fonts = UiFonts.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        runtime.Ui.TextMeasurer = fonts;
        var ui = new RaylibUiDrawer(engine, fonts, host.Renderer);
        host.AddOverlay(ui);

        IEnumerator<int>? script = null;
        int waitFrames = 0;
        string? scriptError = null;
        bool scriptDone = options.ScriptText == null;
        if (options.ScriptText != null)
        {
            var runner = HeadlessHost.CreateScriptRunner(runtime, options.FixedDeltaTime ?? LaunchOptions.DefaultFrameDt, headless: false,
                new ScriptInputAdapter(scripted), path => runtime.Render.Screen.RequestScreenshot(path));
            GameAutomation?.Invoke(runner);
            script = runner.Execute(ScriptStep.Parse(options.ScriptText));
        }

        bool reportStartup = Environment.GetEnvironmentVariable("TARMAC_REPORT_STARTUP") == "1";
        host.BeforeFrame = () =>
        {
            if (reportStartup && host.FramesRun == 1)
            {
                // Process start to the end of the first drawn frame.
                var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"startup_ms: {(DateTime.UtcNow - started).TotalMilliseconds:0.0}"));
                reportStartup = false;
            }
            devices.Capture();
            placement.Observe(host.Window!, engine.Time.RealtimeSinceStartup);
            if (script == null || scriptDone) return;
            if (waitFrames > 0) { waitFrames--; return; }
            try
            {
                if (script.MoveNext()) waitFrames = script.Current - 1;
                else scriptDone = true;
            }
            catch (ScriptException e)
            {
                scriptError = e.Message;
                scriptDone = true;
            }
        };
        bool quit = false;
        runtime.Device.QuitRequested += () => quit = true;
        host.QuitRequested = () => quit || (options.ScriptText != null && scriptDone);
        // The last save before the window closes; when it fails the player sees so before the window goes.
        host.Stopping = () =>
        {
            placement.Flush();
            if (runtime.Prefs.Flush()) return 0f;
            runtime.Toast.Show(PreferenceStore.NotSavedAtQuitMessage, ToastPosition.Top, Toast.MaxSeconds);
            return Toast.MaxSeconds;
        };

        if (!string.IsNullOrEmpty(options.FirstScene) && !engine.Scenes.LoadScene(options.FirstScene))
        {
            Console.Error.WriteLine($"Unknown scene '{ScriptStep.Printable(options.FirstScene)}'.");
            return 2;
        }

        int code = host.Run();
        ui.Dispose();
        fonts.Dispose();
        audio.Shutdown();
        if (scriptError != null)
        {
            Console.Error.WriteLine(scriptError);
            Log.Error("script", scriptError);
            return runtime.Finish(1);
        }
        return runtime.Finish(code);
    }

    /// <summary>Lets the game add its own script steps (set by the executable before <see cref="Run"/>).</summary>
    public static Action<ScriptRunner>? GameAutomation { get; set; }
}
