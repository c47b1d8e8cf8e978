using System.Numerics;

namespace Tarmac.Platform.Input;

/// <summary>
/// Input driven by code: the headless host, automation scripts and tests. Calls between two frames are
/// collected and delivered on the next frame, edges included, so <see cref="Tap"/> (down and up before the
/// frame) is seen as a press on that frame and a release on the next.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly ButtonFlags[] keys = new ButtonFlags[(int)Key.Count];
    private readonly ButtonFlags[] pointer = new ButtonFlags[3];
    private readonly ButtonFlags[] padButtons = new ButtonFlags[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly List<int> typed = new();
    private Vector2 pointerPosition;
    private float wheel;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool GamepadConnected { get; set; }

    public bool PointerPresent { get; set; } = true;

    public Vector2 PointerPosition => pointerPosition;

    /// <summary>Set once a script has moved the pointer; a <see cref="MergedInputSource"/> then takes the script's pointer.</summary>
    public bool PointerMoved { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void KeyDown(Key key) => Down(keys, (int)key, keys.Length);

    public void KeyUp(Key key) => Up(keys, (int)key, keys.Length);

    /// <summary>Down and up before the next frame: a press on that frame, a release on the one after.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)keys.Length && (keys[(int)key] & ButtonFlags.Held) != 0;

    /// <summary>Moves the pointer to window pixels (x, y).</summary>
    public void PointerMove(float x, float y)
    {
        pointerPosition = new Vector2(x, y);
        PointerMoved = true;
    }

    public void PointerDown(PointerButton button = PointerButton.Left) => Down(pointer, (int)button, pointer.Length);

    public void PointerUp(PointerButton button = PointerButton.Left) => Up(pointer, (int)button, pointer.Length);

    /// <summary>Moves the pointer and presses and releases a button before the next frame.</summary>
    public void Click(float x, float y, PointerButton button = PointerButton.Left)
    {
        PointerMove(x, y);
        PointerDown(button);
        PointerUp(button);
    }

    /// <summary>Wheel notches; positive scrolls up.</summary>
    public void Scroll(float notches)
    {
        if (!float.IsNaN(notches)) wheel += notches;
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down) Down(padButtons, (int)button, padButtons.Length);
        else Up(padButtons, (int)button, padButtons.Length);
    }

    /// <summary>Raw axis value (sticks -1..1 with +Y up, triggers 0..1); the input system applies the dead zone.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis < (uint)padAxes.Length) padAxes[(int)axis] = value;
    }

    public void TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes()) typed.Add(rune.Value);
    }

    /// <summary>Releases every key and button (the next frame reports their release).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < keys.Length; i++) Up(keys, i, keys.Length);
        for (int i = 0; i < pointer.Length; i++) Up(pointer, i, pointer.Length);
        for (int i = 0; i < padButtons.Length; i++) Up(padButtons, i, padButtons.Length);
        Array.Clear(padAxes);
    }

    void IInputSource.Poll(InputSnapshot s)
    {
        s.ScreenWidth = ScreenWidth;
        s.ScreenHeight = ScreenHeight;
        s.PointerPosition = pointerPosition;
        s.PointerPresent = PointerPresent;
        s.Wheel = wheel;
        wheel = 0;
        Deliver(keys, s.Keys);
        Deliver(pointer, s.Pointer);
        s.GamepadConnected = GamepadConnected;
        s.GamepadName = GamepadConnected ? "Scripted gamepad" : null;
        if (GamepadConnected)
        {
            Deliver(padButtons, s.PadButtons);
            for (int i = 0; i < padAxes.Length; i++) s.SetGamepadAxis((GamepadAxis)i, padAxes[i]);
        }
        for (int i = 0; i < typed.Count; i++) s.AddTypedCharacter(typed[i]);
        typed.Clear();
    }

    private static void Deliver(ButtonFlags[] from, ButtonFlags[] to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            to[i] = from[i];
            from[i] &= ButtonFlags.Held;
        }
    }

    private static void Down(ButtonFlags[] set, int index, int count)
    {
        if ((uint)index >= (uint)count) return;
        if ((set[index] & ButtonFlags.Held) != 0) return;
        set[index] |= ButtonFlags.Held | ButtonFlags.Pressed;
    }

    private static void Up(ButtonFlags[] set, int index, int count)
    {
        if ((uint)index >= (uint)count) return;
        if ((set[index] & ButtonFlags.Held) == 0) return;
        set[index] = (set[index] & ~ButtonFlags.Held) | ButtonFlags.Released;
    }
}
