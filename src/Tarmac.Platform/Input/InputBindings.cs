using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Input;

/// <summary>
/// The action table: which keys and gamepad controls drive each <see cref="InputAction"/>, and the dead zones.
/// Kept in the <c>"input"</c> section of <c>settings.json</c> in the config folder; the rest of that file
/// belongs to other settings and is preserved on save. A damaged file never stops the game and is never
/// overwritten blindly: bad entries fall back to their defaults with a warning, and an action left without any
/// key or button gets its default binding. At game start (<see cref="Open"/>) a file that could not be used as
/// it was is kept aside as <c>settings.damaged-STAMP.json</c> and replaced by a good one, and the player is told
/// (<see cref="RepairMessage"/>), so the warning does not come back at every start.
/// </summary>
public sealed class InputBindings
{
    public const string FileName = "settings.json";
    public const string SectionName = "input";
    public const int FormatVersion = 1;
    public const float DefaultStickDeadZone = 0.15f;
    public const float DefaultTriggerDeadZone = 0.05f;
    public const float MaxDeadZone = 0.9f;

    private const string Category = "input";

    private readonly ActionBinding[] table = new ActionBinding[(int)InputAction.Count];
    private float stickDeadZone = DefaultStickDeadZone;
    private float triggerDeadZone = DefaultTriggerDeadZone;

    public InputBindings()
    {
        ResetToDefaults();
    }

    /// <summary>Bumped on every change, so menus showing the bindings know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Why the last load could not use the file as it was, or null when it loaded cleanly (or was absent).</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>A message for the player when <see cref="Open"/> found the file damaged; null when all was well.</summary>
    public string? RepairMessage { get; private set; }

    /// <summary>Where <see cref="Open"/> kept a damaged file, or null.</summary>
    public string? DamagedFileKeptAs { get; private set; }

    /// <summary>Radial dead zone of both sticks, 0..0.9.</summary>
    public float StickDeadZone
    {
        get => stickDeadZone;
        set { stickDeadZone = ClampDeadZone(value, DefaultStickDeadZone); Version++; }
    }

    /// <summary>Dead zone of both triggers, 0..0.9.</summary>
    public float TriggerDeadZone
    {
        get => triggerDeadZone;
        set { triggerDeadZone = ClampDeadZone(value, DefaultTriggerDeadZone); Version++; }
    }

    public static ActionBinding Default(InputAction action) => action switch
    {
        InputAction.Throttle => new([Key.Up, Key.W], GamepadControl.Of(GamepadAxis.RightTrigger)),
        InputAction.Brake => new([Key.Down, Key.S], GamepadControl.Of(GamepadAxis.LeftTrigger)),
        InputAction.SteerLeft => new([Key.Left, Key.A], GamepadControl.Of(GamepadAxis.LeftX, false), GamepadControl.Of(GamepadButton.DPadLeft)),
        InputAction.SteerRight => new([Key.Right, Key.D], GamepadControl.Of(GamepadAxis.LeftX, true), GamepadControl.Of(GamepadButton.DPadRight)),
        InputAction.Handbrake => new([Key.Space], GamepadControl.Of(GamepadButton.FaceDown)),
        InputAction.CameraNext => new([Key.C], GamepadControl.Of(GamepadButton.FaceUp)),
        InputAction.Mirror => new([Key.M], GamepadControl.Of(GamepadButton.FaceLeft)),
        InputAction.Pause => new([Key.Escape, Key.P], GamepadControl.Of(GamepadButton.Start)),
        InputAction.IndicatorLeft => new([Key.Q], GamepadControl.Of(GamepadButton.LeftBumper)),
        InputAction.IndicatorRight => new([Key.E], GamepadControl.Of(GamepadButton.RightBumper)),
        InputAction.Confirm => new([Key.Enter, Key.KeypadEnter], GamepadControl.Of(GamepadButton.FaceDown)),
        InputAction.Back => new([Key.Escape, Key.Backspace], GamepadControl.Of(GamepadButton.FaceRight)),
        _ => new(Array.Empty<Key>()),
    };

    public ActionBinding Get(InputAction action) =>
        (uint)action < (uint)table.Length ? table[(int)action] : new ActionBinding(Array.Empty<Key>());

    /// <summary>
    /// Replaces an action's binding (rebinding from a settings screen). A binding without any key or gamepad control
    /// would leave the action unreachable: the action gets its default instead, with a warning.
    /// </summary>
    public void Set(InputAction action, ActionBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if ((uint)action >= (uint)table.Length) return;
        if (IsEmpty(binding))
        {
            Log.Warn(Category, $"{action} was left without any key or button; it keeps its default binding");
            table[(int)action] = Default(action);
        }
        else
        {
            table[(int)action] = binding.Clone();
        }
        Version++;
    }

    private static bool IsEmpty(ActionBinding binding) => binding.KeyArray.Length == 0 && binding.PadArray.Length == 0;

    public void ResetToDefault(InputAction action)
    {
        if ((uint)action >= (uint)table.Length) return;
        table[(int)action] = Default(action);
        Version++;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < table.Length; i++) table[i] = Default((InputAction)i);
        stickDeadZone = DefaultStickDeadZone;
        triggerDeadZone = DefaultTriggerDeadZone;
        Version++;
    }

    /// <summary>The other actions that also use <paramref name="key"/>, for a settings screen's conflict warning.</summary>
    public void FindActionsUsing(Key key, List<InputAction> results)
    {
        for (int i = 0; i < table.Length; i++)
            if (Array.IndexOf(table[i].KeyArray, key) >= 0) results.Add((InputAction)i);
    }

    internal ActionBinding Raw(int action) => table[action];

    // ----- file -----

    /// <summary>
    /// Loads <c>settings.json</c> from <paramref name="configDirectory"/>. A missing file gives the defaults; a
    /// damaged file gives the defaults with a warning; a partly bad file keeps its good entries.
    /// </summary>
    public static InputBindings Load(string configDirectory)
    {
        var b = new InputBindings();
        b.LoadFrom(Path.Combine(configDirectory, FileName));
        return b;
    }

    /// <summary>
    /// Loads as <see cref="Load"/> does, at game start: when the file could not be used as it was (unreadable, not
    /// JSON, or with bad entries), it is kept aside as <c>settings.damaged-STAMP.json</c> (see <see cref="DamagedFile"/>)
    /// and a good file is written in its place, atomically, keeping the other settings of a file that parsed;
    /// <see cref="RepairMessage"/> then says so for the screen. A file that cannot be kept aside is left untouched.
    /// A missing file stays missing. <paramref name="localNow"/> stamps the kept file's name (the local clock by default).
    /// </summary>
    public static InputBindings Open(string configDirectory, Func<DateTime>? localNow = null)
    {
        var b = new InputBindings();
        string path = Path.Combine(configDirectory, FileName);
        var root = b.LoadFrom(path, out bool unusable);
        if (b.LoadProblem != null) b.Repair(path, root, unusable, (localNow ?? (static () => DateTime.Now))());
        return b;
    }

    private void Repair(string path, JsonObject? root, bool unusable, DateTime now)
    {
        string? aside = DamagedFile.TryKeepAside(path, now, move: false, out string? error);
        if (aside == null)
        {
            Log.Warn(Category, $"'{path}' is damaged and cannot be kept aside ({error}); it is left as it is and the default controls stand in for what could not be read");
            RepairMessage = "Your control settings could not be read. The file was left untouched and the default controls are used this time.";
            return;
        }
        DamagedFileKeptAs = aside;
        // The other sections of a file that parsed are kept; the controls are written as they now stand.
        root ??= new JsonObject();
        root[SectionName] = ToJson();
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            Log.Warn(Category, $"'{path}' was damaged; kept it as '{aside}' and wrote a good one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Category, $"'{path}' was damaged and kept as '{aside}', but a good one cannot be written: {e.Message}");
        }
        string name = Path.GetFileName(aside);
        RepairMessage = unusable
            ? $"Your control settings could not be read. They were kept as {name} and the default controls are used."
            : $"Some control settings could not be used and are back to their defaults. The old file was kept as {name}.";
    }

    private void LoadFrom(string path) => LoadFrom(path, out _);

    /// <summary>
    /// Reads the file into the table; returns its root object when it parsed as one (null otherwise), and tells
    /// whether nothing of it could be used (<paramref name="unusable"/>) rather than some entries.
    /// </summary>
    private JsonObject? LoadFrom(string path, out bool unusable)
    {
        LoadProblem = null;
        unusable = false;
        if (!File.Exists(path))
        {
            Log.Info(Category, $"no {FileName} at '{path}'; using the default controls");
            return null;
        }
        JsonNode? root;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException)
        {
            unusable = true;
            Problem($"cannot read '{path}' ({e.Message}); using the default controls");
            return null;
        }
        if (root is not JsonObject obj)
        {
            unusable = true;
            Problem($"'{path}' is not a JSON object; using the default controls");
            return null;
        }
        if (!obj.TryGetPropertyValue(SectionName, out var sectionNode) || sectionNode == null) return obj;
        if (sectionNode is not JsonObject section)
        {
            unusable = true;
            Problem($"the \"{SectionName}\" section of '{path}' is not an object; using the default controls");
            return obj;
        }

        stickDeadZone = ReadDeadZone(section, "stickDeadZone", DefaultStickDeadZone);
        triggerDeadZone = ReadDeadZone(section, "triggerDeadZone", DefaultTriggerDeadZone);

        if (!section.TryGetPropertyValue("bindings", out var bindingsNode) || bindingsNode == null) return obj;
        if (bindingsNode is not JsonObject bindings)
        {
            unusable = true;
            Problem("\"bindings\" is not an object; using the default controls");
            return obj;
        }
        foreach (var (name, node) in bindings)
        {
            if (!InputNames.TryParseEnum(name, out InputAction action))
            {
                Problem($"unknown action \"{name}\" in {FileName} ignored");
                continue;
            }
            var parsed = ParseEntry(node, out string? why);
            if (parsed == null)
            {
                Problem($"binding of {action} ignored ({why}); it keeps its default");
                continue;
            }
            table[(int)action] = parsed;
        }
        Version++;
        return obj;
    }

    private float ReadDeadZone(JsonObject section, string name, float fallback)
    {
        if (!section.TryGetPropertyValue(name, out var node) || node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= 0 && d <= MaxDeadZone) return (float)d;
        Problem($"\"{name}\" must be a number from 0 to {MaxDeadZone.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static ActionBinding? ParseEntry(JsonNode? node, out string? why)
    {
        why = null;
        if (node is not JsonObject entry) { why = "not an object"; return null; }
        var keys = new List<Key>();
        var pads = new List<GamepadControl>();
        if (entry.TryGetPropertyValue("keys", out var keysNode) && keysNode != null)
        {
            if (keysNode is not JsonArray arr) { why = "\"keys\" is not a list"; return null; }
            foreach (var item in arr)
            {
                string? s = item is JsonValue jv && jv.TryGetValue(out string? str) ? str : null;
                if (!InputNames.TryParseKey(s, out var key)) { why = $"unknown key {Describe(item)}"; return null; }
                keys.Add(key);
            }
        }
        if (entry.TryGetPropertyValue("gamepad", out var padNode) && padNode != null)
        {
            if (padNode is not JsonArray arr) { why = "\"gamepad\" is not a list"; return null; }
            foreach (var item in arr)
            {
                string? s = item is JsonValue jv && jv.TryGetValue(out string? str) ? str : null;
                if (!GamepadControl.TryParse(s, out var c)) { why = $"unknown gamepad control {Describe(item)}"; return null; }
                pads.Add(c);
            }
        }
        // An action nothing can reach would leave the car without, say, its throttle.
        if (keys.Count == 0 && pads.Count == 0) { why = "no key or button"; return null; }
        return new ActionBinding(keys, pads);
    }

    private static string Describe(JsonNode? n) => n == null ? "null" : n.ToJsonString();

    private void Problem(string message)
    {
        Log.Warn(Category, message);
        LoadProblem = LoadProblem == null ? message : LoadProblem + "; " + message;
    }

    /// <summary>
    /// Writes the bindings into <c>settings.json</c> in <paramref name="configDirectory"/> atomically, keeping the
    /// file's other sections. A file that is not valid JSON is first kept aside as <c>settings.json.corrupt-TIME</c>.
    /// Returns false (and logs why) if the file could not be written; the old file is then unchanged.
    /// </summary>
    public bool Save(string configDirectory)
    {
        string path = Path.Combine(configDirectory, FileName);
        try
        {
            JsonObject root = ReadRootForSave(path);
            root[SectionName] = ToJson();
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Category, $"cannot save the controls to '{path}': {e.Message}");
            return false;
        }
    }

    private static JsonObject ReadRootForSave(string path)
    {
        if (!File.Exists(path)) return new JsonObject();
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) is JsonObject o)
                return o;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            // Falls through to keeping the damaged file aside.
        }
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        File.Copy(path, aside, overwrite: true);
        Log.Warn(Category, $"'{path}' was damaged; kept it as '{aside}' before writing a new one");
        return new JsonObject();
    }

    private JsonObject ToJson()
    {
        var bindings = new JsonObject();
        for (int i = 0; i < table.Length; i++)
        {
            var keys = new JsonArray();
            foreach (var k in table[i].KeyArray) keys.Add(k.ToString());
            var pads = new JsonArray();
            foreach (var p in table[i].PadArray) pads.Add(p.ToString());
            bindings[((InputAction)i).ToString()] = new JsonObject { ["keys"] = keys, ["gamepad"] = pads };
        }
        return new JsonObject
        {
            ["version"] = FormatVersion,
            ["stickDeadZone"] = Math.Round(stickDeadZone, 3),
            ["triggerDeadZone"] = Math.Round(triggerDeadZone, 3),
            ["bindings"] = bindings,
        };
    }

    private static float ClampDeadZone(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, MaxDeadZone) : fallback;
}
