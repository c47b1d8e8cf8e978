/*
 * Checks what a catalogue car shows when it starts and how its parts move between the car and the
 * preference store. Tests seed the preferences first and spawn afterwards, because the stored
 * parts and colours are applied as the car starts. Selecting a part changes only the car, saving
 * writes the shown index under the car's name plus a suffix, and cancelling reads that key again.
 * The latest car to start is the registered instance. Copies of a car share materials that outlive
 * a host, so the CarLooks field is disposed after each case.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Game.Profile;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;

namespace Tarmac.Game.Tests.Garage;

public sealed class PlayerVehicleSettingsTests : IDisposable
{
    /// <summary>
    /// Any name other than "Gameplay" would do for these tests, since that one puts a driver in the
    /// car.
    /// </summary>
    private const string Scene = "GarageFixture";

    private readonly CarLooks looks = new();

    public void Dispose() => looks.Dispose();

    /// <summary>
    /// One row for each catalogue index, so a car added to the catalogue is checked without
    /// touching the tests.
    /// </summary>
    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarCatalogue.Count; i++) d.Add(i);
        return d;
    }

    // ----- the catalogue's parts, and creation with nothing stored -----

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_car_carries_its_parts_and_with_nothing_stored_shows_only_rim_0_and_tyre_0(int index)
    {
        using var host = CarLooks.Host(null, Scene);
        var c = CarLooks.Spawn(host, index);
        var info = CarCatalogue.Cars[index];

        Assert.Same(c, PlayerVehicle_Settings.instance);
        Assert.Equal(info.ObjectName, c.VehicleName);
        Assert.Equal(info.ColorHex, c.initialColorValue);
        // The bolide is recognised by position: it has to be the last car in the catalogue, and no
        // other may carry the flag.
        Assert.Equal(index == CarCatalogue.Count - 1, c.isBolide);

        // Four parallel rim lists of at least four models, three tyre widths, each object on its own wheel.
        var wheels = new[] { "WheelVisual_FL", "WheelVisual_FR", "WheelVisual_RL", "WheelVisual_RR" };
        // The four lists come in the order front left, front right, rear left, rear right,
        // matching the wheel names above. The parent check below depends on that order.
        var rims = CarLooks.Rims(c);
        var tires = CarLooks.Tires(c);
        for (int w = 0; w < 4; w++)
        {
            Assert.True(rims[w].Length >= 4, $"{rims[w].Length} rims");
            // Equal lengths matter because one index selects the rim on all four wheels.
            Assert.Equal(rims[0].Length, rims[w].Length);
            Assert.Equal(3, tires[w].Length);
            Assert.All(rims[w].Concat(tires[w]), o => Assert.Equal(wheels[w], o.Transform.Parent!.GameObject.Name));
            // Counts distinct meshes, so two list entries that look alike because they reuse a
            // model would fail.
            Assert.Equal(rims[w].Length, rims[w].Select(o => o.GetComponent<MeshRenderer>()!.Mesh).Distinct().Count());
            // All rims of a car draw with one material, which is why a single colour change
            // reaches every wheel and every rim model.
            Assert.All(rims[w], o => Assert.Same(c.Rim_Material, o.GetComponent<MeshRenderer>()!.SharedMaterial));
            Assert.Equal(new[] { 0 }, CarLooks.Shown(rims[w]));
            Assert.Equal(new[] { 0 }, CarLooks.Shown(tires[w]));
        }
        // Measured across the car, along X, where a wider tyre is larger. The widths must rise
        // strictly with the index, because the shop labels them by position from standard to extra
        // wide.
        var widths = tires[0].Select(t => t.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Size.X).ToArray();
        Assert.True(widths[0] < widths[1] && widths[1] < widths[2], string.Join(", ", widths));

        // Bolt-on parts where the car offers them, none fitted.
        Assert.Equal(c.hasSpoilers, c.Spoilers.Length > 0);
        // The flag and the list must agree in both directions: a car that offers skoopers has
        // models for them, and one that does not has an empty list.
        Assert.Equal(c.hasSkoopers, c.Skoopers.Length > 0);
        if (c.hasSpoilers) Assert.True(c.Spoilers.Length >= 3);
        if (c.hasSkoopers) Assert.True(c.Skoopers.Length >= 3);
        Assert.All(c.Spoilers, s => Assert.Same(c.Spoiler_Material, s.GetComponent<MeshRenderer>()!.SharedMaterial));
        Assert.All(c.Skoopers, s => Assert.Same(c.SkoopersMaterial, s.GetComponent<MeshRenderer>()!.SharedMaterial));
        Assert.Empty(CarLooks.Shown(c.Spoilers));
        Assert.Empty(CarLooks.Shown(c.Skoopers));
        Assert.False(c.hasSpoiler || c.hasSkooper);
        // Spoilers stand on the back of the car, scoops on the roof, all within sight of the body.
        float roof = info.Preset.Height;
        // Mesh bounds are read in the mesh's own space, so the limits below assume that the part
        // models are built in the car's coordinates.
        foreach (var part in c.Spoilers.Concat(c.Skoopers))
        {
            var b = part.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // One sum tests all six numbers: a NaN or an infinity in any of them makes the total
            // non-finite.
            Assert.True(float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z), part.Name + " has broken vertices");
            Assert.InRange(b.Min.Y, 0.5f, roof);
            // The part must be at least 0.05 tall and may rise at most 0.45 above the roof.
            Assert.InRange(b.Max.Y, b.Min.Y + 0.05f, roof + 0.45f);
            // Half the width is the car's side as measured from its centre line; 0.01 allows for
            // rounding.
            Assert.True(b.Max.X <= info.Preset.Width * 0.5f + 0.01f, part.Name + " is wider than the car");
        }
        // The rear lies towards positive Z. The centre must be more than a quarter of the length
        // behind the middle: for a car 4 long, beyond Z = 1.
        Assert.All(c.Spoilers, sp => Assert.True(sp.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Center.Z > info.Preset.Length * 0.25f, sp.Name));
        // The lowest point may sink at most 0.15 below roof height, which leaves room for a roof
        // that curves down.
        Assert.All(c.Skoopers, sk => Assert.True(sk.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Min.Y > roof - 0.15f, sk.Name));

        // Vinyls of the car's set, the plain body texture, smoke hidden with one emitter per rear wheel.
        Assert.True(c.hasVinyls);
        Assert.True(c.Vinyls.Length >= 4);
        Assert.Same(c.defaultTexture, c.BodyMaterial!.MainTexture);
        // A car that takes decals shows its own copy of the paint (no texture over it), the others the shared one.
        var shown = c.Body!.GetComponent<MeshRenderer>()!.SharedMaterials[0];
        if (c.hasDecalsFunctionality) Assert.Equal((c.BodyMaterial.Color, (Texture?)null), (shown.Color, shown.MainTexture));
        else Assert.Same(c.BodyMaterial, shown);
        // If the catalogue's hex text does not parse, the expected paint is Color.Clear, so this
        // also fixes what such a car would show.
        Assert.Equal(Color.TryParseHex(info.ColorHex, out var paint) ? paint : Color.Clear, c.BodyMaterial.Color);
        Assert.False(c.SmokeParticle!.ActiveSelf);
        Assert.Equal(2, c.WheelSmokes.Length);
        Assert.All(c.WheelSmokes, e => Assert.Same(c.SmokeParticle.Transform, e.Transform.Parent));
        Assert.True(c.SmokeMaterial!.HasProperty(PlayerVehicle_Settings.TintColor));
        Assert.Same(c.MirrorCam, c.Transform.Find("Model/MirrorCam")!.GameObject);
    }

    [Fact]
    public void Copies_share_their_cars_materials_and_vinyls_and_the_bolide_has_its_own_set()
    {
        using var host = CarLooks.Host(null, Scene);
        // The cars are spaced 6 apart so that all of them can stand in the scene together.
        var cars = Enumerable.Range(0, CarCatalogue.Count).Select(i => CarLooks.Spawn(host, i, i * 6f)).ToArray();
        // A second copy of car 2, for telling what belongs to the car type from what belongs to a
        // single copy.
        var again = CarLooks.Spawn(host, 2, 40f);
        Assert.Same(cars[2].BodyMaterial, again.BodyMaterial);
        Assert.Same(cars[2].SmokeMaterial, again.SmokeMaterial);
        Assert.Same(cars[2].Spoiler_Material, again.Spoiler_Material);
        Assert.Same(cars[2].Rims_FL[3].GetComponent<MeshRenderer>()!.Mesh, again.Rims_FL[3].GetComponent<MeshRenderer>()!.Mesh);
        // Each car has materials of its own.
        Assert.Equal(CarCatalogue.Count, cars.Select(c => c.SmokeMaterial).Distinct().Count());
        // Sharing stops at the car type. If two types had one body material, painting one would
        // repaint the other.
        Assert.Equal(CarCatalogue.Count, cars.Select(c => c.BodyMaterial).Distinct().Count());
        // Vinyl i is one texture on every ordinary car; the bolide's set shares none of them.
        var ordinary = cars.Where(c => !c.isBolide).ToArray();
        // Compares the lists element by element, so a vinyl index means the same picture on every
        // ordinary car.
        Assert.All(ordinary, c => Assert.Equal(ordinary[0].Vinyls, c.Vinyls));
        var bolide = cars.Single(c => c.isBolide);
        Assert.Empty(bolide.Vinyls.Intersect(ordinary[0].Vinyls));
        // They are real artwork: several colours, not a flat fill.
        foreach (var t in ordinary[0].Vinyls.Concat(bolide.Vinyls))
        {
            // Groups the pixels by exact value, giving one count for each colour in the picture.
            var counts = t.Pixels.GroupBy(p => p).Select(g => g.Count()).ToArray();
            // The share of the most frequent colour. With 10,000 pixels, 9,000 of one value gives
            // 0.9 and fails, however many other colours there are.
            float commonest = counts.Max() / (float)t.Pixels.Length;
            Assert.True(counts.Length >= 8 && commonest < 0.9f, $"{t.Name}: {counts.Length} colours, the commonest covers {commonest:P0}");
        }
    }

    // ----- stored parts at creation -----

    [Fact]
    public void Stored_parts_show_at_creation()
    {
        using var host = CarLooks.Host(null, Scene);
        const string car = "Car_Muscle";
        // The stored values mostly differ between slots, so a value read from the wrong key would
        // usually show. All of them are set before the spawn that reads them.
        host.Prefs.SetInt(car + PrefKeys.CurrentSpoiler_index, 2);
        host.Prefs.SetInt(car + PrefKeys.CurrentSkooper_index, 1);
        host.Prefs.SetInt(car + PrefKeys.CurrentRim_index, 3);
        host.Prefs.SetInt(car + PrefKeys.CurrentTire_index, 2);
        host.Prefs.SetInt(car + PrefKeys.CurrentVinyl_index, 4);
        var c = CarLooks.Spawn(host, CarCatalogue.IndexOf(car));

        Assert.True(c.hasSpoiler);
        Assert.Equal(2, c.currentspoiler_index);
        Assert.Equal(new[] { 2 }, CarLooks.Shown(c.Spoilers));
        Assert.True(c.hasSkooper);
        Assert.Equal(new[] { 1 }, CarLooks.Shown(c.Skoopers));
        Assert.All(CarLooks.Rims(c), r => Assert.Equal(new[] { 3 }, CarLooks.Shown(r)));
        Assert.All(CarLooks.Tires(c), t => Assert.Equal(new[] { 2 }, CarLooks.Shown(t)));
        Assert.Equal((3, 2, 4), (c.currentRim_index, c.currentTire_index, c.currentVinyl_index));
        // The vinyl goes on the shared paint, which turns white under it (no paint stored).
        Assert.Same(c.Vinyls[4], c.BodyMaterial!.GetTexture(PlayerVehicle_Settings.MainTex));
        Assert.Equal(Color.White, c.BodyMaterial.Color);
    }

    [Theory]
    [InlineData(PrefKeys.CurrentRim_index, 9)]
    [InlineData(PrefKeys.CurrentTire_index, -1)]
    [InlineData(PrefKeys.CurrentSpoiler_index, 3)]
    [InlineData(PrefKeys.CurrentSkooper_index, -2)]
    [InlineData(PrefKeys.CurrentVinyl_index, 99)]
    public void A_stored_index_outside_its_list_is_logged_and_falls_back(string suffix, int value)
    {
        using var host = CarLooks.Host(null, Scene);
        // Only one key is bad in each row and the others are absent, so every slot is expected at
        // its fallback whichever row runs.
        host.Prefs.SetInt("Car_Sedan" + suffix, value);
        using var log = Log.Capture();
        var c = CarLooks.Spawn(host, 1);

        // The warning has to name the full key, car included, so that a reader of the log can find
        // the bad entry.
        Assert.Contains(log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("Car_Sedan" + suffix, StringComparison.Ordinal));
        // The fallback depends on the slot: wheels need a rim and a tyre, so those go to 0, while
        // spoiler and skooper go to none and the vinyl to the plain texture.
        Assert.All(CarLooks.Rims(c), r => Assert.Equal(new[] { 0 }, CarLooks.Shown(r)));
        Assert.All(CarLooks.Tires(c), t => Assert.Equal(new[] { 0 }, CarLooks.Shown(t)));
        Assert.Empty(CarLooks.Shown(c.Spoilers));
        Assert.Empty(CarLooks.Shown(c.Skoopers));
        Assert.False(c.hasSpoiler || c.hasSkooper);
        Assert.Same(c.defaultTexture, c.BodyMaterial!.MainTexture);

        // A shop button with an index the car does not have is ignored too.
        c.SpoilerSelection(c.Spoilers.Length);
        // Together with the line above this covers both ends: the list's length is the first index
        // past the end, and -1 lies just before the start.
        c.RimSelection(-1);
        Assert.Empty(CarLooks.Shown(c.Spoilers));
        Assert.Equal(new[] { 0 }, CarLooks.Shown(c.Rims_RR));
    }

    // ----- the part slots -----

    public enum WheelSlot { Rim, Tire }

    [Theory]
    [InlineData(WheelSlot.Rim)]
    [InlineData(WheelSlot.Tire)]
    public void Selecting_then_cancelling_a_wheel_part_puts_the_stored_one_back_on_every_wheel(WheelSlot slot)
    {
        using var host = CarLooks.Host(null, Scene);
        string key = "Car_Sedan" + (slot == WheelSlot.Rim ? PrefKeys.CurrentRim_index : PrefKeys.CurrentTire_index);
        // Stored as 1 so that it differs both from the default 0 and from the last index, the two
        // values used for the previews.
        host.Prefs.SetInt(key, 1);
        var c = CarLooks.Spawn(host, 1);
        // Each entry is the list of one wheel, and the checks run over all four of them.
        var lists = slot == WheelSlot.Rim ? CarLooks.Rims(c) : CarLooks.Tires(c);
        Action<int> select = slot == WheelSlot.Rim ? c.RimSelection : c.TireWidthSelection;
        // At least 3 for a rim and exactly 2 for a tyre, given the list lengths checked above.
        int last = lists[0].Length - 1;

        select(0);
        // Two previews in a row make "previous" tell something: it must hold the earlier preview,
        // 0, and not the stored 1.
        select(last);
        Assert.All(lists, l => Assert.Equal(new[] { last }, CarLooks.Shown(l)));
        Assert.Equal(slot == WheelSlot.Rim ? (0, last) : (0, last),
            slot == WheelSlot.Rim ? (c.previousRim_index, c.currentRim_index) : (c.previousTire_index, c.currentTire_index));

        if (slot == WheelSlot.Rim) c.CancelRimSelection(); else c.CancelTireSelection();
        Assert.All(lists, l => Assert.Equal(new[] { 1 }, CarLooks.Shown(l)));
        // Cancelling only reads the key, so the stored value has to come through unchanged.
        Assert.Equal(1, host.Prefs.GetInt(key));
        // A later preview replaces the stored part on the wheels rather than joining it.
        select(2);
        Assert.All(lists, l => Assert.Equal(new[] { 2 }, CarLooks.Shown(l)));

        // Saving stores what is shown; with nothing stored a cancel goes back to the first.
        select(last);
        // Saves whatever is on the car now. For a tyre, last is 2 and was already selected, so
        // this also covers choosing the same part twice.
        if (slot == WheelSlot.Rim) c.SaveRimSelection(); else c.SaveTireSelection();
        Assert.Equal(last, host.Prefs.GetInt(key));
        // Removing the key after the save leaves the car with a shown part but nothing stored, the
        // case in which a cancel falls back to index 0.
        host.Prefs.DeleteKey(key);
        if (slot == WheelSlot.Rim) c.CancelRimSelection(); else c.CancelTireSelection();
        Assert.All(lists, l => Assert.Equal(new[] { 0 }, CarLooks.Shown(l)));
    }

    public enum BoltOn { Spoiler, Skooper }

    [Theory]
    [InlineData(BoltOn.Spoiler)]
    [InlineData(BoltOn.Skooper)]
    public void A_bolt_on_part_previews_saves_and_cancels_to_the_stored_one_or_to_none(BoltOn kind)
    {
        using var host = CarLooks.Host(null, Scene);
        var c = CarLooks.Spawn(host, 4);
        bool spoiler = kind == BoltOn.Spoiler;
        var parts = spoiler ? c.Spoilers : c.Skoopers;
        string key = "Car_SportsCoupe" + (spoiler ? PrefKeys.CurrentSpoiler_index : PrefKeys.CurrentSkooper_index);
        // These four local functions hide the choice between the two slots, so both kinds run
        // through exactly the same steps.
        void Select(int i) { if (spoiler) c.SpoilerSelection(i); else c.SkooperSelection(i); }
        void Save() { if (spoiler) c.SaveSpoilerSelection(); else c.SaveSkooperSelection(); }
        void Cancel() { if (spoiler) c.CancelSpoilerSelection(); else c.CancelSkooperSelection(); }
        bool Fitted() => spoiler ? c.hasSpoiler : c.hasSkooper;

        // Nothing stored: a preview shows the part, leaving the panel takes it off again.
        Select(2);
        Assert.True(Fitted());
        Assert.Equal(new[] { 2 }, CarLooks.Shown(parts));
        // Unlike a rim, a bolt-on part has no default model. With nothing stored, cancelling takes
        // it off instead of fitting number 0.
        Cancel();
        Assert.False(Fitted());
        Assert.Empty(CarLooks.Shown(parts));
        Assert.False(host.Prefs.HasKey(key));

        // Stored part 0, previews of 1 then 2, cancel: only part 0 shows.
        Select(0);
        Save();
        // Index 0 is a real part, so the fallback of -1 is needed to tell a stored 0 from a
        // missing key.
        Assert.Equal(0, host.Prefs.GetInt(key, -1));
        Select(1);
        // Two previews before the cancel: going back one step would show part 1, while the stored
        // part is 0.
        Select(2);
        Assert.Equal(new[] { 2 }, CarLooks.Shown(parts));
        Cancel();
        Assert.True(Fitted());
        Assert.Equal(new[] { 0 }, CarLooks.Shown(parts));
        // The next preview takes the stored part off: never two parts on the car at once.
        Select(1);
        Assert.Equal(new[] { 1 }, CarLooks.Shown(parts));
    }

    [Fact]
    public void A_car_without_spoilers_ignores_spoiler_calls()
    {
        using var host = CarLooks.Host(null, Scene);
        var suv = CarLooks.Spawn(host, CarCatalogue.IndexOf("Car_SUV"));
        // A false flag goes with an empty spoiler list, so the calls below have no object to
        // switch on and must not fail over it.
        Assert.False(suv.hasSpoilers);
        suv.SpoilerSelection(0);
        suv.CancelSpoilerSelection();
        Assert.False(suv.hasSpoiler);
    }

    // ----- activation: registration, name, driver -----

    [Theory]
    [InlineData("Gameplay", true)]
    [InlineData("Gameplay_City", false)]
    [InlineData("Gameplay_Stunts", false)]
    [InlineData("Garage", false)]
    [InlineData("MainMenu", false)]
    [InlineData("gameplay", false)]
    public void The_driver_shows_at_activation_only_in_a_scene_named_exactly_Gameplay(string scene, bool driver)
    {
        // The scene's name decides alone. The rows with a suffix rule out a prefix match, and the
        // lower-case row rules out ignoring case.
        using var host = CarLooks.Host(null, scene);
        var c = CarLooks.Spawn(host, 0);
        Assert.Equal(driver, c.Driver!.ActiveSelf);
        // Driver and steering wheel exclude each other: exactly one of the two objects is active.
        Assert.Equal(!driver, c.SteeringWheel!.ActiveSelf);
    }

    [Fact]
    public void One_car_keeps_one_name_in_every_scene_so_its_stored_parts_follow_it()
    {
        using var host = CarLooks.Host(null, "First", "Second");
        var first = CarLooks.Spawn(host, 3);
        string name = first.VehicleName;
        // Selecting alone would be lost with the scene; the save on the next line is what the
        // second car reads.
        first.RimSelection(2);
        first.SaveRimSelection();

        host.LoadScene("Second");
        var second = CarLooks.Spawn(host, 3);
        Assert.Same(second, PlayerVehicle_Settings.instance);
        // The name is part of every stored key. If it changed with the scene or the copy, the car
        // would start without its saved parts.
        Assert.Equal(name, second.VehicleName);
        Assert.Equal(CarCatalogue.Cars[3].ObjectName, name);
        Assert.All(CarLooks.Rims(second), r => Assert.Equal(new[] { 2 }, CarLooks.Shown(r)));

        // The last car activated is the registered one.
        var other = CarLooks.Spawn(host, 5, 10f);
        // Both cars are alive here, so registration follows the order of activation and does not
        // wait for the earlier car to go away.
        Assert.Same(other, PlayerVehicle_Settings.instance);
    }

    // ----- colours -----

    [Fact]
    public void A_saved_paint_and_smoke_colour_survive_a_restart()
    {
        // A real directory is needed because the second host has to read what the first one wrote.
        using var dir = new TempDir();
        int index = CarCatalogue.IndexOf("Car_Hatchback");
        // The braces end the first host before the second one opens the same directory.
        using (var before = CarLooks.Host(dir.Path, Scene))
        {
            CarLooks.Spawn(before, index);
            before.Prefs.SetString("Car_Hatchback" + PrefKeys.CurrentColor_index, "3366CC");
            // Eight digits, read as red, green, blue and alpha: FF000080 is full red with an alpha
            // of 128.
            before.Prefs.SetString("Car_Hatchback" + PrefKeys.CurrentSmoke_index, "FF000080");
            // Puts the values on disk explicitly, so the test does not depend on when the store
            // would write them by itself.
            before.Prefs.Flush();
        }
        // A new run starts with the materials as authored.
        looks.Dispose();
        var body = CarCatalogue.BodyMaterial(index);
        // Proves that the material was reset. Otherwise the blue found after the restart could be
        // left over in memory instead of read from disk. Disposing looks here also means it must
        // stand being disposed again when the test ends.
        Assert.NotEqual(Color.FromBytes(0x33, 0x66, 0xCC), body.Color);

        using var after = CarLooks.Host(dir.Path, Scene);
        var c = CarLooks.Spawn(after, index);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0xCC), c.BodyMaterial!.Color);
        // SmokeColor keeps the stored alpha, whereas the tint put on the material takes only the
        // red, green and blue and uses SmokeAlpha instead.
        Assert.Equal(Color.FromBytes(0xFF, 0, 0, 0x80), c.SmokeColor);
        var tint = c.SmokeMaterial!.GetColor(PlayerVehicle_Settings.TintColor);
        Assert.Equal(new Color(1f, 0f, 0f, PlayerVehicle_Settings.SmokeAlpha), tint);
        // The emitters carry the tint as their start colour too, so changing the material alone
        // would not be enough.
        Assert.All(c.WheelSmokes, e => Assert.Equal(tint, e.StartColorA));
    }

    [Theory]
    [InlineData(PrefKeys.CurrentColor_index, "blue")]
    [InlineData(PrefKeys.CurrentColor_index, "12345")]
    [InlineData(PrefKeys.CurrentSmoke_index, "GG0000")]
    public void A_stored_colour_that_is_not_hex_is_logged_and_the_factory_colour_stays(string suffix, string text)
    {
        // The rows fail in different ways: a word, a text of five digits, and one of the right
        // length with letters that are not hex.
        using var host = CarLooks.Host(null, Scene);
        host.Prefs.SetString("Car_SportsCoupe" + suffix, text);
        // Has to start before the spawn, because the stored colour is read, and the warning
        // written, while the car starts.
        using var log = Log.Capture();
        var c = CarLooks.Spawn(host, 4);
        Assert.Contains(log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));
        Assert.True(Color.TryParseHex(c.initialColorValue, out var factory));
        // Only one of the two colours is seeded with bad text, but both are checked, so a bad
        // entry must not disturb the other slot either.
        Assert.Equal(factory, c.BodyMaterial!.Color);
        Assert.Equal(CarCatalogue.FactorySmoke, c.SmokeMaterial!.GetColor(PlayerVehicle_Settings.TintColor));
    }

    // ----- decals, pedestrians -----

    [Fact]
    public void A_decal_car_shows_its_own_body_material_without_a_painted_texture_before_any_decal_is_saved()
    {
        using var host = CarLooks.Host(null, Scene);
        host.Prefs.SetString("Car_Sedan" + PrefKeys.CurrentColor_index, "00FF00");
        // Spawned straight from the template, not through CarLooks.Spawn, so that the decal flag
        // can be set before the first frame runs. The car makes its choice of body material in
        // that frame.
        var go = host.Engine.Spawn(CarCatalogue.Templates[1], Vector3.Zero, Quaternion.Identity);
        var c = go.GetComponent<PlayerVehicle_Settings>()!;
        c.hasDecalsFunctionality = true;
        // The same car without decals keeps the shared paint.
        var other = host.Engine.Spawn(CarCatalogue.Templates[1], new Vector3(8f, 0f, 0f), Quaternion.Identity).GetComponent<PlayerVehicle_Settings>()!;
        other.hasDecalsFunctionality = false;
        host.Frames(1);
        // The renderer's first material is the paint, the one a decal car replaces with its own
        // copy.
        var body = c.Body!.GetComponent<MeshRenderer>()!;
        // A copy of its own keeps decals on this car from appearing on others that share the
        // paint.
        Assert.NotSame(c.BodyMaterial, body.SharedMaterials[0]);
        Assert.Null(body.SharedMaterials[0].MainTexture);
        // The body's own copy is taken after the stored paint went on.
        Assert.Equal(Color.Green, body.SharedMaterials[0].Color);
        Assert.Same(other.BodyMaterial, other.Body!.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
        // The shared material still has its texture, so clearing the texture on the decal car's
        // copy did not reach the original.
        Assert.Same(other.defaultTexture, other.BodyMaterial!.MainTexture);
    }

    [Fact]
    public void PlayDeath_swaps_the_pedestrian_for_a_ragdoll_where_its_trigger_stands()
    {
        using var host = CarLooks.Host(null, Scene);
        var c = CarLooks.Spawn(host, 0);
        var pedestrian = new GameObject(host.Engine, "Pedestrian");
        var trigger = new GameObject(host.Engine, "PedestrianTrigger");
        // Placed away from the pedestrian, which stays where it was created. The ragdoll's
        // position thus shows which of the two objects was used.
        trigger.Transform.Position = new Vector3(4f, 0f, -7f);
        c.Pedestrian = pedestrian;
        c.col = trigger.AddComponent(new BoxCollider { IsTrigger = true });
        // The template builds the ragdoll when it is spawned, so finding the object by name later
        // proves that PlayDeath spawned it.
        c.ragDollTemplate = new Template("Ragdoll", e => new GameObject(e, "Ragdoll"));
        c.PlayDeath();
        // The checks wait for one frame, so they do not depend on the pedestrian being gone the
        // moment PlayDeath returns.
        host.Frames(1);
        Assert.False(pedestrian.IsAlive);
        var ragdoll = host.Find("Ragdoll");
        Assert.NotNull(ragdoll);
        Assert.Equal(trigger.Transform.Position, ragdoll!.Transform.Position);
    }
}
