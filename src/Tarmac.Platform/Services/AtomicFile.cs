namespace Tarmac.Platform.Services;

/// <summary>
/// Replaces a file so that readers, and the next start after a crash or power cut, see either the
/// old complete file or the new complete one: the bytes go to <c>PATH.tmp</c> beside it, are flushed
/// to the disk, and the temp file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temp file written beside the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The temp file used when replacing <paramref name="path"/>.</summary>
    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> atomically, creating the folder if
    /// needed. Throws the I/O error on failure; the target is then unchanged and the temp file removed
    /// where it can be (one left by a killed process is overwritten by the next write).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, beforeRename: null);

    /// <summary>As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; <paramref name="beforeRename"/> lets tests fail the write at its worst moment.</summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action? beforeRename)
    {
        string? directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);

                // Without this the rename can reach the disk before the data, leaving an empty file after a power cut.
                stream.Flush(flushToDisk: true);
            }

            beforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // On a full disk the half-written temp file holds space the next attempt needs.
            RemoveTemp(temp);
            throw;
        }
    }

    private static void RemoveTemp(string temp)
    {
        try
        {
            // File.Delete never removes a folder, so a folder in the temp file's place is left alone.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write already failed; its own error is the one to report.
        }
    }
}
