/*
 * Builds the garage's whole widget tree on one canvas and ties it to the shop, the catalogue and
 * the photo component. Build runs one helper per panel; each helper creates its objects, stores
 * those that must be reached later in fields of the shop or catalogue, and passes their methods as
 * button handlers. After it returns, the wallet, the stat bars and the main panel are showing,
 * while the other panels, the dialogs and the popup are inactive until a handler switches them on.
 * The class keeps just constants and colour tables, so what is selected, owned or open lives in
 * the objects passed in. The public building blocks at the end (Bar, Tile, Dialog, Swatch,
 * LockIcon, Quiet) give the panels their common layout.
 */
using System.Globalization;
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

/// <summary>
/// The garage's widgets, bound to its <see cref="Garage_Manager"/> and <see cref="VehicleSelection"/>. The car stands
/// in the middle of the view, so every panel is a translucent bar along the bottom: title at its top left, BACK at its
/// left end, SAVE / BUY at its right end, the items as a row of square tiles between. Objects are named after the
/// fields they fill; a button that fills no field is named after the handler it calls. Buttons call handlers that play
/// the garage's own click, so the toolkit's click is off on them.
/// </summary>
public static partial class GarageScreens
{
    /// <summary>Height of the bottom bars.</summary>
    public const float BarHeight = 220f;

    /// <summary>The body colours of the paint panel (RRGGBB).</summary>
    public static readonly string[] PaintColours =
    {
        "F4F4F2", "16171A", "8A9099", "C8102E", "FF6A13", "FFC72C", "2BB24C", "0B6E4F", "00A3E0", "1D3F8F", "6A2C91", "E05297",
    };

    /// <summary>The tyre-smoke colours of the smoke panel (RRGGBB).</summary>
    public static readonly string[] SmokeColours =
    {
        "FFFFFF", "9A9A9A", "2B2B2B", "FF3030", "FF8A00", "FFE000", "30FF60", "00D0FF", "3050FF", "C040FF",
    };

    /// <summary>Cash price of each vinyl (one price for all).</summary>
    public const int VinylsPrice = 1500;

    /// <summary>
    /// Builds the garage's screens on a new canvas: wallet, catalogue, stat bars, main panel, photo mode, the
    /// modification panel and the paint, smoke, vinyl and neon panels with their confirmation panels.
    /// </summary>
    public static Canvas Build(Engine engine, Garage_Manager shop, VehicleSelection catalogue, PhotoMode? photo = null)
    {
        var canvas = UiFactory.Canvas(engine, "GarageCanvas");
        // The wallet and the stat bars come first because BuildPhotoMode needs both objects for
        // its list of screens to hide.
        var wallet = BuildWallet(canvas, shop);
        var stats = BuildStats(canvas, shop, catalogue);
        BuildMain(canvas, shop, catalogue);
        BuildPhotoMode(canvas, shop, photo, wallet, stats);
        BuildModification(canvas, shop);
        BuildPaint(canvas, shop);
        BuildSmoke(canvas, shop);
        BuildVinyls(canvas, shop);
        BuildNeon(canvas, shop);
        return canvas;
    }

    // ----- wallet -----

    private static GameObject BuildWallet(Canvas canvas, Garage_Manager shop)
    {
        // Stores the two number labels in the shop, which can then rewrite the amounts without
        // searching the canvas. The row's object goes back to Build for photo mode.
        var theme = UiTheme.For(canvas.Engine);
        var row = UiFactory.Row(canvas, "Wallet", UiLayout.At(UiAnchor.TopRight, -28, 24, 380, 48), spacing: 12f);
        shop.Cash_Text = WalletChip(row, "Cash_Text", "CASH", theme.Money, theme);
        shop.Diamond_Text = WalletChip(row, "Diamond_Text", "DIAMONDS", theme.Info, theme);
        return row.GameObject;
    }

    /// <summary>
    /// One rounded chip: the caption sits at the left and the amount is right-aligned in the same
    /// chip. The amount's label is returned so that the caller can store it; "0" is just its
    /// starting text.
    /// </summary>
    private static Label WalletChip(UiParent parent, string name, string caption, Color color, UiTheme theme)
    {
        var chip = UiFactory.Panel(parent, name + "Chip", UiLayout.Sized(0, 48), cornerRadius: 24f);
        UiFactory.Label(chip, name + "Caption", caption, UiLayout.At(UiAnchor.Left, 18, 0, 90, 40), theme.CaptionSize, TextAnchor.MiddleLeft, color, bold: true);
        var label = UiFactory.Label(chip, name, "0", UiLayout.Stretch(70, 0, 18, 0), theme.BodySize, TextAnchor.MiddleRight, theme.Text, bold: true);
        // Keeps a long amount on a single line: with wrapping off it cannot break into a second
        // row of the 48-high chip, and shrinking makes it fit the width instead.
        label.Wrap = false;
        label.AutoShrink = true;
        return label;
    }

    // ----- the catalogue's stat bars -----

    private static GameObject BuildStats(Canvas canvas, Garage_Manager shop, VehicleSelection catalogue)
    {
        // The panel's 262 units are shared out by hand: title from 14 to 42, four stat rows from
        // 50 to 216, and the figures line from 226 to 248. A fifth row would start at 226, right
        // on the figures, so adding one means making the panel taller.
        var theme = UiTheme.For(canvas.Engine);
        var panel = UiFactory.Panel(canvas, "VehicleStats", UiLayout.At(UiAnchor.TopLeft, 28, 104, 300, 262));
        shop.VehicleStats = panel.GameObject;
        UiFactory.Label(panel, "VehicleStatsTitle", "PERFORMANCE", UiLayout.TopBand(28, 14, 20, 20), theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        catalogue.Speed = CatalogueStatBar(panel, "Speed", "SPEED", 0, theme);
        catalogue.Acceleration = CatalogueStatBar(panel, "Acceleration", "ACCELERATION", 1, theme);
        catalogue.Handle = CatalogueStatBar(panel, "Handle", "HANDLING", 2, theme);
        catalogue.Grip = CatalogueStatBar(panel, "Grip", "GRIP", 3, theme);
        // Starts empty; the catalogue receives the label and supplies the text.
        catalogue.FiguresText = UiFactory.Label(panel, "FiguresText", "", UiLayout.BottomBand(22, 14, 20, 20), theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        catalogue.FiguresText.RaycastTarget = false;
        return panel.GameObject;
    }

    /// <summary>
    /// The row number sets both the height and the colour of the bar, so two stats must not share
    /// one. The bar starts at zero and is returned for the catalogue to fill.
    /// </summary>
    private static Slider CatalogueStatBar(UiParent parent, string name, string caption, int row, UiTheme theme)
    {
        // Rows are 44 apart, starting at 50: row 2 has its caption at 138 and its bar at 162, 24
        // below. The caption is 20 high, which leaves a gap of 4 above the bar.
        float top = 50 + row * 44;
        UiFactory.Label(parent, name + "Caption", caption, UiLayout.TopBand(20, top, 20, 20), theme.CaptionSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        return UiFactory.ProgressBar(parent, name, UiLayout.TopBand(10, top + 24, 20, 20), 0f, row switch
        {
            0 => theme.Accent,
            1 => theme.Warning,
            2 => theme.Info,
            _ => theme.Success,
        });
    }

    // ----- main panel with the catalogue -----

    private static void BuildMain(Canvas canvas, Garage_Manager shop, VehicleSelection catalogue)
    {
        var theme = UiTheme.For(canvas.Engine);
        // The title, the catalogue's bar and the paging arrows are children of this rectangle, so
        // switching GarageMainPanel off hides them all. The dialogs and the popup hang on the
        // canvas instead and are switched separately.
        var main = UiFactory.Rect(canvas, "GarageMainPanel", UiLayout.Stretch());
        shop.GarageMainPanel = main.GameObject;

        var title = UiFactory.Label(main, "GarageTitle", "GARAGE", UiLayout.At(UiAnchor.TopLeft, 30, 24, 300, 56), theme.TitleSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        title.LetterSpacing = 4f;
        title.Shadow = true;
        title.RaycastTarget = false;
        UiFactory.Image(main, "GarageTitleStripe", UiLayout.At(UiAnchor.TopLeft, 32, 80, 120, 5), theme.Accent, cornerRadius: 2.5f).RaycastTarget = false;

        // The catalogue's bar.
        var bar = Bar(main, "MainSelectionPanel", null, out _);
        // This is the bar alone. Hiding it, as the buy question does, leaves the title and the
        // arrows on screen.
        catalogue.MainSelectionPanel = bar.GameObject;
        Quiet(UiFactory.Button(bar, "GaragePanel_Back", "BACK", shop.GaragePanel_Back, UiLayout.At(UiAnchor.BottomLeft, 24, -24, 160, 56), theme.Secondary));
        catalogue.NameText = UiFactory.Label(bar, "NameText", "", UiLayout.At(UiAnchor.TopLeft, 28, 20, 520, 56), theme.TitleSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        catalogue.Status = UiFactory.Label(bar, "Status", "", UiLayout.At(UiAnchor.TopLeft, 30, 80, 400, 28), theme.SmallSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        // Lies inside the width of the Status label, to the right of where its text begins, and
        // does not take the pointer. It starts hidden, and the catalogue holds the object to
        // switch it.
        var badge = UiFactory.Panel(bar, "SelectedBadge", UiLayout.At(UiAnchor.TopLeft, 176, 78, 96, 26), theme.Success, 13f);
        badge.RaycastTarget = false;
        UiFactory.Label(badge, "SelectedBadgeText", "IN USE", UiLayout.Stretch(), theme.CaptionSize, TextAnchor.MiddleCenter, theme.Surface, bold: true).RaycastTarget = false;
        badge.GameObject.SetActive(false);
        catalogue.SelectedBadge = badge.GameObject;
        catalogue.PriceText = UiFactory.Label(bar, "PriceText", "", UiLayout.At(UiAnchor.TopRight, -28, 24, 420, 48), theme.HeadingSize, TextAnchor.MiddleRight, theme.Money, bold: true);

        var actions = UiFactory.Row(bar, "CatalogueActions", UiLayout.At(UiAnchor.BottomRight, -24, -24, 560, 56), spacing: 12f);
        Quiet(UiFactory.Button(actions, "GaragePanel_PhotoMode", "PHOTO", shop.GaragePanel_PhotoMode, UiLayout.Sized(0, 56), theme.Secondary));
        catalogue.TuneButton = Quiet(UiFactory.Button(actions, "TuneButton", "TUNE", shop.GaragePanel_Modify, UiLayout.Sized(0, 56), theme.Secondary));
        // Created without a handler because the click has to open the unlock dialog, which does
        // not exist yet. The listener is added once the dialog has been built.
        catalogue.buyBtn = Quiet(UiFactory.Button(actions, "buyBtn", "BUY", null, UiLayout.Sized(0, 56)));
        catalogue.selectbtn = Quiet(UiFactory.Button(actions, "selectbtn", "SELECT", catalogue.SelectBtn, UiLayout.Sized(0, 56)));

        // Paging arrows at the sides of the view, level with the car.
        catalogue.LeftBtn = Quiet(UiFactory.Button(main, "LeftBtn", "<", catalogue.LeftBtnFun, UiLayout.At(UiAnchor.Left, 28, 50, 72, 72), theme.Round));
        catalogue.RightBtn = Quiet(UiFactory.Button(main, "RightBtn", ">", catalogue.RightBtnFun, UiLayout.At(UiAnchor.Right, -28, 50, 72, 72), theme.Round));

        // Buying: the question, the warning when the cash is short, and the note that the car is unlocked.
        var unlock = Dialog(canvas, "UnlockPanel", "BUY THIS CAR?", "The price comes off your cash.", out var unlockText, out var unlockButtons);
        Quiet(UiFactory.Button(unlockButtons, "UnlockNo", "NO", () =>
        {
            // Undoes OpenUnlock: the dialog closes and the catalogue's bar, hidden when the
            // question opened, comes back.
            shop.PlayClick();
            unlock.SetActive(false);
            ShowGarageObject(catalogue.MainSelectionPanel, true);
        }, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        Quiet(UiFactory.Button(unlockButtons, "UnlockYes", "YES", () =>
        {
            shop.PlayClick();
            // The question is closed before the purchase is tried, so that a panel opened by the
            // catalogue as a result does not share the screen with it.
            unlock.SetActive(false);
            catalogue.UnlockYes();
            // UnlockYes gives no result that is used here, so success is read from ownership of
            // the current car afterwards. If the car is still not owned, this handler opens
            // nothing more, and in neither case does it show the catalogue's bar again itself.
            if (catalogue.IsOwned(catalogue.carindex)) ShowGarageObject(catalogue.UnlockSuccessfullInfo, true);
        }, UiLayout.Sized(0, theme.ButtonHeight)));
        // The lambda carries the dialog and its label to OpenUnlock, so neither needs a field in
        // the shop or the catalogue.
        catalogue.buyBtn.OnClick.AddListener(() => OpenUnlock(shop, catalogue, unlock, unlockText));

        var warning = Dialog(canvas, "WarningPanel", "NOT ENOUGH CASH", "Drive, race and park in the city to earn more.", out _, out var warningButtons);
        // The catalogue gets the dialog's object to open it. The OK handler just adds the garage's
        // click before passing control to the catalogue, since the toolkit's own click is off.
        catalogue.WarningPanel = warning;
        Quiet(UiFactory.Button(warningButtons, "InsufficeintCashOkButton", "OK", () =>
        {
            shop.PlayClick();
            catalogue.InsufficeintCashOkButton();
        }, UiLayout.Sized(0, theme.ButtonHeight)));

        var info = Dialog(canvas, "UnlockSuccessfullInfo", "CAR UNLOCKED", "It is yours: select it to drive it.", out _, out var infoButtons);
        catalogue.UnlockSuccessfullInfo = info;
        Quiet(UiFactory.Button(infoButtons, "InfoPanelOkButton", "OK", () =>
        {
            shop.PlayClick();
            catalogue.InfoPanelOkButton();
        }, UiLayout.Sized(0, theme.ButtonHeight)));

        // The note that the shown car is now the player's, for two seconds.
        var popup = UiFactory.Panel(canvas, "Popup", UiLayout.At(UiAnchor.Top, 0, 96, 460, 96), theme.SurfaceRaised);
        // The popup and its two labels ignore the pointer, so controls beneath it can still be
        // clicked while it is up.
        popup.RaycastTarget = false;
        UiFactory.Label(popup, "PopupTitle", "CAR SELECTED", UiLayout.TopBand(40, 12, 20, 20), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Success, bold: true).RaycastTarget = false;
        UiFactory.Label(popup, "PopupText", "You drive it from now on.", UiLayout.BottomBand(26, 12, 20, 20), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted).RaycastTarget = false;
        popup.GameObject.SetActive(false);
        catalogue.Popup = popup.GameObject;
    }

    /// <summary>The buy button: the question names the car and its price, over the catalogue's bar.</summary>
    private static void OpenUnlock(Garage_Manager shop, VehicleSelection catalogue, GameObject dialog, Label text)
    {
        // Makes no check of cash or ownership: it fills in the question, swaps the bar for the
        // dialog, and leaves the purchase to the YES button.
        shop.PlayClick();
        int i = catalogue.carindex;
        // The cast to uint tests both ends of the range at once: an index of -1 becomes
        // 4294967295, which is not below the length. Name and price are tested separately because
        // the two arrays may differ in length. Without a match the question reads "THIS CAR for 0
        // $ of your cash."
        string name = (uint)i < (uint)catalogue.Name.Length ? catalogue.Name[i] : "this car";
        int price = (uint)i < (uint)catalogue.Price.Length ? catalogue.Price[i] : 0;
        // A car named "Comet" priced at 5000 gives "COMET for 5000 $ of your cash." The invariant
        // culture keeps the text the same on every system language.
        text.Text = string.Concat(name.ToUpperInvariant(), " for ", price.ToString(CultureInfo.InvariantCulture), " $ of your cash.");
        ShowGarageObject(catalogue.MainSelectionPanel, false);
        dialog.SetActive(true);
    }

    // ----- photo mode -----

    private static void BuildPhotoMode(Canvas canvas, Garage_Manager shop, PhotoMode? photo, GameObject wallet, GameObject stats)
    {
        var theme = UiTheme.For(canvas.Engine);
        var panel = UiFactory.Rect(canvas, "PhotoModePanel", UiLayout.Stretch());
        // The panel is the object switched on and off for the mode, while the icons below it form
        // a separate child. Hiding the icons for the picture therefore leaves the panel, and the
        // component attached to it, active.
        shop.PhotoModePanel = panel.GameObject;
        // Everything drawn in photo mode, hidden together for the frame the picture is taken.
        var icons = UiFactory.Rect(panel, "PhotoIcons", UiLayout.Stretch());
        var corner = UiFactory.Rect(icons, "PhotoButtons", UiLayout.At(UiAnchor.TopRight, -24, 24, 148, 64));
        // Has no handler yet because the photo component may still have to be created; its
        // TakePhoto is added at the end of the method.
        var shot = Quiet(UiFactory.Button(corner, "PhotoMode_TakePhoto", "", null, UiLayout.At(UiAnchor.Left, 0, 0, 64, 64), theme.Round));
        // A camera drawn from shapes: body, viewfinder bump and lens.
        CameraShape(shot, "CameraBody", UiLayout.Centered(34, 22, 0, 3), Color.White, 5f);
        CameraShape(shot, "CameraTop", UiLayout.Centered(12, 6, -6, -10), Color.White, 2f);
        CameraShape(shot, "CameraLens", UiLayout.Centered(13, 13, 0, 3), theme.SurfaceRaised, 7f);
        Quiet(UiFactory.Button(corner, "PhotoModePanel_Back", "X", shop.PhotoModePanel_Back, UiLayout.At(UiAnchor.Right, 0, 0, 64, 64), theme.Round));
        var hint = UiFactory.Label(icons, "PhotoHint", "DRAG TO TURN   P PHOTO   ESC BACK", UiLayout.At(UiAnchor.Bottom, 0, -20, 600, 28), theme.CaptionSize,
            TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.5f), bold: true);
        hint.RaycastTarget = false;
        hint.Shadow = true;

        // A caller that passes its own instance keeps a reference to the component; otherwise one
        // is made here.
        photo ??= new PhotoMode();
        photo.Icons = icons.GameObject;
        photo.HiddenScreens = new[] { wallet, stats };
        // The component joins a panel that is already inactive, with Icons and HiddenScreens
        // already set. Attaching it earlier would let it exist on an active panel with those
        // fields unfilled.
        panel.GameObject.SetActive(false);
        panel.GameObject.AddComponent(photo);
        shot.OnClick.AddListener(photo.TakePhoto);
    }

    // ----- modification panel: one button per kind -----

    private static void BuildModification(Canvas canvas, Garage_Manager shop)
    {
        var theme = UiTheme.For(canvas.Engine);
        var bar = Bar(canvas, "ModificationPanel", "CUSTOMIZE", out _);
        shop.ModificationPanel = bar.GameObject;
        Quiet(UiFactory.Button(bar, "ModifyPanel_Back", "BACK", shop.ModifyPanel_Back, UiLayout.At(UiAnchor.BottomLeft, 24, -24, 160, 56), theme.Secondary));
        // Used in place of the bar's own tile area, since there is no button at the right to keep
        // clear of. The left edge at 210 clears BACK, which ends at 184, and the height of 220 -
        // 64 - 24 = 132 is the height given to the kind buttons.
        var row = UiFactory.Row(bar, "Kinds", UiLayout.Stretch(210, 64, 24, 24), spacing: 12f);
        KindButton(row, "ModifyPanel_Paint", "PAINT", shop.ModifyPanel_Paint, theme);
        shop.Vinyls_Btn = KindButton(row, "ModifyPanel_Vinyls", "VINYLS", shop.ModifyPanel_Vinyls, theme);
        shop.Decals_btn = KindButton(row, "ModifyPanel_Decal", "DECALS", null, theme);
        KindButton(row, "ModifyPanel_Rim", "RIMS", null, theme);
        KindButton(row, "ModifyPanel_Smoke", "SMOKE", shop.ModifyPanel_Smoke, theme);
        shop.Spoilers_btn = KindButton(row, "ModifyPanel_Spoiler", "SPOILER", null, theme);
        KindButton(row, "ModifyPanel_Neon", "NEON", shop.ModifyPanel_Neon, theme);
        shop.Skoopers_btn = KindButton(row, "ModifyPanel_Skooper", "SCOOP", null, theme);
        bar.GameObject.SetActive(false);
    }

    /// <summary>
    /// A width of 0 leaves the sharing of the space to the row. The handler may be null, in which
    /// case the button is created with no action attached.
    /// </summary>
    private static Button KindButton(UiParent row, string name, string caption, Action? handler, UiTheme theme)
    {
        var b = Quiet(UiFactory.Button(row, name, caption, handler, UiLayout.Sized(0, 132), theme.Secondary));
        // Relies on the factory giving a button with a caption its Label; a null here would throw.
        b.Label!.FontSize = theme.SmallSize;
        return b;
    }

    // ----- paint and smoke -----

    private static void BuildPaint(Canvas canvas, Garage_Manager shop)
    {
        // The save button comes back through an out argument written straight into the shop's
        // field. C# does not allow a property there, so PaintSave_Btn has to remain a field; the
        // same holds for SmokeSave_Btn.
        shop.PaintPanel = ColourPanel(canvas, "PaintPanel", "PAINT", "Paint", PaintColours, shop.PaintPanel_ApplyPaint, shop.PaintPanel_Back,
            shop.PaintPanel_AdConfirmation_Btn, out shop.PaintSave_Btn);
        shop.Paint_ConfirmationPanel = ColourConfirmation(canvas, "Paint_ConfirmationPanel", "SAVE THIS PAINT?", "PaintPanel",
            shop.PaintPanel_Confirmation_Back, shop.PaintPanel_WatchAd);
    }

    /// <summary>
    /// Same construction as the paint panel with another colour table and other handlers, so a
    /// change to ColourPanel or ColourConfirmation affects both.
    /// </summary>
    private static void BuildSmoke(Canvas canvas, Garage_Manager shop)
    {
        shop.SmokePanel = ColourPanel(canvas, "SmokePanel", "TYRE SMOKE", "Smoke", SmokeColours, shop.SmokePanel_ApplySmokeColor, shop.SmokePanel_Back,
            shop.SmokePanel_AdConfirmation_Btn, out shop.SmokeSave_Btn);
        shop.Smoke_ConfirmationPanel = ColourConfirmation(canvas, "Smoke_ConfirmationPanel", "SAVE THIS SMOKE?", "SmokePanel",
            shop.SmokePanel_Confirmation_Back, shop.SmokePanel_WatchAd);
    }

    // A bar of colour swatches ("PaintSwatch0"...), BACK and SAVE; hidden.
    private static GameObject ColourPanel(Canvas canvas, string name, string title, string kind, string[] colours, Action<string> apply,
        Action back, Action save, out Button? saveButton)
    {
        var theme = UiTheme.For(canvas.Engine);
        var bar = Bar(canvas, name, title, out var tiles);
        // Two prefixes are in play: BACK takes the panel's name ("PaintPanel_Back"), while SAVE
        // and the swatches take the kind ("PaintSave_Btn", "PaintSwatch0").
        Quiet(UiFactory.Button(bar, name + "_Back", "BACK", back, UiLayout.At(UiAnchor.BottomLeft, 24, -24, 160, 56), theme.Secondary));
        saveButton = Quiet(UiFactory.Button(bar, kind + "Save_Btn", "SAVE", save, UiLayout.At(UiAnchor.BottomRight, -24, -24, 180, 56)));
        for (int i = 0; i < colours.Length; i++)
        {
            // A copy made inside the loop, so each swatch's lambda keeps its own colour. Capturing
            // i instead would make every swatch read the loop's final value, which is past the end
            // of the array.
            string hex = colours[i];
            Swatch(tiles, kind + "Swatch" + i.ToString(CultureInfo.InvariantCulture), hex, () => apply(hex), Tile(i, colours.Length, 96));
        }
        bar.GameObject.SetActive(false);
        return bar.GameObject;
    }

    // The "watch a video to keep it" question of the paint and smoke panels: NO goes back, YES saves.
    private static GameObject ColourConfirmation(Canvas canvas, string name, string title, string panel, Action no, Action yes)
    {
        var theme = UiTheme.For(canvas.Engine);
        // Returns the hidden overlay for the shop to open. Both answers go to the shop's handlers,
        // and nothing here closes the dialog.
        var confirm = Dialog(canvas, name, title, "Watch a short video and the colour is yours.", out _, out var buttons);
        Quiet(UiFactory.Button(buttons, panel + "_Confirmation_Back", "NO", no, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        Quiet(UiFactory.Button(buttons, panel + "_WatchAd", "YES", yes, UiLayout.Sized(0, theme.ButtonHeight)));
        return confirm;
    }

    // ----- vinyls -----

    private static void BuildVinyls(Canvas canvas, Garage_Manager shop)
    {
        var theme = UiTheme.For(canvas.Engine);
        // The shop's price and the BUY caption come from the same constant, so changing it keeps
        // the two in step.
        shop.VinylsPrice = VinylsPrice;
        var bar = Bar(canvas, "VinylsPanel", "VINYLS", out var tiles);
        shop.VinylsPanel = bar.GameObject;
        Quiet(UiFactory.Button(bar, "VinylsPanel_Back", "BACK", shop.VinylsPanel_Back, UiLayout.At(UiAnchor.BottomLeft, 24, -24, 160, 56), theme.Secondary));
        // Stands above BACK: BACK covers 24 to 80 from the bottom of the bar and this one 90 to
        // 134, a gap of 10.
        shop.RemoveVinyl_Btn = Quiet(UiFactory.Button(bar, "RemoveVinyl_Btn", "REMOVE", shop.VinylsPanel_RemoveVinyl, UiLayout.At(UiAnchor.BottomLeft, 24, -90, 160, 44), theme.Ghost));
        var actions = UiFactory.Rect(bar, "VinylActions", UiLayout.At(UiAnchor.BottomRight, -24, -24, 220, 56));
        // SAVE and BUY fill the same rectangle, so they are meant to be seen one at a time. Both
        // are left active here, and the shop holds both buttons to switch them.
        shop.VinylSave_Btn = Quiet(UiFactory.Button(actions, "VinylSave_Btn", "SAVE", shop.VinylsPanel_AdConfirmation_Btn, UiLayout.Stretch()));
        shop.VinylPurchase_Btn = Quiet(UiFactory.Button(actions, "VinylPurchase_Btn",
            "BUY " + VinylsPrice.ToString(CultureInfo.InvariantCulture) + " $", shop.VinylsPanel_PurchaseVinyl, UiLayout.Stretch()));

        // Two rows of tiles lie over the same area, one per livery set, with the ordinary one on
        // at the start. The shop holds both row objects and a lock array for each.
        var ordinary = UiFactory.Rect(tiles, "Vinyals_Bottom", UiLayout.Stretch());
        shop.Vinyals_Bottom = ordinary.GameObject;
        shop.VinylLocks = VinylTiles(ordinary, "Vinyl", CarLiveries.Ordinary, CarLiveries.OrdinaryNames, shop);
        var bolide = UiFactory.Rect(tiles, "Vinyls_Bottom_Bolide", UiLayout.Stretch());
        shop.Vinyls_Bottom_Bolide = bolide.GameObject;
        shop.BolideVinylLocks = VinylTiles(bolide, "BolideVinyl", CarLiveries.Bolide, CarLiveries.BolideNames, shop);
        bolide.GameObject.SetActive(false);
        bar.GameObject.SetActive(false);

        var confirm = Dialog(canvas, "Vinyls_ConfirmationPanel", "SAVE THIS VINYL?", "It stays on this car.", out _, out var buttons);
        shop.Vinyls_ConfirmationPanel = confirm;
        Quiet(UiFactory.Button(buttons, "VinylPanel_Confirmation_Back", "NO", shop.VinylPanel_Confirmation_Back, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        Quiet(UiFactory.Button(buttons, "VinylsPanel_WatchAd", "YES", shop.VinylsPanel_WatchAd, UiLayout.Sized(0, theme.ButtonHeight)));
    }

    /// <summary>
    /// Returns one lock per vinyl in the same order, so locks[i] belongs to vinyls[i]. Both rows
    /// call the same ApplyVinyl with an index counted within their own set, so index 0 alone does
    /// not tell which set was clicked. An empty set gives no tiles and an empty array.
    /// </summary>
    private static GameObject[] VinylTiles(UiParent row, string prefix, Texture[] vinyls, string[] names, Garage_Manager shop)
    {
        var theme = UiTheme.For(row.GameObject.Engine);
        var locks = new GameObject[vinyls.Length];
        for (int i = 0; i < vinyls.Length; i++)
        {
            // The loop variable is shared by all the lambdas, so without this copy every tile
            // would apply vinyls.Length instead of its own index.
            int index = i;
            string id = i.ToString(CultureInfo.InvariantCulture);
            var tile = Quiet(UiFactory.Button(row, prefix + id, "", () => shop.VinylsPanel_ApplyVinyl(index), Tile(i, vinyls.Length, 112), theme.Secondary));
            // The 24 units left free at the bottom hold the name, 20 high and 2 above the edge. On
            // a full 112 tile the picture is 100 by 82, so it is stretched to fill that shape
            // rather than keeping its proportions.
            var thumb = UiFactory.Image(tile, prefix + id + "Thumb", UiLayout.Stretch(6, 6, 6, 24), Color.White, vinyls[i], 8f);
            thumb.PreserveAspect = false;
            thumb.RaycastTarget = false;
            // A name list shorter than the vinyl list is accepted: the extra tiles get a blank
            // caption instead of an index error.
            var caption = UiFactory.Label(tile, prefix + id + "Name", i < names.Length ? names[i].ToUpperInvariant() : "", UiLayout.BottomBand(20, 2, 4, 4),
                theme.CaptionSize - 3f, TextAnchor.MiddleCenter, theme.TextMuted, bold: true);
            caption.Wrap = false;
            caption.AutoShrink = true;
            caption.RaycastTarget = false;
            // Added after the picture and the name so that its shade lies over both.
            locks[i] = LockIcon(tile, prefix + "Lock" + id);
        }
        return locks;
    }

    // ----- neon -----

    private static void BuildNeon(Canvas canvas, Garage_Manager shop)
    {
        var theme = UiTheme.For(canvas.Engine);
        var bar = Bar(canvas, "NeonPanel", "NEON UNDERGLOW", out var tiles);
        shop.NeonPanel = bar.GameObject;
        Quiet(UiFactory.Button(bar, "NeonPanel_Back", "BACK", shop.NeonPanel_Back, UiLayout.At(UiAnchor.BottomLeft, 24, -24, 160, 56), theme.Secondary));
        UiFactory.Label(bar, "NeonHint", "A LOOK FOR THE SHOWROOM", UiLayout.At(UiAnchor.TopRight, -28, 18, 380, 28), theme.CaptionSize, TextAnchor.MiddleRight, theme.TextDim, bold: true);
        // One more than the colours, because OFF takes tile 0 and colour i takes tile i + 1. All
        // must use this same count, or their sizes and positions would no longer match.
        int count = Garage_Manager.NeonColours.Length + 1;
        // OFF goes through the same handler as the colours, with an empty string in place of the
        // hex value.
        var off = Quiet(UiFactory.Button(tiles, "NeonOff", "OFF", () => shop.NeonPanel_ApplyNeon(string.Empty), Tile(0, count, 96), theme.Secondary));
        off.Label!.FontSize = theme.SmallSize;
        for (int i = 0; i < Garage_Manager.NeonColours.Length; i++)
        {
            string hex = Garage_Manager.NeonColours[i];
            Swatch(tiles, "NeonSwatch" + i.ToString(CultureInfo.InvariantCulture), hex, () => shop.NeonPanel_ApplyNeon(hex), Tile(i + 1, count, 96));
        }
        bar.GameObject.SetActive(false);
    }

    // ----- building blocks -----

    /// <summary>
    /// A translucent bar along the bottom of the screen, hidden or shown by its owner, with its title at the top left
    /// (none when <paramref name="title"/> is null) and <paramref name="tiles"/>, the row of tiles in its middle.
    /// </summary>
    public static Panel Bar(UiParent parent, string name, string? title, out UiRect tiles)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        // The bar is left active: a caller that wants it closed at the start switches it off
        // itself, as the customizing panels do and the catalogue's bar does not.
        var bar = UiFactory.Panel(parent, name, UiLayout.BottomBand(BarHeight, 16, 16, 16), theme.Surface);
        if (title != null)
            UiFactory.Label(bar, name + "Title", title, UiLayout.At(UiAnchor.TopLeft, 28, 16, 420, 36), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        // The area is 220 - 70 - 30 = 120 high, so the largest tiles in use, 112, fit. It is
        // created even when the caller discards it and lays out its own row.
        tiles = UiFactory.Rect(bar, name + "Tiles", UiLayout.Stretch(TilesLeft, 70, TilesRight, 30));
        return bar;
    }

    // The tiles' area in a bar: clear of BACK on the left and SAVE / BUY on the right.
    private const float TilesLeft = 210f, TilesRight = 230f, TileGap = 10f;

    /// <summary>Width of a bar's tile area at the reference size.</summary>
    public const float TilesWidth = Screen.ReferenceWidth - 32f - TilesLeft - TilesRight;

    /// <summary>Tile <paramref name="i"/> of <paramref name="count"/> in a row: square, <paramref name="size"/> or smaller so the row fits.</summary>
    public static UiLayout Tile(int i, int count, float size)
    {
        // The widest tile that lets the whole row fit once the gaps are taken off. Twelve tiles of
        // 96 need 12 * 96 + 11 * 10 = 1262 units; with less than that, each becomes (TilesWidth -
        // 110) / 12. Max guards the division when count is 0.
        float fit = (TilesWidth - (count - 1) * TileGap) / Math.Max(1, count);
        float side = MathF.Min(size, fit);
        // Tiles start at the left edge and are not centred, each one a side plus the gap further
        // on: at side 96, tile 3 starts at 3 * 106 = 318.
        return UiLayout.At(UiAnchor.Left, i * (side + TileGap), 0, side, side);
    }

    /// <summary>A centred dialog over a dimmed screen: title, one line of text and a row for its buttons (NO, YES); hidden.</summary>
    public static GameObject Dialog(UiParent parent, string name, string title, string text, out Label line, out LayoutGroup buttons)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        var overlay = UiFactory.Overlay(parent, name);
        // Inside the 260-high card the title covers 24 to 80, the text 88 to 140, and the buttons
        // end at 232. A theme ButtonHeight above 92 would push the buttons into the text.
        var card = UiFactory.Panel(overlay, name + "Card", UiLayout.Centered(520, 260), theme.SurfaceRaised);
        UiFactory.Title(card, name + "Title", title, UiLayout.TopBand(56, 24, 24, 24));
        line = UiFactory.Label(card, name + "Text", text, UiLayout.TopBand(52, 88, 28, 28), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        buttons = UiFactory.Row(card, name + "Buttons", UiLayout.BottomBand(theme.ButtonHeight, 28, 32, 32), spacing: 16f);
        overlay.GameObject.SetActive(false);
        // The overlay is returned, not the card, so one SetActive switches the dimming and the
        // dialog together.
        return overlay.GameObject;
    }

    /// <summary>A square tile showing colour <paramref name="hex"/> that calls <paramref name="apply"/>.</summary>
    public static Button Swatch(UiParent row, string name, string hex, Action apply, UiLayout layout)
    {
        var theme = UiTheme.For(row.GameObject.Engine);
        var tile = Quiet(UiFactory.Button(row, name, "", apply, layout, theme.Secondary));
        Color.TryParseHex(hex, out var colour);
        // The colour is a separate image set 8 units inside the button, so a 96 tile shows an 80
        // square with the button as its frame. It ignores the pointer, so clicks reach the button,
        // and the faint white outline marks the edge of dark colours such as 16171A.
        var face = UiFactory.Image(tile, name + "Colour", UiLayout.Stretch(8), colour, cornerRadius: 9f);
        face.RaycastTarget = false;
        face.OutlineWidth = 1.5f;
        face.OutlineColor = new Color(1, 1, 1, 0.25f);
        return tile;
    }

    /// <summary>A padlock in the top right corner of a tile (shown; the shop hides it once the item is bought).</summary>
    public static GameObject LockIcon(UiParent tile, string name)
    {
        // The shade covers the whole tile but ignores the pointer, so a locked tile still receives
        // clicks and calls its handler. It uses the button's corner radius to match the tile's
        // shape.
        var shade = UiFactory.Image(tile, name, UiLayout.Stretch(), new Color(0.03f, 0.04f, 0.07f, 0.5f), cornerRadius: UiTheme.For(tile.GameObject.Engine).ButtonRadius);
        shade.RaycastTarget = false;
        var icon = UiFactory.Image(shade, name + "Padlock", UiLayout.At(UiAnchor.TopRight, -6, 6, 26, 26), Color.White, MenuArt.Padlock);
        icon.RaycastTarget = false;
        // The padlock is a child of the shade, so hiding this one object removes both.
        return shade.GameObject;
    }

    /// <summary>
    /// Ignores the pointer so that a press on the drawing reaches the button beneath it.
    /// </summary>
    private static void CameraShape(UiParent parent, string name, UiLayout layout, Color colour, float radius)
    {
        var img = UiFactory.Image(parent, name, layout, colour, cornerRadius: radius);
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the object it was given, with its own type, so it can wrap a creation call and the
    /// result can still be stored as a Button. A garage button made without it would play the
    /// toolkit's click on top of the garage's.
    /// </summary>
    public static T Quiet<T>(T s) where T : Selectable
    {
        s.PlayClickSound = false;
        return s;
    }

    private static void ShowGarageObject(GameObject? go, bool shown)
    {
        // Takes null and does nothing then, which lets callers pass catalogue fields unchecked.
        // SetActive is skipped when the object's own flag already has the wanted value.
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}
