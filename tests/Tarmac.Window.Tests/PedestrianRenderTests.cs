using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>The city's walkers as the window draws them: their mesh is posed only for drawn frames.</summary>
public class PedestrianRenderTests
{
    [Fact]
    public void The_walkers_on_the_pavements_are_drawn_and_vanish_when_the_crowd_is_hidden()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Window tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string script = dir.File("walkers.script"), with = dir.File("with.png"), without = dir.File("without.png");
        // Forty metres down the street from the spawn, stopped before the first junction: its corners and zebras,
        // where the first walkers of the day are about (the traffic is kept out of the view). Game time stands still
        // and the chase camera is given a second and a half to settle, so only the walkers tell the pictures apart
        // (with the walkers' mesh never posed, 2 pixels differ; drawn, several hundred).
        File.WriteAllText(script, $"""
            pref int City 1
            load Gameplay_City
            wait 1
            click Drive
            wait 1
            hide Traffic
            drive 0.5 0 0 0 3.5
            drive 0 0 0 1 1.5
            drive 0.5 0 0 0 2.5
            drive 0 0 0 1 1.5
            timescale 0
            frames 90
            screenshot {with}
            hide Pedestrians
            frames 2
            screenshot {without}
            """);
        var run = GameProcess.Run(["--profile", dir.Path, "--script", script, "--fixed-dt", "0.0166667"], timeoutMs: 240_000);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var a = Png.Read(with);
        var b = Png.Read(without);
        int w = a.Width, h = a.Height, differ = 0;
        // The 3D view only (the HUD is the same in both), below the skyline.
        for (int y = h / 5; y < h * 3 / 4; y++)
            for (int x = 0; x < w; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.25f) differ++;
            }
        Assert.True(differ > 200, $"no walkers drawn: {differ} pixels differ with the crowd hidden");
    }
}
