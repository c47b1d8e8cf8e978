using System.Globalization;

namespace Tarmac.Platform.Services;

/// <summary>
/// The player's key-value store: text keys holding a 32-bit integer, a float or a text, one type per
/// key. Kept in <c>prefs.json</c> in the profile folder. Saving is cheap: <see cref="Save"/> and every
/// change only mark the store dirty; <see cref="Tick"/> writes at most about once a second, and the
/// host calls <see cref="Flush"/> on scene change, focus loss and quit. Writes are atomic. A file that
/// cannot be read is moved aside, never deleted, and the store starts on defaults with
/// <see cref="LoadProblem"/> set. Used from the main thread only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the profile folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Least real time between two writes made by <see cref="Tick"/>.</summary>
    public const double AutoSaveIntervalSeconds = 1.0;

    private const string Category = "prefs";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Func<DateTime> localNow;
    private double lastWriteAttempt = double.NegativeInfinity;
    private bool writesBlocked;
    private bool writeFailing;

    /// <summary>
    /// Opens the store of the profile in <paramref name="directory"/> (created on first write), or an
    /// in-memory store when it is null. <paramref name="localNow"/> stamps the name of a damaged file
    /// kept aside; it defaults to the local clock.
    /// </summary>
    public PreferenceStore(string? directory, Func<DateTime>? localNow = null)
    {
        this.localNow = localNow ?? (static () => DateTime.Now);
        if (directory != null)
        {
            FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
            Load(FilePath);
        }
    }

    /// <summary>A store that lives in memory only; <see cref="Flush"/> writes nothing.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>The file backing the store, or null in memory.</summary>
    public string? FilePath { get; }

    /// <summary>A message for the player when the saved file could not be used; null when all was well.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where a damaged file was kept, or null.</summary>
    public string? DamagedFileKeptAs { get; private set; }

    /// <summary>Whether there are changes or a save request not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Goes up by one on every change of a value; lets screens refresh only when needed.</summary>
    public int Revision { get; private set; }

    /// <summary>How many times the file has been written by this store.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Number of keys stored.</summary>
    public int Count => ints.Count + floats.Count + strings.Count;

    /// <summary>Called after the temp file is complete and before it replaces the real one; tests throw here to act out a kill.</summary>
    internal Action? BeforeRenameForTests { get; set; }

    /// <summary>Writes the whole store as one JSON object in the file's layout (for state dumps).</summary>
    public void WriteJson(System.Text.Json.Utf8JsonWriter writer)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(PreferenceFileFormat.Write(ints, floats, strings));
        doc.RootElement.WriteTo(writer);
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        key != null && ints.TryGetValue(key, out int value) ? value : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        key != null && floats.TryGetValue(key, out float value) ? value : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> if absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        key != null && strings.TryGetValue(key, out string? value) ? value : defaultValue;

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) =>
        key != null && (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key));

    /// <summary>Stores an integer, replacing any value of <paramref name="key"/>.</summary>
    public void SetInt(string key, int value)
    {
        if (!CheckKey(key))
        {
            return;
        }

        bool replaced = floats.Remove(key) | strings.Remove(key);
        if (replaced || !ints.TryGetValue(key, out int old) || old != value)
        {
            ints[key] = value;
            Changed();
        }
    }

    /// <summary>Stores a float, replacing any value of <paramref name="key"/>.</summary>
    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key))
        {
            return;
        }

        bool replaced = ints.Remove(key) | strings.Remove(key);

        // Bitwise, so NaN counts as unchanged and 0 vs -0 as a change.
        if (replaced || !floats.TryGetValue(key, out float old) || BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value))
        {
            floats[key] = value;
            Changed();
        }
    }

    /// <summary>Stores a text (null is stored as empty), replacing any value of <paramref name="key"/>.</summary>
    public void SetString(string key, string value)
    {
        if (!CheckKey(key))
        {
            return;
        }

        value ??= string.Empty;
        bool replaced = ints.Remove(key) | floats.Remove(key);
        if (replaced || !strings.TryGetValue(key, out string? old) || !string.Equals(old, value, StringComparison.Ordinal))
        {
            strings[key] = value;
            Changed();
        }
    }

    /// <summary>Removes <paramref name="key"/> whatever its type.</summary>
    public void DeleteKey(string key)
    {
        if (key != null && (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)))
        {
            Changed();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (Count > 0)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            Changed();
        }
    }

    /// <summary>Asks for the store to be written; cheap enough to call every frame.</summary>
    public void Save() => IsDirty = true;

    /// <summary>
    /// Called every frame with the real (unscaled) time in seconds; writes the store when dirty and a
    /// second has passed since the last write. Does nothing, and allocates nothing, when clean.
    /// </summary>
    public void Tick(double realTimeSeconds)
    {
        if (!IsDirty)
        {
            return;
        }

        // A clock that went backwards (a new host clock) counts as time passed.
        if (realTimeSeconds >= lastWriteAttempt && realTimeSeconds - lastWriteAttempt < AutoSaveIntervalSeconds)
        {
            return;
        }

        lastWriteAttempt = realTimeSeconds;
        Flush();
    }

    /// <summary>
    /// Writes the store now if dirty. Returns false if the write failed (logged once until it works
    /// again; the store stays dirty and retries) or writing is blocked to protect a damaged file.
    /// </summary>
    public bool Flush()
    {
        if (!IsDirty)
        {
            return true;
        }

        if (FilePath == null)
        {
            IsDirty = false;
            return true;
        }

        if (writesBlocked)
        {
            return false;
        }

        try
        {
            byte[] bytes = PreferenceFileFormat.Write(ints, floats, strings);
            AtomicFile.WriteAllBytes(FilePath, bytes, BeforeRenameForTests);
        }
        catch (Exception e)
        {
            if (!writeFailing)
            {
                writeFailing = true;
                Log.Warn(Category, $"cannot write '{FilePath}': {e.Message}; will retry");
            }

            return false;
        }

        IsDirty = false;
        WriteCount++;
        if (writeFailing)
        {
            writeFailing = false;
            Log.Info(Category, $"wrote '{FilePath}' after earlier failures");
        }

        return true;
    }

    private static bool CheckKey(string key)
    {
        if (key != null)
        {
            return true;
        }

        Log.Warn(Category, "ignoring a write with a null key");
        return false;
    }

    private void Changed()
    {
        IsDirty = true;
        Revision++;
    }

    private void Load(string path)
    {
        string temp = AtomicFile.TempPathFor(path);
        if (File.Exists(temp))
        {
            // Left by a write that never reached its rename: the real file still holds the last complete save.
            try
            {
                File.Delete(temp);
                Log.Info(Category, $"removed unfinished write '{temp}'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn(Category, $"cannot remove unfinished write '{temp}': {e.Message}");
            }
        }

        if (!File.Exists(path))
        {
            Log.Info(Category, $"no '{path}' yet; starting a new profile");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepDamagedFile(path, "it cannot be read: " + e.Message);
            return;
        }

        if (!PreferenceFileFormat.TryRead(bytes, path, ints, floats, strings, out string? problem))
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            KeepDamagedFile(path, problem ?? "unknown problem");
            return;
        }

        Log.Info(Category, $"loaded {Count} keys from '{path}'");
    }

    private void KeepDamagedFile(string path, string reason)
    {
        string directory = Path.GetDirectoryName(path)!;
        string stamp = localNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(directory, $"prefs.damaged-{stamp}.json");
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = Path.Combine(directory, $"prefs.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.json");
        }

        try
        {
            File.Move(path, aside);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, aside);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                // The bad file cannot be saved elsewhere, so it must not be overwritten either.
                writesBlocked = true;
                Log.Warn(Category, $"'{path}' is damaged ({reason}) and cannot be kept aside ({copyError.Message}); changes will not be saved this run");
                LoadProblem = "Your saved progress could not be read. It was left untouched and changes will not be saved this time.";
                return;
            }
        }

        DamagedFileKeptAs = aside;
        Log.Warn(Category, $"'{path}' is damaged ({reason}); kept it as '{aside}' and started on defaults");
        LoadProblem = $"Your saved progress could not be read. It was kept as {Path.GetFileName(aside)} and the game starts with defaults.";
    }
}
