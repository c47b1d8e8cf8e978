/*
 * Writes exact bytes into a temporary folder and passes the path to ScriptFile.TryRead, which
 * returns the text with a null error, or null with a one-line reason. The cases cover bad content,
 * a byte order mark, a folder, a missing file and a file over the size limit.
 */
using System.Text;
using Tarmac.Platform.Automation;
using Tarmac.Platform.Tests.Services;

namespace Tarmac.Platform.Tests.Automation;

/// <summary>The file of <c>--script</c>: text is read, anything else is refused in one line that echoes none of its bytes.</summary>
public class ScriptFileTests
{
    /// <summary>
    /// Offsets count from the first byte of the file, byte order mark included: in the fourth case
    /// three mark bytes and "ab" put the bad byte at 5. The second case also starts with bytes that
    /// are invalid in UTF-8, yet the NUL is what gets reported, so that check wins. The last case
    /// is a surrogate encoded as three bytes, which UTF-8 forbids.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'w', (byte)'a', (byte)'i', (byte)'t', (byte)' ', (byte)'1', 0, (byte)'x' }, "is not a text file (a NUL byte at offset 6)")]
    [InlineData(new byte[] { 0xff, 0xfe, (byte)'w', 0 }, "is not a text file (a NUL byte at offset 3)")]
    [InlineData(new byte[] { (byte)'w', 0xff, 0x1b, (byte)'[', (byte)'2', (byte)'J' }, "is not UTF-8 text (a bad byte at offset 1)")]
    [InlineData(new byte[] { 0xef, 0xbb, 0xbf, (byte)'a', (byte)'b', 0xc3 }, "is not UTF-8 text (a bad byte at offset 5)")]
    [InlineData(new byte[] { 0xed, 0xa0, 0x80 }, "is not UTF-8 text (a bad byte at offset 0)")]
    public void A_file_that_is_not_text_is_refused_in_one_line(byte[] bytes, string reason)
    {
        using var folder = new TempFolder();
        // The file name itself holds an escape character, so the message must escape the path as
        // well as keep the content out.
        string path = folder.File("run\u001b[2J.script");
        File.WriteAllBytes(path, bytes);

        Assert.Null(ScriptFile.TryRead(path, out var error));

        Assert.Contains(reason, error);
        Assert.Contains("run\\u001b[2J.script", error);
        Assert.DoesNotContain(error!, c => char.IsControl(c) || c == '\uFFFD');
    }

    [Fact]
    public void Text_is_read_without_its_byte_order_mark_and_control_characters_stay_for_the_steps_to_quote()
    {
        using var folder = new TempFolder();
        string path = folder.File("ok.script");
        File.WriteAllBytes(path, [0xef, 0xbb, 0xbf, .. Encoding.UTF8.GetBytes("wait 1\r\nlog café \u001b[1m\n")]);
        Assert.Equal("wait 1\r\nlog café \u001b[1m\n", ScriptFile.TryRead(path, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_folder_a_missing_file_and_a_huge_one_are_refused_in_one_line()
    {
        using var folder = new TempFolder();
        Assert.Null(ScriptFile.TryRead(folder.Path, out var error));
        Assert.Equal($"--script needs a file, and '{folder.Path}' is a folder", error);

        Assert.Null(ScriptFile.TryRead(folder.File("none.script"), out error));
        Assert.StartsWith($"cannot read script '{folder.File("none.script")}': ", error);

        string huge = folder.File("huge.script");
        // One "frames 1" line with its newline is 9 bytes, so MaxBytes / 9 + 1 copies give the
        // smallest whole number of lines that exceeds the limit.
        File.WriteAllBytes(huge, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("frames 1\n", ScriptFile.MaxBytes / 9 + 1))));
        Assert.Null(ScriptFile.TryRead(huge, out error));
        Assert.Contains("is larger than 1 MB", error);
        foreach (var e in new[] { error! }) Assert.DoesNotContain('\n', e);
    }
}
