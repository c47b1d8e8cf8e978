/*
 * Feeds PreferenceStore files that are damaged, hold unusable entries or are too large, and checks
 * what is loaded, what is saved and what the player is told. A typical test writes prefs.json into
 * a TempFolder, opens a store on it, flushes, then opens a second store on the same folder to act
 * as the next start. LoadProblem and SaveProblem carry the messages for the player,
 * DamagedFileKeptAs the path of the preserved file. One test runs a whole HeadlessHost to see the
 * message arrive as a toast.
 */
using System.Text;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

/// <summary>Profiles that are partly or wholly unreadable: the game always starts, and nothing is lost without a copy.</summary>
public class PreferenceFileProblemTests
{
    /// <summary>
    /// A fixed clock keeps the store's idea of the time the same in every run.
    /// </summary>
    private static readonly DateTime FixedNow = new(2024, 3, 9, 14, 5, 7, DateTimeKind.Local);

    /// <summary>
    /// Each call reads the folder anew, so calling it again shows what really reached the disk.
    /// </summary>
    private static PreferenceStore Open(TempFolder folder) => new(folder.Path, () => FixedNow);

    /// <summary>
    /// Finds the preserved files by name pattern, so a test can also notice a second copy that the
    /// store's own property would not reveal.
    /// </summary>
    private static string[] DamagedFiles(TempFolder folder) => Directory.GetFiles(folder.Path, "prefs.damaged-*");

    // Text that is not valid UTF-8 or UTF-16 somewhere in the file; "\xNN" is one raw byte, "\\uNNNN" a JSON escape.
    [Theory]
    [InlineData("a bad byte in a text", "{\"int\":{\"Keep\":5},\"float\":{},\"string\":{\"Name\":\"a\xff\xfeb\",\"Other\":\"o\"}}")]
    [InlineData("a bad byte in a key", "{\"int\":{\"Keep\":5,\"Ca\xffsh\":1},\"float\":{},\"string\":{\"Other\":\"o\"}}")]
    [InlineData("an escaped lone high surrogate in a text", "{\"int\":{\"Keep\":5},\"string\":{\"Name\":\"a\\ud800b\",\"Other\":\"o\"}}")]
    [InlineData("an escaped lone low surrogate in a key", "{\"int\":{\"Keep\":5},\"string\":{\"\\udc00\":\"x\",\"Other\":\"o\"}}")]
    [InlineData("overlong UTF-8 in a text", "{\"int\":{\"Keep\":5},\"string\":{\"Name\":\"a\xc0\xafb\",\"Other\":\"o\"}}")]
    [InlineData("a bad byte in a float written as text", "{\"int\":{\"Keep\":5},\"float\":{\"F\":\"N\xffN\"},\"string\":{\"Other\":\"o\"}}")]
    [InlineData("a bad byte in a section name", "{\"int\":{\"Keep\":5},\"\xff\":{\"x\":1},\"string\":{\"Other\":\"o\"}}")]
    public void Text_that_cannot_be_decoded_is_skipped_the_file_kept_and_the_rest_loaded(string what, string latin1)
    {
        using var folder = new TempFolder();
        // Latin-1 writes the character U+00FF as the single byte FF, which is invalid in UTF-8.
        // Encoding the string as UTF-8 would give the valid pair C3 BF and no damage at all.
        byte[] original = Encoding.Latin1.GetBytes(latin1);
        File.WriteAllBytes(folder.File("prefs.json"), original);

        using MemoryLogSink log = Log.Capture();
        var store = Open(folder);

        Assert.True(store.LoadProblem != null, what);
        Assert.Equal(5, store.GetInt("Keep"));
        Assert.Equal("o", store.GetString("Other"));
        // Only Keep and Other remain: the entry that cannot be decoded is dropped whole, not
        // loaded with replacement characters.
        Assert.Equal(2, store.Count);
        Assert.NotNull(store.DamagedFileKeptAs);
        // The message names the copy, so the player can find it.
        Assert.Contains(Path.GetFileName(store.DamagedFileKeptAs!), store.LoadProblem, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFileKeptAs!));
        Assert.True(log.Contains(LogLevel.Warning, "prefs", "skipping"), what);

        // The next save writes what was read; the start after that is clean and says nothing.
        Assert.True(store.Flush());
        var again = Open(folder);
        Assert.Null(again.LoadProblem);
        Assert.Equal(5, again.GetInt("Keep"));
        Assert.Equal("o", again.GetString("Other"));
        // Still one copy after two starts: the second start read the rewritten file and had
        // nothing to preserve.
        Assert.Single(DamagedFiles(folder));
    }

    [Fact]
    public void A_profile_with_bad_utf8_starts_the_runtime_and_puts_the_message_on_screen()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("prefs.json"), Encoding.Latin1.GetBytes("{\"int\":{\"TotalCash\":70},\"float\":{},\"string\":{\"Name\":\"a\xff\xfeb\"}}"));

        using var host = new HeadlessHost(folder.Path);
        // Runs a few frames so that the runtime has the chance to show the load message.
        host.Frames(3);

        Assert.Equal(70, host.Prefs.GetInt("TotalCash"));
        // The toast must carry the store's message word for word.
        Assert.Equal(host.Prefs.LoadProblem, host.Runtime.Toast.Current?.Text);
        Assert.Single(DamagedFiles(folder));
    }

    // One bad entry beside good ones; the good ones are "Keep", "Half" and "Other", the bad one is "Bad" or repeats a good key.
    [Theory]
    [InlineData("int", "\"Bad\": \"1500\"")]
    [InlineData("int", "\"Bad\": 2147483648")]
    [InlineData("int", "\"Bad\": -2147483649")]
    [InlineData("int", "\"Bad\": 2.5")]
    [InlineData("int", "\"Bad\": true")]
    [InlineData("int", "\"Bad\": null")]
    [InlineData("int", "\"Bad\": [1]")]
    [InlineData("int", "\"Bad\": {\"a\": 1}")]
    [InlineData("float", "\"Bad\": 1e400")]
    [InlineData("float", "\"Bad\": -1e39")]
    [InlineData("float", "\"Bad\": \"fast\"")]
    [InlineData("string", "\"Bad\": 5")]
    [InlineData("int", "\"Keep\": 6")]
    [InlineData("string", "\"Keep\": \"six\"")]
    [InlineData("string", "\"Half\": \"half\"")]
    [InlineData("future", "\"Bad\": 1")]
    public void A_skipped_entry_keeps_a_copy_of_the_file_tells_the_player_once_and_keeps_the_rest(string section, string entry)
    {
        using var folder = new TempFolder();
        // Adds the entry behind the good one of the chosen section. For int and "Bad": 2.5 the
        // file starts {"int": {"Keep": 5, "Bad": 2.5}. The section name future matches none of the
        // three calls, so it is appended as a section of its own.
        string Extra(string s) => s == section ? ", " + entry : "";
        string content = "{\"int\": {\"Keep\": 5" + Extra("int") + "}, \"float\": {\"Half\": 0.5" + Extra("float") + "}, "
            + "\"string\": {\"Other\": \"o\"" + Extra("string") + "}"
            + (section == "future" ? ", \"future\": {" + entry + "}" : "") + "}";
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(folder.File("prefs.json"), original);

        // The number cases sit just outside their types: 2147483648 is one above the largest int,
        // -1e39 fits a double but not a float, and 1e400 fits neither.
        var store = Open(folder);

        // Every good entry, the first of a repeated key, and nothing of the bad one.
        Assert.Equal(5, store.GetInt("Keep"));
        Assert.Equal(0.5f, store.GetFloat("Half"));
        Assert.Equal("o", store.GetString("Other"));
        // Keys are unique across the sections, not just within one: a string called Keep is
        // refused because the int Keep came first.
        Assert.Equal(3, store.Count);

        // The original stays where it was until the next save, and a copy of it is kept for good.
        Assert.NotNull(store.LoadProblem);
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFileKeptAs!));
        Assert.Equal(original, File.ReadAllBytes(folder.File("prefs.json")));
        // Loading marks the store as changed, so the cleaned content gets written without the game
        // setting anything.
        Assert.True(store.IsDirty);

        // No time has to pass: the save is already due on the first tick.
        store.Tick(0.0);
        Assert.Equal(1, store.WriteCount);
        string saved = File.ReadAllText(folder.File("prefs.json"));
        // A number too large for its type could have been read as infinity and saved that way; it
        // must be skipped instead.
        Assert.DoesNotContain("Infinity", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("Bad", saved, StringComparison.Ordinal);

        var again = Open(folder);
        Assert.Null(again.LoadProblem);
        Assert.Equal(3, again.Count);
        Assert.Single(DamagedFiles(folder));
        // Neither the save nor the second start may touch the preserved copy.
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFileKeptAs!));
    }

    [Fact]
    public void A_profile_of_mostly_bad_entries_loses_none_of_them_and_the_log_stays_short()
    {
        using var folder = new TempFolder();
        // Only TotalDiamond is usable. The text "1500" is not converted, 2.0 is not accepted as an
        // int, and with 200 booleans and 1e400 that makes 203 bad entries.
        var content = new StringBuilder("{\"int\": {\"TotalCash\": \"1500\", \"TotalDiamond\": 30, \"SelectedCar\": 2.0");
        for (int i = 0; i < 200; i++) content.Append(", \"Owned").Append(i).Append("\": true");
        content.Append("}, \"float\": {\"TotalDistance\": 1e400}, \"string\": {}}");
        byte[] original = Encoding.UTF8.GetBytes(content.ToString());
        File.WriteAllBytes(folder.File("prefs.json"), original);

        using MemoryLogSink log = Log.Capture();
        var store = Open(folder);

        Assert.Equal(30, store.GetInt("TotalDiamond"));
        Assert.Equal(1, store.Count);
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFileKeptAs!));
        int warnings = log.Snapshot().Count(e => e.Level == LogLevel.Warning && e.Category == "prefs");
        // The 203 skipped entries must share at most 30 warnings, so the log names some of them
        // and sums up the rest in a "more entries" line.
        Assert.InRange(warnings, 2, 30);
        Assert.True(log.Contains(LogLevel.Warning, "prefs", "more entries"));
    }

    [Fact]
    public void When_no_copy_can_be_made_the_partly_read_file_is_never_overwritten()
    {
        using var folder = new TempFolder();
        byte[] original = Encoding.UTF8.GetBytes("{\"int\": {\"Keep\": 5, \"Bad\": true}}");
        File.WriteAllBytes(folder.File("prefs.json"), original);

        using MemoryLogSink log = Log.Capture();
        // The injected copy step fails like a full disk, so the only complete version of the data
        // is prefs.json itself.
        var store = new PreferenceStore(folder.Path, () => FixedNow, copyFileForTests: (_, _) => throw new IOException("No space left on device"));

        Assert.Equal(5, store.GetInt("Keep"));
        Assert.Null(store.DamagedFileKeptAs);
        Assert.Contains("will not be saved", store.LoadProblem, StringComparison.Ordinal);
        // The change is accepted in memory, but both ways of saving must refuse to write, since
        // that would destroy the entry that was skipped and has no copy.
        store.SetInt("Keep", 6);
        Assert.False(store.Flush());
        Assert.False(store.FlushAtExit());
        Assert.Equal(original, File.ReadAllBytes(folder.File("prefs.json")));
        Assert.Empty(DamagedFiles(folder));

        // The player was told at the start; no reminder that saving fails, but the quit says the changes are lost.
        Assert.Null(store.SaveProblem);
        Assert.True(log.Contains(LogLevel.Error, "prefs", "not saved"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_float_is_refused_with_one_log_line_and_the_old_value_is_kept(float bad)
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        // Starts from a saved, unchanged store, so any later change of Revision or IsDirty comes
        // from the refused calls.
        store.SetFloat("TotalDistance", 2.5f);
        store.SetInt("TotalCash", 3);
        Assert.True(store.Flush());
        int revision = store.Revision;

        using MemoryLogSink log = Log.Capture();
        for (int frame = 0; frame < 10; frame++)
        {
            // Three situations per frame: a key that holds a float, a key that holds an int, which
            // must not lose its value or type, and a key that does not exist and must not be
            // created.
            store.SetFloat("TotalDistance", bad);
            store.SetFloat("TotalCash", bad);
            store.SetFloat("Fresh", bad);
        }

        Assert.Equal(2.5f, store.GetFloat("TotalDistance"));
        Assert.Equal(3, store.GetInt("TotalCash"));
        Assert.False(store.HasKey("Fresh"));
        Assert.Equal(revision, store.Revision);
        Assert.False(store.IsDirty);
        // Thirty refused calls give three warnings, one for each key, so a game that repeats the
        // mistake every frame does not flood the log.
        Assert.Equal(3, log.Snapshot().Count(e => e.Level == LogLevel.Warning && e.Category == "prefs"));
        Assert.True(log.Contains(LogLevel.Warning, "prefs", "\"TotalDistance\""));

        // After the refusals a save must still work and leave the last good value on disk.
        store.Save();
        Assert.True(store.Flush());
        Assert.Equal(2.5f, Open(folder).GetFloat("TotalDistance"));
    }

    // Earlier builds wrote NaN and the infinities as text; such a profile still loads them, and keeps them.
    [Theory]
    [InlineData("NaN", float.NaN)]
    [InlineData("Infinity", float.PositiveInfinity)]
    [InlineData("-Infinity", float.NegativeInfinity)]
    public void A_non_finite_float_already_in_the_file_loads_and_is_written_back_as_it_was(string text, float value)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), "{\"int\": {}, \"float\": {\"f\": \"" + text + "\"}, \"string\": {}}");

        var store = Open(folder);
        Assert.Null(store.LoadProblem);
        // Comparing bits pins down the exact value, as NaN is unequal to itself under ==. The
        // default 99 would show up if the key had been dropped.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("f", 99f)));

        // Changing another key makes the store write the file again, which puts f through a save
        // as well as a load. SetFloat would refuse such a value, yet one that was loaded must
        // survive.
        store.SetInt("other", 1);
        Assert.True(store.Flush());
        var again = Open(folder);
        Assert.Null(again.LoadProblem);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 99f)));
    }

    [Fact]
    public void A_profile_over_the_size_limit_is_kept_aside_unread_and_the_store_starts_on_defaults()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.json");
        using (var file = new FileStream(path, FileMode.CreateNew))
        {
            // 50 MB that a start must not read; sparse, so the test costs no disk.
            file.SetLength(50L * 1024 * 1024);
        }

        // Counts this thread's allocations around the load. Reading 50 MB into memory would go far
        // past the 1 MB allowed, so the size has to be checked before the content is read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var store = Open(folder);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, 1024 * 1024);
        Assert.Equal(0, store.Count);
        Assert.NotNull(store.LoadProblem);
        Assert.Contains("too large", store.LoadProblem, StringComparison.Ordinal);
        Assert.Equal(50L * 1024 * 1024, new FileInfo(store.DamagedFileKeptAs!).Length);
        // The file is moved, not copied: it exists at full length under its new name and is gone
        // from the old one. A partly readable file, by contrast, stays in place until the next
        // save.
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_valid_profile_loads_up_to_the_limit_and_not_one_byte_more(int over, bool loads)
    {
        using var folder = new TempFolder();
        byte[] head = Encoding.UTF8.GetBytes("{\"int\": {\"TotalCash\": 5}}");
        // Trailing spaces are legal in JSON, so both files hold the same valid content and size
        // alone decides. At exactly MaxFileBytes the profile loads; with one byte more it is put
        // aside.
        byte[] content = new byte[PreferenceStore.MaxFileBytes + over];
        Array.Fill(content, (byte)' ');
        // Must follow the fill, which would otherwise blank out the JSON.
        head.CopyTo(content, 0);
        File.WriteAllBytes(folder.File("prefs.json"), content);

        var store = Open(folder);

        // A file with only an int section counts as sound; missing sections are not reported as a
        // problem.
        Assert.Equal(loads, store.LoadProblem == null);
        Assert.Equal(loads ? 5 : 0, store.GetInt("TotalCash"));
        Assert.Equal(loads, store.DamagedFileKeptAs == null);
    }

    [Fact]
    public void A_store_grown_past_the_limit_is_not_written_over_the_last_file_that_loads()
    {
        using var folder = new TempFolder();
        var store = Open(folder);
        store.SetInt("TotalCash", 5);
        Assert.True(store.Flush());
        // The last good file, kept to prove that the failed save below leaves every byte alone.
        byte[] good = File.ReadAllBytes(store.FilePath!);

        // The text alone has as many characters as the limit has bytes, so with the key and the
        // JSON around it the file must exceed the limit. Written out, it would be put aside at the
        // next start and the player would be back on defaults.
        store.SetString("Huge", new string('x', (int)PreferenceStore.MaxFileBytes));
        Assert.False(store.Flush());
        Assert.Equal(PreferenceStore.SaveFailingMessage, store.SaveProblem);
        Assert.Equal(good, File.ReadAllBytes(store.FilePath!));

        // Removing the large entry is enough to recover: the next flush succeeds and clears the
        // save problem without a restart.
        store.DeleteKey("Huge");
        Assert.True(store.Flush());
        Assert.Null(store.SaveProblem);
        Assert.Equal(5, Open(folder).GetInt("TotalCash"));
    }
}
