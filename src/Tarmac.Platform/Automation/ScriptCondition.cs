using System.Globalization;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Automation;

/// <summary>
/// A condition a script can test: <c>expect</c> checks one once, <c>wait until</c> every frame. Parsed once
/// from the step's words; <see cref="Holds"/> allocates nothing, so it can run every frame, and
/// <see cref="Describe"/> says what is there instead, for the failure message.
/// </summary>
public sealed class ScriptCondition
{
    private enum Kind { Scene, Active, Inactive, Focus, PrefInt, PrefFloat, PrefString, PrefAbsent, Event, Events }

    private readonly Kind kind;
    private readonly ScriptStep step;
    private readonly string name;
    private readonly string text;
    private readonly int intValue;
    private readonly float floatValue;

    private ScriptCondition(ScriptStep step, Kind kind, string name, string text = "", int intValue = 0, float floatValue = 0f)
    {
        this.step = step;
        this.kind = kind;
        this.name = name;
        this.text = text;
        this.intValue = intValue;
        this.floatValue = floatValue;
    }

    /// <summary>
    /// Reads the condition from words <paramref name="first"/> up to (not including) <paramref name="end"/>
    /// of the step; the words from <paramref name="end"/> on belong to the caller (the timeout of <c>wait until</c>).
    /// With <paramref name="exact"/>, words beyond what the condition takes and an empty event name are errors
    /// (<c>expect</c> has always ignored extra words).
    /// </summary>
    /// <param name="usage">How the step starts, for the usage message ("expect", "wait until").</param>
    public static ScriptCondition Parse(ScriptStep step, int first, int end, string usage, bool exact = false)
    {
        var w = new WordRange(step, end, exact);
        if (first >= end) throw new ScriptException(step, Usage(usage));
        switch (step.Words[first].ToLowerInvariant())
        {
            case "scene":
                return w.Done(first + 2, new ScriptCondition(step, Kind.Scene, w.At(first + 1)));
            case "active":
                return w.Done(first + 2, new ScriptCondition(step, Kind.Active, w.At(first + 1)));
            case "inactive":
                return w.Done(first + 2, new ScriptCondition(step, Kind.Inactive, w.At(first + 1)));
            case "focus":
                return w.Done(first + 2, new ScriptCondition(step, Kind.Focus, w.At(first + 1)));
            case "pref":
            {
                string type = w.At(first + 1).ToLowerInvariant();
                switch (type)
                {
                    case "int":
                        return w.Done(first + 4, new ScriptCondition(step, Kind.PrefInt, w.At(first + 2), intValue: w.Int(first + 3)));
                    case "float":
                        return w.Done(first + 4, new ScriptCondition(step, Kind.PrefFloat, w.At(first + 2), floatValue: w.Float(first + 3)));
                    case "string":
                        return new ScriptCondition(step, Kind.PrefString, w.At(first + 2), text: step.RestBetween(first + 3, end));
                    case "absent":
                        return w.Done(first + 3, new ScriptCondition(step, Kind.PrefAbsent, w.At(first + 2)));
                    default:
                        throw new ScriptException(step, $"use {usage} pref int|float|string KEY VALUE or {usage} pref absent KEY");
                }
            }
            case "event":
                return new ScriptCondition(step, Kind.Event, w.EventName(first + 1));
            case "events":
            {
                // events N NAME: exactly N events of that name.
                int want = w.Int(first + 1);
                return new ScriptCondition(step, Kind.Events, w.EventName(first + 2), intValue: want);
            }
            default:
                throw new ScriptException(step, Usage(usage));
        }
    }

    private static string Usage(string usage) =>
        usage == "expect" ? "use expect scene|active|inactive|focus|pref|event|events ..." : $"use {usage} scene|active|inactive|focus|pref|event|events ... SECONDS";

    /// <summary>The step's words up to <c>end</c>, read as one condition.</summary>
    private readonly struct WordRange
    {
        private readonly ScriptStep step;
        private readonly int end;
        private readonly bool exact;

        public WordRange(ScriptStep step, int end, bool exact)
        {
            this.step = step;
            this.end = end;
            this.exact = exact;
        }

        public string At(int i) => i < end ? step.Words[i] : throw new ScriptException(step, $"missing argument {i}");

        public int Int(int i)
        {
            At(i);
            return ScriptRunner.ParseInt(step, i);
        }

        public float Float(int i)
        {
            At(i);
            return ScriptRunner.ParseFloat(step, i);
        }

        public string EventName(int from)
        {
            string name = step.RestBetween(from, end);
            if (exact && name.Length == 0) throw new ScriptException(step, "missing the event name");
            return name;
        }

        /// <summary>The condition took the words before <paramref name="used"/>; anything more is a mistake when exact.</summary>
        public ScriptCondition Done(int used, ScriptCondition c)
        {
            if (exact && used < end) throw new ScriptException(step, $"unexpected '{step.Words[used]}' after the condition");
            return c;
        }
    }

    /// <summary>True when the condition holds now. Throws when the host lacks what the condition reads.</summary>
    public bool Holds(ScriptContext c)
    {
        var engine = c.Engine;
        switch (kind)
        {
            case Kind.Scene:
                return engine.Scenes.ActiveSceneName == name;
            case Kind.Active:
                return engine.Find(name, activeOnly: true) != null;
            case Kind.Inactive:
                return engine.Find(name, activeOnly: true) == null;
            case Kind.Focus:
            {
                var ui = engine.GetSystem<UiSystem>();
                var f = ui?.Focused;
                return f != null && ui!.FocusVisible && f.IsShown && f.Name == name;
            }
            case Kind.PrefInt:
            {
                var prefs = PrefsOf(c);
                return prefs.GetInt(name) == intValue && (prefs.HasKey(name) || intValue == 0);
            }
            case Kind.PrefFloat:
                return MathF.Abs(PrefsOf(c).GetFloat(name) - floatValue) <= 1e-4f * MathF.Max(1f, MathF.Abs(floatValue));
            case Kind.PrefString:
                return PrefsOf(c).GetString(name) == text;
            case Kind.PrefAbsent:
                return !PrefsOf(c).HasKey(name);
            case Kind.Event:
                return CountEvents(c) > 0;
            default:
                return CountEvents(c) == intValue;
        }
    }

    /// <summary>What is there instead, worded as the failure of the condition.</summary>
    public string Describe(ScriptContext c)
    {
        var engine = c.Engine;
        switch (kind)
        {
            case Kind.Scene:
                return $"the active scene is '{engine.Scenes.ActiveSceneName}'";
            case Kind.Active:
                return engine.Find(name) == null ? "no object has that name" : "the object exists but is hidden";
            case Kind.Inactive:
                return "the object is shown";
            case Kind.Focus:
            {
                var ui = engine.GetSystem<UiSystem>();
                var f = ui?.Focused;
                return f == null || !f.IsShown ? "nothing has the focus" : !ui!.FocusVisible ? $"the focus on '{f.Name}' is hidden" : $"the focus is on '{f.Name}'";
            }
            case Kind.PrefInt:
                return $"{name} is {DescribePref(PrefsOf(c), PrefsOf(c).GetInt(name).ToString(CultureInfo.InvariantCulture))}";
            case Kind.PrefFloat:
                return $"{name} is {DescribePref(PrefsOf(c), PrefsOf(c).GetFloat(name).ToString("R", CultureInfo.InvariantCulture))}";
            case Kind.PrefString:
                return $"{name} is {DescribePref(PrefsOf(c), "\"" + PrefsOf(c).GetString(name) + "\"")}";
            case Kind.PrefAbsent:
                return $"{name} is present";
            case Kind.Event:
                return $"no event \"{name}\" was recorded ({AnalyticsOf(c).Events.Count} events)";
            default:
                return $"\"{name}\" was recorded {CountEvents(c)} times";
        }
    }

    private string DescribePref(PreferenceStore prefs, string value) => prefs.HasKey(name) ? value : "absent";

    private int CountEvents(ScriptContext c)
    {
        var events = AnalyticsOf(c).Events;
        int n = 0;
        for (int i = 0; i < events.Count; i++)
            if (events[i] == name) n++;
        return n;
    }

    private PreferenceStore PrefsOf(ScriptContext c) =>
        c.Prefs ?? throw new ScriptException(step, "this host has no preference store");

    private AnalyticsLog AnalyticsOf(ScriptContext c) =>
        c.Analytics ?? throw new ScriptException(step, "this host records no analytics");
}
