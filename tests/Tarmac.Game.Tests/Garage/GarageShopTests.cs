/*
 * Checks the garage shop by clicking its buttons in a headless scene and comparing panels, car
 * materials, stored preferences, toasts and log lines. Tests build their own GarageFixture, with
 * starting preferences set in its callback before the scene is used, so no balance or unlock
 * carries over. The usual path is to page to a car, open the modification panel, open one kind's
 * panel, preview, then save or go back. Colour parsing and the pictures folder are also tested by
 * direct calls.
 */
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Game.Profile;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Garage;

public sealed class GarageShopTests
{
    /// <summary>
    /// Prefix of the preference keys of the car at index 1, the one the paint preview test pages
    /// to.
    /// </summary>
    private const string Sedan = "Car_Sedan";

    // ----- colour text -----

    public static TheoryData<string, float, float, float, float> GoodColours() => new()
    {
        { "FF0000", 1f, 0f, 0f, 1f },
        { "ff0000", 1f, 0f, 0f, 1f },
        { "00FF0080", 0f, 1f, 0f, 128f / 255f },
        { "0a0B0c", 10f / 255f, 11f / 255f, 12f / 255f, 1f },
        { "FFFFFF00", 1f, 1f, 1f, 0f },
    };

    /// <summary>
    /// The second argument is the fallback text. It differs from all the expected colours, so a
    /// good text that wrongly fell back would fail here. For "00FF0080" the last pair is alpha:
    /// 0x80 is 128, and 128 / 255 is about 0.502.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodColours))]
    public void Six_or_eight_hex_digits_in_either_case_give_that_colour(string text, float r, float g, float b, float a)
    {
        var c = Garage_Manager.GetColorFromString(text, "123456");
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// The texts fail in two ways: a length other than 6 or 8 (0, 4, 7 or 10 characters, or null),
    /// or six characters with one that is no hex digit, as in "GG0000" and "FF 000". "#FF0000"
    /// fails on both counts, so a leading # is not stripped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("FF00")]
    [InlineData("FF00001")]
    [InlineData("GG0000")]
    [InlineData("#FF0000")]
    [InlineData("FF 000")]
    [InlineData("FF0000FF00")]
    public void Any_other_text_is_logged_and_gives_the_cars_initial_colour(string? text)
    {
        using var f = new GarageFixture();
        using var log = Log.Capture(LogLevel.Warning);
        var expected = Garage_Manager.GetColorFromString(f.Car.initialColorValue, null);
        // The instance method takes its fallback from the current car, while the static one above
        // is given it. Both must end at the car's initial colour.
        Assert.Equal(expected, f.Shop.GetColorFromString(text!));
        Assert.True(log.Contains(LogLevel.Warning, "garage", "is not RRGGBB or RRGGBBAA"));

        // A swatch with such a text paints the car its factory colour; nothing throws.
        f.Click("TuneButton");
        f.Click("ModifyPanel_Paint");
        f.Shop.PaintPanel_ApplyPaint(text!);
        Assert.Equal(expected, f.Car.BodyMaterial!.Color);
    }

    /// <summary>
    /// Minus one marks text that cannot be read, which no valid result can equal. "Ab" gives 10 *
    /// 16 + 11 = 171. "FFFFFFFF" is made of valid digits but is larger than an int can hold, so it
    /// is refused rather than wrapped round.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("ff", 255)]
    [InlineData("Ab", 171)]
    [InlineData("7FFFFFF", 0x7FFFFFF)]
    [InlineData("", -1)]
    [InlineData("FFFFFFFF", -1)]
    [InlineData("x1", -1)]
    public void HexToDec_reads_hex_digits_and_refuses_the_rest(string text, int value) =>
        Assert.Equal(value, Garage_Manager.HexToDec(text));

    // ----- main and modification panels -----

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(3, false, false)]
    [InlineData(5, true, true)]
    public void The_modification_panel_offers_what_the_car_has(int index, bool spoilers, bool bolide)
    {
        // Sets the same key that a purchase sets to 1, so the car counts as owned when the test
        // pages to it and opens the tuning.
        using var f = new GarageFixture(p => p.SetInt("Car" + index, 1));
        f.PageTo(index);
        f.Click("TuneButton");
        Assert.True(f.Shown("ModificationPanel"));
        Assert.False(f.Shown("GarageMainPanel"));
        Assert.False(f.Shown("VehicleStats"));
        Assert.Contains("Garage , Modify", f.Host.Analytics.Events);
        Assert.Equal(spoilers, f.Shop.Spoilers_btn!.Interactable);
        Assert.True(f.Shop.Skoopers_btn!.Interactable);
        Assert.True(f.Shop.Vinyls_Btn!.Interactable);
        // No car paints decals until the decal painter is in the garage.
        Assert.Equal(f.Car.hasDecalsFunctionality, f.Shop.Decals_btn!.Interactable);
        // The two vinyl rows exclude each other: a bolide shows only its own row, another car only
        // the common one.
        Assert.Equal(bolide, f.On("Vinyls_Bottom_Bolide"));
        Assert.Equal(!bolide, f.On("Vinyals_Bottom"));

        // The kind buttons, in their order, each named after its handler.
        var kinds = f.Host.Find("Kinds")!.Transform;
        var names = new List<string>();
        for (int i = 0; i < kinds.ChildCount; i++) names.Add(kinds.GetChild(i).GameObject.Name);
        // Compares the whole list, so an added, missing or moved button fails as well as a renamed
        // one. The names matter because clicks find the buttons by them.
        Assert.Equal(new[] { "ModifyPanel_Paint", "ModifyPanel_Vinyls", "ModifyPanel_Decal", "ModifyPanel_Rim", "ModifyPanel_Smoke",
            "ModifyPanel_Spoiler", "ModifyPanel_Neon", "ModifyPanel_Skooper" }, names);

        f.Click("ModifyPanel_Back");
        Assert.True(f.Shown("GarageMainPanel"));
        Assert.True(f.Shown("VehicleStats"));
        Assert.False(f.Shown("ModificationPanel"));
    }

    /// <summary>
    /// The loading panel must show right after the click, while the scene change itself may take up
    /// to 15 seconds of frames.
    /// </summary>
    [Fact]
    public void Back_from_the_garage_loads_the_menu_through_the_loading_screen()
    {
        using var f = new GarageFixture();
        f.Click("GaragePanel_Back");
        Assert.True(f.Shown("LoadingPanel"));
        Assert.True(f.Host.RunUntil(() => f.Host.Engine.Scenes.ActiveSceneName == "MainMenu", 15f));
    }

    // ----- paint -----

    [Theory]
    [InlineData(null)]
    [InlineData("224466")]
    public void Previewing_paints_and_back_without_saving_restores_the_colour_to_return_to(string? stored)
    {
        // With null no colour key is written at all, which stands for a car never painted; the
        // colour to return to is then the catalogue's. With "224466" the stored colour wins over
        // the catalogue.
        using var f = new GarageFixture(p =>
        {
            p.SetInt("Car1", 1);
            if (stored != null) p.SetString(Sedan + "CurrentColor_index", stored);
        });
        f.PageTo(1);
        string returnTo = stored ?? CarCatalogue.Cars[1].ColorHex;
        Assert.Equal(returnTo, f.Shop.PrevColorString);
        // Held across the whole test, so the later checks also prove that previews recolour this
        // same material.
        var material = f.Car.BodyMaterial!;
        Assert.Equal(Garage_Manager.GetColorFromString(returnTo, null), material.Color);

        f.Click("TuneButton");
        f.Click("ModifyPanel_Paint");
        Assert.False(f.Shown("PaintSave_Btn"));
        // Three previews in a row make sure back returns to the colour from before the first one,
        // not to the preview just before the last.
        foreach (var swatch in new[] { "PaintSwatch3", "PaintSwatch8", "PaintSwatch11" })
        {
            f.Click(swatch);
            Assert.True(f.Shown("PaintSave_Btn"));
        }
        Assert.Equal(Garage_Manager.GetColorFromString(GarageScreens.PaintColours[11], null), material.Color);
        f.Click("PaintPanel_Back");

        Assert.Equal(Garage_Manager.GetColorFromString(returnTo, null), material.Color);
        // A missing key is read as null, so the check tells "still never stored" apart from
        // "stored as some text". Previewing must not write in either case.
        Assert.Equal(stored, f.Prefs.HasKey(Sedan + "CurrentColor_index") ? f.Prefs.GetString(Sedan + "CurrentColor_index") : null);
        Assert.True(f.Shown("ModificationPanel"));
        Assert.Contains("Customization , Paint", f.Host.Analytics.Events);
    }

    /// <summary>
    /// Walks the confirmation twice: once refused, where no key may appear, and once accepted. The
    /// colour has to be stored by the click itself and not by an ad callback, since a callback that
    /// never comes would lose the player's choice.
    /// </summary>
    [Fact]
    public void Saving_paint_goes_through_the_confirmation_and_stores_at_once_whether_or_not_an_ad_shows()
    {
        using var f = new GarageFixture();
        using var log = Log.Capture(LogLevel.Debug);
        f.Click("TuneButton");
        f.Click("ModifyPanel_Paint");
        f.Click("PaintSwatch4");
        f.Click("PaintSave_Btn");
        Assert.True(f.Shown("Paint_ConfirmationPanel"));
        Assert.False(f.Shown("PaintPanel"));

        // NO returns to the panel without storing anything.
        f.Click("PaintPanel_Confirmation_Back");
        Assert.True(f.Shown("PaintPanel"));
        Assert.False(f.Prefs.HasKey("Car_HatchbackCurrentColor_index"));

        f.Click("PaintSave_Btn");
        // Clicked on the host so that the stored value can be read before the test runs its next
        // frame below.
        f.Host.Click("PaintPanel_WatchAd");
        // Stored in the same call: no frame passes, no ad has to finish (there is none headless).
        Assert.Equal(GarageScreens.PaintColours[4], f.Prefs.GetString("Car_HatchbackCurrentColor_index"));
        Assert.True(log.Contains(LogLevel.Debug, "ads", "_ShowVideoAd"));
        f.Host.Frames(1);
        Assert.True(f.Shown("PaintPanel"));
        Assert.False(f.Shown("Paint_ConfirmationPanel"));
        Assert.True(f.Shown("PaintSave_Btn"));

        // Back keeps the saved colour.
        f.Click("PaintPanel_Back");
        // Saving must also move the colour to return to; otherwise back would undo the saved paint
        // on the car although the preference holds it.
        Assert.Equal(Garage_Manager.GetColorFromString(GarageScreens.PaintColours[4], null), f.Car.BodyMaterial!.Color);
    }

    /// <summary>
    /// Painting changes the car's BodyMaterial. A body that draws with a private copy would not
    /// show that change, so applying paint has to put the shared material back into slot 0 and
    /// leave the other slots in place.
    /// </summary>
    [Fact]
    public void Paint_points_a_body_with_its_own_material_back_at_the_shared_paint()
    {
        using var f = new GarageFixture();
        var body = f.Car.Body!.GetComponent<MeshRenderer>()!;
        // As the decal painter does: the body takes a private copy.
        _ = body.Material;
        // Confirms the setup: reading Material has really split the body from the shared paint.
        // Without this the last checks could pass with nothing done.
        Assert.NotSame(f.Car.BodyMaterial, body.SharedMaterials[0]);
        f.Click("TuneButton");
        f.Click("ModifyPanel_Paint");
        f.Click("PaintSwatch2");
        Assert.Same(f.Car.BodyMaterial, body.SharedMaterials[0]);
        Assert.True(body.SharedMaterials.Length > 1, "the body keeps its detail slot");
    }

    // ----- smoke -----

    [Fact]
    public void The_smoke_panel_shows_the_smoke_and_its_back_always_puts_back_the_stored_colour()
    {
        // Three rounds on one car: preview and back, then preview, save and back. SmokeParticle is
        // active only while the panel is open.
        using var f = new GarageFixture();
        var car = f.Car;
        f.Click("TuneButton");
        f.Click("ModifyPanel_Smoke");
        Assert.True(car.SmokeParticle!.ActiveSelf);
        Assert.False(f.Shown("SmokeSave_Btn"));

        f.Click("SmokeSwatch3");
        var red = Garage_Manager.GetColorFromString(GarageScreens.SmokeColours[3], null);
        Assert.Equal(red, car.SmokeColor);
        // SmokeColor keeps the full colour, while the tint and the wheel emitters get the same
        // colour at alpha 0.2. All three must change together or the preview and the wheels would
        // differ.
        Assert.Equal(red.WithAlpha(0.2f), car.SmokeMaterial!.GetColor("_TintColor"));
        Assert.All(car.WheelSmokes, e => Assert.Equal(red.WithAlpha(0.2f), e.StartColorA));

        // Back without saving: the smoke is the default again, and the show stops.
        f.Click("SmokePanel_Back");
        var white = Garage_Manager.GetColorFromString(f.Shop.initialSmokeValue, null);
        // Back takes the colour from the preferences. Nothing is stored yet, so the initial smoke
        // value applies.
        Assert.Equal(white, car.SmokeColor);
        Assert.All(car.WheelSmokes, e => Assert.Equal(white.WithAlpha(0.2f), e.StartColorA));
        Assert.False(car.SmokeParticle.ActiveSelf);
        Assert.True(f.Shown("ModificationPanel"));

        // Saved through its confirmation, back keeps it.
        f.Click("ModifyPanel_Smoke");
        f.Click("SmokeSwatch7");
        f.Click("SmokeSave_Btn");
        Assert.True(f.Shown("Smoke_ConfirmationPanel"));
        f.Click("SmokePanel_WatchAd");
        Assert.Equal(GarageScreens.SmokeColours[7], f.Prefs.GetString("Car_HatchbackCurrentSmoke_index"));
        f.Click("SmokePanel_Back");
        Assert.Equal(Garage_Manager.GetColorFromString(GarageScreens.SmokeColours[7], null), car.SmokeColor);
        Assert.False(car.SmokeParticle.ActiveSelf);
    }

    /// <summary>
    /// Opens and closes the smoke panel over text that is no colour. The smoke must fall back to
    /// its own default, with the bad text quoted in the warning, and the stored text must stay as
    /// it was.
    /// </summary>
    [Fact]
    public void A_damaged_stored_smoke_colour_is_logged_and_the_smoke_panel_shows_the_default_smoke()
    {
        using var f = new GarageFixture(p => p.SetString("Car_HatchbackCurrentSmoke_index", "smoke!"));
        using var log = Log.Capture(LogLevel.Warning);
        f.Click("TuneButton");
        f.Click("ModifyPanel_Smoke");
        f.Click("SmokePanel_Back");
        // The smoke's own default, not the body's paint.
        Assert.Equal(Garage_Manager.GetColorFromString(f.Shop.initialSmokeValue, null), f.Car.SmokeColor);
        Assert.True(log.Contains(LogLevel.Warning, "garage", "\"smoke!\""));
        Assert.Equal("smoke!", f.Prefs.GetString("Car_HatchbackCurrentSmoke_index"));
    }

    // ----- vinyls -----

    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 5, false, true)]
    [InlineData(5, 0, true, false)]
    public void Buying_a_vinyl_unlocks_that_index_for_every_car_of_its_set_only(int buyer, int other, bool bolide, bool otherBolide)
    {
        // The fixture gets a real folder so that the preference file can be read back from disk
        // further down.
        using var dir = new TempDir();
        using var f = new GarageFixture(p =>
        {
            p.SetInt("Car1", 1);
            p.SetInt("Car5", 1);
            // Exactly the price of one vinyl, so the purchase also tests the edge where cash
            // equals price, and the balance must end at 0.
            p.SetInt("TotalCash", GarageScreens.VinylsPrice);
        }, dir.Path);
        f.PageTo(buyer);
        f.Click("TuneButton");
        f.Click("ModifyPanel_Vinyls");
        string prefix = bolide ? "BolideVinyl" : "Vinyl";
        Assert.True(f.Shown(prefix + "Lock4"));
        Assert.False(f.Shown("RemoveVinyl_Btn"));

        f.Click(prefix + "4");
        // A preview only swaps the texture of the body material and sets its colour to white in
        // place of the paint. Nothing is stored until the purchase.
        Assert.Same(f.Car.Vinyls[4], f.Car.BodyMaterial!.MainTexture);
        Assert.Equal(Color.White, f.Car.BodyMaterial.Color);
        Assert.True(f.Shown("VinylPurchase_Btn"));
        Assert.False(f.Shown("VinylSave_Btn"));

        f.Click("VinylPurchase_Btn");
        Assert.Equal(0, f.Prefs.GetInt("TotalCash"));
        Assert.Equal("0 ", f.Text("Cash_Text"));
        Assert.Equal(Garage_Manager.VinylPurchased, f.Toast.Current?.Text);
        // Each set has its own key per index: buying vinyl 4 on a bolide writes
        // UnlockedVinyl_index_bolide4 and must leave UnlockedVinyl_index4 absent, and the other
        // way round.
        Assert.Equal(1, f.Prefs.GetInt(bolide ? "UnlockedVinyl_index_bolide4" : "UnlockedVinyl_index4"));
        Assert.False(f.Prefs.HasKey(bolide ? "UnlockedVinyl_index4" : "UnlockedVinyl_index_bolide4"));
        // A purchase also fits the vinyl: its index is stored for this car and set on the car,
        // without a separate save.
        Assert.Equal(4, f.Prefs.GetInt(f.Car.VehicleName + "CurrentVinyl_index"));
        Assert.Equal(4, f.Car.currentVinyl_index);
        Assert.False(f.Shown(prefix + "Lock4"));
        Assert.True(f.Shown(prefix + "Lock3"));
        Assert.False(f.Shown("VinylPurchase_Btn"));
        // Stored on disk before the toast, so a crash right after it loses nothing.
        Assert.Contains(bolide ? "UnlockedVinyl_index_bolide4" : "UnlockedVinyl_index4", File.ReadAllText(Path.Combine(dir.Path, PreferenceStore.FileName)));
        f.Click("VinylsPanel_Back");
        f.Click("ModifyPanel_Back");

        // Another car of the same set finds vinyl 4 open; a car of the other set still finds it locked.
        f.PageTo(other);
        f.Click("TuneButton");
        f.Click("ModifyPanel_Vinyls");
        string otherPrefix = otherBolide ? "BolideVinyl" : "Vinyl";
        // True when the two cars belong to different sets. Buyer 0 and other 1 are both common
        // cars, so vinyl 4 is open and offers save; buyer 0 and other 5 differ, so it is locked
        // and offers purchase.
        bool locked = otherBolide != bolide;
        Assert.Equal(locked, f.Shown(otherPrefix + "Lock4"));
        f.Click(otherPrefix + "4");
        Assert.Equal(locked, f.Shown("VinylPurchase_Btn"));
        Assert.Equal(!locked, f.Shown("VinylSave_Btn"));
    }

    /// <summary>
    /// A refusal must leave the balance, the unlock key and the car's vinyl key as they were. The
    /// negative balance makes sure that it counts as too little and is not reset to zero.
    /// </summary>
    [Theory]
    [InlineData(1499)]
    [InlineData(-20)]
    public void A_vinyl_the_cash_does_not_cover_is_refused_and_nothing_changes(int cash)
    {
        using var f = new GarageFixture(p => p.SetInt("TotalCash", cash));
        f.Click("TuneButton");
        f.Click("ModifyPanel_Vinyls");
        f.Click("Vinyl2");
        f.Click("VinylPurchase_Btn");
        Assert.Equal(Wallet.NotEnoughCash, f.Toast.Current?.Text);
        Assert.Equal(cash, f.Prefs.GetInt("TotalCash"));
        Assert.False(f.Prefs.HasKey("UnlockedVinyl_index2"));
        Assert.False(f.Prefs.HasKey("Car_HatchbackCurrentVinyl_index"));
        // The preview stays up with its lock and purchase button, so the player is still at the
        // same choice after the refusal.
        Assert.True(f.Shown("VinylPurchase_Btn"));
        Assert.True(f.Shown("VinylLock2"));

        // Back without a save takes the preview off and shows the paint again.
        f.Click("VinylsPanel_Back");
        Assert.Same(f.Car.defaultTexture, f.Car.BodyMaterial!.MainTexture);
        Assert.Equal(Garage_Manager.GetColorFromString(f.Car.initialColorValue, null), f.Car.BodyMaterial.Color);
    }

    [Fact]
    public void An_unlocked_vinyl_saves_free_and_remove_takes_it_off_for_the_paint()
    {
        // Two vinyls are unlocked so that one can be saved and the other previewed over it. The
        // stored paint lets the last part show that removal brings back the player's colour and
        // not the factory one.
        using var f = new GarageFixture(p =>
        {
            p.SetInt("UnlockedVinyl_index1", 1);
            p.SetInt("UnlockedVinyl_index3", 1);
            p.SetString("Car_HatchbackCurrentColor_index", "336699");
        });
        f.Click("TuneButton");
        f.Click("ModifyPanel_Vinyls");
        Assert.False(f.Shown("VinylLock1"));
        f.Click("Vinyl1");
        Assert.True(f.Shown("VinylSave_Btn"));
        Assert.False(f.Shown("VinylPurchase_Btn"));
        f.Click("VinylSave_Btn");
        Assert.Equal(1, f.Prefs.GetInt("Car_HatchbackCurrentVinyl_index"));
        f.Click("VinylsPanel_Back");

        // A preview of another vinyl, then back: the saved one comes back.
        f.Click("ModifyPanel_Vinyls");
        Assert.True(f.Shown("RemoveVinyl_Btn"));
        f.Click("Vinyl3");
        f.Click("VinylsPanel_Back");
        // Back restores the stored index, here 1, and not the default texture, which is right only
        // for a car with no saved vinyl.
        Assert.Same(f.Car.Vinyls[1], f.Car.BodyMaterial!.MainTexture);

        f.Click("ModifyPanel_Vinyls");
        f.Click("RemoveVinyl_Btn");
        // Removal deletes the key rather than storing an index, since 0 is itself a valid vinyl
        // index.
        Assert.False(f.Prefs.HasKey("Car_HatchbackCurrentVinyl_index"));
        Assert.Same(f.Car.defaultTexture, f.Car.BodyMaterial.MainTexture);
        Assert.Equal(Garage_Manager.GetColorFromString("336699", null), f.Car.BodyMaterial.Color);
        Assert.False(f.Shown("VinylSave_Btn"));
        Assert.False(f.Shown("VinylPurchase_Btn"));
    }

    // ----- neon -----

    [Fact]
    public void Neon_swatches_light_the_pad_under_the_car_and_back_switches_it_off()
    {
        // The glow is one object of the shop that is switched on and off. The test turns it off in
        // both ways: by the off button, and by leaving the panel with a swatch still lit.
        using var f = new GarageFixture();
        var glow = f.Shop.NeonGlow!;
        Assert.False(glow.GameObject.ActiveSelf);
        f.Click("TuneButton");
        f.Click("ModifyPanel_Neon");
        Assert.True(f.Shown("NeonPanel"));
        f.Click("NeonSwatch1");
        Assert.True(glow.GameObject.ActiveSelf);
        var cyan = Garage_Manager.GetColorFromString(Garage_Manager.NeonColours[1], null);
        Assert.Equal(cyan, glow.SharedMaterial!.Emission);
        var car = f.Car.Transform.Position;
        // Only X and Z are compared: the pad has to lie under the car, at whatever height.
        Assert.True(MathF.Abs(glow.Transform.Position.X - car.X) < 0.01f && MathF.Abs(glow.Transform.Position.Z - car.Z) < 0.01f);
        f.Click("NeonOff");
        Assert.False(glow.GameObject.ActiveSelf);
        f.Click("NeonSwatch0");
        f.Click("NeonPanel_Back");
        Assert.False(glow.GameObject.ActiveSelf);
        Assert.True(f.Shown("ModificationPanel"));
    }

    // ----- photo mode -----

    [Fact]
    public void Photo_mode_hides_the_screens_saves_a_dated_picture_names_it_and_leaves_on_escape()
    {
        // A fixed clock and a temporary folder make the file names predictable. The test itself
        // takes the screenshot requests from the screen's queue, so no picture is really drawn or
        // written.
        using var dir = new TempDir();
        using var f = new GarageFixture();
        var photo = f.Host.Find("PhotoModePanel")!.GetComponent<PhotoMode>()!;
        photo.PicturesDirectory = dir.Path;
        photo.Now = () => new DateTime(2026, 12, 26, 14, 5, 9);
        var screen = RenderWorld.Of(f.Host.Engine).Screen;

        f.Click("GaragePanel_PhotoMode");
        Assert.True(f.Shown("PhotoModePanel"));
        foreach (var hidden in new[] { "GarageMainPanel", "Wallet", "VehicleStats" }) Assert.False(f.Shown(hidden), hidden);

        f.Host.Input.KeyDown(Key.P);
        f.Host.Frames(1);
        f.Host.Input.KeyUp(Key.P);
        // One key press must queue one picture, although the key was down for a whole frame.
        Assert.Equal(1, screen.PendingScreenshots);
        Assert.True(screen.TryTakeScreenshotRequest(out string path));
        Assert.Equal(Path.Combine(dir.Path, "tarmac-2026-12-26_14-05-09.png"), path);
        // The icons stay out of the picture, then come back with the toast naming the file.
        Assert.False(f.Shown("PhotoIcons"));
        // The icons return only after further frames, so they cannot appear in the picture that
        // was just requested.
        f.Host.Frames(2);
        Assert.True(f.Shown("PhotoIcons"));
        Assert.Equal(PhotoMode.SavedPrefix + "tarmac-2026-12-26_14-05-09.png", f.Toast.Current?.Text);

        // A second picture in the same second gets a name of its own.
        File.WriteAllBytes(path, new byte[] { 1 });
        // The one-byte file written above takes the first name. With the clock standing still, the
        // next picture would get the same path, so "-2" is added before the extension.
        f.Click("PhotoMode_TakePhoto");
        Assert.True(screen.TryTakeScreenshotRequest(out string second));
        Assert.Equal(Path.Combine(dir.Path, "tarmac-2026-12-26_14-05-09-2.png"), second);

        f.Host.Input.KeyDown(Key.Escape);
        f.Host.Frames(1);
        f.Host.Input.KeyUp(Key.Escape);
        f.Host.Frames(1);
        Assert.False(f.Shown("PhotoModePanel"));
        foreach (var back in new[] { "GarageMainPanel", "Wallet", "VehicleStats" }) Assert.True(f.Shown(back), back);
    }

    /// <summary>
    /// First lets the camera arrive for 4 seconds, then checks that it rests, then drags. Without
    /// the wait, the glide to the viewpoint would be taken for a turn of its own.
    /// </summary>
    [Fact]
    public void Photo_mode_holds_the_camera_still_and_a_drag_turns_it_round_the_car()
    {
        using var f = new GarageFixture();
        var cam = f.Host.Find("Main Camera")!.Transform;
        f.Click("GaragePanel_PhotoMode");
        f.Host.Wait(4f);
        // It holds still while the player frames the shot, and turns only when dragged.
        var before = cam.Position;
        f.Host.Wait(2f);
        Assert.True(System.Numerics.Vector3.Distance(before, cam.Position) < 0.01f, $"turned by itself: {before} -> {cam.Position}");
        // The pointer goes 400 pixels to the right in two moves, with frames between them so that
        // each move is seen while the button is down.
        f.Host.RunScript("""
            pointer move 640 300
            pointer down
            frames 1
            pointer move 840 300
            frames 1
            pointer move 1040 300
            frames 1
            pointer up
            frames 1
            """);
        var after = cam.Position;
        Assert.True(System.Numerics.Vector3.Distance(before, after) > 1f, $"{before} -> {after}");
        // Round the car: the same distance from the orbit's pivot, still looking at it.
        var pivot = f.Host.Find(ShowroomCameras.PivotName)!.Transform.Position;
        // Equal distances, to one decimal, show an orbit rather than a slide or a zoom.
        Assert.Equal(System.Numerics.Vector3.Distance(before, pivot), System.Numerics.Vector3.Distance(after, pivot), 1);
        var look = System.Numerics.Vector3.Normalize(pivot - after);
        // A dot product of two unit vectors above 0.99 means the camera looks within about 8
        // degrees of the pivot.
        Assert.True(System.Numerics.Vector3.Dot(look, cam.Forward) > 0.99f);
    }

    /// <summary>
    /// The rows give the order of the sources: an absolute environment variable, then the
    /// user-dirs.dirs line with $HOME replaced, then Pictures under the home folder. A relative
    /// variable is passed over and the next source decides.
    /// </summary>
    public static TheoryData<string, string?, string?, string> PictureFolders() => new()
    {
        // case, XDG_PICTURES_DIR, user-dirs.dirs line, expected (under the fake home)
        { "variable", "/PIC/Shots", null, "PIC/Shots" },
        { "user-dirs", null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder" },
        { "relative variable is ignored", "Shots", "XDG_PICTURES_DIR=\"$HOME/Fotos\"", "Fotos" },
        { "neither", null, null, "Pictures" },
    };

    [Theory]
    [MemberData(nameof(PictureFolders))]
    public void Pictures_go_to_the_xdg_pictures_folder(string what, string? variable, string? userDirs, string expected)
    {
        using var dir = new TempDir();
        string home = dir.File("home");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        if (userDirs != null) File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by a test\n" + userDirs + "\n");
        // An absolute value is moved under the fake home, so "/PIC/Shots" becomes PIC/Shots inside
        // it and nothing is created at the disk's root. A relative value is handed on unchanged,
        // because being relative is what that row tests.
        string? Env(string name) => name == "XDG_PICTURES_DIR" && variable != null
            ? (variable.StartsWith('/') ? Path.Combine(home, variable.TrimStart('/')) : variable)
            : null;
        string folder = PicturesFolder.Resolve(dir.File("data"), Env, home, isLinux: true);
        Assert.Equal(Path.Combine(home, expected), folder);
        // Resolve has to create the folder as well as name it, since the test made only the
        // .config folder.
        Assert.True(Directory.Exists(folder), what);
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_falls_back_to_the_data_folder()
    {
        using var dir = new TempDir();
        string home = dir.File("home");
        // A file where the folder should be.
        Directory.CreateDirectory(home);
        // A folder cannot be created where a file of that name exists, so this makes the creation
        // fail without touching permissions.
        File.WriteAllText(Path.Combine(home, "Pictures"), "not a folder");
        using var log = Log.Capture(LogLevel.Warning);
        // With no variable and no user-dirs.dirs file, the choice falls on Pictures under home,
        // which is blocked. The data folder is returned instead and must exist, so the caller can
        // still write a picture.
        string folder = PicturesFolder.Resolve(dir.File("data"), _ => null, home, isLinux: true);
        Assert.Equal(dir.File("data"), folder);
        Assert.True(Directory.Exists(folder));
        Assert.True(log.Contains(LogLevel.Warning, "pictures", "cannot use"));
    }
}
