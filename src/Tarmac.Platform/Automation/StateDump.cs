/*
 * Writes the running game's state as one JSON object to a writer that the caller supplies. Write
 * opens the root object, adds scene, clock, preference, panel and event values, then calls WriteUi
 * and lastly the context's extra sections before it closes the root. WriteUi walks the draw list
 * and then the shown selectables, with WriteRect for scaled rects and PathOf for hierarchy paths.
 * All of them share the one forward-only writer, so each must leave it balanced for the next.
 */
using System.Text.Json;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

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
        // The property is left out when there are no preferences, whereas panels and events below
        // become empty arrays when their source is null.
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
        WriteUi(w, c);
        // Sections run while the root object is still open, so each must write a property name
        // with its value and close whatever it opens.
        foreach (var section in c.DumpSections) section(w);
        w.WriteEndObject();
    }

    /// <summary>
    /// What the last layout showed, in window pixels: every drawn label (its text, colour and rect) and every shown
    /// selectable (rect, whether it can be used, the screen it belongs to, its path), and where the focus is. Layout
    /// and contrast checks read this beside a screenshot of the same frame.
    /// </summary>
    private static void WriteUi(Utf8JsonWriter w, ScriptContext c)
    {
        var ui = c.Engine.GetSystem<UiSystem>();
        // Without a UI system the ui property is missing altogether; without an input system only
        // width and height are.
        if (ui == null) return;
        var input = c.Engine.GetSystem<InputSystem>();
        w.WriteStartObject("ui");
        if (input != null)
        {
            w.WriteNumber("width", input.ScreenWidth);
            w.WriteNumber("height", input.ScreenHeight);
        }
        w.WriteString("focus", ui.FocusVisible && ui.Focused != null ? ui.Focused.Name : null);
        w.WriteString("screen", ui.TopScreen?.Name);
        w.WriteStartArray("labels");
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not Label l || !Core.Live.Is(l) || string.IsNullOrWhiteSpace(l.Text)) continue;
            var col = l.DrawColor(items[i].Alpha);
            w.WriteStartObject();
            w.WriteString("name", l.Name);
            w.WriteString("path", PathOf(l.Transform));
            w.WriteString("text", l.Text);
            WriteRect(w, l.Rect, items[i].Canvas.Scale);
            w.WriteString("color", col.ToHexRgb());
            w.WriteNumber("alpha", MathF.Round(col.A, 3));
            // Font size is scaled like the rects, so size 20 on a canvas of scale 1.5 is written
            // as 30.
            w.WriteNumber("size", MathF.Round(l.FontSize * items[i].Canvas.Scale, 2));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("selectables");
        for (int i = 0; i < ui.ShownSelectableCount; i++)
        {
            var s = ui.GetSelectable(i, out var canvas, out var screen);
            if (!Core.Live.Is(s)) continue;
            var r = s.GetComponent<UiRect>();
            if (r == null) continue;
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteString("path", PathOf(s.Transform));
            WriteRect(w, r.Rect, canvas.Scale);
            w.WriteBoolean("interactable", s.IsInteractable);
            w.WriteString("screen", screen != null && Core.Live.Is(screen) ? PathOf(screen.Transform) : null);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes x, y, width and height in that order, each multiplied by the canvas scale and rounded
    /// to two decimals: x 10.5 at scale 1.5 becomes 15.75.
    /// </summary>
    private static void WriteRect(Utf8JsonWriter w, UI.Rect r, float scale)
    {
        w.WriteStartArray("rect");
        w.WriteNumberValue(MathF.Round(r.X * scale, 2));
        w.WriteNumberValue(MathF.Round(r.Y * scale, 2));
        w.WriteNumberValue(MathF.Round(r.Width * scale, 2));
        w.WriteNumberValue(MathF.Round(r.Height * scale, 2));
        w.WriteEndArray();
    }

    /// <summary>
    /// Collects names from the object up to its root, then reverses them, so Button under Panel
    /// under Menu gives Menu/Panel/Button.
    /// </summary>
    private static string PathOf(Core.Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.Parent) names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
