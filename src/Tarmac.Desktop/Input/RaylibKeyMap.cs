/*
 * Translates key codes in both directions so that input reading can loop over the engine's keys
 * and also decode codes from raylib's press queue. The forward array is filled by hand and the
 * reverse dictionary is derived from it, so a new key needs an entry only in BuildForward. Both
 * tables are built by static initializers and only read afterwards.
 */
using Raylib_cs;
using Tarmac.Platform.Input;

namespace Tarmac.Desktop.Input;

/// <summary>Our keys to raylib's key codes and back (tables built once).</summary>
internal static class RaylibKeyMap
{
    /// <summary>Raylib code of each of our keys (index = (int)Key); Null for none.</summary>
    public static readonly KeyboardKey[] ToRaylib = BuildForward();

    /// <summary>
    /// Must stay below ToRaylib: static initializers run in textual order, and BuildBack reads that
    /// array, which would still be null if this came first.
    /// </summary>
    private static readonly Dictionary<int, Key> Back = BuildBack();

    /// <summary>
    /// Codes without an entry give Key.None, which the caller can skip.
    /// </summary>
    public static Key FromRaylib(int code) => Back.TryGetValue(code, out var k) ? k : Key.None;

    private static KeyboardKey[] BuildForward()
    {
        // Slots left unassigned keep the enum's zero value, KeyboardKey.Null, which readers of the
        // table take as "no raylib key".
        var t = new KeyboardKey[(int)Key.Count];
        // These four loops rely on both enums numbering each run consecutively and in the same
        // order; for example i = 2 pairs Key.A + 2 with KeyboardKey.A + 2, which is C. Inserting a
        // member inside a run of Key would shift the pairs after it.
        for (int i = 0; i < 26; i++) t[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) t[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) t[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 10; i++) t[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        void M(Key k, KeyboardKey r) => t[(int)k] = r;
        M(Key.Space, KeyboardKey.Space);
        M(Key.Enter, KeyboardKey.Enter);
        M(Key.Escape, KeyboardKey.Escape);
        M(Key.Tab, KeyboardKey.Tab);
        M(Key.Backspace, KeyboardKey.Backspace);
        M(Key.Insert, KeyboardKey.Insert);
        M(Key.Delete, KeyboardKey.Delete);
        M(Key.Home, KeyboardKey.Home);
        M(Key.End, KeyboardKey.End);
        M(Key.PageUp, KeyboardKey.PageUp);
        M(Key.PageDown, KeyboardKey.PageDown);
        M(Key.Up, KeyboardKey.Up);
        M(Key.Down, KeyboardKey.Down);
        M(Key.Left, KeyboardKey.Left);
        M(Key.Right, KeyboardKey.Right);
        M(Key.LeftShift, KeyboardKey.LeftShift);
        M(Key.RightShift, KeyboardKey.RightShift);
        M(Key.LeftControl, KeyboardKey.LeftControl);
        M(Key.RightControl, KeyboardKey.RightControl);
        M(Key.LeftAlt, KeyboardKey.LeftAlt);
        M(Key.RightAlt, KeyboardKey.RightAlt);
        M(Key.LeftSuper, KeyboardKey.LeftSuper);
        M(Key.RightSuper, KeyboardKey.RightSuper);
        M(Key.CapsLock, KeyboardKey.CapsLock);
        // KeyboardMenu is the keyboard's menu key; raylib's plain Menu code stands for the Android
        // button.
        M(Key.Menu, KeyboardKey.KeyboardMenu);
        M(Key.KeypadEnter, KeyboardKey.KpEnter);
        M(Key.KeypadPlus, KeyboardKey.KpAdd);
        M(Key.KeypadMinus, KeyboardKey.KpSubtract);
        M(Key.KeypadMultiply, KeyboardKey.KpMultiply);
        M(Key.KeypadDivide, KeyboardKey.KpDivide);
        M(Key.KeypadDecimal, KeyboardKey.KpDecimal);
        M(Key.Minus, KeyboardKey.Minus);
        M(Key.Equals, KeyboardKey.Equal);
        M(Key.LeftBracket, KeyboardKey.LeftBracket);
        M(Key.RightBracket, KeyboardKey.RightBracket);
        M(Key.Backslash, KeyboardKey.Backslash);
        M(Key.Semicolon, KeyboardKey.Semicolon);
        M(Key.Apostrophe, KeyboardKey.Apostrophe);
        M(Key.Comma, KeyboardKey.Comma);
        M(Key.Period, KeyboardKey.Period);
        M(Key.Slash, KeyboardKey.Slash);
        M(Key.Grave, KeyboardKey.Grave);
        M(Key.PrintScreen, KeyboardKey.PrintScreen);
        M(Key.ScrollLock, KeyboardKey.ScrollLock);
        M(Key.NumLock, KeyboardKey.NumLock);
        M(Key.PauseBreak, KeyboardKey.Pause);
        return t;
    }

    private static Dictionary<int, Key> BuildBack()
    {
        var d = new Dictionary<int, Key>();
        // Starts at 1 because index 0 is not a real key. If two keys shared a raylib code, the one
        // with the higher index would win.
        for (int i = 1; i < ToRaylib.Length; i++)
            if (ToRaylib[i] != KeyboardKey.Null) d[(int)ToRaylib[i]] = (Key)i;
        return d;
    }
}
