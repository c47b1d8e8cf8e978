using System.Globalization;

namespace Tarmac.Platform.Automation;

/// <summary>
/// Reads the file of <c>--script FILE</c>. A script is a short UTF-8 text (a byte-order mark is allowed): a folder,
/// a file that cannot be read, one larger than <see cref="MaxBytes"/>, or one holding NUL bytes or bytes that are
/// not UTF-8 is refused with one line saying so, and none of its bytes reach the terminal.
/// </summary>
public static class ScriptFile
{
    /// <summary>Largest script read: far beyond any real one, and it keeps a device or a huge file from being read for ever.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The script's text, or null with <paramref name="error"/> set (one line, the path quoted printably).</summary>
    public static string? TryRead(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        string shown = ScriptStep.Printable(path);
        if (Directory.Exists(path))
        {
            error = $"--script needs a file, and '{shown}' is a folder";
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, MaxBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read script '{shown}': {ScriptStep.Printable(e.Message)}";
            return null;
        }
        if (bytes.Length > MaxBytes)
        {
            error = $"script '{shown}' is larger than {MaxBytes / (1 << 20)} MB; a script is a short text";
            return null;
        }
        return Decode(bytes, shown, out error);
    }

    /// <summary>The text of a script's bytes, or null with <paramref name="error"/> set when they are not UTF-8 text.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, string shownName, out string? error)
    {
        error = null;
        int nul = bytes.IndexOf((byte)0);
        if (nul >= 0)
        {
            error = $"script '{shownName}' is not a text file (a NUL byte at offset {nul.ToString(CultureInfo.InvariantCulture)})";
            return null;
        }
        int skipped = bytes.StartsWith("\uFEFF"u8) ? 3 : 0;
        bytes = bytes[skipped..];
        var chars = new char[bytes.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
        {
            error = $"script '{shownName}' is not UTF-8 text (a bad byte at offset {(read + skipped).ToString(CultureInfo.InvariantCulture)})";
            return null;
        }
        return new string(chars, 0, written);
    }

    private static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[Math.Min(limit, 64 * 1024)];
        int length = 0;
        while (length < limit)
        {
            if (length == buffer.Length) Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        Array.Resize(ref buffer, length);
        return buffer;
    }
}
