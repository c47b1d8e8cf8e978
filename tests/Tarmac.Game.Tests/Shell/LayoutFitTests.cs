/*
 * Opens screens by script in headless fixtures, lets the layout settle for a couple of frames,
 * then has Check measure what is drawn and what can be clicked. Check asserts nothing itself but
 * appends to the caller's list, so one run of a window size reports the misfits of all its screens
 * together. Menu and garage screens each get a new fixture, because every script starts from the
 * first screen; the driving test goes through its states in one fixture.
 */
using Tarmac.Game.Tests.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Shell;

/// <summary>
/// Every screen in windows of every shape, from the real layout: each shown widget lies inside the window, and no two
/// buttons of one screen overlap (so none covers another's caption or steals its clicks).
/// </summary>
public class LayoutFitTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 640, 360 },
        { 800, 600 },
        { 1280, 720 },
        { 2560, 1080 },
        { 720, 1280 },
        { 700, 900 },
    };

    /// <summary>
    /// Scripts that lead from the main screen to the one to be measured; the empty entry is the
    /// main screen itself.
    /// </summary>
    private static readonly string[] MenuScreens =
    {
        "",
        "click PlayBtn",
        "click PlayBtn\nclick SelectMode0\nclick modeSelection",
        "click PlayBtn\nclick SelectMode0\nclick modeSelection\nclick CheckParking\nframes 1",
        "click SettingsBtn",
        "click ExitBtn",
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryMenuScreen_FitsTheWindow_WithoutOverlappingButtons(int width, int height)
    {
        var problems = new List<string>();
        foreach (var open in MenuScreens)
        {
            using var f = new MenuFixture(p => p.SetFloat("totalDistanceInKm", 30f));
            // The size is set before the menu opens, so the first layout already uses it.
            f.Host.Input.SetScreenSize(width, height);
            f.Open();
            f.Host.Frames(1);
            if (open.Length > 0) f.Host.RunScript(open);
            f.Host.Frames(2);
            Check(f.Host, width, height, open.Length > 0 ? open.Replace('\n', ';') : "main screen", problems);
        }
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheDrivingScreen_FitsTheWindow_InEverySteeringMode_WithoutOverlappingControls(int width, int height)
    {
        var problems = new List<string>();
        using var f = new GameplayFixture();
        f.Host.Input.SetScreenSize(width, height);
        f.Host.Frames(2);
        Check(f.Host, width, height, "start view", problems);
        f.Host.Click("Drive");
        foreach (var mode in new[] { DrivingInputMode.Buttons, DrivingInputMode.SteeringWheel, DrivingInputMode.Tilt })
        {
            DrivingInputSettings.Of(f.Engine).Mode = mode;
            f.Host.Frames(2);
            Check(f.Host, width, height, $"driving, {mode}", problems);
        }
        f.Handler.Pause_Btn();
        f.Host.Frames(2);
        Check(f.Host, width, height, "pause menu", problems);
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    private static readonly string[] GarageScreens =
    {
        "",
        "click RightBtn\nclick buyBtn",
        "click TuneButton",
        "click TuneButton\nclick ModifyPanel_Paint\nclick PaintSwatch2",
        "click TuneButton\nclick ModifyPanel_Vinyls",
        "click TuneButton\nclick ModifyPanel_Decal",
        "click TuneButton\nclick ModifyPanel_Rim\nclick RimSelectionPanel_TireWidthBtn",
        "click TuneButton\nclick ModifyPanel_Spoiler\nclick SpoilerPanel_SelectSpoiler1",
        "click GaragePanel_PhotoMode",
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryGarageScreen_FitsTheWindow_WithoutOverlappingButtons(int width, int height)
    {
        var problems = new List<string>();
        foreach (var open in GarageScreens)
        {
            using var f = new Tarmac.Game.Tests.Garage.GarageFixture();
            f.Host.Input.SetScreenSize(width, height);
            // Unlike the menu, the garage is already open when the size is set, so it is laid out
            // again before the script clicks anything.
            f.Host.Frames(2);
            if (open.Length > 0) f.Host.RunScript(open);
            f.Host.Frames(2);
            Check(f.Host, width, height, open.Length > 0 ? open.Replace('\n', ';') : "garage", problems);
        }
        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    /// <summary>What is wrong with the last layout: widgets outside the window, buttons of one screen on top of each other.</summary>
    internal static void Check(HeadlessHost host, int width, int height, string where, List<string> problems)
    {
        var ui = UiSystem.Of(host.Engine);
        // One pixel of tolerance: at width 640 a right edge at 641 passes, one at 641.5 is
        // reported.
        const float slack = 1f;
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            var g = items[i].Graphic;
            // Nearly transparent graphics cannot be seen and may lie anywhere. Labels are exempt
            // and are skipped for blank text instead, so a faded caption is still measured.
            if (g.DrawColor(items[i].Alpha).A < 0.02f && g is not Label) continue;
            if (g is Label l && string.IsNullOrWhiteSpace(l.Text)) continue;
            var r = Px(g.Rect, items[i].Canvas.Scale);
            if (r.Width < 0.5f || r.Height < 0.5f) continue;
            if (r.X < -slack || r.Y < -slack || r.XMax > width + slack || r.YMax > height + slack)
                problems.Add($"{where}: {Path(g.Transform)} at {r} is outside the window");
        }

        var shown = new List<(Selectable S, Rect R, UiScreen? Screen)>();
        for (int i = 0; i < ui.ShownSelectableCount; i++)
        {
            var s = ui.GetSelectable(i, out var canvas, out var screen);
            var rect = s.GetComponent<UiRect>();
            // Overlap matters for what takes clicks, so disabled controls are left out.
            if (!s.IsInteractable || rect == null) continue;
            shown.Add((s, Px(rect.Rect, canvas.Scale), screen));
        }
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ra, sa) = shown[i];
                var (b, rb, sb) = shown[j];
                // Different screens may lie over each other, and a control nested in another
                // shares its area. Two controls without a screen count as being on the same one,
                // since null equals null.
                if (sa != sb || a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                // Both sides must exceed a pixel, so buttons that merely touch along an edge pass.
                var overlap = ra.Intersect(rb);
                if (overlap.Width > 1f && overlap.Height > 1f)
                    problems.Add($"{where}: {Path(a.Transform)} {ra} overlaps {Path(b.Transform)} {rb}");
            }
        }
    }

    /// <summary>
    /// Turns canvas units into window pixels: 100 units at scale 0.5 are 50 pixels.
    /// </summary>
    private static Rect Px(Rect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    /// <summary>
    /// Walks up to the root and reverses the names, so a report tells apart widgets that share a
    /// name.
    /// </summary>
    private static string Path(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.Parent) names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
