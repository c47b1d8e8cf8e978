using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Platform.Services;

/// <summary>
/// Records the game's analytics events: appended to <c>analytics.jsonl</c> in the profile folder, one
/// line per event, <c>{"t": UTC time, "rt": real seconds since start, "event": name}</c>, and kept in
/// <see cref="Events"/> for this run. Each line is flushed as it is written. Never throws: a failure
/// to write is logged and the event stays in memory.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    /// <summary>The file's name in the profile folder.</summary>
    public const string FileName = "analytics.jsonl";

    private const string Category = "analytics";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Event names carry commas, colons and spaces; keep the file readable. It is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly List<string> events = new();
    private readonly Func<DateTime> utcNow;
    private readonly Func<double> realTimeSeconds;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter writer;
    private FileStream? stream;
    private bool failing;
    private bool disposed;

    /// <summary>
    /// Creates the log for the profile in <paramref name="directory"/> (null: memory only). The file is
    /// opened on the first event. <paramref name="utcNow"/> and <paramref name="realTimeSeconds"/> default
    /// to the system clock and a stopwatch started here; tests pass fixed clocks.
    /// </summary>
    public AnalyticsLog(string? directory, Func<DateTime>? utcNow = null, Func<double>? realTimeSeconds = null)
    {
        FilePath = directory == null ? null : Path.Combine(Path.GetFullPath(directory), FileName);
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        if (realTimeSeconds == null)
        {
            var stopwatch = Stopwatch.StartNew();
            realTimeSeconds = () => stopwatch.Elapsed.TotalSeconds;
        }

        this.realTimeSeconds = realTimeSeconds;
        writer = new Utf8JsonWriter(line, WriterOptions);
    }

    /// <summary>A log that keeps events in memory only.</summary>
    public static AnalyticsLog InMemory(Func<DateTime>? utcNow = null, Func<double>? realTimeSeconds = null) =>
        new(null, utcNow, realTimeSeconds);

    /// <summary>The file events are appended to, or null in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The names recorded during this run, in order.</summary>
    public IReadOnlyList<string> Events => events;

    /// <summary>Records one event named exactly <paramref name="eventName"/> (null counts as empty).</summary>
    public void Record(string? eventName)
    {
        string name = eventName ?? string.Empty;
        events.Add(name);
        if (FilePath == null || disposed)
        {
            return;
        }

        try
        {
            DateTime time = utcNow();
            time = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);

            line.Clear();
            writer.Reset(line);
            writer.WriteStartObject();
            writer.WriteString("t", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            double rt = realTimeSeconds();
            writer.WriteNumber("rt", double.IsFinite(rt) ? rt : 0.0);
            writer.WriteString("event", name);
            writer.WriteEndObject();
            writer.Flush();

            FileStream file = stream ??= OpenForAppend(FilePath);
            file.Write(line.WrittenSpan);
            file.WriteByte((byte)'\n');
            file.Flush();
            if (failing)
            {
                failing = false;
                Log.Info(Category, $"writing '{FilePath}' again");
            }
        }
        catch (Exception e)
        {
            if (!failing)
            {
                failing = true;
                Log.Warn(Category, $"cannot write event '{name}' to '{FilePath}': {e.Message}");
            }

            // Reopen on the next event, in case the disk or folder comes back.
            CloseStream();
        }
    }

    /// <summary>Closes the file; later events are kept in memory only.</summary>
    public void Dispose()
    {
        disposed = true;
        CloseStream();
        writer.Dispose();
    }

    private static FileStream OpenForAppend(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            long length = file.Length;
            if (length > 0)
            {
                // A run killed mid-line leaves it unterminated; end it so the next event gets a line of its own.
                file.Position = length - 1;
                if (file.ReadByte() != '\n')
                {
                    file.WriteByte((byte)'\n');
                }
            }

            file.Position = file.Length;
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private void CloseStream()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Already failing; nothing more to save.
        }

        stream = null;
    }
}
