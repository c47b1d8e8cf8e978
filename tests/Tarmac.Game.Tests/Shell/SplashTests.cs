/*
 * Checks that the splash scene gives way to the main menu only after about ten seconds, even when
 * the menu has loaded long before. One test steps a headless host frame by frame and compares
 * slider, label and active scene; the other runs the game as a process on a fresh profile folder,
 * driven by a script, and judges it by exit code.
 */
using System.Globalization;
using Tarmac.Game.Shell;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Shell;

public class SplashTests
{
    [Fact]
    public void FastLoad_StillShowsTheBarForTenSeconds_CountingTheLabelUpTo100()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(null, TarmacGame.Install);
        host.LoadScene(SplashScene.SceneName);
        var splash = host.Engine.FindObjectOfType<Splash>()!;
        var slider = splash.LoadingSlider!;
        var label = splash.LoadingText!;
        Assert.True(host.Runtime.Device.KeepScreenAwake);

        var seen = new List<string>();
        double switchedAt = -1;
        while (host.Engine.Time.Time < 12.0)
        {
            // Step first, then look at the scene, so the label checks below are skipped on the
            // frame that switches to the menu.
            host.Frames(1);
            if (host.Engine.Scenes.ActiveSceneName != SplashScene.SceneName)
            {
                switchedAt = host.Engine.Time.Time;
                break;
            }

            // The menu is long loaded and waiting; only the bar holds it back.
            if (host.Engine.Time.Time > 1.0) Assert.True(splash.Operation!.Progress >= 0.9f);
            string expected = string.Format(CultureInfo.InvariantCulture, "<size=14>{0}%</size>", (slider.Value * 100f).ToString("F0", CultureInfo.InvariantCulture));
            Assert.Equal(expected, label.Text);
            // Only changes are stored, so the final count also fails if the percentage skips a
            // number or goes back. At 1 % per 0.1 s, a frame longer than that would skip one.
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }

        Assert.Equal(MainMenuScene.SceneName, host.Engine.Scenes.ActiveSceneName);
        Assert.InRange(switchedAt, 10.0, 10.1);
        Assert.Equal(1f, slider.Value);
        Assert.Equal("<size=14>100%</size>", seen[^1]);
        Assert.Contains("<size=14>50%</size>", seen);
        Assert.Equal(101, seen.Count);   // 0 % .. 100 %, each shown
        Assert.True(log.Contains(LogLevel.Info, "splash", "Pro :"));
    }

    [Fact]
    public void FreshProfile_FromTheGamesOwnStart_LandsInTheMenuAfterTheBar()
    {
        using var dir = new TempDir();
        // The waits bracket the switch: still the splash at 9.5 s, the menu by 9.5 + 0.6 = 10.1 s.
        File.WriteAllText(dir.File("start.script"), """
            expect scene Splash
            expect active GameServices
            wait 9.5
            expect scene Splash
            wait 0.6
            expect scene MainMenu
            expect active PlayBtn
            expect inactive LoadingPanel
            expect active GameServices
            """);
        var r = GameProcess.Run(["--headless", "--profile", dir.Path, "--script", dir.File("start.script")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }
}
