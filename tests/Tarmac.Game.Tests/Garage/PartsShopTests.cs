/*
 * Drives the garage's rim, spoiler and skooper panels end to end and checks what each button press
 * leaves behind. Most tests build a Garage, which seeds the preferences, spawns a car, builds the
 * panels and runs a frame; they then press buttons by object name and read back active objects,
 * lit tiles and stored keys. Kind picks a row of names through Names, so one test body can cover
 * all three parts. Car materials are shared and outlive a host, so the CarLooks field is disposed
 * after each test case to keep colours from leaking into the next.
 */
using System.Numerics;
using System.Text.Json;
using Tarmac.Game.Cars;
using Tarmac.Game.Garage;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Hosting;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Tests.Garage;

/// <summary>
/// The rim, spoiler and skooper panels on a small garage: a catalogue car, a Garage_Manager with a canvas, a
/// modification panel holding the shop's unbound kind buttons, and the part panels built by their own entry point.
/// Every step goes through the buttons by name, as a player (or a script) presses them.
/// </summary>
public sealed class PartsShopTests : IDisposable
{
    /// <summary>
    /// Positions in the car catalogue. Coupe is the car stored as "Car_SportsCoupe" and Suv the one
    /// stored as "Car_SUV", names the tests spell out when they write keys before the car exists.
    /// Reordering the catalogue would break that pairing.
    /// </summary>
    private const int Hatchback = 0, Sedan = 1, Suv = 3, Coupe = 4;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so this is created before and
    /// disposed after every one of them.
    /// </summary>
    private readonly CarLooks looks = new();

    public void Dispose() => looks.Dispose();

    public enum Kind { Rim, Spoiler, Skooper }

    /// <summary>What differs between the three kinds, by the names the panels give their objects.</summary>
    private sealed record KindNames(string Open, string Panel, string Select, string Buy, string Save, string Back, string Lock, string Paint,
        string ColourTab, string UnlockPrefix, string StoredSuffix, string Toast, int Price);

    /// <summary>
    /// Select, Lock, Paint and UnlockPrefix are prefixes that a test completes with an index:
    /// Names(Kind.Rim).Select + 2 is "RimsPanel_SelectRim2". StoredSuffix goes the other way round,
    /// after the car's name. The last arm stands for Skooper, so a fourth kind would silently get
    /// the skooper's names until it has an arm of its own.
    /// </summary>
    private static KindNames Names(Kind kind) => kind switch
    {
        Kind.Rim => new("ModifyPanel_Rim", "RimsPanel", "RimsPanel_SelectRim", "RimsPurchase_Btn", "RimsSave_Btn", "RimsPanel_Back", "RimLock",
            "RimsPanel_ApplyPaint", "RimSelectionPanel_RimColorSelectionBtn", PrefKeys.UnlockedRim_index, PrefKeys.CurrentRim_index,
            "Alloy Rim Purchased", GarageScreens.RimPriceCash),
        Kind.Spoiler => new("ModifyPanel_Spoiler", "SpoilerPanel", "SpoilerPanel_SelectSpoiler", "SpoilerPurchase_Btn", "SpoilerSave_Btn",
            "SpoilerPanel_Back", "SpoilerLock", "SpoilerPanel_ApplyPaint", "SpoilerSelectionPanel_SpoilerColorSelectionBtn",
            PrefKeys.UnlockedSpoiler_index, PrefKeys.CurrentSpoiler_index, "Spoiler Purchased", GarageScreens.SpoilerPriceCash),
        _ => new("ModifyPanel_Skooper", "RoofSkooperPanel", "SkooperPanel_SelectSkooper", "SkooperPurchase_Btn", "SkooperSave_Btn",
            "SkooperPanel_Back", "SkooperLock", "SkooperPanel_ApplyPaint", "SkooperSelectionPanel_SkooperColorSelectionBtn",
            PrefKeys.UnlockedSkooper_index, PrefKeys.CurrentSkooper_index, "Skooper Purchased", GarageScreens.SkooperPriceCash),
    };

    /// <summary>A garage with one car and the part panels, one frame in (every Start has run).</summary>
    private sealed class Garage : IDisposable
    {
        /// <summary>
        /// Owned by this fixture: created in the constructor and ended by Dispose.
        /// </summary>
        public readonly HeadlessHost Host;
        /// <summary>
        /// The car spawned by the constructor. Tests that destroy it and spawn another do not
        /// update this field, so Parts and Stored keep referring to the first car.
        /// </summary>
        public readonly PlayerVehicle_Settings Car;
        public readonly Garage_Manager Shop;
        /// <summary>
        /// Returned by BuildPartPanels. It holds the tile images and tyre labels in item order,
        /// along with the two colours that Lit and LitTyres compare against.
        /// </summary>
        public readonly ButtonsSelection_Handler Highlighter;

        /// <summary>
        /// The order matters: preferences are seeded before the car is spawned because it picks up
        /// its stored parts as it starts, and the shop exists before the panels that are built for
        /// it. The profile callback therefore cannot ask the car for its name, and has to write
        /// keys with the literal one.
        /// </summary>
        public Garage(int car, Action<PreferenceStore>? profile = null)
        {
            // The second scene is there for the colour test, which leaves the garage and looks at
            // a fresh car in "Elsewhere".
            Host = CarLooks.Host(null, "GarageFixture", "Elsewhere");
            var engine = Host.Engine;
            GameServices.Ensure(engine);
            profile?.Invoke(Host.Prefs);
            Car = CarLooks.Spawn(Host, car);

            var canvas = UiFactory.Canvas(engine, "GarageCanvas");
            // The shop's modification panel: one kind button each, the four of other pieces unbound.
            var modify = UiFactory.Panel(canvas, "ModificationPanel", UiLayout.Stretch());
            // The buttons get a null click handler here, yet the tests open the panels by pressing
            // them. The binding therefore has to happen after this point, and it depends on the
            // exact names in the list below.
            var kinds = UiFactory.Row(modify, "Kinds", UiLayout.TopBand(60, 20, 20, 20));
            foreach (var name in new[] { "ModifyPanel_Paint", "ModifyPanel_Vinyls", "ModifyPanel_Decal", "ModifyPanel_Rim", "ModifyPanel_Smoke",
                         "ModifyPanel_Spoiler", "ModifyPanel_Neon", "ModifyPanel_Skooper" })
                UiFactory.Button(kinds, name, name, null, UiLayout.Sized(0, 60)).PlayClickSound = false;
            var cash = UiFactory.Label(canvas, "Cash_Text", "", UiLayout.At(UiAnchor.TopRight, -20, 20, 200, 40));

            // Both references are set before the component is attached, so they are already in
            // place when its first callbacks run.
            Shop = new GameObject(engine, "Garage_Manager").AddComponent(new Garage_Manager
            {
                ModificationPanel = modify.GameObject,
                Cash_Text = cash,
            });
            Highlighter = GarageScreens.BuildPartPanels(canvas.GameObject, Shop);
            Host.Frames(1);
        }

        public PreferenceStore Prefs => Host.Prefs;

        public void Click(string name) => Host.Click(name);

        /// <summary>
        /// A missing object throws instead of counting as hidden, so a misspelt name cannot make an
        /// Assert.False pass. The flag read is the object's own: a child left active inside a
        /// hidden panel still counts as shown.
        /// </summary>
        public bool Shown(string name) => Host.Find(name)?.ActiveSelf ?? throw new InvalidOperationException(name + " was not built");

        /// <summary>
        /// Null when no toast is up. The service itself must exist, which is why the constructor
        /// calls GameServices.Ensure first.
        /// </summary>
        public string? Toast => Host.Engine.GetService<Toast>()!.Current?.Text;

        /// <summary>
        /// Collects the indices whose padlock object is active, in rising order. With five rims,
        /// rim 0 given away and rim 1 bought, the result is 2, 3, 4.
        /// </summary>
        public int[] LockedTiles(Kind kind, int count) =>
            Enumerable.Range(0, count).Where(i => Shown(Names(kind).Lock + i)).ToArray();

        /// <summary>Indices of the tiles (or tyre labels) the highlighter shows as selected.</summary>
        public int[] Lit(Kind kind)
        {
            // Each array runs parallel to the part list of its kind, so a position in it is also
            // the item's index.
            var images = kind switch { Kind.Rim => Highlighter.RimsBtn_image, Kind.Spoiler => Highlighter.SpoilerBtn_image, _ => Highlighter.SkoopersBtn_image };
            // Rules out any third colour first. Without this a tile painted in a wrong colour
            // would simply count as not lit.
            Assert.All(images, i => Assert.True(i.Color == Highlighter.Selected || i.Color == Highlighter.NotSelected, i.Name + " " + i.Color));
            return Enumerable.Range(0, images.Length).Where(i => images[i].Color == Highlighter.Selected).ToArray();
        }

        public int[] LitTyres()
        {
            // Tyre widths are marked by text colour, and an unlit label is white instead of
            // NotSelected, so they need a check separate from Lit.
            var labels = Highlighter.TiresBtn_text;
            Assert.All(labels, l => Assert.True(l.Color == Highlighter.Selected || l.Color == Color.White, l.Name + " " + l.Color));
            return Enumerable.Range(0, labels.Length).Where(i => labels[i].Color == Highlighter.Selected).ToArray();
        }

        /// <summary>
        /// For rims the front left wheel stands in for all four, whose lists are parallel. Tests
        /// that care about every wheel go through CarLooks.Rims instead.
        /// </summary>
        public GameObject[] Parts(Kind kind) => kind switch { Kind.Rim => Car.Rims_FL, Kind.Spoiler => Car.Spoilers, _ => Car.Skoopers };

        /// <summary>
        /// The key that remembers the fitted part for this one car: vehicle name first, then the
        /// suffix of the kind. Unlock keys carry no car name, so a purchase counts for every car
        /// while a fitted part belongs to one.
        /// </summary>
        public string Stored(Kind kind) => Car.VehicleName + Names(kind).StoredSuffix;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Taken from the shop's name tables, not from the car. The opening test checks that the two
    /// agree, and the other tests rely on that.
    /// </summary>
    private static int Count(Kind kind) => kind switch
    {
        Kind.Rim => GarageScreens.RimNames.Length,
        Kind.Spoiler => GarageScreens.SpoilerNames.Length,
        _ => GarageScreens.SkooperNames.Length,
    };

    /// <summary>
    /// Turns the whole store into one string, so comparing two snapshots catches a change to any
    /// key, including ones a test did not think to name.
    /// </summary>
    private static string Snapshot(PreferenceStore prefs)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is read.
        // Reading earlier would return truncated JSON.
        using (var w = new Utf8JsonWriter(stream)) prefs.WriteJson(w);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // ----- opening: tiles, padlocks, analytics -----

    [Theory]
    [InlineData(Kind.Rim, new[] { 2, 3, 4 }, "Customization , Rims")]
    [InlineData(Kind.Spoiler, new[] { 0, 2 }, null)]
    [InlineData(Kind.Skooper, new[] { 0, 2 }, "customization , Skoopers")]
    public void Opening_a_panel_padlocks_every_item_not_bought_and_the_rim_panel_gives_rim_0_away(Kind kind, int[] locked, string? analytics)
    {
        // Item 1 of each kind was bought on another car; nothing else.
        using var g = new Garage(Coupe, p => p.SetInt(Names(kind).UnlockPrefix + 1, 1));
        // The expected padlocks follow from the counts. Of five rims, 1 is bought and 0 is given
        // away, leaving 2, 3, 4; of three spoilers or skoopers only 1 is bought, leaving 0 and 2.
        var n = Names(kind);
        // Shows that rim 0 is not yet unlocked, so the value 1 found below can only come from
        // opening the panel.
        Assert.False(g.Prefs.HasKey(PrefKeys.UnlockedRim(0)));

        g.Click(n.Open);

        Assert.True(g.Shown(n.Panel));
        Assert.False(g.Shown("ModificationPanel"));
        Assert.Equal(locked, g.LockedTiles(kind, Count(kind)));
        // The gift belongs to the rim panel alone: opening the spoiler or skooper panel must leave
        // this key at its default of 0.
        Assert.Equal(kind == Kind.Rim ? 1 : 0, g.Prefs.GetInt(PrefKeys.UnlockedRim(0)));
        // A null row expects no event at all. The texts are compared exactly, including the
        // capital that the rim event has and the skooper event lacks.
        Assert.Equal(analytics == null ? Array.Empty<string>() : new[] { analytics }, g.Host.Analytics.Events);
        // Nothing has been selected yet, so there is nothing to save or to buy.
        Assert.False(g.Shown(n.Save) || g.Shown(n.Buy));

        // One tile per part the car carries, each a picture of that part: some of the part over the studio glow,
        // and no two alike.
        Assert.Equal(g.Parts(kind).Length, Count(kind));
        var icons = kind switch { Kind.Rim => g.Shop.RimIcons, Kind.Spoiler => g.Shop.SpoilerIcons, _ => g.Shop.SkooperIcons };
        Assert.Equal(Count(kind), icons.Length);
        // ToArray copies the pixels, which fixes each picture as it is now for the pairwise
        // comparison below.
        var pixels = icons.Select(i => i.Texture!.Pixels.ToArray()).ToArray();
        foreach (var p in pixels)
        {
            // The alpha value sits in the top byte, so shifting by 24 leaves just that, and 255
            // means fully opaque.
            int opaque = p.Count(px => px >> 24 == 255);
            // At least a fortieth of the picture must be opaque, and at least one pixel must not
            // be. For a picture of 100 by 100 that means 250 to 9,999 opaque pixels, which rejects
            // both an empty tile and a filled one.
            Assert.InRange(opaque, p.Length / 40, p.Length - 1);
        }
        // Compares every pair once, which is ten pairs for five rims. More than a fiftieth of the
        // pixels must differ, or over 200 in a picture of 100 by 100, so a few stray pixels do not
        // count as a different part.
        for (int a = 0; a < pixels.Length; a++)
        for (int b = a + 1; b < pixels.Length; b++)
            Assert.True(pixels[a].Zip(pixels[b]).Count(x => x.First != x.Second) > pixels[a].Length / 50, $"tiles {a} and {b} look the same");
    }

    [Fact]
    public void The_rim_tiles_follow_the_shown_car_and_its_rim_colour()
    {
        using var g = new Garage(Hatchback);
        g.Click("ModifyPanel_Rim");
        // Taken as a copy, so the comparison still holds the hatchback's picture after the icons
        // are made again for the next car.
        var stock = g.Shop.RimIcons[0].Texture!.Pixels.ToArray();

        // Another car: its own stock rim.
        g.Click("RimsPanel_Back");
        // The old car goes before the new one is spawned, leaving the sedan as the only car and
        // the registered one that the shop reads.
        g.Host.Engine.Destroy(g.Car.GameObject);
        var sedan = CarLooks.Spawn(g.Host, Sedan);
        Assert.Same(sedan, PlayerVehicle_Settings.instance);
        g.Click("ModifyPanel_Rim");
        // The panel was closed and opened again in between, and opening is what must refresh the
        // pictures. Array contents are compared here, not references.
        Assert.NotEqual(stock, g.Shop.RimIcons[0].Texture!.Pixels);
        // Rim 1 before any colour is applied, kept as the baseline for the red check.
        var plain = g.Shop.RimIcons[1].Texture!.Pixels.ToArray();

        // A red rim colour turns the pictures red.
        g.Click("RimSelectionPanel_RimColorSelectionBtn");
        g.Click("RimsPanel_ApplyPaint6");
        // Fetched again after the paint click, since the icon may be a new texture by then.
        var red = g.Shop.RimIcons[1].Texture!;
        Assert.NotEqual(plain, red.Pixels);
        // Holds the widest lead of red over the stronger of green and blue. A pixel of (0.8, 0.2,
        // 0.1) leads by 0.6 and any grey by 0, so brightness alone cannot pass the 0.3 limit
        // below.
        float reddest = 0;
        for (int y = 0; y < red.Height; y++)
        for (int x = 0; x < red.Width; x++)
        {
            var c = red.GetPixel(x, y);
            // Only practically opaque pixels count, which keeps the translucent glow behind the
            // rim out of the measurement.
            if (c.A > 0.99f) reddest = MathF.Max(reddest, c.R - MathF.Max(c.G, c.B));
        }
        Assert.True(reddest > 0.3f, $"reddest rim pixel leads by {reddest}");
    }

    [Fact]
    public void Without_the_shops_modification_panel_every_part_panel_is_still_built_hidden_and_priced()
    {
        // No car is spawned and the shop gets neither a modification panel nor a cash label, so
        // building and running the panels must cope with all three being absent.
        using var host = CarLooks.Host(null, "GarageFixture");
        var canvas = UiFactory.Canvas(host.Engine, "GarageCanvas");
        var shop = new GameObject(host.Engine, "Garage_Manager").AddComponent(new Garage_Manager());
        var highlighter = GarageScreens.BuildPartPanels(canvas.GameObject, shop);
        host.Frames(1);

        // The highlighter registers itself as the shared instance, and the one returned by the
        // builder must be that same object.
        Assert.Same(highlighter, ButtonsSelection_Handler.instance);
        // The prices have to be on the shop itself, because that is where a purchase reads them;
        // another test changes SkooperPrice there to alter what is charged.
        Assert.Equal((GarageScreens.RimPriceCash, GarageScreens.SpoilerPriceCash, GarageScreens.SkooperPriceCash),
            (shop.RimPrice, shop.SpoilerPrice, shop.SkooperPrice));
        // Keeps a part affordable next to a car: at least 1, at most half the cheapest car that
        // costs anything. Cars with a price of 0 are filtered out, since they would bring the
        // upper limit down to 0.
        Assert.All(new[] { GarageScreens.RimPriceCash, GarageScreens.SpoilerPriceCash, GarageScreens.SkooperPriceCash },
            p => Assert.InRange(p, 1, CarCatalogue.Cars.Where(c => c.Price > 0).Min(c => c.Price) / 2));
        var panels = new[] { shop.RimsPanel, shop.SpoilerPanel, shop.RoofSkooperPanel, shop.Rims_ConfirmationPanel, shop.Spoiler_ConfirmationPanel,
            shop.Skooper_ConfirmationPanel };
        Assert.All(panels, p => Assert.False(p!.ActiveSelf));
        var objects = new object?[]
        {
            shop.rimSelection, shop.RimColorSelection, shop.TireWidth, shop.RimSelectionPanel_RimColorSelectionBtn, shop.RimSelectionPanel_RimSelectionBtn,
            shop.RimSelectionPanel_TireWidthBtn, shop.spoilerSelection, shop.SpoilerColorSelection, shop.SpoilerSelectionPanel_SpoilerSelectionBtn,
            shop.SpoilerSelectionPanel_SpoilerColorSelectionBtn, shop.skooperSelection, shop.SkooperColorSelection,
            shop.SkooperSelectionPanel_SkooperSelectionBtn, shop.SkooperSelectionPanel_SkooperColorSelectionBtn, shop.RimsSave_Btn, shop.SpoilerSave_Btn,
            shop.SkooperSave_Btn, shop.RimsPurchase_Btn, shop.SpoilerPurchase_Btn, shop.SkooperPurchase_Btn,
        };
        Assert.All(objects, Assert.NotNull);
        // These counts tie the padlocks and the highlighter's arrays to the same item lists. If
        // one were shorter, an index valid for a tile would run past the end of the other.
        Assert.Equal((5, 3, 3), (shop.RimLocks.Length, shop.SpoilerLocks.Length, shop.SkooperLocks.Length));
        Assert.Equal((5, 3, 3, 3), (highlighter.RimsBtn_image.Length, highlighter.TiresBtn_text.Length, highlighter.SpoilerBtn_image.Length,
            highlighter.SkoopersBtn_image.Length));
        // Prices read on the BUY buttons.
        Assert.Equal("BUY  1,500", shop.RimsPurchase_Btn!.Label!.Text);
        Assert.Equal(new[] { "STANDARD", "WIDE", "EXTRA WIDE" }, highlighter.TiresBtn_text.Select(l => l.Text));

        // With no car shown, the panels open and close without touching anything.
        shop.ModifyPanel_Rim();
        // Called as methods because this canvas has no kind buttons to press. Rim 2 is not bought,
        // so with a car present this would offer BUY; the last line checks that without one it
        // stays hidden.
        shop.RimsPanel_SelectRim(2);
        shop.RimsPanel_Back();
        shop.ModifyPanel_Spoiler();
        shop.SpoilerPanel_RemoveSpoiler();
        shop.SpoilerPanel_Back();
        Assert.False(shop.RimsPurchase_Btn.GameObject.ActiveSelf);
    }

    // ----- buying -----

    [Theory]
    [InlineData(Kind.Rim, 0)]
    [InlineData(Kind.Rim, -1)]
    [InlineData(Kind.Spoiler, 0)]
    [InlineData(Kind.Spoiler, -1)]
    [InlineData(Kind.Skooper, 0)]
    [InlineData(Kind.Skooper, -1)]
    public void Buying_item_2_with_cash_at_the_price_pays_unlocks_and_saves_and_one_below_changes_nothing(Kind kind, int belowPrice)
    {
        var n = Names(kind);
        // The balance is either exactly the price or one short of it. For a rim at 1,500 that is
        // 1,500, which must be accepted, and 1,499, which must be refused.
        using var g = new Garage(Coupe, p => p.SetInt(PrefKeys.TotalCash, n.Price + belowPrice));
        g.Click(n.Open);
        g.Click(n.Select + 2);
        Assert.True(g.Shown(n.Buy));
        Assert.False(g.Shown(n.Save));
        // Taken after the panel was opened, because opening the rim panel writes the unlock of rim
        // 0. A snapshot from before that would differ for a reason unrelated to the refused
        // purchase.
        string before = Snapshot(g.Prefs);

        g.Click(n.Buy);

        if (belowPrice < 0)
        {
            // A refusal must be complete: a toast, an unchanged store, BUY still on offer and the
            // padlock still in place. The success checks below do not apply, hence the early
            // return.
            Assert.Equal(Wallet.NotEnoughCash, g.Toast);
            Assert.Equal(before, Snapshot(g.Prefs));
            Assert.True(g.Shown(n.Buy));
            Assert.False(g.Shown(n.Save));
            Assert.True(g.Shown(n.Lock + 2));
            return;
        }
        Assert.Equal(n.Toast, g.Toast);
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.TotalCash));
        // The trailing space is part of the text the label shows, so it has to be part of the
        // expectation.
        Assert.Equal("0 ", g.Shop.Cash_Text!.Text);
        Assert.Equal(1, g.Prefs.GetInt(n.UnlockPrefix + 2));
        // Buying also fits the part: the index is stored for this car without a separate press of
        // SAVE.
        Assert.Equal(2, g.Prefs.GetInt(g.Stored(kind)));
        // A rim is stored together with the tyre width on the car, here the default 0. The
        // fallback of -1 separates a stored 0 from a missing key.
        if (kind == Kind.Rim) Assert.Equal(0, g.Prefs.GetInt(g.Car.VehicleName + PrefKeys.CurrentTire_index, -1));
        Assert.False(g.Shown(n.Buy) || g.Shown(n.Save));
        Assert.False(g.Shown(n.Lock + 2));

        // Unlocked for every car: on another car the same item is offered for saving.
        g.Click(n.Back);
        // Destroying the coupe leaves g.Car pointing at a dead object, so from here on the test
        // asks only about panel objects.
        g.Host.Engine.Destroy(g.Car.GameObject);
        CarLooks.Spawn(g.Host, Sedan);
        g.Click(n.Open);
        Assert.False(g.Shown(n.Lock + 2));
        g.Click(n.Select + 2);
        Assert.True(g.Shown(n.Save));
        Assert.False(g.Shown(n.Buy));
    }

    [Fact]
    public void A_negative_balance_refuses_even_a_free_looking_purchase()
    {
        // The balance has to be compared with the price even when the price is 0: -40 is less than
        // 0, so the purchase is refused. A shortcut that let free items through would fail here.
        using var g = new Garage(Coupe, p => p.SetInt(PrefKeys.TotalCash, -40));
        // Set after the panels are built, so the purchase has to read the price at the moment of
        // the click.
        g.Shop.SkooperPrice = 0;
        g.Click("ModifyPanel_Skooper");
        g.Click("SkooperPanel_SelectSkooper1");
        g.Click("SkooperPurchase_Btn");
        Assert.Equal(Wallet.NotEnoughCash, g.Toast);
        Assert.Equal(-40, g.Prefs.GetInt(PrefKeys.TotalCash));
        Assert.False(g.Prefs.HasKey(PrefKeys.UnlockedSkooper(1)));
    }

    // ----- selecting -----

    [Theory]
    [InlineData(Kind.Rim, 3, false)]
    [InlineData(Kind.Rim, 0, true)]
    [InlineData(Kind.Spoiler, 1, false)]
    [InlineData(Kind.Spoiler, 1, true)]
    [InlineData(Kind.Skooper, 2, false)]
    [InlineData(Kind.Skooper, 2, true)]
    public void Selecting_shows_the_part_lights_its_tile_and_offers_SAVE_when_bought_and_BUY_when_locked(Kind kind, int item, bool bought)
    {
        var n = Names(kind);
        // The row with rim 0 is marked as bought here, though opening the rim panel would unlock
        // it anyway. A locked rim 0 is therefore not a case this test can have.
        using var g = new Garage(Coupe, p => { if (bought) p.SetInt(n.UnlockPrefix + item, 1); });
        g.Click(n.Open);
        g.Click(n.Select + item);

        Assert.Equal(item, g.Shop.SelectedItemIndex);
        // Exactly one part may be visible. A previous part left active under the new one would
        // show up as a second index.
        Assert.Equal(new[] { item }, CarLooks.Shown(g.Parts(kind)));
        Assert.Equal(new[] { item }, g.Lit(kind));
        Assert.Equal(bought, g.Shown(n.Save));
        Assert.Equal(!bought, g.Shown(n.Buy));
        // Nothing is stored by a preview.
        Assert.False(g.Prefs.HasKey(g.Stored(kind)));
    }

    [Theory]
    [InlineData(Kind.Spoiler)]
    [InlineData(Kind.Skooper)]
    [InlineData(Kind.Rim)]
    public void Previewing_item_3_with_item_1_stored_and_going_back_puts_item_1_back(Kind kind)
    {
        // The test's name counts items from one, while the code counts from zero: item 1 is index
        // 0 and item 3 is index 2.
        var n = Names(kind);
        // Only the fitted part is stored, not its unlock. What the car wears and which tile is lit
        // thus depend on the stored index alone.
        using var g = new Garage(Coupe, p => p.SetInt("Car_SportsCoupe" + n.StoredSuffix, 0));
        g.Click(n.Open);
        Assert.Equal(new[] { 0 }, g.Lit(kind));
        g.Click(n.Select + 2);
        Assert.Equal(new[] { 2 }, CarLooks.Shown(g.Parts(kind)));

        g.Click(n.Back);

        Assert.False(g.Shown(n.Panel));
        Assert.True(g.Shown("ModificationPanel"));
        Assert.Equal(new[] { 0 }, CarLooks.Shown(g.Parts(kind)));
        // Going back reads the stored index and must not write the previewed one over it.
        Assert.Equal(0, g.Prefs.GetInt(g.Stored(kind)));
        // Opened again, the stored part is the lit one.
        g.Click(n.Open);
        Assert.Equal(new[] { 0 }, g.Lit(kind));
    }

    [Fact]
    public void Rim_back_puts_back_the_stored_rim_and_the_stored_tyre_width_on_all_four_wheels()
    {
        using var g = new Garage(Coupe, p =>
        {
            p.SetInt("Car_SportsCoupe" + PrefKeys.CurrentRim_index, 1);
            p.SetInt("Car_SportsCoupe" + PrefKeys.CurrentTire_index, 0);
        });
        g.Click("ModifyPanel_Rim");
        g.Click("RimsPanel_SelectRim3");
        g.Click("RimSelectionPanel_TireWidthBtn");
        // Opening the width tab already lights the stored width, before any width has been
        // pressed.
        Assert.Equal(new[] { 0 }, g.LitTyres());
        g.Click("RimsPanel_SelectWidth2");
        Assert.Equal(new[] { 2 }, g.LitTyres());
        // CarLooks.Tires returns one list for each wheel, so this fails if the preview reaches
        // only some of them.
        Assert.All(CarLooks.Tires(g.Car), t => Assert.Equal(new[] { 2 }, CarLooks.Shown(t)));

        g.Click("RimsPanel_Back");

        // Both parts return with a single press of Back: rim 3 gives way to the stored 1, and
        // width 2 to the stored 0.
        Assert.All(CarLooks.Rims(g.Car), r => Assert.Equal(new[] { 1 }, CarLooks.Shown(r)));
        Assert.All(CarLooks.Tires(g.Car), t => Assert.Equal(new[] { 0 }, CarLooks.Shown(t)));
    }

    // ----- tyre widths: saved with the rim -----

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void A_tyre_width_is_saved_together_with_the_shown_rim_and_a_locked_rim_must_be_bought_first(int rim, bool bought)
    {
        // 5,000 covers the rim price of 1,500, so the row with a locked rim ends at 3,500 and the
        // bought rows stay at 5,000.
        using var g = new Garage(Coupe, p =>
        {
            p.SetInt(PrefKeys.TotalCash, 5000);
            if (bought) p.SetInt(PrefKeys.UnlockedRim(rim), 1);
        });
        string rimKey = "Car_SportsCoupe" + PrefKeys.CurrentRim_index, tyreKey = "Car_SportsCoupe" + PrefKeys.CurrentTire_index;
        g.Click("ModifyPanel_Rim");
        g.Click("RimsPanel_SelectRim" + rim);
        g.Click("RimSelectionPanel_TireWidthBtn");
        // Switching tabs hides SAVE even though a bought rim was just selected. Its return after
        // the width click therefore comes from choosing the width.
        Assert.False(g.Shown("RimsSave_Btn"));
        g.Click("RimsPanel_SelectWidth2");

        // A locked rim on the car is offered for sale, not for saving: the width alone never carries it home.
        Assert.Equal(bought, g.Shown("RimsSave_Btn"));
        Assert.Equal(!bought, g.Shown("RimsPurchase_Btn"));
        // Up to this point everything was a preview, so neither key may exist yet.
        Assert.False(g.Prefs.HasKey(rimKey) || g.Prefs.HasKey(tyreKey));

        g.Click(bought ? "RimsSave_Btn" : "RimsPurchase_Btn");

        // SAVE and BUY have the same effect on the car's keys: each writes the rim and the width
        // together. Storing one without the other would bring back a mixed set of wheels.
        Assert.Equal((rim, 2), (g.Prefs.GetInt(rimKey, -1), g.Prefs.GetInt(tyreKey, -1)));
        Assert.Equal(bought ? 5000 : 5000 - GarageScreens.RimPriceCash, g.Prefs.GetInt(PrefKeys.TotalCash));
        Assert.False(g.Shown("RimsSave_Btn") || g.Shown("RimsPurchase_Btn"));
        // Leaving keeps what was saved.
        g.Click("RimsPanel_Back");
        Assert.All(CarLooks.Rims(g.Car), r => Assert.Equal(new[] { rim }, CarLooks.Shown(r)));
        Assert.All(CarLooks.Tires(g.Car), t => Assert.Equal(new[] { 2 }, CarLooks.Shown(t)));
    }

    [Theory]
    [InlineData(Kind.Spoiler)]
    [InlineData(Kind.Skooper)]
    [InlineData(Kind.Rim)]
    public void A_colour_on_a_locked_part_offers_BUY_and_the_save_operation_refuses_a_locked_part(Kind kind)
    {
        var n = Names(kind);
        // Starts with an empty profile, so item 1 is locked for each kind; for rims, opening the
        // panel unlocks only number 0.
        using var g = new Garage(Coupe);
        g.Click(n.Open);
        g.Click(n.Select + 1);
        g.Click(n.ColourTab);
        g.Click(n.Paint + 4);
        Assert.False(g.Shown(n.Save));
        Assert.True(g.Shown(n.Buy));

        // Capturing starts here, after the clicks, so that the warning found below comes from the
        // save attempt.
        using var log = Log.Capture();
        // These methods do the saving for their panels. They are called directly because SAVE is
        // hidden for a locked part, and the lock must hold in the operation itself as well as on
        // the button.
        Action save = kind switch { Kind.Rim => g.Shop.Rims_WatchAd, Kind.Spoiler => g.Shop.SpoilerPanel_WatchAd, _ => g.Shop.SkooperPanel_WatchAd };
        save();
        Assert.False(g.Prefs.HasKey(g.Stored(kind)));
        Assert.Contains(log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("locked", StringComparison.Ordinal));
    }

    // ----- removing -----

    [Theory]
    [InlineData(Kind.Skooper)]
    [InlineData(Kind.Spoiler)]
    public void Removing_takes_the_part_off_deletes_its_key_and_lights_no_tile(Kind kind)
    {
        var n = Names(kind);
        // Item 1 is fitted and both 1 and 2 are bought, which lets the test try on item 2 with
        // SAVE on offer and still have a stored part to remove.
        using var g = new Garage(Coupe, p =>
        {
            p.SetInt("Car_SportsCoupe" + n.StoredSuffix, 1);
            p.SetInt(n.UnlockPrefix + 1, 1);
            p.SetInt(n.UnlockPrefix + 2, 1);
        });
        g.Click(n.Open);
        // The colour tab is available straight away because a stored part is on the car. It has to
        // vanish again once the part is removed.
        Assert.True(g.Shown(n.ColourTab));
        // A bought part tried on since: SAVE is offered; REMOVE takes off both the stored and the tried part.
        g.Click(n.Select + 2);
        Assert.True(g.Shown(n.Save));

        g.Click(kind == Kind.Skooper ? "SkooperPanel_RemoveSkooper" : "SpoilerPanel_RemoveSpoiler");

        Assert.False(g.Prefs.HasKey(g.Stored(kind)));
        Assert.Empty(CarLooks.Shown(g.Parts(kind)));
        // hasSpoiler and hasSkooper say that a part is fitted now. The flags with a plural name,
        // such as hasSpoilers, say that the car can take one at all.
        Assert.False(kind == Kind.Skooper ? g.Car.hasSkooper : g.Car.hasSpoiler);
        Assert.Empty(g.Lit(kind));
        Assert.False(g.Shown(n.ColourTab));
        // Nothing is left to save, and saving anyway stores nothing.
        Assert.False(g.Shown(n.Save) || g.Shown(n.Buy));
        if (kind == Kind.Skooper) g.Shop.SkooperPanel_WatchAd(); else g.Shop.SpoilerPanel_WatchAd();
        Assert.False(g.Prefs.HasKey(g.Stored(kind)));

        g.Click(n.Back);
        // Back normally restores the stored part. With the key deleted there is none, so the car
        // must stay bare.
        Assert.Empty(CarLooks.Shown(g.Parts(kind)));
        // The next car of this kind starts without it.
        g.Host.Engine.Destroy(g.Car.GameObject);
        // A fresh car starts from the stored keys, which makes this the proof that the removal
        // outlasts the car it was made on.
        var again = CarLooks.Spawn(g.Host, Coupe);
        Assert.Empty(CarLooks.Shown(kind == Kind.Skooper ? again.Skoopers : again.Spoilers));
    }

    // ----- colours: on the shared materials, never stored -----

    [Theory]
    [InlineData(Kind.Rim)]
    [InlineData(Kind.Spoiler)]
    [InlineData(Kind.Skooper)]
    public void A_colour_left_unsaved_stays_on_the_cars_shared_material_in_another_scene_and_nothing_is_stored(Kind kind)
    {
        var n = Names(kind);
        // Each kind needs a bought part on the car, or SAVE would not appear. A rim needs no
        // seeding, since rim 0 is on by default and unlocked by opening the panel; the other two
        // get part 0 both stored and unlocked.
        using var g = new Garage(Coupe, p =>
        {
            if (kind == Kind.Rim) return;
            p.SetInt("Car_SportsCoupe" + n.StoredSuffix, 0);
            p.SetInt(n.UnlockPrefix + 0, 1);
        });
        g.Click(n.Open);
        // Taken after opening, so the unlock of rim 0 is already in it and the final comparison
        // covers the colouring and Back only.
        string before = Snapshot(g.Prefs);
        g.Click(n.ColourTab);
        g.Click(n.Paint + 6);
        // The part the car shows is bought (rim 0, or the stored part), so it may be saved; the player leaves instead.
        Assert.True(g.Shown(n.Save));
        g.Click(n.Back);
        // Rims and the two bolt-on parts have separate palettes. Index 6 matches the paint button
        // pressed above, so a reordered palette moves both sides together.
        var chosen = Garage_Manager.GetColorFromString((kind == Kind.Rim ? GarageScreens.RimColours : GarageScreens.AeroColours)[6], null);
        Assert.Equal(before, Snapshot(g.Prefs));

        g.Host.LoadScene("Elsewhere");
        // A new car in a new scene, with no colour stored anywhere, can show the chosen colour
        // only through the material it shares with the first car.
        var there = CarLooks.Spawn(g.Host, Coupe);
        var material = kind switch { Kind.Rim => there.Rim_Material, Kind.Spoiler => there.Spoiler_Material, _ => there.SkoopersMaterial };
        Assert.Equal(chosen, material!.Color);
        // Looks at the rear right wheel for rims, which shows that the colour is not confined to
        // the front left list used elsewhere.
        var part = kind switch { Kind.Rim => there.Rims_RR[0], Kind.Spoiler => there.Spoilers[0], _ => there.Skoopers[0] };
        Assert.True(part.ActiveSelf);
        // A matching colour on the material field proves little unless the visible part is drawn
        // with that very material.
        Assert.Same(material, part.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    // ----- the SUV takes no spoiler -----

    [Fact]
    public void On_the_SUV_the_spoiler_tiles_fit_nothing_offer_nothing_and_light_nothing_while_scoops_still_fit()
    {
        // Spoiler 0 is bought and the others are not, so the loop meets both cases: the SUV must
        // offer neither SAVE for the first nor BUY for the rest.
        using var g = new Garage(Suv, p => p.SetInt(PrefKeys.UnlockedSpoiler(0), 1));
        Assert.False(g.Car.hasSpoilers);
        g.Shop.ModifyPanel_Spoiler();
        for (int i = 0; i < Count(Kind.Spoiler); i++)
        {
            g.Click("SpoilerPanel_SelectSpoiler" + i);
            Assert.False(g.Car.hasSpoiler);
            Assert.False(g.Shown("SpoilerSave_Btn") || g.Shown("SpoilerPurchase_Btn"));
            Assert.Empty(g.Lit(Kind.Spoiler));
        }
        // Saving with nothing fitted must leave no key behind, even though spoiler 0 is unlocked.
        g.Shop.SpoilerPanel_WatchAd();
        Assert.False(g.Prefs.HasKey("Car_SUV" + PrefKeys.CurrentSpoiler_index));
        g.Click("SpoilerPanel_Back");

        g.Click("ModifyPanel_Skooper");
        g.Click("SkooperPanel_SelectSkooper1");
        Assert.Equal(new[] { 1 }, CarLooks.Shown(g.Car.Skoopers));
        Assert.True(g.Shown("SkooperPurchase_Btn"));
    }

    // ----- tabs and confirmation panels -----

    [Fact]
    public void The_tabs_switch_between_the_lists_and_each_hides_SAVE()
    {
        using var g = new Garage(Coupe);
        string[] rimLists = { "rimSelection", "RimColorSelection", "TireWidth" };
        string[] rimTabs = { "RimSelectionPanel_RimSelectionBtn", "RimSelectionPanel_RimColorSelectionBtn", "RimSelectionPanel_TireWidthBtn" };
        // Keeps the order of the array it is given, so the expected lists below must follow the
        // order in rimLists and rimTabs.
        string[] Shown(string[] names) => names.Where(g.Shown).ToArray();

        g.Click("ModifyPanel_Rim");
        // Each step names the tab to press, the one list that must then be visible and the tabs
        // that remain. Both the colour and the width list lead only back to the rim list, so the
        // steps pass through it between them.
        var steps = new (string Click, string List, string[] Tabs)[]
        {
            ("RimSelectionPanel_RimColorSelectionBtn", "RimColorSelection", new[] { "RimSelectionPanel_RimSelectionBtn" }),
            ("RimSelectionPanel_RimSelectionBtn", "rimSelection", new[] { "RimSelectionPanel_RimColorSelectionBtn", "RimSelectionPanel_TireWidthBtn" }),
            ("RimSelectionPanel_TireWidthBtn", "TireWidth", new[] { "RimSelectionPanel_RimSelectionBtn" }),
            ("RimSelectionPanel_RimSelectionBtn", "rimSelection", new[] { "RimSelectionPanel_RimColorSelectionBtn", "RimSelectionPanel_TireWidthBtn" }),
        };
        Assert.Equal(new[] { "rimSelection" }, Shown(rimLists));
        Assert.Equal(new[] { "RimSelectionPanel_RimColorSelectionBtn", "RimSelectionPanel_TireWidthBtn" }, Shown(rimTabs));
        foreach (var (click, list, tabs) in steps)
        {
            // Called as a method because the rim tiles may be in a hidden list at this point. It
            // brings SAVE up before each tab press; without it the check that the tab hides SAVE
            // could pass on a button that was never shown.
            g.Shop.RimsPanel_SelectRim(0);
            Assert.True(g.Shown("RimsSave_Btn"));
            g.Click(click);
            Assert.Equal(new[] { list }, Shown(rimLists));
            Assert.Equal(tabs, Shown(rimTabs));
            Assert.False(g.Shown("RimsSave_Btn"), "after " + click);
        }
        g.Click("RimsPanel_Back");

        // Spoilers: the colour tab waits for a spoiler on the car.
        g.Click("ModifyPanel_Spoiler");
        Assert.False(g.Shown("SpoilerSelectionPanel_SpoilerColorSelectionBtn") || g.Shown("SpoilerSelectionPanel_SpoilerSelectionBtn"));
        // This spoiler is not bought. Trying it on is enough to bring up the colour tab.
        g.Click("SpoilerPanel_SelectSpoiler0");
        g.Click("SpoilerSelectionPanel_SpoilerColorSelectionBtn");
        Assert.Equal((false, true), (g.Shown("spoilerSelection"), g.Shown("SpoilerColorSelection")));
        g.Click("SpoilerSelectionPanel_SpoilerSelectionBtn");
        Assert.Equal((true, false), (g.Shown("spoilerSelection"), g.Shown("SpoilerColorSelection")));
    }

    [Theory]
    [InlineData("Rims_ConfirmationPanel", "RimsPanel", "Rims_Confirmation_Back")]
    [InlineData("Spoiler_ConfirmationPanel", "SpoilerPanel", "SpoilerPanel_Confirmation_Back")]
    [InlineData("Skooper_ConfirmationPanel", "RoofSkooperPanel", "SkooperPanel_Confirmation_Back")]
    public void A_confirmation_panel_exists_hidden_and_its_NO_returns_to_its_panel(string confirmation, string panel, string no)
    {
        using var g = new Garage(Coupe);
        Assert.False(g.Shown(confirmation));
        // The two panels are swapped by hand, because the test covers only the way back from the
        // confirmation.
        g.Host.Find(confirmation)!.SetActive(true);
        g.Host.Find(panel)!.SetActive(false);
        g.Click(no);
        Assert.False(g.Shown(confirmation));
        Assert.True(g.Shown(panel));
    }

    // ----- the highlighter -----

    [Fact]
    public void The_highlighter_lights_exactly_the_shown_parts_in_colours_that_stand_apart()
    {
        // Leaves the spoiler unstored on purpose, so one group is expected to have no lit tile
        // while the others have exactly one.
        using var g = new Garage(Coupe, p =>
        {
            p.SetInt("Car_SportsCoupe" + PrefKeys.CurrentRim_index, 2);
            p.SetInt("Car_SportsCoupe" + PrefKeys.CurrentTire_index, 1);
            p.SetInt("Car_SportsCoupe" + PrefKeys.CurrentSkooper_index, 2);
        });
        Assert.Same(g.Highlighter, ButtonsSelection_Handler.instance);
        // Called without any part panel having been opened, so the lit tiles must come from the
        // car's current parts.
        g.Highlighter.checkButtonsColor();
        Assert.Equal(new[] { 2 }, g.Lit(Kind.Rim));
        Assert.Equal(new[] { 1 }, g.LitTyres());
        Assert.Equal(new[] { 2 }, g.Lit(Kind.Skooper));
        Assert.Empty(g.Lit(Kind.Spoiler));

        // A preview lights the previewed rim; the "show" variant goes back to the stored one.
        g.Car.RimSelection(4);
        // The preview goes straight to the car, not through a shop button, and the tile must
        // follow without another call to the highlighter.
        Assert.Equal(new[] { 4 }, g.Lit(Kind.Rim));
        g.Highlighter.RimsShow_Btn();
        Assert.Equal(new[] { 2 }, g.Lit(Kind.Rim));

        // Clearly visible: a contrast ratio of at least 3 between a lit and an unlit tile, and a lit and a plain label.
        Assert.True(Contrast(g.Highlighter.Selected, g.Highlighter.NotSelected) >= 3f, $"{Contrast(g.Highlighter.Selected, g.Highlighter.NotSelected)}");
        // The limit lies well above zero because two nearly white labels would still be unequal. A
        // highlight of (1, 0.8, 0.2), for example, is about 0.82 away from white.
        Assert.True(ColourDistance(g.Highlighter.Selected, Color.White) > 0.3f);
    }

    /// <summary>
    /// Relative luminance as used for web contrast checks. The three weights add up to 1, so black
    /// gives 0 and white gives 1; green counts most because the eye is most sensitive to it.
    /// </summary>
    private static float Luminance(Color c)
    {
        // Undoes the sRGB curve, since the weights apply to linear light. Very dark values use the
        // straight segment and the rest the power: 0.5 becomes about 0.214.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>
    /// Gives the same ratio whichever colour comes first, from 1 for equal luminance up to 21 for
    /// white on black (1.05 / 0.05). The added 0.05 also keeps the divisor above zero for pure
    /// black.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Straight-line distance in RGB, ignoring alpha. It runs from 0 to about 1.73, the distance
    /// between black and white.
    /// </summary>
    private static float ColourDistance(Color a, Color b) => new Vector3(a.R - b.R, a.G - b.G, a.B - b.B).Length();
}
