/*
 * Breaks the write path of PreferenceStore on purpose and checks what the store reports before,
 * during and after. Block puts one obstacle in place and returns the action that takes it away, so
 * the theory runs the same sequence of save, fail twice, unblock and save for the three obstacles.
 * The second test starts with the obstacle already there, so loading fails too. What reached the
 * disk is judged by opening a second store on the same folder, since the first one would answer
 * from memory.
 */
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Services;

/// <summary>
/// Saves that fail: the progress stays in memory and the store keeps trying. Root ignores file permissions,
/// so a folder in the way stands in for a read-only profile folder and a failing step of the write for a
/// full disk.
/// </summary>
public class PreferenceSaveFailureTests
{
    public enum Obstacle
    {
        FolderAtTempFile,
        FolderAtProfileFile,
        DiskFull,
    }

    /// <summary>
    /// Must run after a successful save: the FolderAtProfileFile case deletes the saved prefs.json
    /// first, because a folder cannot be created under a name that a file holds. The returned
    /// action has to undo exactly what was set up, or the last save of the test would still fail.
    /// </summary>
    private static Action Block(TempFolder folder, PreferenceStore store, Obstacle obstacle)
    {
        switch (obstacle)
        {
            case Obstacle.FolderAtTempFile:
                Directory.CreateDirectory(folder.File("prefs.json.tmp"));
                return () => Directory.Delete(folder.File("prefs.json.tmp"));
            case Obstacle.FolderAtProfileFile:
                File.Delete(folder.File("prefs.json"));
                Directory.CreateDirectory(folder.File("prefs.json"));
                return () => Directory.Delete(folder.File("prefs.json"));
            default:
                store.BeforeRenameForTests = () => throw new IOException("No space left on device");
                return () => store.BeforeRenameForTests = null;
        }
    }

    [Theory]
    [InlineData(Obstacle.FolderAtTempFile)]
    [InlineData(Obstacle.FolderAtProfileFile)]
    [InlineData(Obstacle.DiskFull)]
    public void A_failing_save_keeps_the_progress_in_memory_says_so_and_works_once_the_obstacle_is_gone(Obstacle obstacle)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt("TotalCash", 100);
        Assert.True(store.Flush());
        Action unblock = Block(folder, store, obstacle);

        store.SetInt("TotalCash", 250);
        Assert.False(store.Flush());
        // The second attempt shows that a failure does not clear the dirty state: a store that
        // forgot its changes would have nothing left to write and could report success.
        Assert.False(store.Flush());

        Assert.Equal(PreferenceStore.SaveFailingMessage, store.SaveProblem);
        Assert.True(store.IsDirty);
        Assert.Equal(250, store.GetInt("TotalCash"));
        // File.Exists is false for a folder, so this passes with FolderAtTempFile as well; for the
        // other two obstacles it shows that no temp file is left behind.
        Assert.False(File.Exists(folder.File("prefs.json.tmp")));
        // With a folder in place of the profile the old file is gone, so there is no earlier 100
        // to read back.
        if (obstacle != Obstacle.FolderAtProfileFile)
        {
            Assert.Equal(100, new PreferenceStore(folder.Path).GetInt("TotalCash"));
        }

        unblock();
        Assert.True(store.Flush());
        Assert.Null(store.SaveProblem);
        Assert.Equal(250, new PreferenceStore(folder.Path).GetInt("TotalCash"));
    }

    [Fact]
    public void A_folder_where_the_profile_should_be_is_reported_and_left_untouched()
    {
        using var folder = new TempFolder();
        string inTheWay = folder.File("prefs.json");
        Directory.CreateDirectory(inTheWay);
        File.WriteAllText(Path.Combine(inTheWay, "notes.txt"), "mine");

        var store = new PreferenceStore(folder.Path);

        Assert.NotNull(store.LoadProblem);
        Assert.Contains("folder", store.LoadProblem, StringComparison.Ordinal);
        Assert.Equal(0, store.Count);
        Assert.Null(store.DamagedFileKeptAs);

        store.SetInt("TotalCash", 5);
        Assert.False(store.Flush());
        Assert.False(store.FlushAtExit());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(inTheWay, "notes.txt")));
        // The blocking folder is the sole entry: neither a temp file nor a set-aside copy was left
        // next to it.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path));
    }
}
