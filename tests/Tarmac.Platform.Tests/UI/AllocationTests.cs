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
            for (int k = 0; k < w.Ui.DrawList.Count; k++)
                if (w.Ui.DrawList[k].Graphic is Label l) l.GetLayout();
        }
        for (int i = 0; i < 120; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 420; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
