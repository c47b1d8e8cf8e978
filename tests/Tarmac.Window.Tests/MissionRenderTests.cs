using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>The city's missions as the window draws them: the trigger's beacon ahead of the car, then its offer.</summary>
public class MissionRenderTests
{
    [Fact]
    public void The_taxi_trigger_shows_its_beacon_ahead_of_the_spawn_and_its_offer_when_driven_into()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Window tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string script = dir.File("taxi.script"), ahead = dir.File("ahead.png"), offer = dir.File("offer.png"), plain = dir.File("plain.png");
        File.WriteAllText(script, $"""
            pref int City 1
            load Gameplay_City
            wait 1
            click Drive
            wait 1
            screenshot {ahead}
            drive 0.5 0 0 0 3.7
            drive 0 0 0 1 1.5
            wait until active TaxiMissionStartPanel 1
            screenshot {offer}
            drive 0.6 0 0 0 2.5
            wait until inactive TaxiMissionStartPanel 3
            drive 0 0 0 1 1.5
            screenshot {plain}
            """);
        var run = GameProcess.Run(["--profile", dir.Path, "--script", script, "--fixed-dt", "0.0166667"], timeoutMs: 240_000);
        Assert.True(run.ExitCode == 0, run.Stderr);

        // Straight ahead over the street: the translucent yellow column of the trigger.
        var img = Png.Read(ahead);
        int w = img.Width, h = img.Height;
        int yellow = img.CountWhere(w * 46 / 100, h * 22 / 100, w * 8 / 100, h * 18 / 100, p => p.R > 0.6f && p.G > 0.5f && p.B < 0.45f && p.R - p.B > 0.3f);
        Assert.True(yellow > w * h / 1000, $"no beacon ahead of the spawn ({yellow} yellow pixels)");

        // Inside it: the dark offer card at the top with its orange start button, gone again once the car has driven on.
        var o = Png.Read(offer);
        var card = o.Average(w * 31 / 100, h * 17 / 100, w * 38 / 100, h * 6 / 100);
        Assert.True(card.Luma < 0.3f, $"no offer card ({card})");
        int orange = o.CountWhere(w * 42 / 100, h * 36 / 100, w * 16 / 100, h * 6 / 100, p => p.R > 0.8f && p.G > 0.35f && p.G < 0.7f && p.B < 0.3f);
        Assert.True(orange > w * h / 800, $"no start button ({orange} orange pixels)");
        var p2 = Png.Read(plain);
        int orangeAfter = p2.CountWhere(w * 42 / 100, h * 36 / 100, w * 16 / 100, h * 6 / 100, p => p.R > 0.8f && p.G > 0.35f && p.G < 0.7f && p.B < 0.3f);
        Assert.True(orangeAfter < orange / 10, "the offer stayed after the car left the trigger");
    }
}
