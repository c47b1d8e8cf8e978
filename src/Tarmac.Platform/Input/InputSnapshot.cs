using System.Numerics;

namespace Tarmac.Platform.Input;

/// <summary>What happened to a button during one frame. A quick tap can be <see cref="Pressed"/> and <see cref="Released"/> without being <see cref="Held"/>.</summary>
[Flags]
public enum ButtonFlags : byte
{
    None = 0,

    /// <summary>Down when the frame's input was read.</summary>
    Held = 1,

    /// <summary>Went down at least once since the previous read.</summary>
    Pressed = 2,

    /// <summary>Went up at least once since the previous read.</summary>
    Released = 4,
}

/// <summary>
/// The raw device state an <see cref="IInputSource"/> writes once per frame. It records edges as well as
/// levels, so a key that went down and up between two frames is still seen. Reused from frame to frame.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Most typed characters kept per frame; more are dropped.</summary>
    public const int MaxTypedCharacters = 64;

    internal readonly ButtonFlags[] Keys = new ButtonFlags[(int)Key.Count];
    internal readonly ButtonFlags[] Pointer = new ButtonFlags[3];
    internal readonly ButtonFlags[] PadButtons = new ButtonFlags[(int)GamepadButton.Count];
    internal readonly float[] PadAxes = new float[(int)GamepadAxis.Count];
    internal readonly int[] Typed = new int[MaxTypedCharacters];
    internal int TypedCount;

    /// <summary>Pointer position in window pixels, origin top-left, +Y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the window or unknown; the pointer then has no movement.</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Wheel movement since the previous read in notches; positive scrolls up (away from the player).</summary>
    public float Wheel { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>The pad's name as the backend reports it (read at connection, not per frame).</summary>
    public string? GamepadName { get; set; }

    /// <summary>Window size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>False while the window does not have the keyboard focus.</summary>
    public bool Focused { get; set; } = true;

    public void SetKey(Key key, ButtonFlags flags)
    {
        if ((uint)key < (uint)Key.Count) Keys[(int)key] = flags;
    }

    /// <summary>Adds flags to a key (a backend may learn of a press from several queues).</summary>
    public void AddKey(Key key, ButtonFlags flags)
    {
        if ((uint)key < (uint)Key.Count) Keys[(int)key] |= flags;
    }

    public ButtonFlags GetKey(Key key) => (uint)key < (uint)Key.Count ? Keys[(int)key] : ButtonFlags.None;

    public void SetPointerButton(PointerButton button, ButtonFlags flags)
    {
        if ((uint)button < 3u) Pointer[(int)button] = flags;
    }

    public void SetGamepadButton(GamepadButton button, ButtonFlags flags)
    {
        if ((uint)button < (uint)GamepadButton.Count) PadButtons[(int)button] = flags;
    }

    /// <summary>Raw axis value: sticks -1..1 (+Y up), triggers 0..1. Out-of-range and NaN values are clamped to the range.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= (uint)GamepadAxis.Count) return;
        bool trigger = axis >= GamepadAxis.LeftTrigger;
        if (float.IsNaN(value)) value = 0;
        PadAxes[(int)axis] = Math.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)GamepadAxis.Count ? PadAxes[(int)axis] : 0f;

    /// <summary>Records a typed character (a Unicode code point).</summary>
    public void AddTypedCharacter(int codePoint)
    {
        if (TypedCount < MaxTypedCharacters && codePoint > 0) Typed[TypedCount++] = codePoint;
    }

    /// <summary>
    /// Sets a key's level while keeping edges recorded earlier and not yet delivered (a backend that reads its
    /// devices more often than the game runs frames).
    /// </summary>
    public void MergeKey(Key key, ButtonFlags flags)
    {
        if ((uint)key < (uint)Key.Count) Keys[(int)key] = Merge(Keys[(int)key], flags);
    }

    public void MergePointerButton(PointerButton button, ButtonFlags flags)
    {
        if ((uint)button < 3u) Pointer[(int)button] = Merge(Pointer[(int)button], flags);
    }

    public void MergeGamepadButton(GamepadButton button, ButtonFlags flags)
    {
        if ((uint)button < (uint)GamepadButton.Count) PadButtons[(int)button] = Merge(PadButtons[(int)button], flags);
    }

    private static ButtonFlags Merge(ButtonFlags old, ButtonFlags now) =>
        (old & (ButtonFlags.Pressed | ButtonFlags.Released)) | now;

    /// <summary>Copies everything from <paramref name="other"/>.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.Pointer, Pointer, Pointer.Length);
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
        Array.Copy(other.Typed, Typed, other.TypedCount);
        TypedCount = other.TypedCount;
        PointerPosition = other.PointerPosition;
        PointerPresent = other.PointerPresent;
        Wheel = other.Wheel;
        GamepadConnected = other.GamepadConnected;
        GamepadName = other.GamepadName;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Focused = other.Focused;
    }

    /// <summary>Drops the edges, typed characters and wheel movement once delivered; levels stay.</summary>
    public void ClearEdges()
    {
        for (int i = 0; i < Keys.Length; i++) Keys[i] &= ButtonFlags.Held;
        for (int i = 0; i < Pointer.Length; i++) Pointer[i] &= ButtonFlags.Held;
        for (int i = 0; i < PadButtons.Length; i++) PadButtons[i] &= ButtonFlags.Held;
        TypedCount = 0;
        Wheel = 0;
    }

    /// <summary>Forgets everything but the pointer position and the window size, before a source writes a new frame.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Pointer);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        TypedCount = 0;
        Wheel = 0;
        GamepadConnected = false;
    }
}

/// <summary>A device backend: fills the snapshot with everything that happened since the previous call.</summary>
public interface IInputSource
{
    /// <summary>Called once per frame, first thing, on the game thread. <paramref name="snapshot"/> has been cleared.</summary>
    void Poll(InputSnapshot snapshot);
}
