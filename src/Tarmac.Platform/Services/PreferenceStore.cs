using System.Globalization;

namespace Tarmac.Platform.Services;

/// <summary>
/// The player's key-value store: text keys holding a 32-bit integer, a float or a text, one type per
/// key. Kept in <c>prefs.json</c> in the profile folder. Saving is cheap: <see cref="Save"/> and every
/// change only mark the store dirty; <see cref="Tick"/> writes at most about once a second, and the
/// host calls <see cref="Flush"/> on scene change, focus loss and quit. Writes are atomic. A file that
/// cannot be read, or is larger than <see cref="MaxFileBytes"/>, is moved aside, never deleted, and the
/// store starts on defaults; a file of which only some entries can be read is copied aside and the rest
/// is loaded. Either way <see cref="LoadProblem"/> tells the player. A write that fails keeps the values
/// in memory, retries, and sets <see cref="SaveProblem"/> until one works. Used from the main thread only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the profile folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Least real time between two writes made by <see cref="Tick"/>.</summary>
    public const double AutoSaveIntervalSeconds = 1.0;

    /// <summary>
    /// Largest profile file read or written. A real profile is a few kilobytes; a larger file is refused
    /// before it is read, so a runaway file cannot stall the start or fill the memory.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>What <see cref="SaveProblem"/> says while writes fail.</summary>
    public const string SaveFailingMessage = "Your progress cannot be saved right now. The game keeps it and keeps trying.";

    /// <summary>What the player is told when the last write before quitting failed.</summary>
    public const string NotSavedAtQuitMessage = "Your progress could not be saved.";

    private const string Category = "prefs";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Func<DateTime> localNow;
    private readonly Action<string, string> copyFile;
    private double lastWriteAttempt = double.NegativeInfinity;
    private bool writesBlocked;
    private bool writeFailing;
    private bool exitFailureLogged;
    private string? lastWriteError;
    private HashSet<string>? refusedFloatKeys;

    /// <summary>
    /// Opens the store of the profile in <paramref name="directory"/> (created on first write), or an
    /// in-memory store when it is null. <paramref name="localNow"/> stamps the name of a damaged file
    /// kept aside; it defaults to the local clock.
    /// </summary>
    public PreferenceStore(string? directory, Func<DateTime>? localNow = null)
        : this(directory, localNow, copyFileForTests: null)
    {
    }

    /// <summary>As the public constructor; <paramref name="copyFileForTests"/> stands in for the copy of a damaged file, so tests can make it fail.</summary>
    internal PreferenceStore(string? directory, Func<DateTime>? localNow, Action<string, string>? copyFileForTests)
    {
        this.localNow = localNow ?? (static () => DateTime.Now);
        copyFile = copyFileForTests ?? (static (from, to) => File.Copy(from, to));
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

    /// <summary>
    /// A message for the player while the file cannot be written (the values stay in memory and every
    /// flush tries again); null once a write works. Not set while writing is blocked to protect a
    /// damaged file: <see cref="LoadProblem"/> has said so already.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Whether there are changes or a save request not yet written; after the last flush at quit, whether this run's changes were lost.</summary>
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

    /// <summary>
    /// Stores a float, replacing any value of <paramref name="key"/>. NaN and the infinities are refused
    /// (logged once per key) and the key keeps its old value: they only come from a fault in a
    /// calculation, and stored they would spoil every later sum made from them.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key))
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            RefuseNonFinite(key, value);
            return;
        }

        bool replaced = ints.Remove(key) | strings.Remove(key);

        // Bitwise, so 0 vs -0 counts as a change (and a NaN read from an old file as different from anything).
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
    /// again, <see cref="SaveProblem"/> set; the store stays dirty and retries) or writing is blocked to
    /// protect a damaged file.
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

            // A file the next start would refuse must not replace the last one it can read.
            if (bytes.Length > MaxFileBytes)
            {
                throw new IOException($"the profile has grown to {bytes.Length} bytes, more than the {MaxFileBytes} a profile may have");
            }

            AtomicFile.WriteAllBytes(FilePath, bytes, BeforeRenameForTests);
        }
        catch (Exception e)
        {
            lastWriteError = e.Message;
            if (!writeFailing)
            {
                writeFailing = true;
                SaveProblem = SaveFailingMessage;
                Log.Warn(Category, $"cannot write '{FilePath}': {e.Message}; keeping the changes in memory and retrying");
            }

            return false;
        }

        IsDirty = false;
        WriteCount++;
        if (writeFailing)
        {
            writeFailing = false;
            SaveProblem = null;
            lastWriteError = null;
            Log.Info(Category, $"wrote '{FilePath}' after earlier failures");
        }

        return true;
    }

    /// <summary>
    /// The last write, at quit: as <see cref="Flush"/>, and when it fails an error line says that this
    /// run's changes are lost (once, however often it is called).
    /// </summary>
    public bool FlushAtExit()
    {
        if (Flush())
        {
            return true;
        }

        if (!exitFailureLogged)
        {
            exitFailureLogged = true;
            Log.Error(Category, writesBlocked
                ? $"the changes of this run were not saved: '{FilePath}' is damaged and could not be kept aside, so it was left untouched"
                : $"could not save '{FilePath}' at quit ({lastWriteError}); the changes of this run are lost");
        }

        return false;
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

    private void RefuseNonFinite(string key, float value)
    {
        refusedFloatKeys ??= new HashSet<string>(StringComparer.Ordinal);
        if (refusedFloatKeys.Add(key))
        {
            Log.Warn(Category, $"refusing {value.ToString(CultureInfo.InvariantCulture)} for \"{key}\": the profile keeps finite numbers only, so the key keeps its old value (further refusals for it are not logged)");
        }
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

        if (Directory.Exists(path))
        {
            // Not a profile, and not ours to move or delete; writes will fail and say so until it is gone.
            Log.Warn(Category, $"'{path}' is a folder, not a profile; left it untouched and started on defaults");
            LoadProblem = "Your saved progress could not be read: a folder is in its place. Nothing was changed and the game starts with defaults.";
            return;
        }

        if (!File.Exists(path))
        {
            Log.Info(Category, $"no '{path}' yet; starting a new profile");
            return;
        }

        ReadOnlyMemory<byte> bytes;
        bool withinLimit;
        long length;
        try
        {
            withinLimit = TryReadLimited(path, out bytes, out length);
        }
        catch (Exception e)
        {
            KeepDamaged(path, "it cannot be read: " + e.Message);
            return;
        }

        if (!withinLimit)
        {
            string? keptAs = KeepAside(path, move: true, $"it is {length} bytes, more than the {MaxFileBytes} a profile may have");
            if (keptAs != null)
            {
                LoadProblem = $"Your saved progress is too large to load. It was kept as {Path.GetFileName(keptAs)} and the game starts with defaults.";
            }

            return;
        }

        bool usable;
        string? problem;
        int skipped;
        try
        {
            usable = PreferenceFileFormat.TryRead(bytes, path, ints, floats, strings, out problem, out skipped);
        }
        catch (Exception e)
        {
            // Whatever the reader throws on, the file is damaged; it must never stop the game from starting.
            usable = false;
            problem = "it cannot be read: " + e.Message;
            skipped = 0;
        }

        if (!usable)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            KeepDamaged(path, problem ?? "unknown problem");
            return;
        }

        if (skipped > 0)
        {
            KeepPartlyRead(path, skipped);
            return;
        }

        Log.Info(Category, $"loaded {Count} keys from '{path}'");
    }

    // Checks the length before reading, and reads no further than the limit if the file grows meanwhile.
    private static bool TryReadLimited(string path, out ReadOnlyMemory<byte> bytes, out long length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        length = stream.Length;
        bytes = default;
        if (length > MaxFileBytes)
        {
            return false;
        }

        byte[] buffer = new byte[length + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > MaxFileBytes)
                {
                    length = total;
                    return false;
                }

                Array.Resize(ref buffer, (int)Math.Min(MaxFileBytes + 1, Math.Max(4096L, buffer.Length * 2L)));
            }

            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        length = total;
        bytes = buffer.AsMemory(0, total);
        return true;
    }

    private void KeepDamaged(string path, string reason)
    {
        string? keptAs = KeepAside(path, move: true, reason);
        if (keptAs != null)
        {
            LoadProblem = $"Your saved progress could not be read. It was kept as {Path.GetFileName(keptAs)} and the game starts with defaults.";
        }
    }

    // The file stays in place, so a crash before the next save still finds everything that could be read;
    // the next save replaces it with what was loaded, so the player is told only once.
    private void KeepPartlyRead(string path, int skipped)
    {
        string entries = skipped == 1 ? "1 entry" : $"{skipped.ToString(CultureInfo.InvariantCulture)} entries";
        string? keptAs = KeepAside(path, move: false, $"{entries} could not be read");
        if (keptAs == null)
        {
            LoadProblem = "Part of your saved progress could not be read. The file was left untouched and changes will not be saved this time.";
            return;
        }

        LoadProblem = $"Part of your saved progress could not be read. A copy was kept as {Path.GetFileName(keptAs)}; the rest is loaded.";
        IsDirty = true;
        Log.Info(Category, $"loaded {Count} keys from '{path}'");
    }

    /// <summary>
    /// Keeps <paramref name="path"/> as <c>prefs.damaged-STAMP.json</c> beside it, moved or copied, and
    /// returns the new name. When it can be neither moved nor copied, writes are blocked so that it is
    /// never overwritten, <see cref="LoadProblem"/> says so, and the result is null.
    /// </summary>
    private string? KeepAside(string path, bool move, string reason)
    {
        string directory = Path.GetDirectoryName(path)!;
        string stamp = localNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(directory, $"prefs.damaged-{stamp}.json");
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = Path.Combine(directory, $"prefs.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.json");
        }

        try
        {
            if (!move)
            {
                copyFile(path, aside);
            }
            else
            {
                try
                {
                    File.Move(path, aside);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    copyFile(path, aside);
                }
            }
        }
        catch (Exception copyError)
        {
            // The bad file cannot be saved elsewhere, so it must not be overwritten either.
            writesBlocked = true;
            Log.Warn(Category, $"'{path}' is damaged ({reason}) and cannot be kept aside ({copyError.Message}); changes will not be saved this run");
            LoadProblem = "Your saved progress could not be read. It was left untouched and changes will not be saved this time.";
            return null;
        }

        DamagedFileKeptAs = aside;
        Log.Warn(Category, move
            ? $"'{path}' is damaged ({reason}); kept it as '{aside}' and started on defaults"
            : $"'{path}' is damaged ({reason}); kept a copy as '{aside}' and loaded the rest");
        return aside;
    }
}
