using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>Real pixels from the window under the virtual display. Skipped where no display exists.</summary>
public class RenderTests
{
    [Fact]
    public void DemoScreenshot_ShowsLitShadowedSceneAndItsLabel()
    {
        if (!GameProcess.HasDisplay)
        {
            Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        }
        using var dir = new TempDir();
        string shot = dir.File("demo.png");
        // Shadows are the player's choice and off on a new profile; this picture needs them.
        File.WriteAllText(dir.File("prefs.json"), "{\"int\": {\"ShowShadows\": 1}, \"float\": {}, \"string\": {}}");
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "Demo", "--frames", "30", "--fixed-dt", "0.0166667", "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var img = Png.Read(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // Sky at the top, brighter and bluer than the ground at the bottom.
        var sky = img.Average(600, 20, 80, 20);
        var ground = img.Average(900, 650, 80, 40);
        Assert.True(sky.B > sky.R && sky.B > 0.5, $"sky {sky}");
        Assert.True(sky.Luma > ground.Luma, $"sky {sky} ground {ground}");

        // Lighting: the lit top of the white ball is far brighter than its shadow on the ground.
        var ballTop = img.Average(660, 375, 12, 8);
        var shadow = img.Average(716, 440, 8, 8);
        var nearGround = img.Average(540, 430, 30, 20);
        Assert.True(ballTop.Luma > 0.7, $"ball {ballTop}");
        Assert.True(shadow.Luma < nearGround.Luma * 0.75, $"shadow {shadow} vs ground {nearGround}");

        // UI: the dark panel top left with light text in it and the orange button.
        var panel = img.Average(400, 60, 30, 30);
        Assert.True(panel.Luma < 0.2, $"panel {panel}");
        Assert.True(img.CountWhere(56, 60, 140, 36, p => p.Luma > 0.8) > 150, "no title text in the panel");
        var button = img.Average(70, 160, 20, 20);
        Assert.True(button.R > 0.8 && button.G > 0.35 && button.G < 0.65 && button.B < 0.25, $"button {button}");
    }
}
