using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>
/// Driving up the downtown main street from the City spawn: the speed camera's lit sign shows ahead on the right,
/// and passing it fast enough flashes the screen white and then stops the game on the success panel with the reward.
/// </summary>
public class SpeedCameraRenderTests
{
    // Ahead and right of the road's vanishing point, where the camera's sign stands on the right-hand verge.
    private const int SignX = 640, SignY = 180, SignW = 300, SignH = 140;

    // The sign's lit dots and its frame: amber.
    private static bool Amber(Px p) => p.R > 0.8f && p.G > 0.5f && p.G < 0.88f && p.B < 0.4f;

    // The reward on the success card, in the money colour.
    private static bool Money(Px p) => p.G > 0.85f && p.R > 0.35f && p.R < 0.65f && p.B > 0.45f && p.B < 0.75f;

    private static bool NearWhite(Px p) => p.R > 0.78f && p.G > 0.78f && p.B > 0.78f;

    [Fact]
    public void The_sign_shows_ahead_and_a_fast_pass_flashes_and_stops_on_the_success_panel()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        // The street's traffic, pickups and mission beacons are hidden: the run is a fixed line and the sign is
        // counted by its amber.
        string script = dir.File("speedcam.script");
        File.WriteAllText(script, $"""
            wait 1
            hide Traffic
            hide FreeRoam_Pickups
            hide MissionTriggers
            click Drive
            wait 1.5
            screenshot {dir.File("far.png")}
            drive 0.7 0 0 0 9.5
            screenshot {dir.File("near.png")}
            key down W
            wait until active FlashScreen 4
            screenshot {dir.File("flash.png")}
            key up W
            wait until active SpeedCamSuccessPanel 5
            frames 2
            screenshot {dir.File("panel.png")}
            expect pref int TotalCash 150
            click SpeedCamSuccessContinue
            frames 2
            expect inactive SpeedCamSuccessPanel
            """);
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "Gameplay_City", "--fixed-dt", "0.0166667", "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var far = Png.Read(dir.File("far.png"));
        var near = Png.Read(dir.File("near.png"));
        var flash = Png.Read(dir.File("flash.png"));
        var panel = Png.Read(dir.File("panel.png"));

        int signFar = far.CountWhere(SignX, SignY, SignW, SignH, Amber), signNear = near.CountWhere(SignX, SignY, SignW, SignH, Amber);
        Assert.True(signNear >= 150 && signNear > 4 * signFar + 20, $"amber sign pixels: {signNear} near, {signFar} from the spawn");

        // The flash whitens the whole view, the road included.
        int white = flash.CountWhere(0, 0, flash.Width, flash.Height, NearWhite), whiteBefore = near.CountWhere(0, 0, near.Width, near.Height, NearWhite);
        Assert.True(white > flash.Width * flash.Height / 3 && white > 3 * whiteBefore, $"white pixels: {white} in the flash, {whiteBefore} before");

        // The success card in the middle with "+150" in the money colour.
        int money = panel.CountWhere(panel.Width / 2 - 200, panel.Height / 2 - 120, 400, 200, Money);
        Assert.True(money >= 400, $"{money} money-coloured pixels on the success card");
    }

    // The failure card under the mirror: deep red.
    private const int CardX = 400, CardY = 224, CardW = 480, CardH = 92;

    private static bool CardRed(Px p) => p.R > 0.42f && p.R < 0.68f && p.G < 0.14f && p.B < 0.16f;

    [Fact]
    public void A_slow_pass_shows_the_red_failure_card_which_then_goes()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string script = dir.File("slowcam.script");
        // About 44 km/h at the main street's camera, which asks for 50.
        File.WriteAllText(script, $"""
            wait 1
            hide Traffic
            hide FreeRoam_Pickups
            hide MissionTriggers
            click Drive
            wait 1.5
            screenshot {dir.File("before.png")}
            drive 0.6 0 0 0 3.2
            drive 0.08 0 0 0 13.5
            wait until active SpeedCamFailedAnim 5
            wait 1.5
            screenshot {dir.File("card.png")}
            wait until inactive SpeedCamFailedAnim 5
            frames 2
            screenshot {dir.File("after.png")}
            expect pref int TotalCash 0
            """);
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "Gameplay_City", "--fixed-dt", "0.0166667", "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        int before = Png.Read(dir.File("before.png")).CountWhere(CardX, CardY, CardW, CardH, CardRed);
        int card = Png.Read(dir.File("card.png")).CountWhere(CardX, CardY, CardW, CardH, CardRed);
        int after = Png.Read(dir.File("after.png")).CountWhere(CardX, CardY, CardW, CardH, CardRed);
        Assert.True(card > CardW * CardH / 2, $"{card} red pixels on the card");
        Assert.True(before * 10 < card && after * 10 < card, $"red pixels: {before} before, {card} on the card, {after} after it went");
    }
}
