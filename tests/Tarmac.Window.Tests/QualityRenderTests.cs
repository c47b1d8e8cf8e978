using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>
/// The graphics switches seen in real pixels of the demo scene (white ball on grey ground, an orange crate; the
/// camera is fixed, so scripts can turn it). One game process per picture set; needs a display (Xvfb).
/// </summary>
public class QualityRenderTests
{
    private static Png Shot(TempDir dir, string name, params string[] options)
    {
        var script = dir.File(name + ".txt");
        string shot = dir.File(name + ".png");
        File.WriteAllText(script, $"frames 30\nscreenshot {shot}\n");
        Run(dir, script, options);
        return Png.Read(shot);
    }

    private static GameProcess.Result Run(TempDir dir, string script, string[] options)
    {
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--fixed-dt", "0.0166667", "--script", script, .. options]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return r;
    }

    private static void NeedDisplay()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
    }

    [Fact]
    public void Shadow_switch_gives_a_sun_shadow_when_on_and_a_contact_shadow_under_the_ball_when_off()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var on = Shot(dir, "on", "--shadows", "on");
        var off = Shot(dir, "off", "--shadows", "off");

        // Open ground, the ball's sun shadow (cast to the right of it) and the ground touching its base.
        var groundOn = on.Average(540, 430, 30, 20);
        var groundOff = off.Average(540, 430, 30, 20);
        var castOn = on.Average(716, 440, 8, 8);
        var castOff = off.Average(716, 440, 8, 8);
        var baseOn = on.Average(650, 472, 30, 6);
        var baseOff = off.Average(650, 472, 30, 6);

        Assert.True(castOn.Luma < groundOn.Luma * 0.6f, $"no sun shadow with shadows on: {castOn} vs ground {groundOn}");
        Assert.True(castOff.Luma > castOn.Luma * 1.4f, $"a sun shadow with shadows off: {castOff} vs {castOn}");
        Assert.True(baseOff.Luma < groundOff.Luma * 0.75f, $"the ball floats without shadows: base {baseOff} vs ground {groundOff}");
        // With a real shadow map the contact footprint is not added on top.
        Assert.True(baseOn.Luma > baseOff.Luma + 0.05f, $"contact shadow drawn over the shadow map: {baseOn} vs {baseOff}");
    }

    [Fact]
    public void Anti_aliasing_multisamples_and_softens_the_edge_of_the_crate()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var script = dir.File("aa.txt");
        File.WriteAllText(script, $"frames 30\nscreenshot {dir.File("on.png")}\ngraphics aa off\nframes 3\nscreenshot {dir.File("off.png")}\n");
        var r = Run(dir, script, ["--aa", "on"]);
        Assert.Contains("Multisampled view", r.Stdout + r.Stderr);
        var on = Png.Read(dir.File("on.png"));
        var off = Png.Read(dir.File("off.png"));

        // The crate's left edge against the ground: red is ~0.35 on the ground and ~0.94 on the crate, so pixels in
        // between are the edge's blended samples.
        static bool Between(Px p) => p.R > 0.45f && p.R < 0.85f;
        int blendedOn = on.CountWhere(380, 320, 32, 100, Between);
        int blendedOff = off.CountWhere(380, 320, 32, 100, Between);
        Assert.True(blendedOff <= 10, $"a hard edge already has {blendedOff} blended pixels");
        Assert.True(blendedOn >= 40, $"multisampled edge has only {blendedOn} blended pixels");
    }

    [Fact]
    public void Lens_flare_adds_light_around_the_sun_only_while_the_sun_is_in_view_and_uncovered()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var script = dir.File("flare.txt");
        File.WriteAllText(script, string.Join('\n',
            "camera sun 8", "frames 8", $"screenshot {dir.File("flare.png")}",
            "graphics flares off", "frames 2", $"screenshot {dir.File("plain.png")}",
            // From under the ground (seen from below it is not drawn) the ground's collider covers the sun.
            "graphics flares on", "camera at 0 -1 14", "frames 8", $"screenshot {dir.File("covered.png")}",
            // Looking away from the sun: nothing to flare.
            "camera at 0 6.5 14", "camera sun 90", "frames 8", $"screenshot {dir.File("away.png")}",
            "graphics flares off", "frames 2", $"screenshot {dir.File("away_plain.png")}", ""));
        Run(dir, script, ["--flares", "on"]);
        var flare = Png.Read(dir.File("flare.png"));
        var plain = Png.Read(dir.File("plain.png"));
        var covered = Png.Read(dir.File("covered.png"));

        // The halo below the sun (the sun sits a little above the centre), clear of the panel and the ground's underside.
        var withFlare = flare.Average(600, 330, 80, 90);
        var without = plain.Average(600, 330, 80, 90);
        var whenCovered = covered.Average(600, 330, 80, 90);
        // Red, because the blue sky is already at full blue.
        Assert.True(withFlare.R > without.R + 0.06f, $"no flare: {withFlare} vs {without}");
        Assert.True(MathF.Abs(whenCovered.R - without.R) < 0.03f, $"flare through the ground: {whenCovered} vs {without}");

        var away = Png.Read(dir.File("away.png")).Average(560, 300, 160, 120);
        var awayPlain = Png.Read(dir.File("away_plain.png")).Average(560, 300, 160, 120);
        Assert.True(MathF.Abs(away.Luma - awayPlain.Luma) < 0.01f, $"flare with the sun out of view: {away} vs {awayPlain}");
    }
}

/// <summary>
/// The menu's levels in the city's start view (the same frame: a fixed frame time, a new profile, shadows
/// off): Low draws the 3D view at a reduced resolution, so it must look clearly softer, while the interface on top
/// stays as sharp as at Medium.
/// </summary>
public class LowAndMediumRenderTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static Png CityShot(TempDir dir, string name, int level)
    {
        string shot = dir.File(name + ".png");
        var r = GameProcess.Run(["--profile", dir.File(name), "--scene", "Gameplay_City", "--frames", "150", "--fixed-dt", "0.0166667",
            "--quality", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--shadows", "off", "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return Png.Read(shot);
    }

    /// <summary>Share of the pixels in the box whose colour differs by more than 5 % in any channel.</summary>
    private static float Differing(Png a, Png b, int x, int y, int w, int h)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                Px p = a[i, j], q = b[i, j];
                if (MathF.Abs(p.R - q.R) > 0.05f || MathF.Abs(p.G - q.G) > 0.05f || MathF.Abs(p.B - q.B) > 0.05f) n++;
            }
        return n / (float)(w * h);
    }

    [Fact]
    public void Low_looks_clearly_softer_than_Medium_and_the_interface_stays_sharp()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        var medium = CityShot(dir, "medium", 3);
        var again = CityShot(dir, "medium-again", 3);
        var low = CityShot(dir, "low", 2);
        int w = medium.Width, h = medium.Height;

        float noise = Differing(medium, again, 0, 0, w, h);
        float whole = Differing(medium, low, 0, 0, w, h);
        // The DRIVE button of the start panel: drawn over the view at the window's own resolution at every level.
        float button = Differing(medium, low, 470, 505, 340, 46);
        output.WriteLine($"pixels differing by more than 5 %: Medium vs Medium {noise:P2}, Low vs Medium {whole:P2}, on the DRIVE button {button:P2}");

        Assert.True(noise < 0.005f, $"two Medium runs differ in {noise:P2} of their pixels: the frame is not repeatable");
        Assert.True(whole > 0.05f, $"Low differs from Medium in only {whole:P2} of the pixels");
        Assert.True(button < 0.01f, $"the interface changed with the level ({button:P2} of the DRIVE button)");
    }

    [Fact]
    public void High_and_Ultra_see_further_and_clearer_than_Medium()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        var medium = CityShot(dir, "medium", 3);
        var high = CityShot(dir, "high", 4);
        var ultra = CityShot(dir, "ultra", 5);
        int w = medium.Width, h = medium.Height;
        float highVsMedium = Differing(medium, high, 0, 0, w, h);
        float ultraVsHigh = Differing(high, ultra, 0, 0, w, h);
        output.WriteLine($"pixels differing by more than 5 %: High vs Medium {highVsMedium:P2}, Ultra vs High {ultraVsHigh:P2}");
        Assert.True(highVsMedium > 0.05f, $"High differs from Medium in only {highVsMedium:P2} of the pixels");
        // Measured 7.4 % and 3.6 %: the cars' paint and glass mirror the sky (more strongly at Ultra) and the fog
        // thins with the longer view; Ultra's other gains are behind the switches (8x multisampling, 90 m shadows).
        Assert.True(ultraVsHigh > 0.02f, $"Ultra differs from High in only {ultraVsHigh:P2} of the pixels");
    }
}

/// <summary>
/// Shadow maps on the test track's chase view at every menu level: the car's sunlit rear deck must not shadow itself
/// (acne shows as dark saw-tooth bands across it) and the car's own shadow must still reach the road beside it.
/// </summary>
public class ShadowBiasRenderTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Sunlit_car_body_is_clean_and_its_shadow_stays_attached(int level)
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string shot = dir.File("track.png");
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "TestTrack", "--frames", "90", "--fixed-dt", "0.0166667",
            "--shadows", "on", "--quality", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = Png.Read(shot);

        // The deck between the spoiler's legs, above the tail lights: lit orange (luma ~0.69); self-shadowed texels
        // drop pixels to ~0.4 in a saw-tooth pattern.
        var deck = png.Average(560, 445, 170, 12);
        int dark = png.CountWhere(560, 445, 170, 12, p => p.Luma < 0.55f);
        Assert.True(deck.R > 0.8f, $"the deck is not lit: {deck}");
        Assert.True(dark <= 20, $"{dark} self-shadowed pixels on the lit deck at level {level}");

        // The car's shadow falls to its left on the road, right beside the body (no gap from too much bias).
        var road = png.Average(300, 520, 60, 30);
        var beside = png.Average(488, 541, 6, 9);
        Assert.True(beside.Luma < road.Luma * 0.75f, $"no shadow beside the car at level {level}: {beside} vs road {road}");
    }
}
