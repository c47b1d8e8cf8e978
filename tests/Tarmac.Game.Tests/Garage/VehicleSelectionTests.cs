/*
 * Drives the garage scene through a headless host and checks paging, buying, selecting, the stat
 * bars and the sound setting. A test that needs the scene builds its own GarageFixture, which
 * seeds the preferences, loads the scene and runs a frame. The test then clicks named objects or
 * calls the catalogue's handlers, lets frames run, and reads back labels, visibility and stored
 * preferences. The order matters: preferences go in before the load, and a handler called directly
 * needs a frame before its result is read. Two tests skip the scene and check only the figures in
 * CarCatalogue.
 */
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Game.Tests.Support;
using Tarmac.Platform.Audio;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Tests.Garage;

/// <summary>
/// The garage scene, headless, opened on a profile (in memory unless a folder is given) and started; the car
/// materials it changes are put back when it is disposed.
/// </summary>
internal sealed class GarageFixture : IDisposable
{
    /// <summary>
    /// Being a field initializer, this runs before the constructor body, so it exists before the
    /// host is built or a car is spawned.
    /// </summary>
    private readonly CarLooks looks = new();

    public GarageFixture(Action<PreferenceStore>? profile = null, string? profileDir = null)
    {
        Host = new HeadlessHost(profileDir, TarmacGame.Install);
        // Seeding sits between building the host, which supplies the store, and loading the scene,
        // so the scene's start already sees the values. Seeded any later, ownership, cash or sound
        // settings would miss that start.
        profile?.Invoke(Host.Prefs);
        Host.LoadScene(GarageScene.SceneName);
        // The catalogue's start spawns the car; one more frame runs the car's own start (its stored parts).
        Host.Frames(1);
    }

    public HeadlessHost Host { get; }

    public PreferenceStore Prefs => Host.Prefs;

    /// <summary>
    /// Looked up again on each access. If the scene holds no such object, the null surfaces at the
    /// first use in the test.
    /// </summary>
    public VehicleSelection Catalogue => VehicleSelection.Of(Host.Engine)!;

    public Garage_Manager Shop => Garage_Manager.Of(Host.Engine)!;

    /// <summary>
    /// Paging replaces the car object, so ask for this again after a page; a reference kept from
    /// before still points at the earlier car.
    /// </summary>
    public PlayerVehicle_Settings Car => PlayerVehicle_Settings.Of(Host.Engine)!;

    public Toast Toast => Host.Runtime.Toast;

    /// <summary>
    /// True only when the object and its parents are switched on. An object that isn't found counts
    /// as not shown, so a negative check relies on the name matching the scene.
    /// </summary>
    public bool Shown(string name) => Host.Find(name)?.ActiveInHierarchy ?? false;

    /// <summary>Whether the object itself is switched on (its panel may be hidden).</summary>
    public bool On(string name) => Host.Find(name)?.ActiveSelf ?? false;

    /// <summary>
    /// Throws when the object or its Label is missing, unlike Shown and On, which answer false.
    /// </summary>
    public string Text(string name) => Host.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The extra frame lets the scene react to the click before the caller reads anything.
    /// </summary>
    public void Click(string name)
    {
        Host.Click(name);
        Host.Frames(1);
    }

    /// <summary>Pages right until car <paramref name="index"/> shows.</summary>
    public void PageTo(int index)
    {
        while (Catalogue.carindex < index) Click("RightBtn");
        while (Catalogue.carindex > index) Click("LeftBtn");
        // Runs even when the index already matched and no click was made. Paging works both ways:
        // from 0, PageTo(2) clicks right twice; from 1, PageTo(0) clicks left once. The index must
        // be one the catalogue has, because the loops end only on a match and paging stops at both
        // ends.
        Host.Frames(1);
    }

    /// <summary>
    /// The host goes first, so the materials are put back once the scene that used them has been
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        looks.Dispose();
    }
}

public sealed class VehicleSelectionTests
{
    [Fact]
    public void A_new_profile_owns_and_selects_the_first_car_and_shows_it_owned_with_no_way_left()
    {
        using var f = new GarageFixture();
        Assert.Equal(1, f.Prefs.GetInt("Car0"));
        // An index of 0 alone would not prove that a choice was stored, so the key's presence is
        // checked as well.
        Assert.True(f.Prefs.HasKey("SelectedCar"));
        Assert.Equal(0, f.Prefs.GetInt("SelectedCar"));
        Assert.False(f.Shown("LeftBtn"));
        Assert.True(f.Shown("RightBtn"));
        Assert.Equal("OWNED", f.Text("PriceText"));
        Assert.Equal("Status: Unlocked", f.Text("Status"));
        Assert.Equal(CarCatalogue.Cars[0].DisplayName, f.Text("NameText"));
        Assert.True(f.Shown("selectbtn"));
        Assert.False(f.Shown("buyBtn"));
        Assert.True(f.Shown("GarageMainPanel"));

        // The copy on the turntable is the registered car, and being on show adds no distance.
        Assert.Equal(CarCatalogue.Cars[0].ObjectName, f.Car.VehicleName);
        Assert.Same(f.Catalogue.CurrentActiveVehicle, f.Car.GameObject);
        Assert.False(f.Car.GetComponent<DistanceCalculator>()!.Enabled);
        var start = f.Car.Transform.Position;
        // Nobody drives the showroom car: a script's drive finds no car to act on.
        Assert.Null(VehicleRegistry.Of(f.Host.Engine).ActiveCar);
        // ThrowsAny accepts any exception type, so this pins down that the command fails, not how.
        Assert.ThrowsAny<Exception>(() => f.Host.RunScript("drive 1 0 0 0 1"));
        f.Host.Wait(2f);
        Assert.Equal(0f, f.Prefs.GetFloat("TotalDistance"));
        Assert.True(System.Numerics.Vector3.Distance(start, f.Car.Transform.Position) < 0.05f, $"{start} -> {f.Car.Transform.Position}");
    }

    [Fact]
    public void Paging_stops_at_both_ends_and_keeps_exactly_one_car_on_show()
    {
        using var f = new GarageFixture();
        // Going right and back left returns to index 0 but spawns a fresh car, hence NotSame
        // below. That is what makes the later Same checks meaningful: an unchanged reference shows
        // that no spawn took place.
        var first = f.Catalogue.CurrentActiveVehicle;
        f.Click("RightBtn");
        f.Click("LeftBtn");
        Assert.Equal(0, f.Catalogue.carindex);
        Assert.False(f.Shown("LeftBtn"));
        Assert.NotSame(first, f.Catalogue.CurrentActiveVehicle);

        // At the first car a page left spawns nothing new; the refresh still shows it owned.
        var shown = f.Catalogue.CurrentActiveVehicle;
        // Calls the handler directly because the left button is hidden at the first car; this
        // exercises the handler's own limit rather than the button's visibility.
        f.Catalogue.LeftBtnFun();
        f.Host.Frames(1);
        Assert.Same(shown, f.Catalogue.CurrentActiveVehicle);
        Assert.Equal("OWNED", f.Text("PriceText"));
        Assert.True(f.Shown("TuneButton"));

        int last = CarCatalogue.Count - 1;
        for (int i = 1; i <= last; i++)
        {
            f.Click("RightBtn");
            Assert.Equal(i, f.Catalogue.carindex);
            Assert.Equal(CarCatalogue.Cars[i].ObjectName, f.Car.VehicleName);
            Assert.Equal(CarCatalogue.Cars[i].DisplayName, f.Text("NameText"));
            // The 0 format rounds to a whole number, so 195.4 would read 195. Only the start of
            // the label is compared, leaving the rest of the text free to change.
            Assert.StartsWith($"TOP {CarCatalogue.Cars[i].TopSpeedKmh:0} KM/H", f.Text("FiguresText"));
            Assert.Single(LiveCars(f));
        }
        Assert.False(f.Shown("RightBtn"));
        Assert.True(f.Shown("LeftBtn"));
        shown = f.Catalogue.CurrentActiveVehicle;
        f.Catalogue.RightBtnFun();
        f.Host.Frames(1);
        Assert.Same(shown, f.Catalogue.CurrentActiveVehicle);
        Assert.Equal(last, f.Catalogue.carindex);
    }

    /// <summary>
    /// Collects the cars among the active scene's root objects. Roots that are no longer alive are
    /// skipped, so a car just replaced is not counted beside its successor.
    /// </summary>
    private static List<PlayerVehicle_Settings> LiveCars(GarageFixture f)
    {
        var cars = new List<PlayerVehicle_Settings>();
        foreach (var root in f.Host.Engine.Scenes.Active.Roots)
            if (root.IsAlive && root.GetComponent<PlayerVehicle_Settings>() is { } c) cars.Add(c);
        return cars;
    }

    [Fact]
    public void A_locked_car_shows_its_price_and_an_owned_one_hands_its_stored_paint_to_the_shop()
    {
        using var f = new GarageFixture(p =>
        {
            // The sedan gets a stored paint but stays locked, while the muscle car has both paint
            // and ownership. The shop must therefore ignore 123456 on car 1 and take up 654321 on
            // car 2.
            p.SetString("Car_SedanCurrentColor_index", "123456");
            p.SetString("Car_MuscleCurrentColor_index", "654321");
            p.SetInt("Car2", 1);
        });
        // Car 1 is locked: its price and no tune button; the shop keeps the first car's paint to return to.
        f.PageTo(1);
        Assert.Equal("BUY: 8000 $", f.Text("PriceText"));
        Assert.Equal("Status: Locked", f.Text("Status"));
        Assert.True(f.Shown("buyBtn"));
        Assert.False(f.Shown("selectbtn"));
        Assert.False(f.Shown("TuneButton"));
        Assert.Equal(CarCatalogue.Cars[0].ColorHex, f.Shop.PrevColorString);

        // Car 2 is owned: the shop re-reads its stored choices.
        f.PageTo(2);
        Assert.Equal("OWNED", f.Text("PriceText"));
        Assert.True(f.Shown("TuneButton"));
        Assert.Equal("654321", f.Shop.PrevColorString);
        // The price text takes an index, so car 3 can be asked about while car 2 is on show.
        Assert.Equal("BUY: 25000 $", f.Catalogue.BuyText(3));
    }

    /// <summary>
    /// The rows sit around the sedan's price of 8000: exactly enough, one short, a negative balance
    /// and, for the button path, plenty.
    /// </summary>
    public static TheoryData<string, int, bool> Purchases() => new()
    {
        // path, cash before, bought
        { "button", 8000, true },
        { "button", 7999, false },
        { "button", -500, false },
        { "button", 50000, true },
        { "dialog", 8000, true },
        { "dialog", 7999, false },
        { "dialog", -500, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_the_sedan_pays_at_or_above_its_price_and_refuses_below_it(string path, int cash, bool bought)
    {
        // Declared before the fixture because using declarations dispose in reverse order: the
        // host shuts down before its profile folder is disposed.
        using var dir = new TempDir();
        using var f = new GarageFixture(p => p.SetInt("TotalCash", cash), dir.Path);
        f.PageTo(1);
        if (path == "button")
        {
            // The "button" path calls the handler itself and buys without a question. Clicking the
            // buyBtn object, as the other path does, opens the unlock question first, and
            // UnlockYes then makes the purchase.
            f.Catalogue.BuyBtn();
        }
        else
        {
            f.Click("buyBtn");
            Assert.True(f.Shown("UnlockPanel"));
            Assert.Contains("8000 $", f.Text("UnlockPanelText"));
            f.Click("UnlockYes");
        }
        f.Host.Frames(1);

        // A purchase takes exactly the price: 50000 becomes 42000 and 8000 becomes 0. A refusal
        // leaves the balance alone, so 7999 and -500 stay as they were.
        Assert.Equal(bought ? cash - 8000 : cash, f.Prefs.GetInt("TotalCash"));
        Assert.Equal(bought ? 1 : 0, f.Prefs.GetInt("Car1"));
        // Uses On instead of Shown because the dialog path ends with another panel in front and
        // the selection panel hidden; only the buttons' own switches can be compared for both
        // paths.
        Assert.Equal(bought, !f.On("buyBtn"));
        Assert.Equal(bought, f.On("selectbtn"));
        // The button path tells a refusal in a toast, the dialog in its warning panel.
        bool toast = f.Toast.Current?.Text == Wallet.NotEnoughCash;
        Assert.Equal(!bought && path == "button", toast);
        Assert.Equal(!bought && path == "dialog", f.Shown("WarningPanel"));
        if (bought)
        {
            Assert.Equal("OWNED", f.Text("PriceText"));
            Assert.Equal("Status: Unlocked", f.Text("Status"));
            // The label carries a trailing space after the number, so 42000 shows as "42000 ".
            Assert.Equal((cash - 8000).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ", f.Text("Cash_Text"));
            Assert.Equal(path == "dialog", f.Shown("UnlockSuccessfullInfo"));
            // On disk at once, not with the next periodic save.
            Assert.Contains("\"Car1\"", File.ReadAllText(Path.Combine(dir.Path, PreferenceStore.FileName)));
        }
        else if (path == "dialog")
        {
            f.Click("InsufficeintCashOkButton");
            Assert.False(f.Shown("WarningPanel"));
            Assert.True(f.Shown("MainSelectionPanel"));
        }
    }

    [Fact]
    public void The_tune_button_stays_hidden_after_a_purchase_until_the_player_pages_away_and_back()
    {
        using var f = new GarageFixture(p => p.SetInt("TotalCash", 10000));
        f.PageTo(1);
        f.Catalogue.BuyBtn();
        f.Host.Frames(1);
        // The car is owned by now, yet the purchase alone does not bring the button back; showing
        // the car anew by paging does.
        Assert.False(f.Shown("TuneButton"));
        f.PageTo(0);
        f.PageTo(1);
        Assert.True(f.Shown("TuneButton"));
        f.Click("TuneButton");
        Assert.True(f.Shown("ModificationPanel"));
    }

    [Fact]
    public void The_information_panel_shows_the_catalogue_again_with_the_right_buttons()
    {
        using var f = new GarageFixture(p => p.SetInt("TotalCash", 8000));
        f.PageTo(1);
        f.Click("buyBtn");
        f.Click("UnlockYes");
        Assert.True(f.Shown("UnlockSuccessfullInfo"));
        Assert.False(f.Shown("MainSelectionPanel"));
        f.Click("InfoPanelOkButton");
        Assert.False(f.Shown("UnlockSuccessfullInfo"));
        Assert.True(f.Shown("MainSelectionPanel"));
        Assert.True(f.Shown("selectbtn"));
        Assert.Equal("OWNED", f.Text("PriceText"));

        // Declining the question changes nothing.
        f.PageTo(2);
        f.Click("buyBtn");
        f.Click("UnlockNo");
        Assert.True(f.Shown("MainSelectionPanel"));
        Assert.Equal(0, f.Prefs.GetInt("Car2"));
    }

    [Fact]
    public void Selecting_stores_the_shown_car_and_the_popup_closes_after_two_seconds()
    {
        // Car 4 must be owned beforehand, since a locked car offers no select button. Car 0 is the
        // stored selection at the start, which is why the badge shows before paging.
        using var f = new GarageFixture(p => p.SetInt("Car4", 1));
        Assert.True(f.Shown("SelectedBadge"));
        f.PageTo(4);
        Assert.False(f.Shown("SelectedBadge"));
        f.Click("selectbtn");
        Assert.True(f.Shown("SelectedBadge"));
        Assert.Equal(4, f.Prefs.GetInt("SelectedCar"));
        Assert.True(f.Shown("Popup"));
        Assert.Contains("Garage , Play", f.Host.Analytics.Events);
        // The two waits bracket the two-second limit: still open after about 1.8 seconds, closed
        // after about 2.1.
        f.Host.Wait(1.8f);
        Assert.True(f.Shown("Popup"));
        f.Host.Wait(0.3f);
        Assert.False(f.Shown("Popup"));
        // Selecting does not leave the garage.
        Assert.Equal(GarageScene.SceneName, f.Host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_stat_bars_ease_towards_the_shown_car_at_three_per_second()
    {
        using var f = new GarageFixture();
        var speed = f.Host.Find("Speed")!.GetComponent<Slider>()!;
        f.PageTo(5);
        // Read from the slider rather than assumed, because the frames run while paging have
        // already moved the bar.
        float before = speed.Value;
        f.Host.Frames(1);
        // Each frame closes the fraction t of the remaining gap. With a frame of 0.02 s, t is
        // 0.06, so a bar at 0.5 heading for 1.0 moves to 0.53.
        float t = f.Host.FrameDt * 3f;
        float target = CarCatalogue.Cars[5].Speed;
        Assert.Equal(before + (target - before) * t, speed.Value, 4);
        // After three seconds at this rate only about a ten-thousandth of the gap remains, small
        // enough for the three-decimal comparison.
        f.Host.Wait(3f);
        Assert.Equal(target, speed.Value, 3);
        Assert.Equal(CarCatalogue.Cars[5].Grip, f.Host.Find("Grip")!.GetComponent<Slider>()!.Value, 3);

        f.PageTo(0);
        f.Host.Wait(3f);
        Assert.Equal(CarCatalogue.Cars[0].Speed, speed.Value, 3);
    }

    // The measured figures the bars are made from, held to the handling tests' ranges.
    [Theory]
    [InlineData(0, 8.5f, 10f, 185f, 205f)]
    [InlineData(1, 7f, 8.2f, 225f, 245f)]
    [InlineData(2, 5.2f, 6.3f, 250f, 275f)]
    [InlineData(3, 6.7f, 7.8f, 200f, 220f)]
    [InlineData(4, 4.4f, 5.2f, 285f, 315f)]
    [InlineData(5, 2.4f, 3.1f, 320f, 350f)]
    public void Each_cars_bars_come_from_its_measured_figures(int index, float minAccel, float maxAccel, float minTop, float maxTop)
    {
        // After the index, each row gives the allowed range for the sprint to 100 in seconds, then
        // for the top speed in km/h.
        var car = CarCatalogue.Cars[index];
        Assert.InRange(car.ZeroTo100Seconds, minAccel, maxAccel);
        Assert.InRange(car.TopSpeedKmh, minTop, maxTop);
        // Recomputes the bars from the preset and measured figures, so changing a figure in the
        // catalogue without its bars fails here.
        var bars = CarStats.From(car.Preset, car.ZeroTo100Seconds, car.TopSpeedKmh);
        Assert.Equal(bars, new CarStats.Bars(car.Speed, car.Acceleration, car.Handle, car.Grip));
        Assert.All(new[] { car.Speed, car.Acceleration, car.Handle, car.Grip }, v => Assert.InRange(v, 0.05f, 1f));
    }

    [Fact]
    public void The_bars_rank_the_cars_as_they_drive()
    {
        var cars = CarCatalogue.Cars;
        // A faster top speed is a longer speed bar; a quicker sprint a longer acceleration bar.
        foreach (var a in cars)
        {
            // Takes each pair in both orders. The conditions are strict, so equal figures,
            // including a car paired with itself, assert nothing.
            foreach (var b in cars)
            {
                if (a.TopSpeedKmh > b.TopSpeedKmh) Assert.True(a.Speed > b.Speed, $"{a.DisplayName} vs {b.DisplayName} speed");
                if (a.ZeroTo100Seconds < b.ZeroTo100Seconds) Assert.True(a.Acceleration > b.Acceleration, $"{a.DisplayName} vs {b.DisplayName} acceleration");
                // Grip is compared only when the grippier car has at least as much downforce area;
                // otherwise the two figures pull apart and no order is demanded.
                if (a.Preset.Grip > b.Preset.Grip && a.Preset.DownforceArea >= b.Preset.DownforceArea) Assert.True(a.Grip > b.Grip, $"{a.DisplayName} vs {b.DisplayName} grip");
            }
        }
        // The bolide is the best all round; the tall, heavy SUV handles worst.
        var bolide = cars[CarCatalogue.Count - 1];
        Assert.Equal(cars.Max(c => c.Speed), bolide.Speed);
        Assert.Equal(cars.Max(c => c.Acceleration), bolide.Acceleration);
        Assert.Equal(cars.Max(c => c.Handle), bolide.Handle);
        Assert.Equal(cars.Max(c => c.Grip), bolide.Grip);
        Assert.Equal(cars.Min(c => c.Handle), cars[3].Handle);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(-3, 0, true)]
    // The player switched the sound off in the settings: the garage keeps it off.
    [InlineData(0, 1, true)]
    public void Game_sound_set_pauses_all_audio_in_the_garage_and_sound_switched_off_stays_off(int gameSound, int audioOff, bool paused)
    {
        // Audio runs only when both values are 0. A GameSound of 1 or -3 pauses it, and an Audio
        // of 1 means switched off, which keeps it paused even with GameSound at 0.
        using var f = new GarageFixture(p =>
        {
            p.SetInt("GameSound", gameSound);
            p.SetInt("Audio", audioOff);
        });
        Assert.Equal(paused, AudioSystem.Of(f.Host.Engine).Paused);
    }
}
