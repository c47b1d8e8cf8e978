using System.Text;

namespace Tarmac.Platform.Services;

/// <summary>
/// Writes log lines to <c>NAME.log</c> in a folder, keeping a few older files as <c>NAME.1.log</c>
/// (newest) to <c>NAME.N.log</c>. Rotates when opened, so each run starts a fresh file, and again
/// when the file grows past a size limit. A write failure disables the sink instead of throwing.
/// </summary>
public sealed class RotatingFileLogSink : LogSink
{
    /// <summary>Default size at which the current file is rotated.</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string directory;
    private readonly string baseName;
    private readonly long maxBytes;
    private readonly int keepOldFiles;
    private StreamWriter? writer;
    private long bytesWritten;

    /// <summary>
    /// Opens <paramref name="baseName"/>.log in <paramref name="directory"/> (created if missing) after
    /// rotating the previous files. Throws on I/O failure, so the caller can fall back to the console.
    /// </summary>
    public RotatingFileLogSink(
        string directory,
        string baseName = "tarmac",
        LogLevel minimumLevel = LogLevel.Debug,
        long maxBytes = DefaultMaxBytes,
        int keepOldFiles = 3)
        : base(minimumLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(baseName);
        this.directory = directory;
        this.baseName = baseName;
        this.maxBytes = Math.Max(1024, maxBytes);
        this.keepOldFiles = Math.Max(0, keepOldFiles);
        Directory.CreateDirectory(directory);
        Rotate();
        writer = Open();
    }

    /// <summary>Full path of the file being written.</summary>
    public string CurrentPath => FilePathFor(0);

    /// <summary>Whether the sink still writes (false after an I/O failure).</summary>
    public bool IsWriting => writer != null;

    /// <summary>Path of the current file (0) or of the n-th older file.</summary>
    public string FilePathFor(int index) =>
        Path.Combine(directory, index == 0 ? baseName + ".log" : baseName + "." + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".log");

    /// <inheritdoc/>
    public override void Write(in LogEntry entry)
    {
        if (writer == null)
        {
            return;
        }

        string line = entry.Format();
        try
        {
            writer.WriteLine(line);
            bytesWritten += Utf8NoBom.GetByteCount(line) + 1;
            if (bytesWritten >= maxBytes)
            {
                writer.Dispose();
                writer = null;
                Rotate();
                writer = Open();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Disable(e);
        }
    }

    /// <inheritdoc/>
    public override void Flush()
    {
        try
        {
            writer?.Flush();
        }
        catch (IOException e)
        {
            Disable(e);
        }
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                // Closing a file on a vanished disk: nothing left to save.
            }

            writer = null;
        }

        base.Dispose(disposing);
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(CurrentPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        bytesWritten = 0;

        // Flushed per line: lines are rare and the last ones before a crash matter most.
        return new StreamWriter(stream, Utf8NoBom) { AutoFlush = true };
    }

    private void Rotate()
    {
        if (keepOldFiles == 0)
        {
            File.Delete(CurrentPath);
            return;
        }

        for (int i = keepOldFiles - 1; i >= 0; i--)
        {
            string from = FilePathFor(i);
            if (File.Exists(from))
            {
                File.Move(from, FilePathFor(i + 1), overwrite: true);
            }
        }
    }

    private void Disable(Exception e)
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // Already failing; the console still gets the reason below.
        }

        writer = null;
        Console.Error.WriteLine($"log file {CurrentPath} disabled: {e.Message}");
    }
}
