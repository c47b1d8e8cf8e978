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
            // The log file's path, or null when only standard error could be used (the log says why).
            var logFile = Log.ConfigureDefault(Paths.StateDirectory);
            if (logFile != null) Log.Info("runtime", $"Log file: {logFile}");
        }

        Engine = new Engine(options.RandomSeed);
        Prefs = options.InMemoryProfile ? PreferenceStore.InMemory() : new PreferenceStore(Paths.ProfileDirectory);
        Analytics = options.InMemoryProfile
            ? AnalyticsLog.InMemory(realTimeSeconds: () => Engine.Time.RealtimeSinceStartup)
            : new AnalyticsLog(Paths.ProfileDirectory, realTimeSeconds: () => Engine.Time.RealtimeSinceStartup);
        Toast = new Toast();
        Device = new DeviceServices(options.UrlLauncher, Toast);

        Engine.SetService(Paths);
        Engine.SetService(Prefs);
        Engine.SetService(Analytics);
        Engine.SetService(Toast);
        Engine.SetService(Device);

        // Every system is installed up front, in a fixed order, so no frame changes the system list.
        Input = InputSystem.Of(Engine);
        if (options.InputSource != null) Input.Source = options.InputSource;
        if (!options.InMemoryProfile) Input.Bindings = InputBindings.Open(Paths.ConfigDirectory);
        Ui = UiSystem.Of(Engine);
        Physics = PhysicsWorld.Of(Engine);
        Animation = AnimationSystem.Of(Engine);
        Tweens = Tweener.Of(Engine);
        Audio = AudioSystem.Of(Engine);
        if (options.AudioBackend != null) Audio.SetBackend(options.AudioBackend);
        Render = RenderWorld.Of(Engine);
        Engine.AddSystem(new PreferenceSaveSystem(Prefs, Toast));
        Engine.AddSystem(new ToastSystem(Toast));

        // One toast at a time: a damaged profile and damaged settings are told together.
        string? damaged = Join(Prefs.LoadProblem, Input.Bindings.RepairMessage);
        if (damaged != null) Toast.Show(damaged, ToastPosition.Top, 3f);
        Log.Info("runtime", $"Profile: {Paths.ProfileDirectory}{(options.InMemoryProfile ? " (in memory)" : "")}");
    }

    private static string? Join(string? a, string? b) => a == null ? b : b == null ? a : a + " " + b;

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

    /// <summary>Exit code of a run that went well but whose profile could not be written at the end.</summary>
    public const int ProfileNotSavedExitCode = 3;

    /// <summary>Writes the profile and stops every system; a profile that cannot be written is logged as an error.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Shutdown();
        Prefs.FlushAtExit();
        Analytics.Dispose();
    }

    /// <summary>
    /// Ends the run (as <see cref="Dispose"/>) and gives the process exit code: <paramref name="code"/>, or
    /// <see cref="ProfileNotSavedExitCode"/> in place of a 0 when this run's changes could not be saved,
    /// which is then also said on standard error, so that a quit never reports a success it did not have.
    /// </summary>
    public int Finish(int code)
    {
        Dispose();
        if (!Prefs.IsDirty) return code;
        Console.Error.WriteLine($"tarmac: the progress of this run could not be saved to '{Prefs.FilePath}' (see the log)");
        return code == 0 ? ProfileNotSavedExitCode : code;
    }
}
