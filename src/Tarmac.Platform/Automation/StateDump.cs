using System.Text.Json;

namespace Tarmac.Platform.Automation;

/// <summary>The state a script's <c>dump</c> step writes: preferences, scene, shown panels, analytics events, and game sections.</summary>
public static class StateDump
{
    public static void Write(Utf8JsonWriter w, ScriptContext c)
    {
        w.WriteStartObject();
        w.WriteString("scene", c.Engine.Scenes.ActiveSceneName);
        w.WriteNumber("frame", c.Engine.Time.FrameCount);
        w.WriteNumber("time", c.Engine.Time.Time);
        w.WriteNumber("realtime", c.Engine.Time.RealtimeSinceStartup);
        w.WriteNumber("timeScale", c.Engine.Time.TimeScale);
        if (c.Prefs != null)
        {
            w.WritePropertyName("prefs");
            c.Prefs.WriteJson(w);
        }
        w.WriteStartArray("panels");
        if (c.ShownPanels != null)
            foreach (var p in c.ShownPanels()) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteStartArray("events");
        if (c.Analytics != null)
            foreach (var e in c.Analytics.Events) w.WriteStringValue(e);
        w.WriteEndArray();
        foreach (var section in c.DumpSections) section(w);
        w.WriteEndObject();
    }
}
