using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>
/// The test track's chase view of the car's tail: coasting, braking and reversing. The brake lamps show as bright
/// red over the dimmer tail lamps (which stay lit throughout), the reverse lamps as white.
/// </summary>
public class CarLampRenderTests
{
    // The car's tail in the chase view, with the bumper and the rear window.
    private const int X = 440, Y = 330, W = 400, H = 240;

    private static bool BrakeRed(Px p) => p.R > 0.92f && p.G < p.R * 0.36f && p.B < p.R * 0.3f;

    private static bool TailRed(Px p) => p.R > 0.6f && p.R < 0.9f && p.G < 0.12f && p.B < 0.12f;

    // The two patches under the bumper where the coupe's reverse lamps sit, outside its exhausts (the lane's
    // centre line runs under the middle of the car).
    private const int LowY = 532, LowH = 16, LowW = 80, LowLeftX = 515, LowRightX = 685;

    private static int LowWhite(Png png) =>
        png.CountWhere(LowLeftX, LowY, LowW, LowH, LampWhite) + png.CountWhere(LowRightX, LowY, LowW, LowH, LampWhite);

    private static bool LampWhite(Px p) => p.R > 0.97f && p.G > 0.97f && p.B > 0.9f;

    [Fact]
    public void Braking_lights_the_brake_lamps_over_the_tail_lamps_and_reversing_the_reverse_lamps()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string script = dir.File("lamps.script");
        File.WriteAllText(script, $"""
            wait 1
            drive 1 0 0 0 1.5
            frames 2
            screenshot {dir.File("coasting.png")}
            key down S
            wait 0.25
            screenshot {dir.File("braking.png")}
            wait 4
            screenshot {dir.File("reversing.png")}
            key up S
            """);
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", "TestTrack", "--fixed-dt", "0.0166667", "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var coasting = Png.Read(dir.File("coasting.png"));
        var braking = Png.Read(dir.File("braking.png"));
        var reversing = Png.Read(dir.File("reversing.png"));

        int brakeOff = coasting.CountWhere(X, Y, W, H, BrakeRed), brakeOn = braking.CountWhere(X, Y, W, H, BrakeRed);
        Assert.True(brakeOn >= 120 && brakeOn > 4 * brakeOff, $"brake-red pixels: {brakeOn} braking, {brakeOff} coasting");
        // The tail lamps are lit either way.
        int tail = coasting.CountWhere(X, Y, W, H, TailRed);
        Assert.True(tail >= 80, $"{tail} tail-lamp pixels while coasting");

        // Rolling backwards on the brake pedal: white reverse lamps, and the brake lamps out again.
        int whiteOff = LowWhite(coasting), whiteOn = LowWhite(reversing);
        Assert.True(whiteOn >= 40 && whiteOn > 4 * whiteOff, $"reverse-white pixels: {whiteOn} reversing, {whiteOff} coasting");
        int brakeReversing = reversing.CountWhere(X, Y, W, H, BrakeRed);
        Assert.True(brakeReversing * 4 < brakeOn, $"brake-red pixels while reversing: {brakeReversing}");
    }
}
