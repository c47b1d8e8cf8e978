namespace Tarmac.Platform.Input;

/// <summary>
/// Turns per-frame device flags into the logical state game code reads. A button seen pressed during a frame
/// counts as held for that frame even if it was already up again, so a tap is Down on its frame and Up on
/// the next. A release and new press within one frame reports both edges on that frame.
/// </summary>
internal sealed class ButtonTracker
{
    private readonly bool[] now;
    private readonly bool[] down;
    private readonly bool[] up;
    private readonly bool[] physical;

    public ButtonTracker(int count)
    {
        now = new bool[count];
        down = new bool[count];
        up = new bool[count];
        physical = new bool[count];
    }

    public int Count => now.Length;

    public void Update(ButtonFlags[] flags)
    {
        for (int i = 0; i < now.Length; i++)
        {
            var f = flags[i];
            bool held = (f & ButtonFlags.Held) != 0;
            bool pressed = (f & ButtonFlags.Pressed) != 0;
            bool released = (f & ButtonFlags.Released) != 0;
            bool was = now[i];
            bool cur = held || pressed;
            // Still logically down from a tap last frame, or let go and pressed again within this one.
            bool repress = was && pressed && (!physical[i] || released);
            down[i] = cur && (!was || repress);
            up[i] = (was && !cur) || repress;
            now[i] = cur;
            physical[i] = held;
        }
    }

    /// <summary>Forgets this frame's press edge of a button (it was taken by whoever handled it first).</summary>
    public void ClearDown(int i)
    {
        if ((uint)i < (uint)down.Length) down[i] = false;
    }

    public bool Held(int i) => (uint)i < (uint)now.Length && now[i];

    public bool Down(int i) => (uint)i < (uint)now.Length && down[i];

    public bool Up(int i) => (uint)i < (uint)now.Length && up[i];

    public bool AnyDown()
    {
        for (int i = 0; i < down.Length; i++) if (down[i]) return true;
        return false;
    }

    public bool AnyHeld()
    {
        for (int i = 0; i < now.Length; i++) if (now[i]) return true;
        return false;
    }
}
