using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac.Platform.Services;

/// <summary>One monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window as the player left it: its size and position while windowed, and whether it was fullscreen. Kept in the
/// <c>"window"</c> section of the desktop settings file (<c>settings.json</c> in the config folder, beside the
/// controls); the file's other sections are kept on save. Each entry stands alone: one that is missing or cannot be
/// used falls back on its own (the default size, a centred window, windowed) with a log line, and the next save writes
/// a good section.
/// </summary>
public sealed record WindowPlacement
{
    public const string FileName = "settings.json";
    public const string SectionName = "window";

    /// <summary>Smallest and largest sizes kept (the command line's range for <c>--size</c>).</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>Positions further out than this are not a desktop anyone has.</summary>
    public const int MaxCoordinate = 100_000;

    /// <summary>How much of the window's top edge must lie on a monitor for the player to reach it (to drag it back).</summary>
    public const int GrabWidth = 64, GrabHeight = 24;

    private const string Category = "window";

    /// <summary>The windowed size, or null for the default.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>The windowed position of the top-left corner, or null for a centred window.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    public bool HasSize => Width != null && Height != null;

    public bool HasPosition => X != null && Y != null;

    /// <summary>
    /// Reads the window section of <c>settings.json</c> in <paramref name="configDirectory"/>; null when the file or the
    /// section is missing, or the file cannot be read as JSON (the controls' loader reports and repairs that file).
    /// </summary>
    public static WindowPlacement? Load(string configDirectory)
    {
        string path = Path.Combine(configDirectory, FileName);
        if (!File.Exists(path)) return null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: ReadOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            Log.Warn(Category, $"the window's size and place cannot be read ({e.Message}); the window opens at its default size, centred");
            return null;
        }
        if (root is not JsonObject obj || !obj.TryGetPropertyValue(SectionName, out var node) || node == null) return null;
        if (node is not JsonObject section)
        {
            Log.Warn(Category, $"the \"{SectionName}\" section of {FileName} is not an object; the window opens at its default size, centred");
            return null;
        }

        int? w = ReadInt(section, "width", MinWidth, MaxWidth, "the default size");
        int? h = ReadInt(section, "height", MinHeight, MaxHeight, "the default size");
        if (w == null || h == null) w = h = null;
        int? x = ReadInt(section, "x", -MaxCoordinate, MaxCoordinate, "a centred window");
        int? y = ReadInt(section, "y", -MaxCoordinate, MaxCoordinate, "a centred window");
        if (x == null || y == null) x = y = null;
        bool full = false;
        if (section.TryGetPropertyValue("fullscreen", out var f) && f != null)
        {
            if (f is JsonValue fv && fv.TryGetValue(out bool b)) full = b;
            else Log.Warn(Category, $"\"fullscreen\" in {FileName} is {f.ToJsonString()}, not true or false; the window opens windowed");
        }
        return new WindowPlacement { Width = w, Height = h, X = x, Y = y, Fullscreen = full };
    }

    private static int? ReadInt(JsonObject section, string name, int min, int max, string fallback)
    {
        if (!section.TryGetPropertyValue(name, out var node) || node == null) return null;
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        Log.Warn(Category, $"\"{name}\" in {FileName} is {node.ToJsonString()}, not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback}");
        return null;
    }

    /// <summary>
    /// Writes this placement into <c>settings.json</c> atomically, keeping the file's other sections. A file that exists
    /// but is not a JSON object is left alone (it holds the controls; their loader keeps it aside at the next start).
    /// Returns false, with a log line, when nothing was written.
    /// </summary>
    public bool Save(string configDirectory)
    {
        string path = Path.Combine(configDirectory, FileName);
        try
        {
            JsonObject root = new();
            if (File.Exists(path))
            {
                JsonNode? parsed;
                try
                {
                    parsed = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: ReadOptions);
                }
                catch (Exception e) when (e is JsonException or DecoderFallbackException)
                {
                    parsed = null;
                }
                if (parsed is not JsonObject o)
                {
                    Log.Warn(Category, $"{FileName} cannot be read as settings; the window's size and place are not saved this time");
                    return false;
                }
                root = o;
            }
            var section = new JsonObject();
            if (Width != null && Height != null)
            {
                section["width"] = Width.Value;
                section["height"] = Height.Value;
            }
            if (X != null && Y != null)
            {
                section["x"] = X.Value;
                section["y"] = Y.Value;
            }
            section["fullscreen"] = Fullscreen;
            root[SectionName] = section;
            Directory.CreateDirectory(configDirectory);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Category, $"the window's size and place cannot be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Whether a window at (<paramref name="x"/>, <paramref name="y"/>) of width <paramref name="width"/> can be reached:
    /// a piece of its top edge (<see cref="GrabWidth"/> × <see cref="GrabHeight"/>, or the whole width of a narrower
    /// window) lies on one of <paramref name="monitors"/>. A window that would open off every monitor opens centred.
    /// </summary>
    public static bool IsReachable(int x, int y, int width, ReadOnlySpan<MonitorArea> monitors)
    {
        if (Math.Abs(x) > MaxCoordinate || Math.Abs(y) > MaxCoordinate) return false;
        width = Math.Clamp(width, 1, MaxWidth);
        int need = Math.Min(GrabWidth, Math.Max(1, width));
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            int left = Math.Max(x, m.X), right = Math.Min(x + width, m.X + m.Width);
            int top = Math.Max(y, m.Y), bottom = Math.Min(y + GrabHeight, m.Y + m.Height);
            if (right - left >= need && bottom - top >= GrabHeight) return true;
        }
        return false;
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
}
