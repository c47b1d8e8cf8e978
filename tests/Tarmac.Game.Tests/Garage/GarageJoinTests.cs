using System.Numerics;
using Tarmac.Game.Garage;
using Xunit;

namespace Tarmac.Game.Tests.Garage;

/// <summary>
/// The garage scene puts its pieces together: each kind button of the modification panel opens its panel and
/// glides the camera to that kind's viewpoint, and the panel's back glides it home again.
/// </summary>
public sealed class GarageJoinTests
{
    [Theory]
    [InlineData("ModifyPanel_Paint", "PaintPanel", "PaintPosition", "PaintPanel_Back")]
    [InlineData("ModifyPanel_Decal", "DecalsPanel", "DecalsPosition", "Decals_Back")]
    [InlineData("ModifyPanel_Rim", "RimsPanel", "RimPosition", "RimsPanel_Back")]
    [InlineData("ModifyPanel_Smoke", "SmokePanel", "SmokePosition", "SmokePanel_Back")]
    [InlineData("ModifyPanel_Spoiler", "SpoilerPanel", "SpoilerPosition", "SpoilerPanel_Back")]
    [InlineData("ModifyPanel_Skooper", "RoofSkooperPanel", "RoofSpookPosition", "SkooperPanel_Back")]
    public void A_kind_button_opens_its_panel_and_glides_the_camera_there_and_back(string kind, string panel, string viewpoint, string back)
    {
        using var f = new GarageFixture(p => p.SetInt("TotalCash", 0));
        var cam = f.Host.Find("Main Camera")!.Transform;
        var target = f.Host.Find(viewpoint)!.Transform;
        var home = f.Host.Find("initialPosition")!.Transform;

        f.Click("TuneButton");
        f.Click(kind);
        Assert.True(f.Shown(panel), panel);
        Assert.True(Nearest(f, cam, target, 4f) < 0.2f, $"{kind}: camera at {cam.Position}, viewpoint {target.Position}");

        f.Click(back);
        Assert.True(f.Shown("ModificationPanel"));
        Assert.True(Nearest(f, cam, home, 4f) < 0.2f, $"{back}: camera at {cam.Position}, home {home.Position}");
    }

    [Theory]
    [InlineData("ModifyPanel_Decal")]
    [InlineData("ModifyPanel_Paint")]
    public void A_drag_over_the_car_turns_the_camera_while_a_panel_is_open(string kind)
    {
        using var f = new GarageFixture();
        var cam = f.Host.Find("Main Camera")!.Transform;
        f.Click("TuneButton");
        f.Click(kind);
        f.Host.Wait(4f);
        var before = cam.Position;
        f.Host.RunScript("""
            pointer move 560 260
            pointer down
            frames 2
            pointer move 760 260
            frames 2
            pointer up
            frames 10
            """);
        Assert.True(Vector3.Distance(before, cam.Position) > 0.5f, $"{kind}: {before} -> {cam.Position}");
    }

    // The nearest the camera comes to a viewpoint within the time (at the first view it turns on by itself once there).
    private static float Nearest(GarageFixture f, Platform.Core.Transform cam, Platform.Core.Transform view, float seconds)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            f.Host.Frames(1);
            nearest = MathF.Min(nearest, Vector3.Distance(cam.Position, view.Position));
        }
        return nearest;
    }
}
