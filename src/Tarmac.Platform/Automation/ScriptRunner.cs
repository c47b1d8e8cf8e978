using System.Globalization;
using System.Text.Json;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Automation;

/// <summary>
/// Runs an automation script step by step. <see cref="Execute"/> yields how many frames the host must run
/// before the next step; a failing step throws <see cref="ScriptException"/> naming its line.
/// Games add verbs with <see cref="Register"/> (a handler may yield frame counts, and resumes after them).
/// A verb may also come with a check that reads its arguments before the script starts, so a mistake far
/// down a long script is reported before anything runs.
/// <para>Times and counts are bounded, so a slip of the finger cannot make a run that never ends: a wait, a
/// timeout or a drive lasts 0 to <see cref="MaxSeconds"/> seconds, <c>frames</c> runs 0 to that hour's worth of
/// frames at the frame time (<see cref="MaxFramesAt"/>), and the time scale is 0 to <see cref="MaxTimeScale"/>.</para>
/// </summary>
public sealed class ScriptRunner
{
    public delegate IEnumerable<int> StepHandler(ScriptStep step, ScriptContext context);

    /// <summary>Throws <see cref="ScriptException"/> when the step's arguments cannot be understood.</summary>
    public delegate void StepCheck(ScriptStep step);

    private readonly Dictionary<string, StepHandler> verbs = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, StepCheck> checks = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Longest wait, <c>wait until</c> timeout or drive: one simulated hour.</summary>
    public const float MaxSeconds = 3600f;

    /// <summary>Fastest time scale a script may set (0 stops game time).</summary>
    public const float MaxTimeScale = 100f;

    public ScriptRunner(ScriptContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        Register("wait", Wait, CheckWait);
        Register("frames", Frames, s => FrameCount(s, context.FrameDt));
        Register("click", Click);
        Register("show", (st, c) => SetShown(st, c, true));
        Register("hide", (st, c) => SetShown(st, c, false));
        Register("key", KeyStep);
        Register("pointer", Pointer);
        Register("scroll", Scroll);
        Register("pref", Pref);
        Register("expect", Expect);
        Register("screenshot", Screenshot);
        Register("dump", Dump);
        Register("load", Load);
        Register("log", LogStep);
        Register("timescale", TimeScale, s => TimeScaleOf(s));
    }

    public ScriptContext Context { get; }

    public IEnumerable<string> Verbs => verbs.Keys;

    public void Register(string verb, StepHandler handler, StepCheck? check = null)
    {
        verbs[verb] = handler;
        if (check != null) checks[verb] = check;
        else checks.Remove(verb);
    }

    /// <summary>Runs the checks of every step that has one; throws at the first bad step.</summary>
    public void Check(IReadOnlyList<ScriptStep> steps)
    {
        foreach (var step in steps)
            if (checks.TryGetValue(step.Verb, out var check)) check(step);
    }

    /// <summary>Checks the script (<see cref="Check"/>) on the first move, then runs it step by step.</summary>
    public IEnumerator<int> Execute(IReadOnlyList<ScriptStep> steps)
    {
        Check(steps);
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

    /// <summary>Frames needed to cover <paramref name="seconds"/> of real time at the context's frame time (at most <see cref="int.MaxValue"/>).</summary>
    public static int FramesFor(float seconds, float frameDt)
    {
        if (!(seconds > 0)) return 0;
        double n = Math.Ceiling(seconds / (double)frameDt - 1e-4);
        return n >= int.MaxValue || double.IsNaN(n) ? int.MaxValue : (int)n;
    }

    /// <summary>Most frames one <c>frames</c> step (or <c>--frames</c>) may run: <see cref="MaxSeconds"/> at <paramref name="frameDt"/>.</summary>
    public static int MaxFramesAt(float frameDt)
    {
        // Rounded: a float frame time such as 0.02 is a hair off, and an hour of it is a whole number of frames.
        double n = Math.Round(MaxSeconds / (double)frameDt);
        return n >= int.MaxValue || double.IsNaN(n) ? int.MaxValue : (int)n;
    }

    /// <summary>
    /// Word <paramref name="i"/> as seconds from 0 to <see cref="MaxSeconds"/>; <paramref name="what"/> names the
    /// value in the message ("a wait", "a drive"...).
    /// </summary>
    public static float ParseSeconds(ScriptStep step, int i, string what)
    {
        float v = ParseFloat(step, i);
        if (v < 0 || v > MaxSeconds)
            throw new ScriptException(step, $"{what} must be 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} s (one hour), not {step.Arg(i)}");
        return v;
    }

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
        if (IsWaitUntil(s)) return WaitUntil(s, c);
        return [FramesFor(ParseSeconds(s, 1, "a wait"), c.FrameDt)];
    }

    private static bool IsWaitUntil(ScriptStep s) => s.ArgCount >= 1 && string.Equals(s.Words[1], "until", StringComparison.OrdinalIgnoreCase);

    private static void CheckWait(ScriptStep s)
    {
        if (IsWaitUntil(s)) ParseWaitUntil(s);
        else ParseSeconds(s, 1, "a wait");
    }

    /// <summary>wait until CONDITION SECONDS: the condition is everything between "until" and the last word.</summary>
    private static (ScriptCondition condition, float timeout) ParseWaitUntil(ScriptStep s)
    {
        const string usage = "use wait until CONDITION SECONDS, with the conditions of expect";
        if (s.ArgCount < 2) throw new ScriptException(s, usage);
        string last = s.Words[^1];
        if (!float.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out float timeout) || !float.IsFinite(timeout))
            throw new ScriptException(s, $"the last word must be the timeout in seconds, not '{last}' ({usage})");
        if (timeout < 0) throw new ScriptException(s, "the timeout cannot be negative");
        if (timeout > MaxSeconds) throw new ScriptException(s, $"the timeout must be at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} s (one hour), not {last}");
        var condition = ScriptCondition.Parse(s, 2, s.Words.Length - 1, "wait until", exact: true);
        return (condition, timeout);
    }

    /// <summary>
    /// Tests the condition now and after every frame, and goes on as soon as it holds. The timeout counts
    /// the real seconds the host feeds each frame (the fixed frame time headless, the drawn frames' own
    /// length in the window), so a time scale of 0 does not stop it.
    /// </summary>
    private static IEnumerable<int> WaitUntil(ScriptStep s, ScriptContext c)
    {
        var (condition, timeout) = ParseWaitUntil(s);
        var clock = c.Engine.Time;
        double start = clock.RealtimeSinceStartup;
        // Frame times are floats summed in double: allow their rounding, not a whole frame.
        double limit = timeout - 1e-6 * (1.0 + timeout);
        while (!condition.Holds(c))
        {
            if (clock.RealtimeSinceStartup - start >= limit)
                throw new ScriptException(s, $"timed out after {s.Words[^1]} s: {condition.Describe(c)}");
            if (c.Engine.IsShutDown)
                throw new ScriptException(s, $"the engine shut down while waiting: {condition.Describe(c)}");
            yield return 1;
        }
    }

    private static IEnumerable<int> Frames(ScriptStep s, ScriptContext c)
    {
        yield return FrameCount(s, c.FrameDt);
    }

    private static int FrameCount(ScriptStep s, float frameDt)
    {
        int n = ParseInt(s, 1);
        if (n < 0) throw new ScriptException(s, "cannot run a negative number of frames");
        int max = MaxFramesAt(frameDt);
        if (n > max)
            throw new ScriptException(s, string.Create(CultureInfo.InvariantCulture, $"frames must be 0 to {max} (one hour at {frameDt:0.######} s a frame), not {s.Arg(1)}"));
        return n;
    }

    private static IEnumerable<int> Click(ScriptStep s, ScriptContext c)
    {
        var click = c.Click ?? throw new ScriptException(s, "this host has no UI");
        var error = click(s.Arg(1));
        if (error != null) throw new ScriptException(s, error);
        yield break;
    }

    // "show NAME" / "hide NAME": switches a scene object on or off (a test keeps, say, the traffic out of a fixed line).
    private static IEnumerable<int> SetShown(ScriptStep s, ScriptContext c, bool shown)
    {
        string name = s.Arg(1);
        var go = c.Engine.Find(name) ?? throw new ScriptException(s, $"no object named '{name}'");
        go.SetActive(shown);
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
        var condition = ScriptCondition.Parse(s, 1, s.Words.Length, "expect");
        if (!condition.Holds(c)) throw new ScriptException(s, condition.Describe(c));
        yield break;
    }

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
        Log.Info("script", ScriptStep.Printable(s.RestAfter(1)));
        yield break;
    }

    private static IEnumerable<int> TimeScale(ScriptStep s, ScriptContext c)
    {
        c.Engine.Time.TimeScale = TimeScaleOf(s);
        yield break;
    }

    private static float TimeScaleOf(ScriptStep s)
    {
        float scale = ParseFloat(s, 1);
        if (scale < 0 || scale > MaxTimeScale)
            throw new ScriptException(s, $"the time scale must be 0 to {MaxTimeScale.ToString(CultureInfo.InvariantCulture)}, not {s.Arg(1)}");
        return scale;
    }
}
