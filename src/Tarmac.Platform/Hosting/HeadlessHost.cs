using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Hosting;

/// <summary>
/// The in-process host for tests and tools: no window, no GL, no sound device, and a manual clock that
/// advances every frame by <see cref="FrameDt"/> real seconds. Input comes from a script.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ScriptedInputSource input = new();

    /// <param name="profileDir">Profile folder; null keeps the profile in memory.</param>
    /// <param name="install">Installs the game (scenes, content) into the runtime.</param>
    /// <param name="frameDt">Real seconds per frame.</param>
    public HeadlessHost(string? profileDir, Action<GameRuntime>? install = null, float frameDt = 1f / 60f, AppPaths? paths = null,
        Func<System.Diagnostics.ProcessStartInfo, bool>? urlLauncher = null)
    {
        FrameDt = frameDt;
        Runtime = GameRuntime.Create(new RuntimeOptions
        {
            ProfileDir = profileDir,
            InMemoryProfile = profileDir == null,
            Paths = paths ?? (profileDir != null ? new AppPaths(profileDir) : null),
            InputSource = input,
            UrlLauncher = urlLauncher ?? (_ => true),
        });
        install?.Invoke(Runtime);
        Script = CreateScriptRunner(Runtime, frameDt, headless: true, new ScriptInputAdapter(input), null);
    }

    public GameRuntime Runtime { get; }
    public Engine Engine => Runtime.Engine;
    public PreferenceStore Prefs => Runtime.Prefs;
    public AnalyticsLog Analytics => Runtime.Analytics;
    public ScriptedInputSource Input => input;
    public ScriptRunner Script { get; }
    public float FrameDt { get; }

    /// <summary>Loads a scene at once and runs one frame so its behaviours start.</summary>
    public void LoadScene(string name)
    {
        if (!Engine.Scenes.LoadScene(name)) throw new InvalidOperationException($"Unknown scene '{name}'.");
        Frames(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// When true, each frame ends as if it were about to be drawn (<see cref="RenderWorld.BeforeDraw"/> is raised), so
    /// a test can check what the picture would show; off by default, since nothing is drawn headless.
    /// </summary>
    public bool PrepareDrawing { get; set; }

    private void Frame()
    {
        Engine.RunFrame(FrameDt);
        if (PrepareDrawing) RenderWorld.Of(Engine).RaiseBeforeDraw();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void Wait(float seconds) => Frames(ScriptRunner.FramesFor(seconds, FrameDt));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = ScriptRunner.FramesFor(maxSeconds, FrameDt);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public GameObject? Find(string nameOrPath, bool activeOnly = false) => Engine.Find(nameOrPath, activeOnly);

    /// <summary>Presses a shown, interactable UI button by name; throws with the reason otherwise.</summary>
    public void Click(string nameOrPath)
    {
        var error = Runtime.Ui.Press(nameOrPath);
        if (error != null) throw new InvalidOperationException($"click {nameOrPath}: {error}");
    }

    /// <summary>Runs a script to its end; throws <see cref="ScriptException"/> at the first failing step.</summary>
    public void RunScript(string text)
    {
        var it = Script.Execute(ScriptStep.Parse(text));
        while (it.MoveNext()) Frames(it.Current);
    }

    public void Dispose() => Runtime.Dispose();

    /// <summary>
    /// The script runner both hosts use: the engine's steps, <c>drive</c>, and <c>graphics</c> and <c>camera</c>,
    /// which set the world's quality settings and the main camera whether or not anything is drawn.
    /// </summary>
    public static ScriptRunner CreateScriptRunner(GameRuntime rt, float frameDt, bool headless, IScriptInput input, Action<string>? screenshot)
    {
        var runner = new ScriptRunner(CreateScriptContext(rt, frameDt, headless, input, screenshot));
        Vehicles.VehicleAutomation.Register(runner);
        Rendering.RenderAutomation.Register(runner);
        return runner;
    }

    /// <summary>The script context both hosts use.</summary>
    public static ScriptContext CreateScriptContext(GameRuntime rt, float frameDt, bool headless, IScriptInput input, Action<string>? screenshot)
    {
        var ctx = new ScriptContext(rt.Engine, frameDt, headless)
        {
            Prefs = rt.Prefs,
            Analytics = rt.Analytics,
            Input = input,
            Click = name => rt.Ui.Press(name),
            Screenshot = screenshot,
        };
        var panels = new List<string>();
        ctx.ShownPanels = () =>
        {
            panels.Clear();
            rt.Ui.GetShownPanels(panels);
            return panels;
        };
        return ctx;
    }
}

/// <summary>Maps script input steps onto a scripted input source (pointer positions are reference-canvas pixels).</summary>
public sealed class ScriptInputAdapter : IScriptInput
{
    private readonly ScriptedInputSource source;

    public ScriptInputAdapter(ScriptedInputSource source) => this.source = source;

    public string? Key(string action, string keyName)
    {
        if (!InputNames.TryParseKey(keyName, out var key)) return $"unknown key '{keyName}'";
        switch (action)
        {
            case "down": source.KeyDown(key); break;
            case "up": source.KeyUp(key); break;
            default: source.Tap(key); break;
        }
        return null;
    }

    public void PointerMove(float x, float y)
    {
        // Scripts speak in the 1280x720 layout; scale to the source's screen.
        source.PointerMove(x * source.ScreenWidth / 1280f, y * source.ScreenHeight / 720f);
    }

    public void PointerButton(bool down, int button)
    {
        var b = button switch { 1 => Input.PointerButton.Right, 2 => Input.PointerButton.Middle, _ => Input.PointerButton.Left };
        if (down) source.PointerDown(b); else source.PointerUp(b);
    }

    public void Scroll(float delta) => source.Scroll(delta);
}
