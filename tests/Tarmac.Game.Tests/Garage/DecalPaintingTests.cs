/*
 * Tests decal painting from the brush through saving to the car that is driven, using real button
 * clicks in a headless game. Open builds a garage and a driving scene on the test's profile
 * folder, and Show puts a car in front of the painter. OpenDecals, Stamp and SaveDecals then work
 * the panels in that order, since each relies on buttons the step before has brought up. Results
 * are read from the body's DecalPaintState, whose layer holds the stickers and whose surface
 * texture is what the body shows, and from SavedDecal, which carries a saved layer to other cars,
 * scenes and restarts.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Garage;

/// <summary>
/// Decal painting on catalogue cars in a small garage: a canvas with the shop's modification panel, the decal panel
/// built by its own entry point, a camera with the painter looking at the car's right flank, and a driving-scene
/// fixture to take the car into.
/// </summary>
public sealed class DecalPaintingTests : IDisposable
{
    private const string GarageScene = "GarageFixture";
    private const string CityScene = "CityFixture";

    /// <summary>
    /// The materials are recorded when the test object is made, before Open starts a game. Each
    /// test disposes its own host, so the game has ended by the time Dispose restores them and
    /// removes the profile.
    /// </summary>
    private readonly CarLooks looks = new();
    private readonly TempDir profile = new();

    public void Dispose()
    {
        looks.Dispose();
        profile.Dispose();
    }

    /// <summary>
    /// Handles to one running garage. The scene's build callback fills Shop, Painter and Camera, so
    /// they are null until the scene has loaded, and Car is set by Show.
    /// </summary>
    private sealed class Garage
    {
        public HeadlessHost Host = null!;
        public Garage_Manager Shop = null!;
        public BrushPaint Painter = null!;
        public Camera Camera = null!;
        public PlayerVehicle_Settings? Car;
    }

    /// <summary>The garage on the test's profile folder (a second call is the game started again on it).</summary>
    private Garage Open(int car = 1)
    {
        // Created before the host because the scene callback captures it and stores the objects it
        // builds in it.
        var g = new Garage();
        g.Host = new HeadlessHost(profile.Path, rt =>
        {
            TarmacGame.Install(rt);
            rt.Engine.Scenes.Register(new DelegateScene(GarageScene, e =>
            {
                Ground(e);
                new GameObject(e, "Ads").AddComponent(new AdsManager());
                var canvas = UiFactory.Canvas(e, "GarageCanvas");
                g.Shop = new GameObject(e, "Garage_Manager").AddComponent(new Garage_Manager());
                var modify = UiFactory.Rect(canvas, "ModificationPanel", UiLayout.Stretch());
                g.Shop.ModificationPanel = modify.GameObject;
                UiFactory.Button(modify, "ModifyPanel_Decal", "DECALS", null, UiLayout.At(UiAnchor.Top, 0, 20, 200, 56));
                var cam = new GameObject(e, "GarageCamera") { Tag = Camera.MainCameraTag };
                g.Camera = cam.AddComponent(new Camera());
                // On the car's right, level with the doors, looking at the flank.
                cam.Transform.Position = new Vector3(5f, 0.75f, 0f);
                // A quarter turn about the vertical axis swings the forward direction from -Z to
                // -X, so from x = 5 the camera looks at the car at the origin.
                cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                g.Painter = GarageScreens.BuildDecalPanel(canvas.GameObject, g.Shop, cam);
            }));
            rt.Engine.Scenes.Register(new DelegateScene(CityScene, e =>
            {
                Ground(e);
                foreach (var name in GameplaySetup.MarkerNames) new GameObject(e, name);
                GameplaySetup.AddTo(e, CarCatalogue.Templates);
            }));
        });
        g.Host.LoadScene(GarageScene);
        // The garage gets a frame of its own before a car is spawned into it.
        g.Host.Frames(1);
        g.Car = Show(g, car);
        return g;
    }

    private static void Ground(Engine e)
    {
        var ground = new GameObject(e, "Ground") { Tag = "Road" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
    }

    /// <summary>Shows catalogue car <paramref name="index"/> in place of the one shown, as the catalogue's paging does.</summary>
    private static PlayerVehicle_Settings Show(Garage g, int index)
    {
        if (g.Car != null) g.Host.Engine.Destroy(g.Car.GameObject);
        var car = g.Host.Engine.Spawn(CarCatalogue.Templates[index], Vector3.Zero, Quaternion.Identity).GetComponent<PlayerVehicle_Settings>()!;
        // A kinematic body is not moved by gravity or contacts, so the flank stays where the
        // camera aims and the position checks hold.
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        // This starts the painter's delayed clear: the car spawned here can wear a saved decal at
        // first and loses it about a second later. It also sets the painter back to full opacity
        // and the first sticker.
        g.Painter.Clear_Delay();
        g.Host.Frames(1);
        g.Car = car;
        return car;
    }

    private static DecalPaintState State(PlayerVehicle_Settings car) => car.Body!.GetComponent<DecalPaintState>()!;

    private static MeshRenderer BodyRenderer(PlayerVehicle_Settings car) => car.Body!.GetComponent<MeshRenderer>()!;

    /// <summary>Layer texels that hold paint.</summary>
    private static int PaintedTexels(DecalPaintState s)
    {
        int n = 0;
        // The top eight bits of a pixel are its alpha, so even the faintest trace of paint counts.
        foreach (uint p in s.Layer.Pixels) if (p >> 24 != 0) n++;
        return n;
    }

    /// <summary>Whether the body shows stickers: its own material shows the decal surface, with paint in the layer.</summary>
    private static bool WearsDecal(PlayerVehicle_Settings car)
    {
        var s = car.Body!.GetComponent<DecalPaintState>();
        // All the conditions matter: a bound surface with an empty layer is just plain paint, and
        // a painted layer is not visible unless the body's material shows that very texture. A
        // body without the component counts as wearing nothing.
        return s != null && s.Bound && ReferenceEquals(BodyRenderer(car).SharedMaterials[0].MainTexture, s.SurfaceTexture) && PaintedTexels(s) > 0;
    }

    private static void OpenDecals(Garage g)
    {
        g.Host.Click("ModifyPanel_Decal");
        Assert.True(g.Shop.DecalsPanel!.ActiveSelf);
        Assert.True(g.Shop.Brush!.ActiveSelf);
        // The painter aims from the camera every frame.
        g.Host.Frames(1);
    }

    /// <summary>
    /// Picks a sticker, applies it and returns how many more texels hold paint than before. Only
    /// newly covered texels count, so a stamp that falls wholly on earlier paint returns 0.
    /// </summary>
    private static int Stamp(Garage g, int sticker)
    {
        g.Host.Click("Decals_SelectDecal" + sticker);
        int before = PaintedTexels(State(g.Car!));
        g.Host.Click("Decals_ApplySticker");
        return PaintedTexels(State(g.Car!)) - before;
    }

    /// <summary>
    /// Asks to save and confirms in the dialog, which takes the panel's place meanwhile. The save
    /// happens within the last click, so callers can check the result without running frames.
    /// </summary>
    private void SaveDecals(Garage g)
    {
        g.Host.Click("Decals_Save_Btn");
        Assert.True(g.Shop.Decals_ConfirmationPanel!.ActiveSelf);
        Assert.False(g.Shop.DecalsPanel!.ActiveSelf);
        g.Host.Click("Decals_WatchAd");
    }

    // ----- brush and stamp -----

    /// <summary>The brush-size slider sets the projector (size / 5) and the stamp (3.3 × that), which covers exactly the previewed square.</summary>
    [Theory]
    [InlineData(3f, 0.6f)]
    [InlineData(10f, 2f)]
    public void The_brush_size_slider_sizes_the_preview_and_the_stamp_alike(float slider, float projectorSize)
    {
        var g = Open();
        using var host = g.Host;
        OpenDecals(g);
        // A flat board across the view, 3 m in front of the camera, to measure the stamp on.
        var board = new GameObject(g.Host.Engine, "Board");
        board.Transform.Position = g.Camera.Transform.Position + g.Camera.Transform.Forward * 3f;
        board.Transform.Rotation = g.Camera.Transform.Rotation;
        // The board is 8 m wide, so the largest stamp tested, 4 m across, fits with room to spare
        // and its edges can be measured.
        board.AddComponent(new MeshRenderer { Mesh = Board(8f), SharedMaterial = new Material("Board") });
        // From here the painter works on the board instead of the car.
        g.Painter.Obj = board;

        g.Shop.BrushSizeSlider!.Value = slider;
        g.Host.Frames(1);
        Assert.Equal(projectorSize, g.Shop.Brush!.GetComponent<Projector>()!.OrthographicSize, 4);
        // Slider 3 gives a projector size of 0.6 and a stamp size of 1.98; slider 10 gives 2 and
        // 6.6.
        Assert.Equal(projectorSize * 3.3f, g.Painter.ProjectorSize * BrushPaint.DecalSizePerProjectorSize, 4);

        g.Host.Click("Decals_SelectDecal7"); // the sponsor badge's oval spans its square edge to edge
        g.Host.Click("Decals_ApplySticker");
        // The test never adds this component to the board, so finding it shows that stamping set
        // up the paint state itself.
        var s = board.GetComponent<DecalPaintState>()!;
        float minX = float.MaxValue, maxX = float.MinValue;
        var surface = s.Surface;
        // Texels and Positions run in parallel: entry k gives a pixel's index in the layer and the
        // point on the mesh it covers. The board lies in its own XY plane, so local X is the
        // distance across the stamp.
        for (int k = 0; k < surface.Texels.Length; k++)
        {
            if (s.Layer.Pixels[surface.Texels[k]] >> 24 == 0) continue;
            minX = MathF.Min(minX, surface.Positions[k].X);
            maxX = MathF.Max(maxX, surface.Positions[k].X);
        }
        // The square is twice the projector's size across.
        Assert.InRange(maxX - minX, 2f * projectorSize * 0.95f, 2f * projectorSize * 1.01f);
        // Width alone would not notice a stamp that is shifted sideways, so its middle must also
        // lie near the board's centre line, within 0.03 m for slider 3.
        Assert.InRange((minX + maxX) * 0.5f, -0.05f * projectorSize, 0.05f * projectorSize);
    }

    [Fact]
    public void A_stamp_lands_on_the_flank_the_brush_points_at_in_the_stickers_own_colours_and_not_on_the_far_side()
    {
        var g = Open();
        using var host = g.Host;
        OpenDecals(g);
        Assert.True(Stamp(g, 1) > 2000);

        var s = State(g.Car!);
        var world = BodyRenderer(g.Car!).WorldMatrix;
        var surface = s.Surface;
        int full = -1;
        for (int k = 0; k < surface.Texels.Length; k++)
        {
            uint px = s.Layer.Pixels[surface.Texels[k]];
            if (px >> 24 == 0) continue;
            // Surface positions are local to the body mesh, so they are moved into the world
            // before being compared with the camera's aim.
            var p = Vector3.Transform(surface.Positions[k], world);
            // The right flank, inside the square the preview showed round the point the screen centre aims at.
            Assert.True(p.X > 0.3f, $"paint at {p}");
            // The camera aims at z = 0 and y = 0.75. Paint may reach 0.62 m each way from there,
            // so heights from 0.13 to 1.37 m are accepted.
            Assert.InRange(p.Z, -0.62f, 0.62f);
            Assert.InRange(p.Y, 0.75f - 0.62f, 0.75f + 0.62f);
            // Only a fully opaque texel hides the paint completely, which is what makes the exact
            // colour comparison below possible.
            if (px >> 24 == 255) full = surface.Texels[k];
        }
        Assert.True(full >= 0, "no opaque sticker texel");
        // Where the sticker is opaque the body shows its colour, not the paint times it.
        Assert.True(WearsDecal(g.Car!));
        // The material's colour multiplies its texture, so it has to be white or the car's paint
        // would tint the stickers.
        Assert.Equal(Color.White, BodyRenderer(g.Car!).SharedMaterials[0].Color);
        // The mask drops the alpha byte and compares colour alone.
        Assert.Equal(s.Layer.Pixels[full] & 0xFFFFFF, s.SurfaceTexture.Pixels[full] & 0xFFFFFF);
    }

    [Fact]
    public void The_space_key_stamps_while_the_decal_panel_is_open_and_not_otherwise()
    {
        var g = Open();
        using var host = g.Host;
        host.RunScript("key tap Space\nframes 2");
        Assert.Equal(0, PaintedTexels(State(g.Car!)));

        OpenDecals(g);
        host.RunScript("key tap Space\nframes 2");
        int once = PaintedTexels(State(g.Car!));
        Assert.True(once > 2000, $"{once} texels");

        host.Click("Decals_Back");
        host.RunScript("key tap Space\nframes 2");
        // Leaving without saving wipes the first stamp, so a count of 0 shows both that it is gone
        // and that this key press added nothing.
        Assert.Equal(0, PaintedTexels(State(g.Car!)));
    }

    [Fact]
    public void The_opacity_slider_sets_how_strongly_a_stamp_covers_the_paint_until_the_next_car()
    {
        var g = Open();
        using var host = g.Host;
        OpenDecals(g);
        g.Shop.OpacitySlider!.Value = 0.5f;
        Assert.Equal(0.5f, g.Painter.Alpha);
        Stamp(g, 3);
        uint strongest = 0;
        // The strongest texel is taken because a sticker's edges may be partly transparent and
        // would pull an average down.
        foreach (uint p in State(g.Car!).Layer.Pixels) strongest = Math.Max(strongest, p >> 24);
        // Half of 255 is 127.5, and the range leaves a little room for rounding.
        Assert.InRange(strongest, 120u, 130u);

        // A car shown next starts the painter afresh: full opacity, the first sticker.
        host.Click("Decals_SelectDecal5");
        Show(g, 2);
        Assert.Equal((1f, 0), (g.Painter.Alpha, g.Painter.BrushInt));
        Assert.Same(DecalStickers.All[0], g.Shop.Brush!.GetComponent<Projector>()!.Material!.MainTexture);
        Assert.Same(DecalStickers.Icons[0], g.Shop.CurrentlySelected!.Texture);
    }

    [Fact]
    public void No_on_the_save_dialog_returns_to_the_panel_and_saves_nothing()
    {
        var g = Open();
        using var host = g.Host;
        OpenDecals(g);
        Stamp(g, 1);
        host.Click("Decals_Save_Btn");
        host.Click("Decals_Confirmation_Back");
        Assert.True(g.Shop.DecalsPanel!.ActiveSelf);
        Assert.False(g.Shop.Decals_ConfirmationPanel!.ActiveSelf);
        Assert.False(g.Shop.SaveTheDecals);
        // The stamp is still on the body, but nothing has been stored for other cars or for the
        // driving scene.
        Assert.Null(SavedDecal.Of(host.Engine)!.Painted);
        Assert.True(WearsDecal(g.Car!));
    }

    [Fact]
    public void Three_stamps_then_back_without_saving_leave_the_clean_body()
    {
        var g = Open();
        using var host = g.Host;
        OpenDecals(g);
        // The stickers all land on the same aim point, so each must reach past what the earlier
        // ones covered to add any texels.
        foreach (int sticker in new[] { 0, 4, 7 }) Assert.True(Stamp(g, sticker) > 0, $"sticker {sticker}");
        Assert.True(WearsDecal(g.Car!));

        host.Click("Decals_Back");
        var shown = BodyRenderer(g.Car!).SharedMaterials[0];
        Assert.Equal(0, PaintedTexels(State(g.Car!)));
        // Both the colour and the texture are compared, since showing stickers replaces both on
        // the body's material.
        Assert.Equal((g.Car!.BodyMaterial!.Color, (Texture?)g.Car.BodyMaterial.MainTexture), (shown.Color, shown.MainTexture));
        Assert.True(g.Shop.ModificationPanel!.ActiveSelf);
        Assert.False(g.Shop.DecalsPanel!.ActiveSelf);
        Assert.False(g.Shop.Brush!.ActiveSelf);
        Assert.Null(SavedDecal.Of(host.Engine)!.Painted);
        Assert.False(File.Exists(profile.File(SavedDecal.FileName)));
    }

    [Fact]
    public void Saving_keeps_the_decal_at_once_without_waiting_for_the_ad_and_writes_it_to_the_profile()
    {
        using var log = Log.Capture(LogLevel.Debug);
        var g = Open();
        using var host = g.Host;
        OpenDecals(g);
        Stamp(g, 2);
        Stamp(g, 5);
        // A copy is needed because the layer's array is live and the later stamp writes into it.
        // The last check compares the saved pixels with this copy.
        var layer = (uint[])State(g.Car!).Layer.Pixels.Clone();
        SaveDecals(g);

        // Saved in the same call that asked for the video, which never shows headless.
        Assert.True(log.Contains(LogLevel.Debug, "ads", "_ShowVideoAd"));
        var saved = SavedDecal.Of(host.Engine)!;
        Assert.NotNull(saved.Painted);
        Assert.Equal(layer, saved.Painted!.Pixels);
        Assert.Single(saved.TextureByProperty!);
        Assert.Equal(layer, saved.TextureByProperty![0][Material.MainTextureName].Pixels);
        Assert.True(g.Shop.SaveTheDecals);
        Assert.True(g.Shop.DecalsPanel!.ActiveSelf);
        Assert.False(g.Shop.Decals_ConfirmationPanel!.ActiveSelf);

        // The profile's picture holds the same layer (upright: its top row is the layer's last).
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(profile.File(SavedDecal.FileName)), out int w, out int h, out var png, out var error), error);
        Assert.Equal((State(g.Car!).Layer.Width, State(g.Car!).Layer.Height), (w, h));
        // The layer's last row starts at (h - 1) * w, which would be index 12 in a 4 by 4 picture,
        // and must equal the first row of the file.
        Assert.Equal(layer.AsSpan((h - 1) * w, w).ToArray(), png.AsSpan(0, w).ToArray());

        // Back after a save keeps the stickers; later stamps leave the saved ones alone.
        host.Click("Decals_Back");
        Assert.True(WearsDecal(g.Car!));
        OpenDecals(g);
        Stamp(g, 0);
        // The layer has been stamped again since the save, so equality here means the saved
        // picture does not share the live array.
        Assert.Equal(layer, saved.Painted.Pixels);
    }

    [Fact]
    public void The_saved_decal_is_on_the_next_car_until_the_clear_and_on_the_car_in_the_driving_scene()
    {
        var g = Open(1);
        using var host = g.Host;
        OpenDecals(g);
        Stamp(g, 6);
        SaveDecals(g);
        host.Click("Decals_Back");
        var saved = SavedDecal.Of(host.Engine)!.Painted!;

        // The new car takes the saved layer when it is created, before the delayed clear that Show
        // has started takes effect.
        var next = Show(g, 4);
        Assert.True(WearsDecal(next));
        Assert.Equal(saved.Pixels, State(next).Layer.Pixels);
        // Over its own paint, not the first car's.
        var paintOf4 = Texture.Pack(next.BodyMaterial!.Color);
        // The sticker does not cover the whole body, so this car's own paint colour must still
        // appear somewhere in the surface.
        Assert.Contains(paintOf4, State(next).SurfaceTexture.Pixels);
        // The two waits bracket the delayed clear: the decal is still there after about 0.8 s and
        // gone after about 1.2 s.
        host.Wait(0.8f);
        Assert.True(WearsDecal(next));
        host.Wait(0.4f);
        Assert.False(WearsDecal(next));

        host.Prefs.SetInt(PrefKeys.SelectedCar, 2);
        host.LoadScene(CityScene);
        host.Frames(2);
        var driven = Gameplay_Handler.Of(host.Engine)!.CurrentVehicle!.GetComponent<PlayerVehicle_Settings>()!;
        Assert.Equal("Car_Muscle", driven.VehicleName);
        // The clear emptied the layer of the car in the garage but left the saved decal alone, so
        // a car spawned later still gets it.
        Assert.True(WearsDecal(driven));
        Assert.Equal(saved.Pixels, State(driven).Layer.Pixels);
    }

    /// <summary>With nothing saved a car in the driving scene shows no decal: no texture over its paint, or its stored vinyl.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Before_any_save_the_car_in_the_driving_scene_shows_no_decal(int vinyl)
    {
        var g = Open();
        using var host = g.Host;
        host.Prefs.SetInt(PrefKeys.SelectedCar, 2);
        // A value of -1 leaves the preference unset, which stands for a car that never had a
        // vinyl. Any other value is stored before the scene loads, so the car finds it when it is
        // created.
        if (vinyl >= 0) host.Prefs.SetInt(PrefKeys.CurrentVinyl("Car_Muscle"), vinyl);
        host.LoadScene(CityScene);
        host.Frames(2);
        var driven = Gameplay_Handler.Of(host.Engine)!.CurrentVehicle!.GetComponent<PlayerVehicle_Settings>()!;
        var shown = BodyRenderer(driven).SharedMaterials[0];
        Assert.False(WearsDecal(driven));
        Assert.Same(vinyl >= 0 ? driven.Vinyls[vinyl] : null, shown.MainTexture);
    }

    [Fact]
    public void After_a_restart_the_saved_decal_comes_back_from_the_profile()
    {
        uint[] layer;
        var first = Open();
        // The first game must end before the second opens the same profile folder, and the pixels
        // are copied out so they outlast it.
        using (first.Host)
        {
            OpenDecals(first);
            Stamp(first, 7);
            SaveDecals(first);
            layer = (uint[])SavedDecal.Of(first.Host.Engine)!.Painted!.Pixels.Clone();
        }

        // A different car is shown this time, so the decal cannot be tied to the one it was
        // painted on.
        var again = Open(3);
        using var host = again.Host;
        Assert.Equal(layer, SavedDecal.Of(host.Engine)!.Painted!.Pixels);
        Assert.True(WearsDecal(again.Car!));
        host.Prefs.SetInt(PrefKeys.SelectedCar, 0);
        host.LoadScene(CityScene);
        host.Frames(2);
        var driven = Gameplay_Handler.Of(host.Engine)!.CurrentVehicle!.GetComponent<PlayerVehicle_Settings>()!;
        Assert.True(WearsDecal(driven));
        Assert.Equal(layer, State(driven).Layer.Pixels);
    }

    /// <summary>
    /// Two kinds of damage: a file that is no picture at all, and one that starts as a proper PNG
    /// but ends early. A PNG's closing chunk is 12 bytes long, so cutting 20 also takes a piece of
    /// the chunk before it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var png = PngCodec.Encode(4, 4, new uint[16]);
        return new TheoryData<string, byte[]>
        {
            { "text", "not a picture"u8.ToArray() },
            { "cut short", png[..(png.Length - 20)] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_saved_decal_means_no_decal_a_log_line_and_the_file_kept_aside(string what, byte[] bytes)
    {
        // The file is in place and the log is being captured before the game starts, because the
        // saved decal is read while the game is opening.
        File.WriteAllBytes(profile.File(SavedDecal.FileName), bytes);
        using var log = Log.Capture(LogLevel.Warning);
        var g = Open();
        using var host = g.Host;

        Assert.False(WearsDecal(g.Car!), what);
        Assert.Null(SavedDecal.Of(host.Engine)!.Painted);
        Assert.Contains(log.Snapshot(), e => e.Level == LogLevel.Warning && e.Category == "decals" && e.Message.Contains("is damaged"));
        // The damaged file leaves its usual name, and its bytes must survive unchanged under the
        // new one.
        Assert.False(File.Exists(profile.File(SavedDecal.FileName)));
        var kept = Directory.GetFiles(profile.Path, "decal.damaged-*.png");
        Assert.Single(kept);
        Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
    }

    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        // The cases follow the catalogue, so a car added there is tested without a change here.
        for (int i = 0; i < CarCatalogue.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>
    /// Every body's paint is laid out for painting: each triangle within one whole-unit cell of UV space (so the
    /// repeating vinyls map as they do in the base cell), and next to no surface sharing a texel with another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_body_has_a_paint_layout_of_its_own_under_unchanged_vinyls(int index)
    {
        var g = Open(index);
        using var host = g.Host;
        var mesh = BodyRenderer(g.Car!).Mesh!;
        // Submesh 0 is the painted part, the same slot whose material the other tests read as
        // SharedMaterials[0].
        var paint = mesh.GetSubMesh(0);
        var uv = mesh.Uvs;
        for (int i = paint.IndexStart; i < paint.IndexStart + paint.IndexCount; i += 3)
        {
            var a = uv[mesh.Indices[i]];
            var lo = Vector2.Min(a, Vector2.Min(uv[mesh.Indices[i + 1]], uv[mesh.Indices[i + 2]]));
            var hi = Vector2.Max(a, Vector2.Max(uv[mesh.Indices[i + 1]], uv[mesh.Indices[i + 2]]));
            // The small margin keeps rounding from picking the wrong cell. A lowest corner at
            // 1.99995 counts as cell 2, so a triangle from there to 2.5 passes, while one from 1.9
            // to 2.5 fails.
            var cell = new Vector2(MathF.Floor(lo.X + 1e-4f), MathF.Floor(lo.Y + 1e-4f));
            Assert.True(hi.X <= cell.X + 1f + 1e-4f && hi.Y <= cell.Y + 1f + 1e-4f, $"triangle {i / 3} spans cells {lo} to {hi}");
        }
        // Repeating is what makes whole-unit shifts harmless: a coordinate of 2.3 reads the same
        // vinyl texel as 0.3.
        Assert.All(g.Car!.Vinyls, v => Assert.Equal(TextureWrap.Repeat, v.Wrap));

        var surface = State(g.Car!).Surface;
        Assert.True(surface.Baked);
        // A shared texel would show one stroke of paint in two places. Under 4 % is tolerated, so
        // 100,000 covered texels may include fewer than 4,000 shared ones.
        Assert.True(surface.SharedTexels < surface.CoveredTexels * 0.04f, $"{surface.SharedTexels} of {surface.CoveredTexels} texels shared");
    }

    /// <summary>
    /// Builds a square centred on its origin, made of two triangles that face local +Z. The board
    /// test gives it the camera's rotation, and the camera looks along its own -Z, so the face
    /// points back at the camera. The texture coordinates span 0 to 1 once, so the two halves do
    /// not overlap in the paint layer.
    /// </summary>
    private static Mesh Board(float size)
    {
        float h = size / 2f;
        var pos = new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        return new Mesh("Board", pos, new[] { 0, 1, 2, 0, 2, 3 }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, uv);
    }
}
