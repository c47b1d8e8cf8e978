namespace Tarmac.Platform.Automation;

/// <summary>One line of an automation script: a verb and its arguments.</summary>
public sealed class ScriptStep
{
    public ScriptStep(int line, string raw, string[] words)
    {
        Line = line;
        Raw = raw;
        Words = words;
    }

    /// <summary>1-based line number in the script file.</summary>
    public int Line { get; }

    /// <summary>The line without its comment, trimmed.</summary>
    public string Raw { get; }

    public string[] Words { get; }

    public string Verb => Words[0];

    public string Arg(int i) => i < Words.Length ? Words[i] : throw new ScriptException(this, $"missing argument {i}");

    public int ArgCount => Words.Length - 1;

    /// <summary>Everything after the first <paramref name="skipWords"/> words, as written (keeps inner spaces).</summary>
    public string RestAfter(int skipWords)
    {
        var s = Raw.AsSpan();
        for (int w = 0; w < skipWords; w++)
        {
            s = s.TrimStart();
            int sp = s.IndexOfAny(' ', '\t');
            if (sp < 0) return "";
            s = s[sp..];
        }
        return s.Trim().ToString();
    }

    /// <summary>
    /// Words <paramref name="skipWords"/> up to (not including) <paramref name="endWord"/>, as written
    /// (keeps inner spaces); for a value that runs to a last word of its own, such as a timeout.
    /// </summary>
    public string RestBetween(int skipWords, int endWord)
    {
        var s = RestAfter(skipWords).AsSpan();
        for (int w = Math.Max(endWord, skipWords); w < Words.Length; w++)
        {
            int sp = s.LastIndexOfAny(' ', '\t');
            s = sp < 0 ? ReadOnlySpan<char>.Empty : s[..sp].TrimEnd();
        }
        return s.ToString();
    }

    public override string ToString() => $"line {Line}: {Raw}";

    /// <summary>
    /// Splits a script into steps. '#' starts a comment at the start of a line or after white space,
    /// so values such as "a#b" survive.
    /// </summary>
    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            steps.Add(new ScriptStep(i + 1, line, words));
        }
        return steps;
    }

    /// <summary>
    /// <paramref name="text"/> fit for a terminal or a log line: control characters (and line, paragraph and
    /// format marks) are written as <c>\t</c> or <c>\uXXXX</c>, so a step quoted in a message cannot move the
    /// cursor, change colours or split the line. Returns the text itself when nothing needs escaping.
    /// </summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007f' && c <= '\u009f')
        || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Format;

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }
}

/// <summary>A script step that failed; the message names the line and quotes it (see <see cref="ScriptStep.Printable"/>).</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(ScriptStep step, string message)
        : base(ScriptStep.Printable($"script line {step.Line} ({step.Raw}): {message}"))
    {
        Step = step;
    }

    public ScriptStep Step { get; }
}
