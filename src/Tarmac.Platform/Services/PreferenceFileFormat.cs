using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Platform.Services;

/// <summary>
/// The preference file: <c>{"int": {...}, "float": {...}, "string": {...}}</c>. Floats are written
/// in their shortest round-trip form; NaN and infinities, which JSON numbers cannot hold, as the
/// strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class PreferenceFileFormat
{
    internal const string IntSection = "int";
    internal const string FloatSection = "float";
    internal const string StringSection = "string";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,

        // The file is never embedded in a web page; keep accents and symbols readable for people editing it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    /// <summary>Serializes the three maps, keys in ordinal order so the file diffs cleanly.</summary>
    public static byte[] Write(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        var buffer = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();

            writer.WriteStartObject(IntSection);
            foreach (string key in SortedKeys(ints))
            {
                writer.WriteNumber(key, ints[key]);
            }

            writer.WriteEndObject();

            writer.WriteStartObject(FloatSection);
            foreach (string key in SortedKeys(floats))
            {
                float value = floats[key];
                if (float.IsFinite(value))
                {
                    writer.WriteNumber(key, value);
                }
                else
                {
                    writer.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
                }
            }

            writer.WriteEndObject();

            writer.WriteStartObject(StringSection);
            foreach (string key in SortedKeys(strings))
            {
                writer.WriteString(key, strings[key]);
            }

            writer.WriteEndObject();

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills the (empty) maps from <paramref name="bytes"/>. Returns false with <paramref name="problem"/>
    /// set when the document as a whole is unusable; single bad entries are skipped with a warning naming
    /// <paramref name="sourceName"/>.
    /// </summary>
    public static bool TryRead(
        ReadOnlyMemory<byte> bytes,
        string sourceName,
        Dictionary<string, int> ints,
        Dictionary<string, float> floats,
        Dictionary<string, string> strings,
        out string? problem)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.Span.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {Describe(root.ValueKind)}, not an object";
                return false;
            }

            // Check the shape before taking any entry, so a rejected file leaves the maps empty.
            foreach (JsonProperty section in root.EnumerateObject())
            {
                if (IsSection(section.Name) && section.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"section \"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object";
                    return false;
                }
            }

            foreach (JsonProperty section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case IntSection:
                        foreach (JsonProperty entry in section.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int value))
                            {
                                TryAdd(ints, entry.Name, value, IntSection, sourceName, ints, floats, strings);
                            }
                            else
                            {
                                SkipEntry(sourceName, IntSection, entry, "a 32-bit integer");
                            }
                        }

                        break;

                    case FloatSection:
                        foreach (JsonProperty entry in section.Value.EnumerateObject())
                        {
                            if (TryReadFloat(entry.Value, out float value))
                            {
                                TryAdd(floats, entry.Name, value, FloatSection, sourceName, ints, floats, strings);
                            }
                            else
                            {
                                SkipEntry(sourceName, FloatSection, entry, "a number");
                            }
                        }

                        break;

                    case StringSection:
                        foreach (JsonProperty entry in section.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind == JsonValueKind.String)
                            {
                                TryAdd(strings, entry.Name, entry.Value.GetString() ?? string.Empty, StringSection, sourceName, ints, floats, strings);
                            }
                            else
                            {
                                SkipEntry(sourceName, StringSection, entry, "a string");
                            }
                        }

                        break;

                    default:
                        Log.Warn("prefs", $"{sourceName}: ignoring unknown section \"{section.Name}\"");
                        break;
                }
            }
        }

        problem = null;
        return true;
    }

    private static bool IsSection(string name) => name is IntSection or FloatSection or StringSection;

    private static bool TryReadFloat(JsonElement element, out float value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return element.TryGetSingle(out value);
        }

        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN":
                    value = float.NaN;
                    return true;
                case "Infinity":
                    value = float.PositiveInfinity;
                    return true;
                case "-Infinity":
                    value = float.NegativeInfinity;
                    return true;
            }
        }

        value = 0f;
        return false;
    }

    // A key lives in one map only; if a hand-edited file repeats it, the first occurrence wins.
    private static void TryAdd<T>(
        Dictionary<string, T> target,
        string key,
        T value,
        string section,
        string sourceName,
        Dictionary<string, int> ints,
        Dictionary<string, float> floats,
        Dictionary<string, string> strings)
    {
        if (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key))
        {
            Log.Warn("prefs", $"{sourceName}: skipping repeated key \"{key}\" in \"{section}\"");
            return;
        }

        target.Add(key, value);
    }

    private static void SkipEntry(string sourceName, string section, JsonProperty entry, string expected)
    {
        Log.Warn("prefs", $"{sourceName}: skipping \"{section}\".\"{entry.Name}\": {Describe(entry.Value.ValueKind)} is not {expected}");
    }

    private static string[] SortedKeys<T>(Dictionary<string, T> map)
    {
        var keys = new string[map.Count];
        map.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
