using System.Globalization;
using System.Text.Json;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Automation;

/// <summary>
/// Runs an automation script step by step. <see cref="Execute"/> yields how many frames the host must run
/// before the next step; a failing step throws <see cref="ScriptException"/> naming its line.
/// Games add verbs with <see cref="Register"/> (a handler may yield frame counts, and resumes after them).
/// </summary>
public sealed class ScriptRunner
{
    public delegate IEnumerable<int> StepHandler(ScriptStep step, ScriptContext context);

    private readonly Dictionary<string, StepHandler> verbs = new(StringComparer.OrdinalIgnoreCase);

    public ScriptRunner(ScriptContext context)
    {
        Context = context;
        Register("wait", Wait);
        Register("frames", Frames);
        Register("click", Click);
        Register("key", KeyStep);
        Register("pointer", Pointer);
        Register("scroll", Scroll);
        Register("pref", Pref);
        Register("expect", Expect);
        Register("screenshot", Screenshot);
        Register("dump", Dump);
        Register("load", Load);
        Register("log", LogStep);
        Register("timescale", TimeScale);
    }

    public ScriptContext Context { get; }

    public IEnumerable<string> Verbs => verbs.Keys;

    public void Register(string verb, StepHandler handler) => verbs[verb] = handler;

    public IEnumerator<int> Execute(IReadOnlyList<ScriptStep> steps)
    {
        foreach (var step in steps)
        {
            if (!verbs.TryGetValue(step.Verb, out var handler))
                throw new ScriptException(step, $"unknown step '{step.Verb}' (known: {string.Join(", ", verbs.Keys.Order())})");
            IEnumerator<int> inner;
            try
            {
                inner = handler(step, Context).GetEnumerator();
            }
            catch (ScriptException) { throw; }
            catch (Exception e) { throw new ScriptException(step, e.Message); }
            while (true)
            {
                bool more;
                try { more = inner.MoveNext(); }
                catch (ScriptException) { throw; }
                catch (Exception e) { throw new ScriptException(step, e.Message); }
                if (!more) break;
                if (inner.Current > 0) yield return inner.Current;
            }
        }
    }

    /// <summary>Frames needed to cover <paramref name="seconds"/> of real time at the context's frame time.</summary>
    public static int FramesFor(float seconds, float frameDt) =>
        seconds <= 0 ? 0 : (int)Math.Ceiling(seconds / frameDt - 1e-4);

    public static float ParseFloat(ScriptStep step, int i)
    {
        if (!float.TryParse(step.Arg(i), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ScriptException(step, $"'{step.Arg(i)}' is not a number");
        return v;
    }

    public static int ParseInt(ScriptStep step, int i)
    {
        if (!int.TryParse(step.Arg(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new ScriptException(step, $"'{step.Arg(i)}' is not a whole number");
        return v;
    }

    private static IEnumerable<int> Wait(ScriptStep s, ScriptContext c)
    {
        float seconds = ParseFloat(s, 1);
        if (seconds < 0) throw new ScriptException(s, "cannot wait a negative time");
        yield return FramesFor(seconds, c.FrameDt);
    }

    private static IEnumerable<int> Frames(ScriptStep s, ScriptContext c)
    {
        int n = ParseInt(s, 1);
        if (n < 0) throw new ScriptException(s, "cannot run a negative number of frames");
        yield return n;
    }

    private static IEnumerable<int> Click(ScriptStep s, ScriptContext c)
    {
        var click = c.Click ?? throw new ScriptException(s, "this host has no UI");
        var error = click(s.Arg(1));
        if (error != null) throw new ScriptException(s, error);
        yield break;
    }

    private static IScriptInput InputOf(ScriptStep s, ScriptContext c) =>
        c.Input ?? throw new ScriptException(s, "this host takes no scripted input");

    private static IEnumerable<int> KeyStep(ScriptStep s, ScriptContext c)
    {
        string action = s.Arg(1).ToLowerInvariant();
        if (action is not ("down" or "up" or "tap")) throw new ScriptException(s, "use key down|up|tap KEY");
        var error = InputOf(s, c).Key(action, s.Arg(2));
        if (error != null) throw new ScriptException(s, error);
        yield break;
    }

    private static IEnumerable<int> Pointer(ScriptStep s, ScriptContext c)
    {
        var input = InputOf(s, c);
        switch (s.Arg(1).ToLowerInvariant())
        {
            case "move":
                input.PointerMove(ParseFloat(s, 2), ParseFloat(s, 3));
                break;
            case "down":
                input.PointerButton(true, s.ArgCount >= 2 ? ParseInt(s, 2) : 0);
                break;
            case "up":
                input.PointerButton(false, s.ArgCount >= 2 ? ParseInt(s, 2) : 0);
                break;
            default:
                throw new ScriptException(s, "use pointer move X Y | pointer down | pointer up");
        }
        yield break;
    }

    private static IEnumerable<int> Scroll(ScriptStep s, ScriptContext c)
    {
        InputOf(s, c).Scroll(ParseFloat(s, 1));
        yield break;
    }

    private static PreferenceStore PrefsOf(ScriptStep s, ScriptContext c) =>
        c.Prefs ?? throw new ScriptException(s, "this host has no preference store");

    private static IEnumerable<int> Pref(ScriptStep s, ScriptContext c)
    {
        var prefs = PrefsOf(s, c);
        string key = s.Arg(2);
        switch (s.Arg(1).ToLowerInvariant())
        {
            case "int": prefs.SetInt(key, ParseInt(s, 3)); break;
            case "float": prefs.SetFloat(key, ParseFloat(s, 3)); break;
            case "string": prefs.SetString(key, s.RestAfter(3)); break;
            case "delete": prefs.DeleteKey(key); break;
            default: throw new ScriptException(s, "use pref int|float|string KEY VALUE or pref delete KEY");
        }
        prefs.Save();
        yield break;
    }

    private static IEnumerable<int> Expect(ScriptStep s, ScriptContext c)
    {
        var engine = c.Engine;
        switch (s.Arg(1).ToLowerInvariant())
        {
            case "scene":
                if (engine.Scenes.ActiveSceneName != s.Arg(2))
                    throw new ScriptException(s, $"the active scene is '{engine.Scenes.ActiveSceneName}'");
                break;
            case "active":
            {
                var go = engine.Find(s.Arg(2), activeOnly: true);
                if (go == null)
                {
                    var any = engine.Find(s.Arg(2));
                    throw new ScriptException(s, any == null ? "no object has that name" : "the object exists but is hidden");
                }
                break;
            }
            case "inactive":
                if (engine.Find(s.Arg(2), activeOnly: true) != null) throw new ScriptException(s, "the object is shown");
                break;
            case "pref":
                ExpectPref(s, PrefsOf(s, c));
                break;
            case "event":
            {
                var analytics = c.Analytics ?? throw new ScriptException(s, "this host records no analytics");
                string name = s.RestAfter(2);
                var events = analytics.Events;
                bool found = false;
                for (int i = 0; i < events.Count && !found; i++) found = events[i] == name;
                if (!found) throw new ScriptException(s, $"no event \"{name}\" was recorded ({events.Count} events)");
                break;
            }
            case "events":
            {
                // expect events N NAME: exactly N events of that name.
                var analytics = c.Analytics ?? throw new ScriptException(s, "this host records no analytics");
                int want = ParseInt(s, 2);
                string name = s.RestAfter(3);
                int have = analytics.Events.Count(e => e == name);
                if (have != want) throw new ScriptException(s, $"\"{name}\" was recorded {have} times");
                break;
            }
            default:
                throw new ScriptException(s, "use expect scene|active|inactive|pref|event|events ...");
        }
        yield break;
    }

    private static void ExpectPref(ScriptStep s, PreferenceStore prefs)
    {
        string type = s.Arg(2).ToLowerInvariant(), key = s.Arg(3);
        switch (type)
        {
            case "int":
            {
                int want = ParseInt(s, 4), have = prefs.GetInt(key);
                if (have != want || !prefs.HasKey(key) && want != 0) throw new ScriptException(s, $"{key} is {Describe(prefs, key, have.ToString(CultureInfo.InvariantCulture))}");
                break;
            }
            case "float":
            {
                float want = ParseFloat(s, 4), have = prefs.GetFloat(key);
                if (MathF.Abs(have - want) > 1e-4f * MathF.Max(1f, MathF.Abs(want))) throw new ScriptException(s, $"{key} is {Describe(prefs, key, have.ToString("R", CultureInfo.InvariantCulture))}");
                break;
            }
            case "string":
            {
                string want = s.RestAfter(4), have = prefs.GetString(key);
                if (have != want) throw new ScriptException(s, $"{key} is {Describe(prefs, key, "\"" + have + "\"")}");
                break;
            }
            case "absent":
                if (prefs.HasKey(key)) throw new ScriptException(s, $"{key} is present");
                break;
            default:
                throw new ScriptException(s, "use expect pref int|float|string KEY VALUE or expect pref absent KEY");
        }
    }

    private static string Describe(PreferenceStore prefs, string key, string value) => prefs.HasKey(key) ? value : "absent";

    private static IEnumerable<int> Screenshot(ScriptStep s, ScriptContext c)
    {
        if (c.Screenshot == null)
        {
            if (!c.Headless) throw new ScriptException(s, "this host cannot take screenshots");
            Log.Info("script", $"line {s.Line}: screenshot ignored headless");
            yield break;
        }
        c.Screenshot(s.RestAfter(1));
        // The picture is taken when the next frame has been drawn.
        yield return 1;
    }

    private static IEnumerable<int> Dump(ScriptStep s, ScriptContext c)
    {
        string path = s.RestAfter(1);
        if (path.Length == 0) throw new ScriptException(s, "dump needs a file name");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var stream = File.Create(path))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            StateDump.Write(w, c);
        }
        yield break;
    }

    private static IEnumerable<int> Load(ScriptStep s, ScriptContext c)
    {
        if (!c.Engine.Scenes.LoadScene(s.Arg(1))) throw new ScriptException(s, "unknown scene");
        yield return 1;
    }

    private static IEnumerable<int> LogStep(ScriptStep s, ScriptContext c)
    {
        Log.Info("script", s.RestAfter(1));
        yield break;
    }

    private static IEnumerable<int> TimeScale(ScriptStep s, ScriptContext c)
    {
        c.Engine.Time.TimeScale = ParseFloat(s, 1);
        yield break;
    }
}
