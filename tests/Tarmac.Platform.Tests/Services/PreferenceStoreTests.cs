/*
 * Pins down the behaviour of PreferenceStore: typed values, the JSON file, recovery from damaged
 * files, write timing and failing writes. Most tests set values on one store, call Flush or Tick,
 * and then open another store on the same folder to see what a restart would load. Two hooks make
 * the rest repeatable: a fixed clock passed in by Open, which decides the names of set-aside
 * files, and BeforeRenameForTests, which interrupts a write before the finished temp file takes
 * the profile's name. WriteCount and captured log entries show work that the values alone would
 * not reveal.
 */
using System.Text;
using System.Text.Json;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

public class PreferenceStoreTests
{
    /// <summary>
    /// Appears in the names of damaged files as 20240309-140507, so the tests can predict the whole
    /// path.
    /// </summary>
    private static readonly DateTime FixedNow = new(2024, 3, 9, 14, 5, 7, DateTimeKind.Local);

    /// <summary>
    /// Loads from disk anew on each call, so a value read through a second Open must have been in
    /// the file.
    /// </summary>
    private static PreferenceStore Open(TempFolder folder) => new(folder.Path, () => FixedNow);

    [Fact]
    public void Values_of_three_types_survive_a_reopen_and_absent_or_mistyped_reads_give_the_default()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("TotalCash", -10);
        store.SetFloat("Distance", 12.75f);
        store.SetString("A7CurrentColor", "FF0000");
        // A null string is stored as an empty one. The key then exists, which is why the read
        // below gives "" and not "fallback".
        store.SetString("Empty", null!);
        Assert.True(store.Flush());

        var again = Open(folder);
        Assert.Null(again.LoadProblem);
        Assert.Equal(-10, again.GetInt("TotalCash"));
        Assert.Equal(12.75f, again.GetFloat("Distance"));
        Assert.Equal("FF0000", again.GetString("A7CurrentColor"));
        Assert.Equal("", again.GetString("Empty", "fallback"));
        Assert.True(again.HasKey("Empty"));

        Assert.Equal(0, again.GetInt("Missing"));
        Assert.Equal(5, again.GetInt("Missing", 5));
        Assert.Equal(0f, again.GetFloat("Missing"));
        Assert.Equal(2.5f, again.GetFloat("Missing", 2.5f));
        Assert.Equal("", again.GetString("Missing"));
        Assert.False(again.HasKey("Missing"));

        // Reading with the wrong type gives the default, not a conversion.
        Assert.Equal(7f, again.GetFloat("TotalCash", 7f));
        // Distance holds 12.75; a converting read would give 12 or 13, so getting 3 proves that
        // the stored type is respected.
        Assert.Equal(3, again.GetInt("Distance", 3));
        Assert.Equal("d", again.GetString("TotalCash", "d"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(123456.79f)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetFloat("f", value);
        Assert.True(store.Flush());

        var again = Open(folder);
        Assert.Null(again.LoadProblem);
        // Compares bits because 0f and -0f are equal as numbers, so a lost sign would go
        // unnoticed. The default of 99 is not among the inputs, so a missing key cannot pass for a
        // stored value.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 99f)));
    }

    [Fact]
    public void Writing_another_type_replaces_the_key_in_memory_and_in_the_file()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetFloat("k", 1.5f);
        store.SetString("k", "text");
        store.SetInt("k", 4);

        Assert.Equal(4, store.GetInt("k"));
        // The key held 1.5 as a float and "text" as a string before the int replaced them, so the
        // defaults here show that a key has one type at a time.
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(1, store.Count);
        Assert.True(store.Flush());

        // Parses the file directly, because a store that loads a key from one section could hide a
        // stale copy in another. GetProperty throws on a missing name, so the float and string
        // sections must be written even when they are empty.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!));
        Assert.Equal(4, doc.RootElement.GetProperty("int").GetProperty("k").GetInt32());
        Assert.False(doc.RootElement.GetProperty("float").TryGetProperty("k", out _));
        Assert.False(doc.RootElement.GetProperty("string").TryGetProperty("k", out _));
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_is_saved()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("b");
        // Deleting an unknown key has to pass quietly and leave the other keys alone.
        store.DeleteKey("never-there");
        store.Flush();

        var again = Open(folder);
        Assert.True(again.HasKey("a"));
        Assert.False(again.HasKey("b"));
        Assert.True(again.HasKey("c"));

        again.DeleteAll();
        Assert.Equal(0, again.Count);
        again.Flush();
        // Reopening proves that the emptied state was written; otherwise "a" and "c" would come
        // back from the earlier save.
        Assert.Equal(0, Open(folder).Count);
    }

    [Fact]
    public void In_memory_store_works_without_a_file()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("a", 1);
        store.Save();
        // With no file behind it, Flush still reports success and clears the dirty flag, so
        // callers need no special case for this kind of store.
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void Null_keys_read_defaults_and_are_not_stored()
    {
        var store = PreferenceStore.InMemory();
        // A null key is dropped without an exception, on writes and deletes alike, and the read
        // below falls back to its default.
        store.SetInt(null!, 1);
        store.DeleteKey(null!);
        Assert.Equal(0, store.Count);
        Assert.Equal(3, store.GetInt(null!, 3));
        Assert.False(store.HasKey(null!));
    }

    /// <summary>
    /// The cases cover broken syntax, an empty file, a document cut off before its last brace, a
    /// root that is not an object, and a section that is not an object. One bad section condemns
    /// the whole file: the valid "string" section beside the "int" array, and the valid "int"
    /// beside the null "float", are not loaded either.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("")]
    [InlineData("{\"int\": {\"TotalCash\": 500}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": [1], \"string\": {\"a\": \"b\"}}")]
    [InlineData("{\"int\": {\"a\": 1}, \"float\": null}")]
    [InlineData("\"just text\"")]
    public void A_damaged_file_is_kept_aside_byte_for_byte_and_the_store_starts_on_defaults(string content)
    {
        using var folder = new TempFolder();
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(folder.File("prefs.json"), original);

        // An aside file from an earlier failure with the same time stamp must survive too.
        string earlier = folder.File("prefs.damaged-20240309-140507.json");
        File.WriteAllText(earlier, "earlier");

        using MemoryLogSink log = Log.Capture();
        var store = Open(folder);

        Assert.NotNull(store.LoadProblem);
        Assert.Equal(0, store.Count);
        // The plain time-stamped name is taken by the earlier file, so the store moves on to the
        // suffix -2.
        Assert.Equal(folder.File("prefs.damaged-20240309-140507-2.json"), store.DamagedFileKeptAs);
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFileKeptAs!));
        Assert.Equal("earlier", File.ReadAllText(earlier));
        Assert.True(log.Contains(LogLevel.Warning, "prefs", store.DamagedFileKeptAs!));

        // The next save writes a fresh file and leaves the kept copy alone.
        store.SetInt("TotalCash", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, Open(folder).GetInt("TotalCash"));
        // Checked again after a save, since a later write could still have replaced the copy that
        // was intact right after loading.
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFileKeptAs!));
    }

    /// <summary>
    /// Unlike a section of the wrong shape, a bad single entry costs only itself. In "int", "x" is
    /// text, 2.5 has a fraction, 99999999999 is beyond the int limit of 2147483647, and null is no
    /// number. In "float", the string "NaN" is accepted while "nope" is not, and the whole number 3
    /// loads as 3f.
    /// </summary>
    [Fact]
    public void Bad_entries_are_skipped_with_a_warning_and_the_rest_is_kept()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), """
            {
              "int": { "a": 1, "b": "x", "c": 2.5, "d": 99999999999, "e": null, "shared": 7 },
              "float": { "f": 1.5, "g": "nope", "h": "NaN", "i": 3 },
              "string": { "s": "t", "u": 5, "shared": "dup" },
              "future": { "x": 1 }
            }
            """);

        using MemoryLogSink log = Log.Capture();
        var store = Open(folder);

        // The player is told, and a copy of the file keeps the skipped entries.
        Assert.NotNull(store.LoadProblem);
        Assert.NotNull(store.DamagedFileKeptAs);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(1.5f, store.GetFloat("f"));
        Assert.True(float.IsNaN(store.GetFloat("h")));
        Assert.Equal(3f, store.GetFloat("i"));
        Assert.Equal("t", store.GetString("s"));
        // The key "shared" occurs in two sections. The int is kept and the string dropped, so the
        // rule of one type per key also holds after loading.
        Assert.Equal(7, store.GetInt("shared"));
        Assert.Equal("none", store.GetString("shared", "none"));
        foreach (string key in new[] { "b", "c", "d", "e", "g", "u" })
        {
            Assert.False(store.HasKey(key), key);
        }

        Assert.True(log.Contains(LogLevel.Warning, "prefs", "\"int\".\"b\""));
        Assert.True(log.Contains(LogLevel.Warning, "prefs", "\"string\".\"u\""));
        // An unknown section does not make the file unreadable, but it is named in the log.
        Assert.True(log.Contains(LogLevel.Warning, "prefs", "future"));
    }

    [Fact]
    public void A_byte_order_mark_from_a_text_editor_is_accepted()
    {
        using var folder = new TempFolder();
        // This encoding makes WriteAllText put the three-byte UTF-8 mark in front of the opening
        // brace, which a plain JSON parse of the bytes would reject.
        File.WriteAllText(folder.File("prefs.json"), "{\"int\": {\"a\": 2}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = Open(folder);
        Assert.Null(store.LoadProblem);
        Assert.Equal(2, store.GetInt("a"));
    }

    [Fact]
    public void A_half_written_temp_file_beside_a_good_file_is_ignored_and_removed()
    {
        using var folder = new TempFolder();
        var first = Open(folder);
        first.SetInt("TotalCash", 250);
        first.Flush();
        // Imitates a write that was cut off: the text lacks its closing braces and holds 99, so
        // loading it by mistake would show up as an error or a wrong amount.
        File.WriteAllText(folder.File("prefs.json.tmp"), "{\"int\": {\"TotalCash\": 99");

        var store = Open(folder);

        Assert.Null(store.LoadProblem);
        Assert.Equal(250, store.GetInt("TotalCash"));
        // Opening the store is enough to remove the leftover; no save has happened yet.
        Assert.False(File.Exists(folder.File("prefs.json.tmp")));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_last_complete_file()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        int lastSaved = -1;
        for (int i = 0; i < 40; i++)
        {
            store.SetInt("Counter", i);
            store.SetString("Text", new string('x', i * 50));
            // Fails rounds 1, 4, 7 and so on. Round 0 succeeds, so a complete file exists before
            // the first failure and lastSaved is no longer -1 when it is first compared.
            bool kill = i % 3 == 1;
            store.BeforeRenameForTests = kill ? () => throw new IOException("killed") : null;

            bool saved = store.Flush();

            Assert.Equal(!kill, saved);
            // A failed round leaves the store dirty, and the next successful one writes the newest
            // values. Round 4 fails, for example, so a restart sees Counter 3 with 150 characters
            // of text, and round 5 then saves 5 and 250.
            Assert.Equal(kill, store.IsDirty);
            if (saved)
            {
                lastSaved = i;
            }

            // What a restart would see right now: always a complete document holding the last good save.
            var reopened = Open(folder);
            Assert.Null(reopened.LoadProblem);
            Assert.Equal(lastSaved, reopened.GetInt("Counter"));
            // Counter and Text change together, so checking both catches a file that mixes two
            // rounds.
            Assert.Equal(lastSaved * 50, reopened.GetString("Text").Length);
        }
    }

    [Fact]
    public void A_reader_never_sees_a_partial_file_while_saves_run()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("n", 0);
        store.Flush();
        string path = store.FilePath!;

        using var done = new ManualResetEventSlim();
        string? failure = null;
        int reads = 0;
        // Reads the profile in a tight loop while the main thread saves. It looks at the raw file
        // and not through a store, because opening a store can remove temp files and would disturb
        // the writer.
        var reader = new Thread(() =>
        {
            // Goes on until at least one read has succeeded, even if the saves finish first;
            // otherwise a slow thread start could let the test end without having checked
            // anything.
            while (failure == null && (!done.IsSet || reads == 0))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                    doc.RootElement.GetProperty("int").GetProperty("n").GetInt32();
                    reads++;
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or IOException)
                {
                    // A cut-off document, a missing key and a missing file all count as failures.
                    // The message is handed to the main thread, because an assertion thrown on
                    // this thread would not reach the test runner as a normal test failure.
                    failure = e.Message;
                }
            }
        });
        reader.Start();

        for (int i = 1; i <= 150 && failure == null; i++)
        {
            store.SetInt("n", i);
            // The padding runs from 0 to 24000 characters, so the file grows or shrinks with each
            // save, and overwriting it in place would expose short or mixed content.
            store.SetString("padding", new string('p', (i % 7) * 4000));
            Assert.True(store.Flush());
        }

        // Has to come before Join, because the reader keeps looping until the event is set or a
        // read fails.
        done.Set();
        reader.Join();
        Assert.Null(failure);
        Assert.True(reads > 0);
    }

    [Fact]
    public void Tick_writes_when_dirty_at_most_once_a_second_and_save_marks_dirty()
    {
        using var folder = new TempFolder();
        var store = Open(folder);

        store.Tick(0.0);
        Assert.Equal(0, store.WriteCount);

        store.SetInt("a", 1);
        store.Tick(10.0);
        Assert.Equal(1, store.WriteCount);

        store.SetInt("a", 2);
        // Half a second after the write at 10.0 the change is held back but stays dirty. At 11.0
        // exactly one second has passed, and that is enough to write.
        store.Tick(10.5);
        Assert.Equal(1, store.WriteCount);
        Assert.True(store.IsDirty);

        store.Tick(11.0);
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(2, Open(folder).GetInt("a"));

        store.SetInt("a", 2); // same value: nothing to write
        store.Tick(20.0);
        Assert.Equal(2, store.WriteCount);

        // No value changed, yet an explicit Save asks for a write, so the next Tick that is due
        // performs it.
        store.Save();
        store.Tick(21.0);
        Assert.Equal(3, store.WriteCount);
    }

    [Fact]
    public void A_frame_that_writes_floats_and_saves_allocates_nothing_between_writes()
    {
        using var folder = new TempFolder();
        var onDisk = Open(folder);
        onDisk.SetFloat("Distance", 0f);
        onDisk.SetFloat("TotalDistance", 0f);
        // Makes the one expected write at time 0.0. The later ticks, up to 0.05 in the frames and
        // 0.5 at the end, fall within the same second and must not write.
        onDisk.Tick(0.0);

        void Frames(PreferenceStore s)
        {
            for (int frame = 1; frame <= 50; frame++)
            {
                s.SetFloat("Distance", frame * 0.1f);
                s.SetFloat("TotalDistance", frame * 0.2f);
                s.Save();
                s.Tick(frame * 0.001);
            }
        }

        // The first pass takes the one-time costs, such as compiling the methods, out of the
        // measurement. The second pass still changes values, because it starts at 0.1 again while
        // the store holds 5.
        Frames(onDisk); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(onDisk);
        onDisk.Tick(0.5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the measured stretch held no write; a write could allocate and would make
        // the figure above mean something else.
        Assert.Equal(1, onDisk.WriteCount);
    }

    [Fact]
    public void A_failing_write_is_logged_once_keeps_the_changes_and_never_throws()
    {
        using var folder = new TempFolder();
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the profile folder should be");

        using MemoryLogSink log = Log.Capture();
        // The profile folder's path belongs to an ordinary file, so no folder can be created there
        // and nothing can be written below it.
        var store = new PreferenceStore(blocker);
        store.SetInt("a", 1);

        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        // Only warnings that name the blocked path are counted: two failed attempts, one log line.
        int warnings = log.Snapshot().Count(e => e.Level == LogLevel.Warning && e.Message.Contains(blocker, StringComparison.Ordinal));
        Assert.Equal(1, warnings);
    }
}
