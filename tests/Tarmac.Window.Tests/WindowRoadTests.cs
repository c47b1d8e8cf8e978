using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>The whole road in the real window (renderer, audio, fonts and all), then a second start of the game.</summary>
public class WindowRoadTests
{
    [Fact]
    public void SplashMenuDriveHomeQuit_InTheWindow_AndTheChoicesAreThereAtTheNextStart()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Window tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string script = dir.File("road.script"), shot = dir.File("city.png");
        File.WriteAllText(script, $"""
            wait until scene MainMenu 15
            frames 1
            click SettingsBtn
            click High_Graphics
            click Settings_BackBtn
            click PlayBtn
            click SelectMode2
            click Checkrain
            click modeSelection
            click Goto_Gameplay
            wait until scene Gameplay_City 15
            wait 0.5
            click Drive
            drive 1 0 0 0 2
            screenshot {shot}
            click Pause_Btn
            click Home_Btn
            wait until scene MainMenu 15
            frames 1
            expect active RateUsPanel
            click RateUs_Later
            click ExitBtn
            click ExitBtn_Yes
            """);
        var first = GameProcess.Run(["--profile", dir.Path, "--script", script, "--fixed-dt", "0.0166667"], timeoutMs: 240_000);
        Assert.True(first.ExitCode == 0, first.Stderr);

        // The city frame: the HUD's dark dashboard at the bottom centre, a lit world above it.
        var img = Png.Read(shot);
        Assert.True(img.Average(600, 650, 80, 30).Luma < 0.2, "no dashboard in the city view");
        Assert.True(img.Average(100, 250, 1080, 200).Luma > 0.15, "the world above the HUD is dark");

        // Second start: the stored choices are shown, nothing was lost at quit.
        string again = dir.File("again.script");
        File.WriteAllText(again, """
            wait until scene MainMenu 15
            frames 1
            expect pref int Graphics 2
            expect pref int SeaPort 1
            expect pref int EnableRain 1
            click RateUs_Later
            click PlayBtn
            expect active Selections_img2
            expect active GotoGameplayBtn
            """);
        var second = GameProcess.Run(["--profile", dir.Path, "--script", again, "--fixed-dt", "0.0166667"], timeoutMs: 240_000);
        Assert.True(second.ExitCode == 0, second.Stderr);
    }
}
