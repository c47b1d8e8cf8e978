using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;

namespace Tarmac.Platform.UI;

/// <summary>The direction a navigation press moves the focus.</summary>
public enum NavigationMove
{
    None,
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
}

// Keyboard and gamepad use of the topmost UiScreen: focus, moving it, pressing, going back.
public sealed partial class UiSystem
{
    /// <summary>Real seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;

    /// <summary>How far the left stick has to lean (after its dead zone) to move the focus.</summary>
    public const float StickThreshold = 0.5f;

    private Selectable? focused;
    private UiScreen? focusScreen;
    private bool focusVisible = true;
    private NavigationMove heldMove;
    private float repeatLeft;

    /// <summary>The selectable the keyboard and pad act on (null when the topmost screen has none, or none is shown).</summary>
    public Selectable? Focused => focused;

    /// <summary>
    /// Whether the focus is shown (and Enter, Space and A press it). The pointer hides it; a navigation key or pad
    /// press brings it back, the first such press only showing where it is.
    /// </summary>
    public bool FocusVisible => focusVisible;

    /// <summary>How many selectables were shown in the last layout (for tools: <see cref="GetSelectable"/>).</summary>
    public int ShownSelectableCount => selectables.Count;

    /// <summary>A shown selectable of the last layout, in hierarchy order, with its canvas and the screen it belongs to.</summary>
    public Selectable GetSelectable(int index, out Canvas canvas, out UiScreen? screen)
    {
        canvas = selectableCanvases[index];
        screen = selectableScreens[index];
        return selectables[index];
    }

    /// <summary>The topmost shown screen as of the last layout, or null.</summary>
    public UiScreen? TopScreen => screens.Count > 0 ? screens[^1] : null;

    /// <summary>Moves the focus to <paramref name="s"/> (a screen that knows a better start than its first button).</summary>
    public void Focus(Selectable? s)
    {
        focused = s;
        if (s != null) focusScreen = ScreenOf(s);
    }

    /// <summary>
    /// The focused widget's rect in window pixels while the focus is shown, for the drawer's ring; false when there is
    /// nothing to draw.
    /// </summary>
    public bool TryGetFocusRect(out Rect screenRect)
    {
        screenRect = default;
        var f = focused;
        if (!focusVisible || f == null || !Live.Is(f) || !f.IsShown) return false;
        int i = selectables.IndexOf(f);
        if (i < 0) return false;
        var r = f.GetComponent<UiRect>();
        if (r == null) return false;
        float s = selectableCanvases[i].Scale;
        var rect = r.Rect;
        screenRect = new Rect(rect.X * s, rect.Y * s, rect.Width * s, rect.Height * s);
        return screenRect.Width > 0 && screenRect.Height > 0;
    }

    private void Navigate(InputSystem inp)
    {
        if (inp.PointerDelta != Vector2.Zero || inp.GetPointerButtonDown(PointerButton.Left) || inp.GetPointerButtonDown(PointerButton.Right))
            focusVisible = false;

        var top = TopScreen;
        if (top != focusScreen || (focused != null && !IsCandidate(focused, top)))
        {
            focused = null;
            focusScreen = top;
        }

        if (top != null && top.Back != null && inp.GetActionDown(InputAction.Back))
        {
            inp.ConsumeAction(InputAction.Back);
            InvokeBack(top);
            return;
        }

        if (top == null || !top.Navigable)
        {
            focused = null;
            heldMove = NavigationMove.None;
            return;
        }
        if (focused == null && focusVisible) focused = FirstCandidate(top);

        var move = ReadMove(inp);
        bool alt = inp.GetKey(Key.LeftAlt) || inp.GetKey(Key.RightAlt);
        bool space = top.SpacePresses && inp.GetKeyDown(Key.Space);
        bool submit = !alt && (inp.GetActionDown(InputAction.Confirm) || space);
        if (move == NavigationMove.None && !submit) return;

        if (!focusVisible)
        {
            // The first key after using the pointer shows where the focus is; it neither moves nor presses.
            focusVisible = true;
            if (focused == null || !IsCandidate(focused, top)) focused = FirstCandidate(top);
            return;
        }

        if (submit)
        {
            var f = focused;
            if (f == null) return;
            inp.ConsumeAction(InputAction.Confirm);
            if (space) inp.ConsumeAction(InputAction.Handbrake);
            f.Press();
            return;
        }

        var next = move is NavigationMove.Next or NavigationMove.Previous
            ? Step(top, move == NavigationMove.Next ? 1 : -1)
            : Nearest(top, move);
        if (next != null) focused = next;
    }

    private void InvokeBack(UiScreen screen)
    {
        try
        {
            screen.Back!();
        }
        catch (Exception e)
        {
            Services.Log.Error("ui", $"back on '{(Live.Is(screen) ? screen.Name : "?")}' failed: {e.Message}");
        }
    }

    /// <summary>This frame's navigation press: an edge of an arrow, Tab, the d-pad or the stick, or a held one repeating.</summary>
    private NavigationMove ReadMove(InputSystem inp)
    {
        if (inp.GetKeyDown(Key.Tab))
        {
            heldMove = NavigationMove.None;
            return inp.GetKey(Key.LeftShift) || inp.GetKey(Key.RightShift) ? NavigationMove.Previous : NavigationMove.Next;
        }

        var pressed = NavigationMove.None;
        if (inp.GetKeyDown(Key.Up) || inp.GetGamepadButtonDown(GamepadButton.DPadUp)) pressed = NavigationMove.Up;
        else if (inp.GetKeyDown(Key.Down) || inp.GetGamepadButtonDown(GamepadButton.DPadDown)) pressed = NavigationMove.Down;
        else if (inp.GetKeyDown(Key.Left) || inp.GetGamepadButtonDown(GamepadButton.DPadLeft)) pressed = NavigationMove.Left;
        else if (inp.GetKeyDown(Key.Right) || inp.GetGamepadButtonDown(GamepadButton.DPadRight)) pressed = NavigationMove.Right;

        var held = HeldMove(inp);
        if (pressed != NavigationMove.None)
        {
            heldMove = pressed;
            repeatLeft = RepeatDelay;
            return pressed;
        }
        if (held == NavigationMove.None)
        {
            heldMove = NavigationMove.None;
            return NavigationMove.None;
        }
        if (held != heldMove)
        {
            // The stick leaning into a new direction counts as a press.
            heldMove = held;
            repeatLeft = RepeatDelay;
            return held;
        }
        repeatLeft -= Engine.Time.UnscaledDeltaTime;
        if (repeatLeft > 0f) return NavigationMove.None;
        repeatLeft += RepeatInterval;
        if (repeatLeft <= 0f) repeatLeft = RepeatInterval;
        return held;
    }

    private static NavigationMove HeldMove(InputSystem inp)
    {
        if (inp.GetKey(Key.Up) || inp.GetGamepadButton(GamepadButton.DPadUp)) return NavigationMove.Up;
        if (inp.GetKey(Key.Down) || inp.GetGamepadButton(GamepadButton.DPadDown)) return NavigationMove.Down;
        if (inp.GetKey(Key.Left) || inp.GetGamepadButton(GamepadButton.DPadLeft)) return NavigationMove.Left;
        if (inp.GetKey(Key.Right) || inp.GetGamepadButton(GamepadButton.DPadRight)) return NavigationMove.Right;
        var stick = inp.LeftStick;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold) return NavigationMove.None;
        if (MathF.Abs(stick.Y) >= MathF.Abs(stick.X)) return stick.Y > 0 ? NavigationMove.Up : NavigationMove.Down;
        return stick.X > 0 ? NavigationMove.Right : NavigationMove.Left;
    }

    private UiScreen? ScreenOf(Selectable s)
    {
        int i = selectables.IndexOf(s);
        return i >= 0 ? selectableScreens[i] : null;
    }

    private bool IsCandidate(Selectable s, UiScreen? top)
    {
        if (top == null || !Live.Is(s) || !s.IsShown || !s.CanFocus || !s.IsInteractable) return false;
        int i = selectables.IndexOf(s);
        return i >= 0 && IsCandidateAt(i, top);
    }

    private bool IsCandidateAt(int i, UiScreen top)
    {
        var s = selectables[i];
        if (selectableScreens[i] != top || !s.CanFocus || !s.IsInteractable) return false;
        var r = s.GetComponent<UiRect>();
        return r != null && r.Rect.Width > 0 && r.Rect.Height > 0;
    }

    private Selectable? FirstCandidate(UiScreen top)
    {
        var chosen = top.ChooseFirstFocus?.Invoke();
        if (chosen != null && IsCandidate(chosen, top)) return chosen;
        var first = top.FirstFocus;
        if (first != null && IsCandidate(first, top)) return first;
        for (int i = 0; i < selectables.Count; i++)
            if (IsCandidateAt(i, top)) return selectables[i];
        return null;
    }

    /// <summary>The next or previous candidate in hierarchy order, wrapping round.</summary>
    private Selectable? Step(UiScreen top, int direction)
    {
        int n = selectables.Count;
        if (n == 0) return null;
        int start = focused != null ? selectables.IndexOf(focused) : -1;
        if (start < 0) return FirstCandidate(top);
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + direction * k) % n + n) % n;
            if (IsCandidateAt(i, top)) return selectables[i];
        }
        return null;
    }

    /// <summary>
    /// The candidate nearest to the focused one in the pressed direction: its middle must lie beyond the focused one's
    /// edge that way. A button in line with it (overlapping it sideways: the same row for left and right, the same column
    /// for up and down) wins over any off to the side, the nearest first; without one, the score is the gap along the
    /// direction plus twice the sideways gap.
    /// </summary>
    private Selectable? Nearest(UiScreen top, NavigationMove move)
    {
        var f = focused;
        if (f == null) return FirstCandidate(top);
        int fi = selectables.IndexOf(f);
        if (fi < 0) return FirstCandidate(top);
        var from = PixelRect(fi);
        var dir = move switch
        {
            NavigationMove.Up => new Vector2(0, -1),
            NavigationMove.Down => new Vector2(0, 1),
            NavigationMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        bool vertical = dir.X == 0;
        var fc = from.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        bool bestInLine = false;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (i == fi || !IsCandidateAt(i, top)) continue;
            var r = PixelRect(i);
            var c = r.Center;
            float along = Vector2.Dot(c - fc, dir);
            // Its middle must be past the focused one's edge that way, so a button below and a little to the right
            // is not "right" of it.
            float edge = vertical ? (dir.Y > 0 ? from.YMax : -from.Y) : (dir.X > 0 ? from.XMax : -from.X);
            if (along <= 0.5f || (vertical ? c.Y * dir.Y : c.X * dir.X) <= edge) continue;
            float gapAlong = vertical
                ? (dir.Y > 0 ? r.Y - (from.Y + from.Height) : from.Y - (r.Y + r.Height))
                : (dir.X > 0 ? r.X - (from.X + from.Width) : from.X - (r.X + r.Width));
            float gapSide = vertical
                ? MathF.Max(0f, MathF.Max(r.X - (from.X + from.Width), from.X - (r.X + r.Width)))
                : MathF.Max(0f, MathF.Max(r.Y - (from.Y + from.Height), from.Y - (r.Y + r.Height)));
            float sideCentre = vertical ? MathF.Abs(c.X - fc.X) : MathF.Abs(c.Y - fc.Y);
            bool inLine = gapSide <= 0f;
            if (bestInLine && !inLine) continue;
            float score = MathF.Max(0f, gapAlong) + 2f * gapSide + 0.01f * (along + sideCentre);
            if (score < bestScore || (inLine && !bestInLine))
            {
                bestScore = score;
                best = selectables[i];
                bestInLine = inLine;
            }
        }
        return best;
    }

    private Rect PixelRect(int i)
    {
        var r = selectables[i].GetComponent<UiRect>()!.Rect;
        float s = selectableCanvases[i].Scale;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }
}
