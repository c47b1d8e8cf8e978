using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Platform.Services;

/// <summary>
/// The preference file: <c>{"int": {...}, "float": {...}, "string": {...}}</c>. Floats are written
/// in their shortest round-trip form; NaN and infinities, which JSON numbers cannot hold, as the
/// strings "NaN", "Infinity" and "-Infinity" (the store refuses them from the game, so they are only
/// there when a file held them already).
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
    /// set when the document as a whole is unusable (the maps are then left empty). Otherwise every entry
    /// that can be read is taken; each one that cannot (a value of the wrong type or out of range, text
    /// that is not valid UTF-8 or UTF-16, a repeated key, an unknown section) is skipped with a warning
    /// naming <paramref name="sourceName"/> and counted in <paramref name="skipped"/>.
    /// </summary>
    public static bool TryRead(
        ReadOnlyMemory<byte> bytes,
        string sourceName,
        Dictionary<string, int> ints,
        Dictionary<string, float> floats,
        Dictionary<string, string> strings,
        out string? problem,
        out int skipped)
    {
        skipped = 0;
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
                if (TryGetName(section, out string? name) && IsSection(name) && section.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"section \"{name}\" is {Describe(section.Value.ValueKind)}, not an object";
                    return false;
                }
            }

            var reader = new EntryReader(sourceName, ints, floats, strings);
            foreach (JsonProperty section in root.EnumerateObject())
            {
                if (!TryGetName(section, out string? name))
                {
                    reader.Skip("a section whose name is not valid text");
                    continue;
                }

                switch (name)
                {
                    case IntSection:
                    case FloatSection:
                    case StringSection:
                        foreach (JsonProperty entry in section.Value.EnumerateObject())
                        {
                            reader.Read(name, entry);
                        }

                        break;

                    default:
                        reader.Skip($"unknown section \"{Shortened(name)}\"");
                        break;
                }
            }

            reader.Finish();
            skipped = reader.Skipped;
        }

        problem = null;
        return true;
    }

    private static bool IsSection(string name) => name is IntSection or FloatSection or StringSection;

    // Names and texts are decoded only when asked for, and decoding throws on bytes that are not UTF-8 or
    // on an escaped lone surrogate; such a name or text cannot be read, so its entry is skipped.
    private static bool TryGetName(JsonProperty property, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = null;
            return false;
        }
    }

    private static bool TryGetString(JsonElement element, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        try
        {
            text = element.GetString();
            return text != null;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    private static bool TryReadFloat(JsonElement element, out float value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            // A number beyond the float range parses as an infinity; it is out of range, not infinite.
            return element.TryGetSingle(out value) && float.IsFinite(value);
        }

        if (element.ValueKind == JsonValueKind.String && TryGetString(element, out string? text))
        {
            switch (text)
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

    private static string Shortened(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "...");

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

    /// <summary>Takes the entries of the sections one by one, counting and logging what it skips.</summary>
    private sealed class EntryReader(
        string sourceName,
        Dictionary<string, int> ints,
        Dictionary<string, float> floats,
        Dictionary<string, string> strings)
    {
        // A file of many bad entries must not flood the log; the rest are only counted.
        private const int MaxWarnings = 20;

        public int Skipped { get; private set; }

        public void Read(string section, JsonProperty entry)
        {
            if (!TryGetName(entry, out string? key))
            {
                Skip($"an entry of \"{section}\" whose key is not valid text");
                return;
            }

            JsonElement value = entry.Value;
            switch (section)
            {
                case IntSection:
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                    {
                        TryAdd(ints, key, number, section);
                    }
                    else
                    {
                        SkipEntry(section, key, value, "a 32-bit integer");
                    }

                    break;

                case FloatSection:
                    if (TryReadFloat(value, out float real))
                    {
                        TryAdd(floats, key, real, section);
                    }
                    else
                    {
                        SkipEntry(section, key, value, "a number in the float range");
                    }

                    break;

                default:
                    if (value.ValueKind == JsonValueKind.String && TryGetString(value, out string? text))
                    {
                        TryAdd(strings, key, text, section);
                    }
                    else if (value.ValueKind == JsonValueKind.String)
                    {
                        Skip($"\"{section}\".\"{Shortened(key)}\": the text is not valid UTF-8 or UTF-16");
                    }
                    else
                    {
                        SkipEntry(section, key, value, "a string");
                    }

                    break;
            }
        }

        public void Skip(string what)
        {
            Skipped++;
            if (Skipped <= MaxWarnings)
            {
                Log.Warn("prefs", $"{sourceName}: skipping {what}");
            }
        }

        public void Finish()
        {
            if (Skipped > MaxWarnings)
            {
                Log.Warn("prefs", $"{sourceName}: skipped {Skipped - MaxWarnings} more entries");
            }
        }

        // A key lives in one map only; if a hand-edited file repeats it, the first occurrence wins.
        private void TryAdd<T>(Dictionary<string, T> target, string key, T value, string section)
        {
            if (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key))
            {
                Skip($"repeated key \"{Shortened(key)}\" in \"{section}\"");
                return;
            }

            target.Add(key, value);
        }

        private void SkipEntry(string section, string key, JsonElement value, string expected)
        {
            string what = value.ValueKind == JsonValueKind.Number ? "the number " + Shortened(value.GetRawText()) : Describe(value.ValueKind);
            Skip($"\"{section}\".\"{Shortened(key)}\": {what} is not {expected}");
        }
    }

    private static string[] SortedKeys<T>(Dictionary<string, T> map)
    {
        var keys = new string[map.Count];
        map.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }
}
