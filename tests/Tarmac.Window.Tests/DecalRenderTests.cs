using System.Numerics;
using Tarmac.Game;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;

namespace Tarmac.Window.Tests;

/// <summary>
/// A decal stamped and saved by the garage's painter (headless, into a profile), then seen in the window: the car
/// lineup on that profile, close on the sedan from the front three-quarter, beside the same view on a profile with
/// no decal.
/// </summary>
public class DecalRenderTests
{
    private const int Sedan = 1;
    private static readonly Color StickerGreen = new(0.1f, 0.95f, 0.2f);

    [Fact]
    public void A_stamped_decal_shows_in_its_own_colour_on_the_car_body_where_it_was_stamped()
    {
        if (!GameProcess.HasDisplay) Assert.Fail("Render tests need a display: run them under Xvfb (.ci/run does).");
        using var painted = new TempDir();
        using var plain = new TempDir();
        var spot = StampTheHood(painted.Path);
        Assert.True(File.Exists(Path.Combine(painted.Path, SavedDecal.FileName)));

        var withDecal = Shot(painted);
        var without = Shot(plain);
        var (x, y) = OnScreen(spot);
        Assert.InRange(x, 40, 1240);
        Assert.InRange(y, 40, 680);

        // The stamped spot: the sticker's green, lit, where the plain car shows its own paint.
        var a = withDecal.Average(x - 6, y - 6, 12, 12);
        var b = without.Average(x - 6, y - 6, 12, 12);
        Assert.True(a.G > 0.35f && a.G > 1.8f * a.R && a.G > 1.8f * a.B, $"stamped spot {a}");
        Assert.False(b.G > 1.5f * b.R && b.G > 1.5f * b.B, $"the same spot without a decal {b}");
        // Far from the sticker (the sky) the pictures agree.
        var skyA = withDecal.Average(20, 20, 60, 30);
        var skyB = without.Average(20, 20, 60, 30);
        Assert.True(MathF.Abs(skyA.Luma - skyB.Luma) < 0.03f, $"sky {skyA} vs {skyB}");
        // And the green is a sticker's patch, not the whole car.
        int green = withDecal.CountWhere(0, 0, 1280, 720, p => p.G > 0.35f && p.G > 1.8f * p.R && p.G > 1.8f * p.B);
        Assert.InRange(green, 400, 1280 * 720 / 8);
        Assert.Equal(0, without.CountWhere(0, 0, 1280, 720, p => p.G > 0.35f && p.G > 1.8f * p.R && p.G > 1.8f * p.B));
    }

    /// <summary>
    /// Stamps a solid green square on the sedan's hood from above with the garage's painter and saves it into the
    /// profile; returns the middle of the stamp in the car's own frame.
    /// </summary>
    private static Vector3 StampTheHood(string profile)
    {
        using var host = new HeadlessHost(profile, rt =>
        {
            TarmacGame.Install(rt);
            rt.Engine.Scenes.Register(new DelegateScene("Paint", _ => { }));
        });
        host.LoadScene("Paint");
        var sticker = new Texture(16, 16, "Green");
        sticker.Fill(StickerGreen);
        sticker.Apply();
        var brush = new GameObject(host.Engine, "Brush");
        var projector = brush.AddComponent(new Projector { Orthographic = true, Material = new Material("Preview") });
        var painter = new GameObject(host.Engine, "Painter").AddComponent(new BrushPaint { brush = new[] { sticker }, Brush = brush, proj = projector });
        host.Frames(1);

        var car = CarCatalogue.Spawn(host.Engine, Sedan, Vector3.Zero, Quaternion.Identity);
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.Frames(1);
        var settings = car.GetComponent<PlayerVehicle_Settings>()!;
        Assert.Same(settings.Body, painter.Obj);

        // From 5 m above the middle of the hood, looking straight down; brush size 4: a square 1.6 m across.
        float hoodZ = -CarCatalogue.Cars[Sedan].Preset.Length * 0.3f;
        brush.Transform.Position = new Vector3(0f, 5f, hoodZ);
        brush.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        painter.BrushSize = 4f;
        host.Frames(1);
        painter.ApplySticker();
        painter.Save();

        // The stamp's middle on the body, in the car's frame.
        var state = settings.Body!.GetComponent<DecalPaintState>()!;
        var body = settings.Body.GetComponent<MeshRenderer>()!;
        Matrix4x4.Invert(car.Transform.LocalToWorld, out var toCar);
        var sum = Vector3.Zero;
        int n = 0;
        for (int k = 0; k < state.Surface.Texels.Length; k++)
        {
            if (state.Layer.Pixels[state.Surface.Texels[k]] >> 24 != 255) continue;
            sum += Vector3.Transform(Vector3.Transform(state.Surface.Positions[k], body.WorldMatrix), toCar);
            n++;
        }
        Assert.True(n > 5000, $"{n} texels stamped");
        return sum / n;
    }

    /// <summary>The lineup, close on the sedan (key 2) from the front three-quarter.</summary>
    private static Png Shot(TempDir dir)
    {
        string shot = dir.File("lineup.png");
        string script = dir.File("lineup.txt");
        File.WriteAllText(script, $"frames 20\nkey tap 2\nframes 40\nscreenshot {shot}\n");
        var r = GameProcess.Run(["--profile", dir.Path, "--scene", CarLineupScene.SceneName, "--fixed-dt", "0.0166667", "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return Png.Read(shot);
    }

    /// <summary>Where a point of the sedan's frame shows in the lineup's close view (the camera's own placing).</summary>
    private static (int X, int Y) OnScreen(Vector3 carPoint)
    {
        var engine = new Engine();
        var carPos = CarLineupScene.SlotPosition(Sedan);
        var rot = CarLineupScene.SlotRotation;
        var world = carPos + Vector3.Transform(carPoint, rot);
        var c = carPos + new Vector3(0f, 0.7f, 0f);
        float a = -35f * MathF.PI / 180f;
        var local = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a)) * 7f + new Vector3(0f, 1.6f, 0f);
        var go = new GameObject(engine, "View");
        var cam = go.AddComponent(new Camera { FieldOfView = 40f, Near = 0.1f, Far = 600f });
        go.Transform.Position = c + Vector3.Transform(local, rot);
        go.Transform.LookAt(c);
        var p = cam.WorldToScreenPoint(world, 1280, 720);
        engine.Shutdown();
        return ((int)p.X, (int)p.Y);
    }
}
