namespace Tarmac.Platform.UI;

/// <summary>Font metrics used to lay out labels. The desktop backend supplies its fonts' real metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Changes whenever the metrics change (fonts loaded), so cached layouts are redone.</summary>
    int Version { get; }

    /// <summary>Horizontal advance of one code point at <paramref name="fontSize"/> (canvas units).</summary>
    float Advance(int codePoint, float fontSize, bool bold);

    /// <summary>Distance between two lines' tops.</summary>
    float LineHeight(float fontSize, bool bold);

    /// <summary>Distance from a line's top to its baseline.</summary>
    float Baseline(float fontSize, bool bold);
}

/// <summary>
/// An approximation for headless runs and tests: fixed proportions of the font size, close enough to a
/// typical sans-serif face that layouts (wrapping, fitting) behave as they will in the window.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public int Version => 0;

    public float Advance(int codePoint, float fontSize, bool bold)
    {
        float em = codePoint switch
        {
            ' ' => 0.28f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.66f,
            >= '0' and <= '9' => 0.58f,
            _ => 0.55f,
        };
        return em * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;

    public float Baseline(float fontSize, bool bold) => fontSize * 0.95f;
}
