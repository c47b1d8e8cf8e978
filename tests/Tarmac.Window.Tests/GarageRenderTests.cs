using Tarmac.Game.Tests.Support;

namespace Tarmac.Window.Tests;

/// <summary>The garage in real pixels: the bright studio, the shown car taking a paint swatch, and photo mode's picture.</summary>
public class GarageRenderTests
{
    // Where the first car stands in the garage camera's resting view (1280x720): its bonnet, door and roof.
    private const int CarX = 450, CarY = 190, CarW = 350, CarH = 170;

    // The view above the panels' bottom bar, where the car shows from any of the panels' viewpoints.
    private const int ViewX = 160, ViewY = 80, ViewW = 960, ViewH = 400;

    private static bool Red(Px p) => p.R > 0.35f && p.G < 0.2f && p.B < 0.25f;

    [Fact]
    public void The_studio_is_bright_the_car_takes_the_paint_and_the_photo_leaves_the_icons_out()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var dir = new TempDir();
        string pictures = dir.File("Pictures");
        string before = dir.File("before.png"), painted = dir.File("painted.png"), photoView = dir.File("photo-view.png");
        string script = dir.File("garage.txt");
        File.WriteAllText(script, $"""
            frames 90
            screenshot {before}
            click TuneButton
            click ModifyPanel_Paint
            click PaintSwatch3
            frames 240
            screenshot {painted}
            click PaintPanel_Back
            click ModifyPanel_Back
            click GaragePanel_PhotoMode
            frames 240
            screenshot {photoView}
            key tap P
            frames 10
            """);
        var r = GameProcess.Run(["--profile", dir.File("profile"), "--scene", "Garage", "--fixed-dt", "0.0166667", "--script", script],
            new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.True(r.ExitCode == 0, r.Stderr);

        var a = Png.Read(before);
        var b = Png.Read(painted);
        // A pale studio behind the car, not the dark menu or a loading screen.
        var backdrop = a.Average(560, 120, 160, 30);
        Assert.True(backdrop.Luma > 0.6f, $"the backdrop is {backdrop}");
        // The yellow hatchback turns red.
        int redBefore = a.CountWhere(ViewX, ViewY, ViewW, ViewH, Red);
        // The paint panel glides the camera to its own viewpoint before the shot.
        int redAfter = b.CountWhere(ViewX, ViewY, ViewW, ViewH, Red);
        Assert.True(redBefore < 200, $"{redBefore} red pixels before painting");
        Assert.True(redAfter > 6000, $"only {redAfter} red pixels after painting");

        // The photo: a PNG named with the date and time in the pictures folder, the view without the icons.
        var files = Directory.GetFiles(pictures, "tarmac-*.png");
        Assert.Single(files);
        Assert.Matches(@"tarmac-\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", files[0]);
        var photo = Png.Read(files[0]);
        var view = Png.Read(photoView);
        // The take-photo icon is a dark round button at the top right in the view; the photo shows the studio there.
        var iconInView = view.Average(1134, 76, 12, 8);
        var iconInPhoto = photo.Average(1134, 76, 12, 8);
        Assert.True(iconInView.Luma < 0.35f, $"no icon in the view: {iconInView}");
        Assert.True(iconInPhoto.Luma > 0.55f, $"the icon is in the photo: {iconInPhoto}");
        // The car is in the photo, in the paint it went back to (the factory yellow).
        Assert.True(photo.CountWhere(CarX, CarY, CarW, CarH, p => p.R > 0.6f && p.G > 0.5f && p.B < 0.3f) > 3000, "no yellow car in the photo");
    }
}
