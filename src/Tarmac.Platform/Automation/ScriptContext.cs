using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Automation;

/// <summary>Pointer and keyboard actions a script can perform; the host maps them onto its input source.</summary>
public interface IScriptInput
{
    /// <summary>Returns null on success, else why the key name was not understood.</summary>
    string? Key(string action, string keyName);

    void PointerMove(float x, float y);

    void PointerButton(bool down, int button);

    void Scroll(float delta);
}

/// <summary>What an automation script can reach. The headless host and the window host both provide one.</summary>
public sealed class ScriptContext
{
    public ScriptContext(Engine engine, float frameDt, bool headless)
    {
        Engine = engine;
        FrameDt = frameDt;
        Headless = headless;
    }

    public Engine Engine { get; }

    /// <summary>Real seconds each frame advances.</summary>
    public float FrameDt { get; }

    public bool Headless { get; }

    public PreferenceStore? Prefs { get; set; }

    public AnalyticsLog? Analytics { get; set; }

    public IScriptInput? Input { get; set; }

    /// <summary>Presses a UI button by object name or path; returns null on success, else the reason.</summary>
    public Func<string, string?>? Click { get; set; }

    /// <summary>Saves a screenshot of the next drawn frame (window only).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Writes the state dump as JSON to the writer; the game adds its own sections through <see cref="DumpSections"/>.</summary>
    public List<Action<System.Text.Json.Utf8JsonWriter>> DumpSections { get; } = new();

    /// <summary>Names of the UI panels currently shown, for dumps.</summary>
    public Func<IEnumerable<string>>? ShownPanels { get; set; }
}
