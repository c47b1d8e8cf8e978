using System.Text.Json;
using Tarmac.Game.Tests.Support;
using Xunit.Abstractions;

namespace Tarmac.Window.Tests;

/// <summary>
/// The menus and the driving controls in real windows of several shapes, and the contrast of their text, measured on
/// the real screenshot. Each run's dump gives the rects of the frame's labels and buttons in window pixels.
/// </summary>
public class MenuRenderTests
{
    private readonly ITestOutputHelper output;

    public MenuRenderTests(ITestOutputHelper output) => this.output = output;

    private sealed record Box(string Name, string Path, float X, float Y, float W, float H)
    {
        public float XMax => X + W;

        public float YMax => Y + H;
    }

    private sealed record Shown(int Width, int Height, List<(Box Box, string Text, string Color, float Alpha, float Size)> Labels,
        List<(Box Box, bool Interactable, string? Screen)> Buttons);

    private static void NeedDisplay()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
    }

    /// <summary>Runs <paramref name="steps"/> in a window of this size and returns the last frame's picture and dump.</summary>
    private static (Png Shot, Shown Ui) Run(TempDir dir, string scene, int width, int height, string steps, string name)
    {
        string shot = dir.File(name + ".png"), dump = dir.File(name + ".json"), script = dir.File(name + ".txt");
        File.WriteAllText(script, $"{steps}\nframes 3\ndump {dump}\nscreenshot {shot}\n");
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", scene, "--size", $"{width}x{height}", "--fixed-dt", "0.0166667", "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return (Png.Read(shot), ReadUi(dump));
    }

    private static Shown ReadUi(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var ui = doc.RootElement.GetProperty("ui");
        static Box BoxOf(JsonElement e)
        {
            var r = e.GetProperty("rect");
            return new Box(e.GetProperty("name").GetString()!, e.GetProperty("path").GetString()!,
                r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
        }
        var labels = new List<(Box, string, string, float, float)>();
        foreach (var l in ui.GetProperty("labels").EnumerateArray())
            labels.Add((BoxOf(l), l.GetProperty("text").GetString()!, l.GetProperty("color").GetString()!, l.GetProperty("alpha").GetSingle(), l.GetProperty("size").GetSingle()));
        var buttons = new List<(Box, bool, string?)>();
        foreach (var s in ui.GetProperty("selectables").EnumerateArray())
            buttons.Add((BoxOf(s), s.GetProperty("interactable").GetBoolean(), s.GetProperty("screen").GetString()));
        return new Shown(ui.GetProperty("width").GetInt32(), ui.GetProperty("height").GetInt32(), labels, buttons);
    }

    /// <summary>Labels and buttons outside the window, and buttons of one screen on top of each other.</summary>
    private static List<string> LayoutProblems(Shown ui)
    {
        var problems = new List<string>();
        const float slack = 1f;
        bool Outside(Box b) => b.X < -slack || b.Y < -slack || b.XMax > ui.Width + slack || b.YMax > ui.Height + slack;
        foreach (var (b, text, _, _, _) in ui.Labels)
            if (Outside(b)) problems.Add($"label {b.Path} \"{text}\" at ({b.X}, {b.Y}, {b.W} x {b.H}) is outside the window");
        var usable = ui.Buttons.Where(x => x.Interactable).ToList();
        foreach (var (b, _, _) in usable)
            if (Outside(b)) problems.Add($"button {b.Path} is outside the window");
        for (int i = 0; i < usable.Count; i++)
            for (int j = i + 1; j < usable.Count; j++)
            {
                var (a, _, sa) = usable[i];
                var (c, _, sc) = usable[j];
                if (sa != sc || a.Path.StartsWith(c.Path + "/", StringComparison.Ordinal) || c.Path.StartsWith(a.Path + "/", StringComparison.Ordinal)) continue;
                float w = MathF.Min(a.XMax, c.XMax) - MathF.Max(a.X, c.X), h = MathF.Min(a.YMax, c.YMax) - MathF.Max(a.Y, c.Y);
                if (w > 1f && h > 1f) problems.Add($"{a.Path} overlaps {c.Path}");
            }
        return problems;
    }

    /// <summary>Light pixels of text (luma above 0.7) in the first glyph's width at the start of a left-aligned label.</summary>
    private static int LightPixelsAtTheStart(Png shot, Box b, float size)
    {
        int x = (int)MathF.Max(0, b.X), w = (int)MathF.Min(size * 0.7f, shot.Width - x);
        int y = (int)MathF.Max(0, b.Y), h = (int)MathF.Min(b.H, shot.Height - y);
        return w <= 0 || h <= 0 ? 0 : shot.CountWhere(x, y, w, h, p => p.Luma > 0.7f);
    }

    [Theory]
    [InlineData(800, 600)] // 4:3
    [InlineData(1280, 720)] // 16:9
    [InlineData(1920, 822)] // 21:9
    [InlineData(720, 1080)] // portrait
    public void TheAreaScreen_IsWholeAndUnclipped_InWindowsOfEveryShape(int width, int height)
    {
        NeedDisplay();
        using var dir = new TempDir();
        var (shot, ui) = Run(dir, "MainMenu", width, height, "wait 1\nclick PlayBtn", "area");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.Equal((width, height), (ui.Width, ui.Height));
        var problems = LayoutProblems(ui);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // "CHOOSE AN AREA" is drawn from its first letter, and the first area's caption, the fourth's and the padlocked
        // fifth's requirement show.
        var title = ui.Labels.Single(l => l.Box.Name == "EnvironmentTitle");
        Assert.Equal("CHOOSE AN AREA", title.Text);
        Assert.True(LightPixelsAtTheStart(shot, title.Box, title.Size) > 8, "the title's first letter is not on screen");
        foreach (var caption in new[] { "CITY", "AIRPORT", "CLEAR 3 STUNT LEVELS" })
        {
            var l = ui.Labels.First(x => x.Text == caption).Box;
            Assert.True(shot.CountWhere((int)l.X, (int)l.Y, (int)l.W, (int)l.H, p => p.Luma > 0.6f) > 10, $"{caption} is not drawn");
        }
    }

    [Theory]
    [InlineData(700, 900)]
    [InlineData(640, 360)]
    public void TheDrivingControls_FitWithoutOverlapping_InANarrowTallAndInTheSmallestWindow(int width, int height)
    {
        NeedDisplay();
        using var dir = new TempDir();
        var (shot, ui) = Run(dir, "TestTrack", width, height, "wait 1", "controls");
        var problems = LayoutProblems(ui);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The gas pedal is drawn where the layout says: its green fill, and inside the window.
        var gas = ui.Buttons.Single(b => b.Box.Name == "Throttle_Btn").Box;
        var fill = shot.Average((int)(gas.X + gas.W * 0.2f), (int)(gas.Y + gas.H * 0.7f), (int)(gas.W * 0.6f), (int)(gas.H * 0.2f));
        Assert.True(fill.G > fill.R && fill.G > fill.B, $"gas pedal {fill}");
    }

    [Fact]
    public void TheFocusRing_ShowsRoundTheFocusedButton_AndMovesWithTheArrowKey()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var (first, firstUi) = Run(dir, "MainMenu", 1280, 720, "wait 1", "focus0");
        var (moved, movedUi) = Run(dir, "MainMenu", 1280, 720, "wait 1\nkey tap Down\nframes 2", "focus1");

        // The ring: white, a few pixels outside the button's left edge, along its middle.
        static int RingPixels(Png shot, Box b) =>
            shot.CountWhere((int)b.X - 8, (int)(b.Y + b.H * 0.3f), 5, (int)(b.H * 0.4f), p => p.Luma > 0.9f);
        Box Button(Shown ui, string name) => ui.Buttons.Single(x => x.Box.Name == name).Box;
        int playFirst = RingPixels(first, Button(firstUi, "PlayBtn")), garageFirst = RingPixels(first, Button(firstUi, "GarageBtn"));
        int playMoved = RingPixels(moved, Button(movedUi, "PlayBtn")), garageMoved = RingPixels(moved, Button(movedUi, "GarageBtn"));
        output.WriteLine($"ring pixels: PLAY {playFirst} then {playMoved}, GARAGE {garageFirst} then {garageMoved}");
        Assert.True(playFirst > 20 && garageFirst == 0, $"at the start the ring is round PLAY only: {playFirst} / {garageFirst}");
        Assert.True(garageMoved > 20 && playMoved == 0, $"after Down it is round GARAGE only: {playMoved} / {garageMoved}");
    }

    // ----- contrast -----

    private static double Linear(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Luminance(Px p) => 0.2126 * Linear(p.R) + 0.7152 * Linear(p.G) + 0.0722 * Linear(p.B);

    /// <summary>
    /// The text's contrast against what is behind it, from the screenshot: the text's own colour is the most extreme
    /// of the label's pixels on its colour's side; the background is every pixel of the label's rect that is not text or
    /// a text edge (nearer to the text's luminance than to the rect's median, or next to such a pixel) within a margin
    /// of a quarter of the type size round the text itself, taken at its worst tenth, so a bright patch behind part of
    /// the text counts and the button's own border beside it does not.
    /// </summary>
    private static (double Ratio, double Text, double Back) Contrast(Png shot, Box b, string hexColor, float size)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(b.X)), y0 = Math.Max(0, (int)MathF.Floor(b.Y));
        int x1 = Math.Min(shot.Width, (int)MathF.Ceiling(b.XMax)), y1 = Math.Min(shot.Height, (int)MathF.Ceiling(b.YMax));
        int w = x1 - x0, h = y1 - y0;
        var lum = new double[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) lum[y * w + x] = Luminance(shot[x0 + x, y0 + y]);
        var sorted = (double[])lum.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double own = Luminance(new Px(Convert.ToInt32(hexColor[..2], 16) / 255f, Convert.ToInt32(hexColor[2..4], 16) / 255f, Convert.ToInt32(hexColor[4..6], 16) / 255f));
        bool lighter = own >= median;
        double text = lighter ? sorted[(int)(sorted.Length * 0.995)] : sorted[(int)(sorted.Length * 0.005)];

        var near = new bool[w * h];
        int tx0 = w, ty0 = h, tx1 = -1, ty1 = -1;
        for (int i = 0; i < lum.Length; i++)
        {
            if (Math.Abs(lum[i] - text) >= Math.Abs(lum[i] - median)) continue;
            int px = i % w, py = i / w;
            tx0 = Math.Min(tx0, px);
            ty0 = Math.Min(ty0, py);
            tx1 = Math.Max(tx1, px);
            ty1 = Math.Max(ty1, py);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = px + dx, ny = py + dy;
                    if (nx >= 0 && ny >= 0 && nx < w && ny < h) near[ny * w + nx] = true;
                }
        }
        int margin = (int)MathF.Ceiling(size * 0.25f);
        var back = new List<double>();
        for (int i = 0; i < lum.Length; i++)
        {
            int px = i % w, py = i / w;
            if (!near[i] && px >= tx0 - margin && px <= tx1 + margin && py >= ty0 - margin && py <= ty1 + margin) back.Add(lum[i]);
        }
        if (back.Count == 0) return (1, text, text);
        back.Sort();
        double worst = lighter ? back[(int)((back.Count - 1) * 0.9)] : back[(int)((back.Count - 1) * 0.1)];
        double hi = Math.Max(text, worst), lo = Math.Min(text, worst);
        return ((hi + 0.05) / (lo + 0.05), text, worst);
    }

    private List<string> LowContrast(Png shot, Shown ui, Func<string, bool> which, List<string> measured)
    {
        var low = new List<string>();
        foreach (var (b, text, color, alpha, size) in ui.Labels)
        {
            // Faded (disabled) captions are exempt, as they are meant to read as off.
            if (!which(b.Path) || alpha < 0.99f || b.W < 4 || b.H < 4) continue;
            var (ratio, t, back) = Contrast(shot, b, color, size);
            measured.Add(b.Name);
            output.WriteLine($"{ratio,6:0.00}:1  \"{text}\" ({b.Path}) text {t:0.000} behind {back:0.000}");
            if (ratio < 4.5) low.Add($"\"{text}\" ({b.Path}): {ratio:0.00}:1");
        }
        return low;
    }

    [Fact]
    public void EveryTextOfTheMainScreenAndTheSettings_HasAtLeast4_5To1AgainstWhatIsBehindIt()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var measured = new List<string>();
        var (main, mainUi) = Run(dir, "MainMenu", 1280, 720, "wait 1", "main");
        var low = LowContrast(main, mainUi, p => p.Contains("/MainBGPanel/", StringComparison.Ordinal) || p.Contains("/Wallet/", StringComparison.Ordinal), measured);
        var (settings, settingsUi) = Run(dir, "MainMenu", 1280, 720, "wait 1\nclick SettingsBtn", "settings");
        low.AddRange(LowContrast(settings, settingsUi, p => p.Contains("/SettingsPanel/", StringComparison.Ordinal), measured));
        Assert.True(low.Count == 0, "below 4.5:1:\n" + string.Join("\n", low));
        foreach (var name in new[] { "Text" /* button captions */, "GraphicsTitle", "ShowShadowsValue", "AudioBtnCaption" })
            Assert.Contains(name, measured);
        Assert.True(mainUi.Labels.Any(l => l.Text == "PRIVACY") && mainUi.Labels.Any(l => l.Text == "EXIT"));
    }

    [Fact]
    public void EveryTextOfTheDrivingScreen_HasAtLeast4_5To1OverTheCity()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var measured = new List<string>();
        var (start, startUi) = Run(dir, "Gameplay_City", 1280, 720, "wait 1", "start");
        var low = LowContrast(start, startUi, _ => true, measured);
        var (drive, driveUi) = Run(dir, "Gameplay_City", 1280, 720, "wait 1\nclick Drive\ndrive 1 0 0 0 2", "drive");
        low.AddRange(LowContrast(drive, driveUi, _ => true, measured));
        Assert.True(low.Count == 0, "below 4.5:1:\n" + string.Join("\n", low));
        Assert.Contains("StartHeading", measured);
    }

    [Fact]
    public void TheTestTracksButtonsAndTheTiltHint_HaveAtLeast4_5To1OverTheTrack()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var measured = new List<string>();
        // Twice to the tilt steering, so its hint shows; the steering button then says so.
        var (shot, ui) = Run(dir, "TestTrack", 1280, 720, "wait 1\nclick Mode_Btn\nframes 1\nclick Mode_Btn\nframes 2", "track");
        var low = LowContrast(shot, ui, p => p.Contains("/TrackButtons/", StringComparison.Ordinal) || p.EndsWith("/TiltHint", StringComparison.Ordinal), measured);
        Assert.True(low.Count == 0, "below 4.5:1:\n" + string.Join("\n", low));
        Assert.Contains("TiltHint", measured);
        Assert.Contains(ui.Labels, l => l.Text == "STEERING: TILT");
    }
}
