namespace Tarmac.Platform.Input;

/// <summary>Parses the names of keys and controls as written in settings files and automation scripts.</summary>
public static class InputNames
{
    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
        ["spacebar"] = Key.Space,
        ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl,
        ["shift"] = Key.LeftShift,
        ["alt"] = Key.LeftAlt,
        ["del"] = Key.Delete,
        ["ins"] = Key.Insert,
        ["pgup"] = Key.PageUp,
        ["pgdn"] = Key.PageDown,
        ["arrowup"] = Key.Up,
        ["arrowdown"] = Key.Down,
        ["arrowleft"] = Key.Left,
        ["arrowright"] = Key.Right,
        ["uparrow"] = Key.Up,
        ["downarrow"] = Key.Down,
        ["leftarrow"] = Key.Left,
        ["rightarrow"] = Key.Right,
        ["pause"] = Key.PauseBreak,
    };

    /// <summary>
    /// An enum member by name, ignoring case; numbers and the <c>Count</c> sentinel are refused, so a
    /// settings file cannot smuggle in a value that is not a real member.
    /// </summary>
    public static bool TryParseEnum<T>(string? name, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var s = name.Trim();
        if (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+') return false;
        if (s.Contains(',')) return false;
        if (!Enum.TryParse(s, ignoreCase: true, out value)) return false;
        if (!Enum.IsDefined(value) || string.Equals(value.ToString(), "Count", StringComparison.Ordinal)) { value = default; return false; }
        return true;
    }

    /// <summary>
    /// A key by its name ("W", "Space", "LeftShift", "F5"), a single letter or digit ("a", "7"), or a common
    /// alias ("esc", "return", "ctrl", "arrowup"). <see cref="Key.None"/> is refused.
    /// </summary>
    public static bool TryParseKey(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var s = name.Trim();
        if (s.Length == 1)
        {
            char c = char.ToUpperInvariant(s[0]);
            if (c >= 'A' && c <= 'Z') { key = Key.A + (c - 'A'); return true; }
            if (c >= '0' && c <= '9') { key = Key.Digit0 + (c - '0'); return true; }
        }
        if (KeyAliases.TryGetValue(s, out key)) return true;
        if (TryParseEnum(s, out key) && key != Key.None) return true;
        key = Key.None;
        return false;
    }
}
