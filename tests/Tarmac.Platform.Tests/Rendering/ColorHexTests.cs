/*
 * Checks that hex colour text is read into the right four bytes, that malformed text is refused
 * with opaque white as the result, and that accepted colours survive being written out and read
 * back.
 */
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class ColorHexTests
{
    /// <summary>
    /// Outer spaces, either letter case and one leading # are accepted, and six digits mean alpha
    /// 255. "+12345" has the right length, but a sign is no digit.
    /// </summary>
    [Theory]
    [InlineData("FF0000", true, 255, 0, 0, 255)]
    [InlineData("#00ff80", true, 0, 255, 128, 255)]
    [InlineData("  11223344 ", true, 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#FFFFFF00", true, 255, 255, 255, 0)]
    [InlineData("", false, 255, 255, 255, 255)]
    [InlineData(null, false, 255, 255, 255, 255)]
    [InlineData("#", false, 255, 255, 255, 255)]
    [InlineData("FFF", false, 255, 255, 255, 255)]
    [InlineData("GG0000", false, 255, 255, 255, 255)]
    [InlineData("12345", false, 255, 255, 255, 255)]
    [InlineData("1234567", false, 255, 255, 255, 255)]
    [InlineData("+12345", false, 255, 255, 255, 255)]
    [InlineData("##123456", false, 255, 255, 255, 255)]
    public void Parses_six_or_eight_digits_and_falls_back_to_white(string? text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out var c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
        if (ok) Assert.True(Color.TryParseHex(c.ToHex(), out var back) && back == c);
    }
}
