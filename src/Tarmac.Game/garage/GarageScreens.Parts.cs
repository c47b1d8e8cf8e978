using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarmac.Game.Cars;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's part panels: rims (with the rim colours and the tyre widths), spoilers and roof scoops. Each is a
/// bar along the bottom of the screen, so the car stays in view: its title at the top left with the tabs beside
/// it, BACK at the left end, SAVE or BUY (with the price) at the right end, and the items as a row of square tiles
/// in the middle, a padlock on each tile not yet bought. The tiles show the shown car's own parts, drawn from
/// their meshes when the panel opens.
/// </summary>
public static partial class GarageScreens
{
    /// <summary>Cash price of every rim, spoiler and roof scoop (a good first car costs 8,000).</summary>
    public const int RimPriceCash = 1500, SpoilerPriceCash = 2500, SkooperPriceCash = 2000;

    /// <summary>Rim names in rim order: the car's own rim first, then the aftermarket rims every car shares.</summary>
    public static readonly string[] RimNames = BuildRimNames();

    /// <summary>Spoiler and roof-scoop names in part order (every car that takes them has these).</summary>
    public static readonly string[] SpoilerNames = { "LIP", "WING", "GT WING" };

    public static readonly string[] SkooperNames = { "RALLY", "SNORKEL", "TWIN" };

    /// <summary>Tyre-width captions in width order.</summary>
    public static readonly string[] TireNames = { "STANDARD", "WIDE", "EXTRA WIDE" };

    /// <summary>Swatches of the rim colour list.</summary>
    public static readonly string[] RimColours =
        { "C8CCD2", "5A6068", "1A1B1E", "F2F3F5", "D4AF37", "B87333", "D3202E", "1F5FD6", "37C15A", "FF7A1A" };

    /// <summary>Swatches of the spoiler and roof-scoop colour lists (the factory graphite first).</summary>
    public static readonly string[] AeroColours =
        { "212124", "0D0D0F", "F2F3F5", "C8CCD2", "D3202E", "FFC21A", "1F5FD6", "37C15A", "FF7A1A", "7B3FD1" };

    private const float BarMargin = 16f;
    private const float TileSize = 132f, SwatchSize = 62f;
    private const int IconPixels = 112;

    /// <summary>
    /// Builds the rim, spoiler and skooper panels and their confirmation panels as hidden children of
    /// <paramref name="canvas"/>, fills every field of <paramref name="shop"/> they use (panels, lists, tabs, buttons,
    /// padlocks, prices), binds the "ModifyPanel_Rim", "ModifyPanel_Spoiler" and "ModifyPanel_Skooper" buttons found
    /// under the shop's modification panel, and adds the button highlighter to the scene.
    /// </summary>
    public static ButtonsSelection_Handler BuildPartPanels(GameObject canvas, Garage_Manager shop)
    {
        var engine = canvas.Engine;
        var theme = UiTheme.For(engine);
        shop.RimPrice = RimPriceCash;
        shop.SpoilerPrice = SpoilerPriceCash;
        shop.SkooperPrice = SkooperPriceCash;

        var highlighter = new ButtonsSelection_Handler
        {
            Selected = theme.Accent,
            NotSelected = theme.SurfaceRaised,
        };

        BuildRimPanel(canvas, shop, highlighter, theme);
        BuildSpoilerPanel(canvas, shop, highlighter, theme);
        BuildSkooperPanel(canvas, shop, highlighter, theme);

        shop.Rims_ConfirmationPanel = Confirmation(canvas, "Rims_ConfirmationPanel", "SAVE RIMS?",
            "Fit these rims and tyres to your car?", shop.Rims_WatchAd, shop.Rims_Confirmation_Back, "Rims_WatchAd", "Rims_Confirmation_Back");
        shop.Spoiler_ConfirmationPanel = Confirmation(canvas, "Spoiler_ConfirmationPanel", "SAVE SPOILER?",
            "Keep this spoiler on your car?", shop.SpoilerPanel_WatchAd, shop.SpoilerPanel_Confirmation_Back, "SpoilerPanel_WatchAd", "SpoilerPanel_Confirmation_Back");
        shop.Skooper_ConfirmationPanel = Confirmation(canvas, "Skooper_ConfirmationPanel", "SAVE ROOF SCOOP?",
            "Keep this roof scoop on your car?", shop.SkooperPanel_WatchAd, shop.SkooperPanel_Confirmation_Back, "SkooperPanel_WatchAd", "SkooperPanel_Confirmation_Back");

        Bind(shop.ModificationPanel, "ModifyPanel_Rim", shop.ModifyPanel_Rim);
        Bind(shop.ModificationPanel, "ModifyPanel_Spoiler", shop.ModifyPanel_Spoiler);
        Bind(shop.ModificationPanel, "ModifyPanel_Skooper", shop.ModifyPanel_Skooper);

        var holder = new GameObject(engine, "ButtonsSelection_Handler");
        holder.AddComponent(highlighter);
        return highlighter;
    }

    // ----- the three bars -----

    private static void BuildRimPanel(GameObject canvas, Garage_Manager shop, ButtonsSelection_Handler highlighter, UiTheme theme)
    {
        var bar = Bar(canvas, "RimsPanel", "RIMS", theme, out var tabs, out var lists);
        shop.RimsPanel = bar.GameObject;
        shop.RimSelectionPanel_RimSelectionBtn = Tab(tabs, "RimSelectionPanel_RimSelectionBtn", "RIMS", shop.RimsPanel_RimSelection_Btn, theme);
        shop.RimSelectionPanel_RimColorSelectionBtn = Tab(tabs, "RimSelectionPanel_RimColorSelectionBtn", "COLOUR", shop.RimsPanel_ColorSelection_Btn, theme);
        shop.RimSelectionPanel_TireWidthBtn = Tab(tabs, "RimSelectionPanel_TireWidthBtn", "TYRES", shop.RimsPanel_TireWidth_Btn, theme);
        shop.RimSelectionPanel_RimSelectionBtn.SetActive(false);

        var rims = TileRow(lists, "rimSelection");
        shop.rimSelection = rims.GameObject;
        int count = RimNames.Length;
        var images = new Image[count];
        var icons = new Image[count];
        var locks = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            images[i] = Tile(rims, "RimsPanel_SelectRim" + Number(i), RimNames[i], () => shop.RimsPanel_SelectRim(index), theme, out icons[i], out locks[i], "RimLock" + Number(i));
        }
        highlighter.RimsBtn_image = images;
        shop.RimIcons = icons;
        shop.RimLocks = locks;

        var colours = Swatches(lists, "RimColorSelection", "RimsPanel_ApplyPaint", RimColours, shop.RimsPanel_ApplyPaint, theme);
        shop.RimColorSelection = colours.GameObject;
        colours.GameObject.SetActive(false);

        var widths = TileRow(lists, "TireWidth", spacing: 20f);
        shop.TireWidth = widths.GameObject;
        var labels = new Label[TireNames.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            labels[i] = WidthButton(widths, i, () => shop.RimsPanel_SelectWidth(index), theme);
        }
        highlighter.TiresBtn_text = labels;
        widths.GameObject.SetActive(false);

        BarButtons(bar, "RimsPanel_Back", shop.RimsPanel_Back, "RimsSave_Btn", shop.Rim_AdConfirmation_Btn, "RimsPurchase_Btn",
            shop.Rims_PurchaseRim, RimPriceCash, theme, out var save, out var buy);
        shop.RimsSave_Btn = save;
        shop.RimsPurchase_Btn = buy;
        bar.GameObject.SetActive(false);
    }

    private static void BuildSpoilerPanel(GameObject canvas, Garage_Manager shop, ButtonsSelection_Handler highlighter, UiTheme theme)
    {
        var p = BuildBoltOnPanel(canvas, theme, new BoltOnNames("SpoilerPanel", "SPOILERS", "Spoiler", "spoiler", "SPOILERS", SpoilerNames, SpoilerPriceCash),
            shop.SpoilerPanel_SpoilerSelection_Btn, shop.SpoilerPanel_spoilerColorSelection_Btn, shop.SpoilerPanel_SelectSpoiler,
            shop.SpoilerPanel_ApplyPaint, shop.SpoilerPanel_RemoveSpoiler, shop.SpoilerPanel_Back, shop.SpoilerPanel_AdConfirmation_Btn,
            shop.SpoilerPanel_PurchaseSpoiler);
        shop.SpoilerPanel = p.Bar;
        shop.SpoilerSelectionPanel_SpoilerSelectionBtn = p.ListTab;
        shop.SpoilerSelectionPanel_SpoilerColorSelectionBtn = p.ColourTab;
        shop.spoilerSelection = p.List;
        highlighter.SpoilerBtn_image = p.Images;
        shop.SpoilerIcons = p.Icons;
        shop.SpoilerLocks = p.Locks;
        shop.SpoilerColorSelection = p.Colours;
        shop.SpoilerSave_Btn = p.Save;
        shop.SpoilerPurchase_Btn = p.Buy;
    }

    private static void BuildSkooperPanel(GameObject canvas, Garage_Manager shop, ButtonsSelection_Handler highlighter, UiTheme theme)
    {
        var p = BuildBoltOnPanel(canvas, theme, new BoltOnNames("RoofSkooperPanel", "ROOF SCOOPS", "Skooper", "skooper", "SCOOPS", SkooperNames, SkooperPriceCash),
            shop.SkooperPanel_SkooperSelection_Btn, shop.SkooperPanel_skooperColorSelection_Btn, shop.SkooperPanel_SelectSkooper,
            shop.SkooperPanel_ApplyPaint, shop.SkooperPanel_RemoveSkooper, shop.SkooperPanel_Back, shop.SkooperPanel_AdConfirmation_Btn,
            shop.SkooperPanel_PurchaseSkooper);
        shop.RoofSkooperPanel = p.Bar;
        shop.SkooperSelectionPanel_SkooperSelectionBtn = p.ListTab;
        shop.SkooperSelectionPanel_SkooperColorSelectionBtn = p.ColourTab;
        shop.skooperSelection = p.List;
        highlighter.SkoopersBtn_image = p.Images;
        shop.SkooperIcons = p.Icons;
        shop.SkooperLocks = p.Locks;
        shop.SkooperColorSelection = p.Colours;
        shop.SkooperSave_Btn = p.Save;
        shop.SkooperPurchase_Btn = p.Buy;
    }

    /// <summary>
    /// The object names of a bolt-on part's bar: <c>Kind</c> ("Spoiler") names the tabs, tiles, padlocks and buttons
    /// after the handlers they call (<c>SpoilerPanel_SelectSpoiler0</c>, <c>SpoilerLock0</c>, <c>SpoilerSave_Btn</c>...),
    /// <c>ListName</c> ("spoiler") the lists (<c>spoilerSelection</c>).
    /// </summary>
    private readonly record struct BoltOnNames(string Panel, string Title, string Kind, string ListName, string ListCaption, string[] Items, int Price);

    private readonly record struct BoltOnPanel(GameObject Bar, GameObject ListTab, GameObject ColourTab, GameObject List, GameObject Colours,
        Image[] Images, Image[] Icons, GameObject[] Locks, Button Save, Button Buy);

    // The spoiler and the roof-scoop bars: the list and colour tabs, the part tiles with padlocks, the colour swatches,
    // REMOVE, BACK, SAVE and BUY; hidden.
    private static BoltOnPanel BuildBoltOnPanel(GameObject canvas, UiTheme theme, BoltOnNames n, Action listTab, Action colourTab,
        Action<int> select, Action<string> paint, Action remove, Action back, Action save, Action buy)
    {
        string panel = n.Kind + "Panel", tabs0 = n.Kind + "SelectionPanel_";
        var bar = Bar(canvas, n.Panel, n.Title, theme, out var tabs, out var lists);
        var list = Tab(tabs, tabs0 + n.Kind + "SelectionBtn", n.ListCaption, listTab, theme);
        var colour = Tab(tabs, tabs0 + n.Kind + "ColorSelectionBtn", "COLOUR", colourTab, theme);
        list.SetActive(false);
        // Shown once a part is fitted or stored.
        colour.SetActive(false);

        var row = TileRow(lists, n.ListName + "Selection");
        BoltOnTiles(row, panel + "_Select" + n.Kind, n.Kind + "Lock", n.Items, select, theme, out var images, out var icons, out var locks);

        var colours = Swatches(lists, n.Kind + "ColorSelection", panel + "_ApplyPaint", AeroColours, paint, theme);
        colours.GameObject.SetActive(false);

        RemoveButton(bar, panel + "_Remove" + n.Kind, remove, theme);
        BarButtons(bar, panel + "_Back", back, n.Kind + "Save_Btn", save, n.Kind + "Purchase_Btn", buy, n.Price, theme, out var saveButton, out var buyButton);
        bar.GameObject.SetActive(false);
        return new BoltOnPanel(bar.GameObject, list, colour, row.GameObject, colours.GameObject, images, icons, locks, saveButton, buyButton);
    }

    // ----- pieces -----

    /// <summary>A bar across the bottom: title at the top left, the tab row beside it, and the area for the lists.</summary>
    private static Panel Bar(GameObject canvas, string name, string title, UiTheme theme, out LayoutGroup tabs, out UiRect lists)
    {
        var bar = UiFactory.Panel(canvas, name, UiLayout.BottomBand(BarHeight, BarMargin, BarMargin, BarMargin));
        UiFactory.Label(bar, name + "Title", title, UiLayout.At(UiAnchor.TopLeft, 24, 12, 260, 36), theme.HeadingSize - 4f,
            TextAnchor.MiddleLeft, theme.Text, bold: true).RaycastTarget = false;
        tabs = UiFactory.Row(bar, name + "Tabs", UiLayout.At(UiAnchor.TopLeft, 290, 12, 460, 36), spacing: 10f, expand: false);
        // Between BACK on the left and SAVE / BUY on the right.
        lists = UiFactory.Rect(bar, name + "Lists", UiLayout.Stretch(196, 56, 246, 12));
        return bar;
    }

    private static GameObject Tab(LayoutGroup tabs, string name, string caption, Action onClick, UiTheme theme)
    {
        var style = theme.Secondary with { FontSize = theme.SmallSize, CornerRadius = 18f };
        var b = Quiet(UiFactory.Button(tabs, name, caption, onClick, UiLayout.Sized(140, 36), style));
        return b.GameObject;
    }

    /// <summary>A row of items, centred in the list area; the row's height is the items' (a row stretches them to it).</summary>
    private static LayoutGroup TileRow(UiRect lists, string name, float spacing = 14f, float height = TileSize)
    {
        var band = new UiLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, height));
        var row = UiFactory.Row(lists, name, band, spacing: spacing, expand: false);
        row.Align = LayoutAlign.Center;
        return row;
    }

    /// <summary>
    /// A square item tile: its background is the image the highlighter colours, the part's picture above its
    /// name, and a padlock badge (named <paramref name="lockName"/>) in the top right corner that lets clicks through,
    /// since a locked item can still be tried on.
    /// </summary>
    private static Image Tile(UiParent row, string name, string caption, Action onClick, UiTheme theme, out Image icon, out GameObject padlock, string lockName)
    {
        var r = UiFactory.Rect(row, name, UiLayout.Sized(TileSize, TileSize));
        var bg = r.GameObject.AddComponent(new Image());
        bg.Color = theme.SurfaceRaised;
        bg.CornerRadius = 16f;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(1, 1, 1, 0.16f);
        var b = r.GameObject.AddComponent(new Button());
        UiFactory.ApplyTints(b, theme);
        b.PlayClickSound = false;
        b.OnClick.AddListener(onClick);

        icon = UiFactory.Image(r, name + "Look", UiLayout.Stretch(7, 7, 7, 30), Color.White, new Texture(IconPixels, IconPixels, name + "Look")
        {
            Wrap = TextureWrap.Clamp,
            GenerateMipmaps = false,
        });
        icon.RaycastTarget = false;
        icon.CornerRadius = 12f;
        var label = UiFactory.Label(r, name + "Name", caption, UiLayout.BottomBand(24, 5, 6, 6), theme.CaptionSize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        label.Wrap = false;
        label.AutoShrink = true;
        label.RaycastTarget = false;

        var badge = UiFactory.Image(r, lockName, UiLayout.At(UiAnchor.TopRight, -5, 5, 34, 34), new Color(0.03f, 0.04f, 0.07f, 0.82f), cornerRadius: 999f);
        badge.RaycastTarget = false;
        var lockIcon = UiFactory.Image(badge, lockName + "Icon", UiLayout.Stretch(5), Color.White, MenuArt.Padlock);
        lockIcon.RaycastTarget = false;
        padlock = badge.GameObject;
        return bg;
    }

    private static void BoltOnTiles(LayoutGroup row, string prefix, string lockPrefix, string[] names, Action<int> select, UiTheme theme,
        out Image[] images, out Image[] icons, out GameObject[] locks)
    {
        images = new Image[names.Length];
        icons = new Image[names.Length];
        locks = new GameObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int index = i;
            images[i] = Tile(row, prefix + Number(i), names[i], () => select(index), theme, out icons[i], out locks[i], lockPrefix + Number(i));
        }
    }

    /// <summary>A row of round colour swatches, each passing its RRGGBB text to <paramref name="apply"/>.</summary>
    private static LayoutGroup Swatches(UiRect lists, string name, string prefix, string[] colours, Action<string> apply, UiTheme theme)
    {
        var row = TileRow(lists, name, spacing: 12f, height: SwatchSize);
        for (int i = 0; i < colours.Length; i++)
        {
            string hex = colours[i];
            var cell = UiFactory.Rect(row, prefix + Number(i), UiLayout.Sized(SwatchSize, SwatchSize));
            var dot = cell.GameObject.AddComponent(new Image());
            dot.Color = Color.TryParseHex(hex, out var c) ? c : Color.White;
            dot.CornerRadius = 999f;
            dot.OutlineWidth = 3f;
            dot.OutlineColor = new Color(1, 1, 1, 0.55f);
            dot.ShadowSize = 6f;
            var b = cell.GameObject.AddComponent(new Button());
            UiFactory.ApplyTints(b, theme);
            b.PlayClickSound = false;
            b.OnClick.AddListener(() => apply(hex));
        }
        return row;
    }

    /// <summary>A tyre-width button: the tread seen head on, its width to scale, over the caption the highlighter colours.</summary>
    private static Label WidthButton(UiParent row, int width, Action onClick, UiTheme theme)
    {
        string name = "RimsPanel_SelectWidth" + Number(width);
        var r = UiFactory.Rect(row, name, UiLayout.Sized(176, TileSize));
        var bg = r.GameObject.AddComponent(new Image());
        bg.Color = theme.SurfaceRaised;
        bg.CornerRadius = 16f;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(1, 1, 1, 0.16f);
        var b = r.GameObject.AddComponent(new Button());
        UiFactory.ApplyTints(b, theme);
        b.PlayClickSound = false;
        b.OnClick.AddListener(onClick);
        var look = UiFactory.Image(r, name + "Look", UiLayout.Stretch(10, 8, 10, 46), Color.White, TreadLook(width));
        look.RaycastTarget = false;
        var label = UiFactory.Label(r, "TiresBtn_text" + Number(width), TireNames[width], UiLayout.BottomBand(24, 22, 6, 6), theme.SmallSize,
            TextAnchor.MiddleCenter, Color.White, bold: true);
        label.Wrap = false;
        label.AutoShrink = true;
        label.RaycastTarget = false;
        int extra = (int)MathF.Round((CarWheelMeshes.TireWidthShares[width] - 1f) * 100f);
        string detail = extra == 0 ? "FACTORY" : "+" + extra.ToString(CultureInfo.InvariantCulture) + " %";
        UiFactory.Label(r, name + "Detail", detail, UiLayout.BottomBand(18, 4, 6, 6), theme.CaptionSize, TextAnchor.MiddleCenter, theme.TextMuted)
            .RaycastTarget = false;
        return label;
    }

    private static void RemoveButton(Panel bar, string name, Action onClick, UiTheme theme)
    {
        var style = theme.Secondary with { Text = theme.Danger, FontSize = theme.SmallSize, CornerRadius = 18f };
        Quiet(UiFactory.Button(bar, name, "REMOVE", onClick, UiLayout.At(UiAnchor.TopRight, -24, 12, 200, 36), style));
    }

    /// <summary>BACK at the bar's left end; SAVE and BUY (with the price) share its right end, both hidden.</summary>
    private static void BarButtons(Panel bar, string backName, Action back, string saveName, Action save, string buyName, Action buy, int price,
        UiTheme theme, out Button saveButton, out Button buyButton)
    {
        Quiet(UiFactory.Button(bar, backName, "BACK", back, UiLayout.At(UiAnchor.Left, 24, 22, 150, theme.ButtonHeight), theme.Secondary));
        saveButton = Quiet(UiFactory.Button(bar, saveName, "SAVE", save, UiLayout.At(UiAnchor.Right, -24, 22, 200, theme.ButtonHeight),
            theme.Primary with { Fill = theme.Success, Text = new Color(0.02f, 0.1f, 0.05f) }));
        buyButton = Quiet(UiFactory.Button(bar, buyName, "BUY  " + price.ToString("N0", CultureInfo.InvariantCulture), buy,
            UiLayout.At(UiAnchor.Right, -24, 22, 200, theme.ButtonHeight)));
        saveButton.GameObject.SetActive(false);
        buyButton.GameObject.SetActive(false);
    }

    /// <summary>A centred dialog: title, one line, YES and NO. Hidden; nothing in the shop opens these.</summary>
    private static GameObject Confirmation(GameObject canvas, string name, string title, string text, Action yes, Action no, string yesName, string noName)
    {
        var theme = UiTheme.For(canvas.Engine);
        var overlay = UiFactory.Overlay(canvas, name);
        var card = UiFactory.Panel(overlay, name + "Card", UiLayout.Centered(520, 280), theme.SurfaceRaised);
        UiFactory.Title(card, name + "Title", title, UiLayout.TopBand(56, 24, 24, 24));
        UiFactory.Label(card, name + "Text", text, UiLayout.TopBand(30, 92, 24, 24), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var row = UiFactory.Row(card, name + "Buttons", UiLayout.BottomBand(theme.ButtonHeight, 28, 32, 32), spacing: 16f);
        Quiet(UiFactory.Button(row, noName, "NO", no, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        Quiet(UiFactory.Button(row, yesName, "YES", yes, UiLayout.Sized(0, theme.ButtonHeight)));
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    /// <summary>Binds a kind button of the shop's modification panel, when the shop built it.</summary>
    private static void Bind(GameObject? modificationPanel, string name, Action handler)
    {
        if (!Live.Is(modificationPanel)) return;
        var button = modificationPanel!.Transform.Find(name)?.GameObject.GetComponent<Button>();
        if (button == null) return;
        button.PlayClickSound = false;
        button.OnClick.AddListener(handler);
    }


    private static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildRimNames()
    {
        var names = new string[CarModelBuilder.AftermarketRims.Length + 1];
        names[0] = "STOCK";
        for (int i = 1; i < names.Length; i++)
        {
            names[i] = CarModelBuilder.AftermarketRims[i - 1] switch
            {
                RimStyle.SplitFive => "SPLIT FIVE",
                RimStyle.DeepDish => "DEEP DISH",
                RimStyle.YSpoke => "Y-SPOKE",
                RimStyle.SevenSpoke => "SEVEN SPOKE",
                var other => other.ToString().ToUpperInvariant(),
            };
        }
        return names;
    }

    // ----- the tiles' pictures -----

    /// <summary>Where the tiles look at each kind of part from: rims face on, spoilers from behind, scoops from ahead, all from the right.</summary>
    private static readonly Vector3 RimEye = new(1f, 0f, 0f), SpoilerEye = new(1.3f, 1.25f, 1.2f), SkooperEye = new(1.2f, 1.1f, -1.3f);

    private static readonly Color Rubber = new(0.09f, 0.09f, 0.1f);

    /// <summary>Draws the registered car's rims, each in its tyre, in the rim material's colour, onto the rim tiles.</summary>
    internal static void ShowRimLooks(Image[] icons, PlayerVehicle_Settings? car)
    {
        if (car == null) return;
        var tyre = MeshOf(At(car.Tire_FR, 0));
        var colour = car.Rim_Material?.Color ?? Color.White;
        for (int i = 0; i < icons.Length; i++)
            PartLook.Draw(icons[i], MeshOf(At(car.Rims_FR, i)), colour, tyre, RimEye);
    }

    /// <summary>Draws the car's spoilers or scoops in their material's colour onto their tiles.</summary>
    internal static void ShowBoltOnLooks(Image[] icons, GameObject[]? parts, Material? material, bool spoilers)
    {
        if (parts == null) return;
        var colour = material?.Color ?? Color.White;
        for (int i = 0; i < icons.Length; i++)
            PartLook.Draw(icons[i], MeshOf(At(parts, i)), colour, null, spoilers ? SpoilerEye : SkooperEye);
    }

    private static GameObject? At(GameObject[] parts, int i) => (uint)i < (uint)parts.Length ? parts[i] : null;

    private static Mesh? MeshOf(GameObject? go) => Live.Is(go) ? go!.GetComponent<MeshRenderer>()?.Mesh : null;

    private static readonly Lazy<Texture[]> treads = new(() =>
    {
        var looks = new Texture[CarWheelMeshes.TireWidthShares.Length];
        for (int i = 0; i < looks.Length; i++) looks[i] = PaintTread(i);
        return looks;
    });

    private static Texture TreadLook(int width) => treads.Value[Math.Clamp(width, 0, treads.Value.Length - 1)];

    /// <summary>The tread of tyre width <paramref name="width"/> seen head on: wider widths draw wider, with their grooves.</summary>
    private static Texture PaintTread(int width)
    {
        const int w = 160, h = 80;
        var t = new Texture(w, h, "TreadLook" + Number(width)) { Wrap = TextureWrap.Clamp, GenerateMipmaps = false };
        float share = CarWheelMeshes.TireWidthShares[width];
        float halfW = 34f * share, halfH = 34f, radius = 12f;
        var tread = new Color(0.16f, 0.16f, 0.18f);
        var groove = new Color(0.05f, 0.05f, 0.06f);
        var shine = new Color(0.32f, 0.33f, 0.36f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float px = x + 0.5f - w * 0.5f, py = y + 0.5f - h * 0.5f;
            // Rounded rectangle distance, for a smooth edge.
            float qx = MathF.Abs(px) - (halfW - radius), qy = MathF.Abs(py) - (halfH - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            float cover = Math.Clamp(0.5f - outside, 0f, 1f);
            if (cover <= 0f) { t.SetPixel(x, y, Color.Clear); continue; }
            // Light across the crown, two grooves at a fifth of the width from the middle, sipes between.
            float u = px / halfW;
            var c = Color.Lerp(tread, shine, MathF.Max(0f, 1f - MathF.Abs(u) * 1.4f) * 0.6f);
            if (MathF.Abs(MathF.Abs(u) - 0.4f) < 0.06f) c = groove;
            else if (MathF.Abs(u) < 0.34f && ((int)(py + 100f) % 9) < 2) c = Color.Lerp(c, groove, 0.6f);
            t.SetPixel(x, y, c with { A = cover });
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A small software rasteriser for the tiles: draws a mesh (and an optional tyre around it) orthographically from
    /// a viewpoint, lit from the upper left, over a soft studio glow, at twice the icon's size and then averaged down
    /// for smooth edges. White vertices take the part's colour, as the part material does on the car.
    /// </summary>
    private static class PartLook
    {
        private sealed class Drawn
        {
            public Mesh? Mesh;
            public Color Colour;
        }

        // What each icon last showed, so reopening a panel redraws only what changed.
        private static readonly ConditionalWeakTable<Texture, Drawn> drawn = new();

        [ThreadStatic] private static float[]? depth;
        [ThreadStatic] private static Vector4[]? colour;

        private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.65f, 0.6f));

        public static void Draw(Image icon, Mesh? mesh, Color tint, Mesh? tyre, Vector3 eye)
        {
            if (!Live.Is(icon) || icon.Texture == null) return;
            var target = icon.Texture;
            var last = drawn.GetOrCreateValue(target);
            if (last.Mesh == mesh && last.Colour == tint && mesh != null) return;
            last.Mesh = mesh;
            last.Colour = tint;

            int n = target.Width * 2;
            if (depth == null || depth.Length < n * n)
            {
                depth = new float[n * n];
                colour = new Vector4[n * n];
            }
            Array.Fill(depth, float.NegativeInfinity, 0, n * n);
            Array.Clear(colour!, 0, n * n);

            if (mesh != null)
            {
                var view = Matrix4x4.CreateLookAt(Vector3.Normalize(eye) * 10f, Vector3.Zero, MathF.Abs(eye.Y) > 0.99f * eye.Length() ? Vector3.UnitZ : Vector3.UnitY);
                // Fit what is drawn (the tyre when there is one, else the part) into the picture with a margin.
                var fit = tyre ?? mesh;
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var p in fit.Positions)
                {
                    var v = Vector3.Transform(p, view);
                    min = Vector2.Min(min, new Vector2(v.X, v.Y));
                    max = Vector2.Max(max, new Vector2(v.X, v.Y));
                }
                var centre = (min + max) * 0.5f;
                float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
                if (extent > 1e-5f)
                {
                    float scale = n * 0.84f / extent;
                    if (tyre != null) Raster(tyre, view, centre, scale, n, Rubber);
                    Raster(mesh, view, centre, scale, n, tint);
                }
            }
            Resolve(target, n);
        }

        private static void Raster(Mesh mesh, Matrix4x4 view, Vector2 centre, float scale, int n, Color tint)
        {
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var colours = mesh.Colors;
            var indices = mesh.Indices;
            var z = depth!;
            var c = colour!;
            var tintV = new Vector3(tint.R, tint.G, tint.B);
            Span<Vector3> s = stackalloc Vector3[3];
            Span<Vector3> lit = stackalloc Vector3[3];
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int i = indices[t + k];
                    var v = Vector3.Transform(positions[i], view);
                    s[k] = new Vector3((v.X - centre.X) * scale + n * 0.5f, (centre.Y - v.Y) * scale + n * 0.5f, v.Z);
                    var nrm = i < normals.Length ? Vector3.TransformNormal(normals[i], view) : Vector3.UnitZ;
                    float shade = 0.28f + 0.72f * MathF.Abs(Vector3.Dot(Vector3.Normalize(nrm), Light));
                    // A little sheen on surfaces turned to the viewer, so dark parts still read against the glow.
                    float sheen = MathF.Pow(MathF.Max(0f, Vector3.Normalize(nrm).Z), 8f) * 0.18f;
                    var vc = colours != null && i < colours.Length ? new Vector3(colours[i].R, colours[i].G, colours[i].B) : Vector3.One;
                    lit[k] = vc * tintV * shade + new Vector3(sheen);
                }
                float area = Edge(s[0], s[1], s[2]);
                if (MathF.Abs(area) < 1e-6f) continue;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s[0].X, MathF.Min(s[1].X, s[2].X))));
                int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(s[0].X, MathF.Max(s[1].X, s[2].X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s[0].Y, MathF.Min(s[1].Y, s[2].Y))));
                int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(s[0].Y, MathF.Max(s[1].Y, s[2].Y))));
                float inv = 1f / area;
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                    float w0 = Edge(s[1], s[2], p) * inv, w1 = Edge(s[2], s[0], p) * inv, w2 = 1f - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float d = w0 * s[0].Z + w1 * s[1].Z + w2 * s[2].Z;
                    int at = y * n + x;
                    if (d <= z[at]) continue;
                    z[at] = d;
                    var rgb = lit[0] * w0 + lit[1] * w1 + lit[2] * w2;
                    c[at] = new Vector4(Vector3.Clamp(rgb, Vector3.Zero, Vector3.One), 1f);
                }
            }
        }

        private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        /// <summary>Averages 2×2 samples into the icon over a soft round glow that fades to clear at the edge.</summary>
        private static void Resolve(Texture target, int n)
        {
            var c = colour!;
            int w = target.Width, h = target.Height;
            var glowCentre = new Vector3(0.5f, 0.55f, 0.64f);
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var sum = Vector4.Zero;
                for (int dy = 0; dy < 2; dy++)
                for (int dx = 0; dx < 2; dx++)
                {
                    int sx = Math.Min(n - 1, x * 2 + dx), sy = Math.Min(n - 1, y * 2 + dy);
                    sum += c[sy * n + sx];
                }
                sum *= 0.25f;
                float fx = (x + 0.5f) / w - 0.5f, fy = (y + 0.5f) / h - 0.5f;
                float glow = MathF.Max(0f, 1f - MathF.Sqrt(fx * fx + fy * fy) * 2f);
                float glowA = glow * glow * 0.85f;
                // The part over the glow (sum is already weighted by its coverage).
                var rgb = new Vector3(sum.X, sum.Y, sum.Z) + glowCentre * glowA * (1f - sum.W);
                float a = sum.W + glowA * (1f - sum.W);
                if (a > 1e-4f) rgb /= a;
                target.SetPixel(x, y, new Color(rgb.X, rgb.Y, rgb.Z, a));
            }
            target.Apply();
        }
    }
}
