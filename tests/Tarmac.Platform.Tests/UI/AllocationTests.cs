/*
 * Guards the UI against allocating memory in steady frames, since garbage made per frame leads to
 * collection pauses. Both tests build a screen in a UiWorld, run 120 frames to get one-time work
 * out of the way, and then compare the thread's allocation counter before and after 300 more. The
 * first covers pointer, wheel, drawing and text layout; the second covers focus moves and presses
 * by keyboard and gamepad.
 */
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_of_a_busy_screen_allocates_nothing()
    {
        var w = new UiWorld(e =>
        {
            var c = UiFactory.Canvas(e, "C");
            var panel = UiFactory.Panel(c, "Panel", UiLayout.Centered(600, 500));
            var col = UiFactory.Column(panel, "Col", UiLayout.Stretch(20), padding: 10);
            for (int i = 0; i < 4; i++) UiFactory.Button(col, "B" + i, "Button " + i, () => { }, UiLayout.Sized(0, 56));
            UiFactory.Slider(col, "S", UiLayout.Sized(0, 12), 0, 1, 0.5f);
            UiFactory.Toggle(col, "T", "Shadows", UiLayout.Sized(0, 40), true);
            UiFactory.Label(panel, "Counter", "<size=14>45%</size>", UiLayout.At(UiAnchor.Bottom, 0, -10, 200, 30));
            var list = UiFactory.ScrollList(c, "List", UiLayout.At(UiAnchor.TopLeft, 10, 10, 200, 300));
            for (int i = 0; i < 12; i++) UiFactory.Button(list.Content!, "R" + i, "Row", null, UiLayout.Sized(0, 40));
        });
        void Frame(int i)
        {
            // The pointer wanders over the buttons and a wheel notch arrives now and then.
            w.Source.PointerMove(400 + (i % 40) * 10, 200 + (i % 25) * 12);
            if (i % 17 == 0) w.Source.Scroll(-1);
            w.Engine.RunFrame(UiWorld.Dt);
            w.Ui.BuildDrawList(1280, 720);
            // Asks for the layout of the labels in the draw list, so the cost of text is measured
            // along with the list itself.
            for (int k = 0; k < w.Ui.DrawList.Count; k++)
                if (w.Ui.DrawList[k].Graphic is Label l) l.GetLayout();
        }
        // Carries the frame number on from warm-up to measurement, so the input pattern continues
        // without a jump.
        for (int i = 0; i < 120; i++) Frame(i);
        // Counts only this thread's allocations, so tests running in parallel on other threads do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 420; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Moving_the_focus_by_keys_and_stick_and_pressing_allocates_nothing()
    {
        int presses = 0;
        var w = new UiWorld(e =>
        {
            var c = UiFactory.Canvas(e, "C");
            var panel = UiFactory.Panel(c, "Panel", UiLayout.Centered(900, 500));
            UiScreen.On(panel.GameObject, () => { });
            var grid = UiFactory.Rect(panel, "Grid", UiLayout.Stretch(20));
            // Lays the buttons out in four columns and three rows, so focus can move in both
            // directions: button 5, for example, is in column 1 and row 1, at (210, 140).
            for (int i = 0; i < 12; i++)
                UiFactory.Button(grid, "B" + i, "Button", () => presses++, UiLayout.At(UiAnchor.TopLeft, i % 4 * 210, i / 4 * 140, 190, 120));
        });
        w.Source.GamepadConnected = true;
        var keys = new[] { Key.Right, Key.Down, Key.Left, Key.Up, Key.Tab, Key.Enter, Key.Escape };
        void Frame(int i)
        {
            // Taps a key on one frame in three, so the seven keys come round once in 21 frames.
            if (i % 3 == 0) w.Source.Tap(keys[i / 3 % keys.Length]);
            // Holds the stick to the right for 40 of 90 frames and then releases it, which covers
            // a held direction as well as the return to the centre.
            w.Source.SetGamepadAxis(GamepadAxis.LeftX, i % 90 < 40 ? 1f : 0f);
            w.Engine.RunFrame(UiWorld.Dt);
            w.Ui.TryGetFocusRect(out _);
        }
        for (int i = 0; i < 120; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 420; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without a press the zero above would prove little, as the input might not have reached a
        // button. Presses from the warm-up count too.
        Assert.True(presses > 0);
    }
}
