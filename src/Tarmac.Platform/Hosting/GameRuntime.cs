using Tarmac.Platform.Animation;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Hosting;

/// <summary>How to put a runtime together.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Profile folder (prefs and analytics); null uses the user's data folder unless <see cref="InMemoryProfile"/>.</summary>
    public string? ProfileDir { get; init; }

    /// <summary>Keep the profile in memory only (tests that need no files).</summary>
    public bool InMemoryProfile { get; init; }

    /// <summary>Folder resolution; by default the XDG folders of this user.</summary>
    public AppPaths? Paths { get; init; }

    /// <summary>Set up the log sinks (stderr and the log file). Tests leave the log as it is.</summary>
    public bool ConfigureLogging { get; init; }

    public int RandomSeed { get; init; } = 12345;

    /// <summary>Where input comes from; a scripted source by default.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Sound output; silent by default.</summary>
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Opens web addresses; tests pass a recorder.</summary>
    public Func<System.Diagnostics.ProcessStartInfo, bool>? UrlLauncher { get; init; }
}

/// <summary>
/// One running game: the engine with every system installed, and the services game code reaches through
/// <see cref="Engine.GetService{T}"/>. The window host and the headless host both build one.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private bool disposed;

    private GameRuntime(RuntimeOptions options)
    {
        Paths = options.Paths ?? new AppPaths(options.ProfileDir);
        if (options.ConfigureLogging)
        {
            Paths.EnsureCreated();
            // Says itself when the file cannot be opened; the path of the one it opened goes to the log at info.
            string? logFile = Log.ConfigureDefault(Paths.StateDirectory);
            if (logFile != null) Log.Info("runtime", $"Log file: {logFile}");
        }

        Engine = new Engine(options.RandomSeed);
        Prefs = options.InMemoryProfile ? PreferenceStore.InMemory() : new PreferenceStore(Paths.ProfileDirectory);
        Analytics = options.InMemoryProfile
            ? AnalyticsLog.InMemory(realTimeSeconds: () => Engine.Time.RealtimeSinceStartup)
            : new AnalyticsLog(Paths.ProfileDirectory, realTimeSeconds: () => Engine.Time.RealtimeSinceStartup);
        Toast = new Toast();
        Device = new DeviceServices(options.UrlLauncher);

        Engine.SetService(Paths);
        Engine.SetService(Prefs);
        Engine.SetService(Analytics);
        Engine.SetService(Toast);
        Engine.SetService(Device);

        // Every system is installed up front, in a fixed order, so no frame changes the system list.
        Input = InputSystem.Of(Engine);
        if (options.InputSource != null) Input.Source = options.InputSource;
        if (!options.InMemoryProfile) Input.Bindings = InputBindings.Load(Paths.ConfigDirectory);
        Ui = UiSystem.Of(Engine);
        Physics = PhysicsWorld.Of(Engine);
        Animation = AnimationSystem.Of(Engine);
        Tweens = Tweener.Of(Engine);
        Audio = AudioSystem.Of(Engine);
        if (options.AudioBackend != null) Audio.SetBackend(options.AudioBackend);
        Render = RenderWorld.Of(Engine);
        Engine.AddSystem(new PreferenceSaveSystem(Prefs));
        Engine.AddSystem(new ToastSystem(Toast));

        if (Prefs.LoadProblem != null) Toast.Show(Prefs.LoadProblem, ToastPosition.Top, 3f);
        Log.Info("runtime", $"Profile: {Paths.ProfileDirectory}{(options.InMemoryProfile ? " (in memory)" : "")}");
    }

    public static GameRuntime Create(RuntimeOptions? options = null) => new(options ?? new RuntimeOptions());

    public Engine Engine { get; }
    public AppPaths Paths { get; }
    public PreferenceStore Prefs { get; }
    public AnalyticsLog Analytics { get; }
    public Toast Toast { get; }
    public DeviceServices Device { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public Tweener Tweens { get; }
    public AudioSystem Audio { get; }
    public RenderWorld Render { get; }

    /// <summary>Writes the profile and stops every system.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Shutdown();
        Prefs.Flush();
        Analytics.Dispose();
    }
}
