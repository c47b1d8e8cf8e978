/*
 * Builds the menu's widget tree in code under one canvas and hands the pieces the menu works with
 * to a MainMenu through its fields. Build creates the canvas and runs one builder per screen; each
 * stores its panels, labels, images and toggles on the menu and wires clicks to the menu's
 * handlers. Small factories below the builders make the repeated parts: chips, toggles, level
 * panels and cards, setting rows and padlocks. The state shared between them is the menu object,
 * so its fields must be filled before its start reads them. Selection screens and pop-ups are
 * built complete and then switched off, to be shown later by the menu or by a button here.
 */
using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.City.Levels;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// The menu's widgets, bound to a <see cref="MainMenu"/>. Buttons call the menu's handlers, which play the menu's
/// own click, so the toolkit's click is switched off on them.
/// </summary>
public static class MenuScreens
{
    /// <summary>What unlocks each locked choice, shown under its padlock.</summary>
    public const string Lock0Text = "DRIVE 25 KM";
    /// <summary>
    /// The four texts belong to different choices: Lock0Text to the stunt courses, Lock1Text to the
    /// fifth area, Lock2Text to the checkpoint runs and Lock3Text to the driving school. They are
    /// display strings; the builders read no number from them, so a changed unlock rule needs its
    /// text changed by hand too.
    /// </summary>
    public const string Lock1Text = "CLEAR 3 STUNT LEVELS";
    public const string Lock2Text = "CLEAR 4 PARKING LEVELS";
    public const string Lock3Text = "CLEAR 4 CHECKPOINT RUNS";

    /// <summary>
    /// Fills the menu's fields as a side effect and returns the canvas object, which owns every
    /// widget built here. The menu's start relies on WeatherToggles, ModeToggles and the locks, so
    /// this has to run first.
    /// </summary>
    public static GameObject Build(Engine engine, MainMenu menu)
    {
        var canvas = UiFactory.Canvas(engine, "MenuCanvas");
        // May be null when no store is registered; BuildMain then shows the first car's name
        // instead of a stored choice.
        var prefs = engine.GetService<PreferenceStore>();
        BuildWallet(canvas, menu);
        BuildMain(canvas, menu, prefs);
        BuildEnvironments(canvas, menu);
        BuildModes(canvas, menu);
        BuildSettings(canvas, menu);
        BuildExit(canvas, menu);
        BuildRateUs(canvas, menu);

        var fps = UiFactory.Label(canvas, "FpsReadout", "", UiLayout.At(UiAnchor.BottomRight, -20, -12, 160, 28),
            UiTheme.For(engine).SmallSize, TextAnchor.MiddleRight, UiTheme.For(engine).Success, bold: true);
        // The readout lies over the screens, so it must not take clicks meant for the widgets
        // beneath it.
        fps.RaycastTarget = false;
        // Disables the label component but leaves its object active, so the readout starts out of
        // sight while the FpsReadout added next still sits on an active object.
        fps.Enabled = false;
        fps.GameObject.AddComponent<FpsReadout>();
        return canvas.GameObject;
    }

    // ----- wallet and distance (always shown) -----

    private static void BuildWallet(Canvas canvas, MainMenu menu)
    {
        var theme = UiTheme.For(canvas.Engine);
        // The wallet hangs on the canvas itself and not on a screen's panel, which is why it stays
        // visible while the screens are switched.
        var row = UiFactory.Row(canvas, "Wallet", UiLayout.At(UiAnchor.TopRight, -32, 28, 560, 48), spacing: 12f);
        menu.Cash_Text = Chip(row, "Cash_Text", "CASH", theme.Money, theme);
        menu.Diamond_Text = Chip(row, "Diamond_Text", "DIAMONDS", theme.Info, theme);
        menu.distancetraveled = Chip(row, "distancetraveled", "KM", theme.Accent, theme);
    }

    /// <summary>
    /// Makes one pill with a fixed caption and a changing value, and returns only the value label,
    /// since that is what the menu writes amounts into. The caption cannot be reached through the
    /// menu.
    /// </summary>
    private static Label Chip(UiParent parent, string name, string caption, Color color, UiTheme theme)
    {
        // Width 0 leaves the chip's width to the row it sits in; only the height of 48 is set
        // here, and the corner radius of 24 is half of it, which rounds the ends fully.
        var chip = UiFactory.Panel(parent, name + "Chip", UiLayout.Sized(0, 48), cornerRadius: 24f);
        UiFactory.Label(chip, name + "Caption", caption, UiLayout.At(UiAnchor.Left, 18, 0, 90, 40), theme.CaptionSize, TextAnchor.MiddleLeft, color, bold: true);
        var label = UiFactory.Label(chip, name, "0", UiLayout.Stretch(70, 0, 18, 0), theme.BodySize, TextAnchor.MiddleRight, theme.Text, bold: true);
        // With wrapping off and shrinking on, a long amount gets smaller letters on one line
        // instead of breaking out of the 48-high pill.
        label.Wrap = false;
        label.AutoShrink = true;
        return label;
    }

    // ----- main screen -----

    private static void BuildMain(Canvas canvas, MainMenu menu, PreferenceStore? prefs)
    {
        // The sizes and colours come from the engine's theme, so a change of look belongs there;
        // the numbers in the layouts are this screen's own.
        var theme = UiTheme.For(canvas.Engine);
        var main = UiFactory.Rect(canvas, "MainBGPanel", UiLayout.Stretch());
        menu.MainBGPanel = main.GameObject;

        ShellTitle.Add(main, "Logo", UiLayout.At(UiAnchor.TopLeft, 56, 36, 380, 120), 64f);

        var column = UiFactory.Column(main, "MainButtons", UiLayout.At(UiAnchor.Left, 64, 40, 330, 300), spacing: 14f);
        // PLAY is made before the screen is registered because UiScreen.On takes it as the button
        // that gets the first focus.
        var play = Quiet(UiFactory.Button(column, "PlayBtn", "PLAY", menu.PlayBtn, UiLayout.Sized(0, 72)));
        // Back on the main screen asks whether to leave the game.
        UiScreen.On(main.GameObject, menu.ExitBtn, play);
        Quiet(UiFactory.Button(column, "GarageBtn", "GARAGE", menu.GarageBtn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        Quiet(UiFactory.Button(column, "SettingsBtn", "SETTINGS", menu.SettingsBtn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        Quiet(UiFactory.Button(column, "DailyRewardBtn", "DAILY REWARD", menu.DailyRewardBtn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));

        var extras = UiFactory.Row(main, "MainExtras", UiLayout.At(UiAnchor.BottomLeft, 56, -28, 480, 44), spacing: 8f);
        // Over the menu's picture: each on a dark pill, so the words read on the bright ring behind them.
        Quiet(UiFactory.Button(extras, "moregamesbtn", "MORE GAMES", menu.moregamesbtn, UiLayout.Sized(0, 44), theme.OverPicture));
        Quiet(UiFactory.Button(extras, "PrivacyPolicy_Btn", "PRIVACY", menu.PrivacyPolicy_Btn, UiLayout.Sized(0, 44), theme.OverPicture));
        Quiet(UiFactory.Button(extras, "ExitBtn", "EXIT", menu.ExitBtn, UiLayout.Sized(0, 44), theme.OverPicture));

        // The car on the turntable, by name.
        int index = 0;
        // Index 0 stands when there is no store or no car was stored. The choice is read once,
        // while the menu is built, so the plate does not follow a later change by itself.
        if (prefs != null && prefs.HasKey(PrefKeys.SelectedCar))
        {
            int stored = prefs.GetInt(PrefKeys.SelectedCar);
            // One unsigned comparison rejects both ends: a stored -1 becomes 4294967295, which is
            // not below the count, and so falls back to 0 just like an index past the end. Without
            // it the catalogue lookup below could throw.
            index = (uint)stored < (uint)CarCatalogue.Count ? stored : 0;
        }
        var plate = UiFactory.Panel(main, "CarPlate", UiLayout.At(UiAnchor.Bottom, 120, -28, 300, 64), cornerRadius: 20f);
        // The plate and both its labels ignore the pointer, so a drag that starts on them is not
        // caught by the plate that tells the player to drag.
        plate.RaycastTarget = false;
        // The invariant upper-casing keeps the name the same on each system; under a Turkish
        // culture a plain ToUpper would turn "i" into a dotted capital.
        UiFactory.Label(plate, "CarName", CarCatalogue.Cars[index].DisplayName.ToUpperInvariant(), UiLayout.Stretch(20, 6, 20, 24),
            theme.HeadingSize - 6f, TextAnchor.MiddleCenter, theme.Text, bold: true).RaycastTarget = false;
        UiFactory.Label(plate, "CarHint", "DRAG TO LOOK AROUND", UiLayout.BottomBand(20, 6, 20, 20), theme.CaptionSize,
            TextAnchor.MiddleCenter, theme.TextDim, bold: true).RaycastTarget = false;
    }

    // ----- environment and weather -----

    private static void BuildEnvironments(Canvas canvas, MainMenu menu)
    {
        var theme = UiTheme.For(canvas.Engine);
        var screen = UiFactory.Rect(canvas, "environmentSelection", UiLayout.Stretch());
        menu.environmentSelection = screen.GameObject;

        // The card is 392 high and filled from both ends: the tiles take 74 to 250 from the top,
        // the weather row 270 to 306 and the bottom buttons 320 to 372. Making one taller means
        // moving its neighbours or growing the card.
        var card = UiFactory.Panel(screen, "EnvironmentCard", UiLayout.At(UiAnchor.Bottom, 0, -24, 1216, 392));
        UiFactory.Label(card, "EnvironmentTitle", "CHOOSE AN AREA", UiLayout.TopBand(44, 18, 28, 28), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);

        // Kept in a variable because the first focus depends on the CONTINUE button, which is
        // built further down.
        var areas = UiScreen.On(screen.GameObject, menu.environmentback);
        var row = UiFactory.Row(card, "Environments", UiLayout.TopBand(176, 74, 28, 28), spacing: 16f);
        // The number of tiles follows MainMenu.EnvironmentKeys. The names and the thumbnails are
        // read with the same index, so both must have at least as many entries, in the same order,
        // or the loop throws or mislabels a tile.
        var frames = new GameObject[MainMenu.EnvironmentKeys.Length];
        var thumbs = MenuArt.Environments;
        for (int i = 0; i < frames.Length; i++)
        {
            // The lambda needs its own copy: a C# for loop has one shared variable, so capturing i
            // would make each tile pass frames.Length to SelectMode.
            int index = i;
            var button = UiFactory.Button(row, "SelectMode" + i, "", () => menu.SelectMode(index), UiLayout.Sized(0, 176), theme.Secondary);
            Quiet(button);
            // The button is made with an empty caption but is still expected to own a label, which
            // is then filled and moved instead of adding a second one.
            var label = button.Label!;
            label.Text = MainMenuScene.EnvironmentNames[i];
            label.FontSize = theme.SmallSize;
            // Y runs downwards here, so anchor 1 is the tile's bottom edge. The label is 40 high
            // and ends 4 above that edge, which on a 176-high tile is 132 to 172; the thumbnail's
            // bottom margin of 44 stops the picture at 132, where the label begins.
            label.RectTransform.AnchorMin = new Vector2(0, 1);
            label.RectTransform.AnchorMax = new Vector2(1, 1);
            label.RectTransform.Pivot = new Vector2(0.5f, 1);
            label.RectTransform.SizeDelta = new Vector2(-16, 40);
            label.RectTransform.AnchoredPosition = new Vector2(0, -4);
            var thumb = UiFactory.Image(button, "Thumbnail", UiLayout.Stretch(8, 8, 8, 44), Color.White, thumbs[i]);
            // The picture fills its box even if its proportions differ, so the tiles look alike
            // whatever the size of the texture.
            thumb.PreserveAspect = false;
            thumb.RaycastTarget = false;
            // The selection ring: a clear image with only an outline, reaching 4 beyond the tile
            // on each side. It starts hidden and goes into Selections_img at the tile's index, so
            // the menu can show the ring of the chosen area.
            var frame = UiFactory.Image(button, "Selections_img" + i, UiLayout.Stretch(-4), Color.Clear, cornerRadius: 16f);
            frame.OutlineWidth = 4f;
            frame.OutlineColor = theme.Accent;
            frame.RaycastTarget = false;
            frame.GameObject.SetActive(false);
            frames[i] = frame.GameObject;
            // Only the fifth tile, index 4, has a padlock. The position is fixed, so reordering
            // the areas would move the lock to another one, and with fewer than five areas lock1
            // would not be set at all.
            if (i == 4) menu.lock1 = Lock(button, "lock1", Lock1Text, button);
        }
        menu.Selections_img = frames;

        UiFactory.Label(card, "WeatherTitle", "WEATHER", UiLayout.At(UiAnchor.BottomLeft, 28, -86, 160, 36), theme.BodySize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var weather = UiFactory.Row(card, "Weather", UiLayout.At(UiAnchor.BottomLeft, 170, -86, 560, 36), spacing: 20f);
        // The group makes the three weather toggles exclusive. It sits on the row, and GroupToggle
        // joins each toggle to it.
        var group = weather.GameObject.AddComponent<ToggleGroup>();
        var normal = GroupToggle(weather, "Checknormal", "CLEAR", menu.Checknormal, group, 36);
        var light = GroupToggle(weather, "Checklight", "STORM", menu.Checklight, group, 36);
        var rain = GroupToggle(weather, "Checkrain", "RAIN", menu.Checkrain, group, 36);
        // The menu's start switches the stored weather on.
        menu.WeatherToggles = new[] { normal, light, rain };

        Quiet(UiFactory.Button(card, "environmentback", "BACK", menu.environmentback, UiLayout.At(UiAnchor.BottomLeft, 28, -20, 200, 52), theme.Secondary));
        // An empty rect wraps the button, and the menu gets the wrapper as GotoGameplayBtn.
        // Showing or hiding that one object shows or hides CONTINUE, which stays away until an
        // area is chosen.
        var next = UiFactory.Rect(card, "GotoGameplayBtn", UiLayout.At(UiAnchor.BottomRight, -28, -20, 260, 52));
        // Opens the mode screen (its container) and moves on to it.
        Quiet(UiFactory.Button(next, "modeSelection", "CONTINUE", () =>
        {
            // The container must be visible before modeSelection runs, because the challenges
            // screen is its child and a child of an inactive object does not show.
            Show(menu.ModeSelectionPanel, true);
            menu.modeSelection();
        }, UiLayout.Stretch()));
        next.GameObject.SetActive(false);
        menu.GotoGameplayBtn = next.GameObject;
        // With an area chosen before, the screen opens on CONTINUE; else on the first area.
        var proceed = next.GameObject.GetComponentInChildren<Button>(includeInactive: true);
        // A function and not a fixed button, because whether CONTINUE is visible changes after the
        // build. Null means no preference, which leaves the focus to the first area.
        areas.ChooseFirstFocus = () => next.GameObject.ActiveSelf ? proceed : null;

        screen.GameObject.SetActive(false);
    }

    /// <summary>One toggle of an exclusive group (weather or mode), bound to its menu handler; the handler clicks.</summary>
    private static Toggle GroupToggle(UiParent parent, string name, string caption, Action<bool> handler, ToggleGroup group, float height)
    {
        // The toolkit's click is switched off as on the buttons, since the handler plays the
        // menu's click and both together would sound twice.
        var t = UiFactory.Toggle(parent, name, caption, UiLayout.Sized(0, height));
        t.PlayClickSound = false;
        t.Group = group;
        // The handler gets the new state, so in an exclusive group it runs with true for the
        // toggle switched on and with false for the one that gave way.
        t.OnValueChanged.AddListener(handler);
        return t;
    }

    // ----- modes -----

    private static void BuildModes(Canvas canvas, MainMenu menu)
    {
        var theme = UiTheme.For(canvas.Engine);
        // The mode screen's container: shown, with the challenges screen hidden inside it.
        var container = UiFactory.Rect(canvas, "ModeSelectionPanel", UiLayout.Stretch());
        menu.ModeSelectionPanel = container.GameObject;

        var screen = UiFactory.Rect(container, "ChallangesPanel", UiLayout.Stretch());
        menu.ChallangesPanel = screen.GameObject;
        // Registered without a first focus; that is set below, once the free-roam button exists.
        var modes = UiScreen.On(screen.GameObject, menu.ModeSelection_Back);
        var card = UiFactory.Panel(screen, "ChallangesCard", UiLayout.At(UiAnchor.Bottom, 0, -24, 1100, 430));
        UiFactory.Label(card, "ChallangesTitle", "CHOOSE A MODE", UiLayout.TopBand(44, 18, 28, 28), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);

        // Free roam.
        var free = UiFactory.Panel(card, "FreeRoamCard", UiLayout.At(UiAnchor.TopLeft, 28, 78, 480, 264), theme.SurfaceRaised, 16f);
        UiFactory.Label(free, "FreeRoamTitle", "FREE ROAM", UiLayout.TopBand(36, 18, 22, 22), theme.HeadingSize - 4f, TextAnchor.MiddleLeft, theme.Accent, bold: true);
        UiFactory.Label(free, "FreeRoamText", "Drive where you like: speed cameras, taxi fares, stunts, cash and diamonds all over town.",
            UiLayout.Stretch(22, 62, 22, 96), theme.SmallSize, TextAnchor.UpperLeft, theme.TextMuted);

        // Challenges.
        var list = UiFactory.Panel(card, "ChallengeModes", UiLayout.At(UiAnchor.TopRight, -28, 78, 540, 264), theme.SurfaceRaised, 16f);
        UiFactory.Label(list, "ChallengeTitle", "CHALLENGES", UiLayout.TopBand(36, 18, 22, 22), theme.HeadingSize - 4f, TextAnchor.MiddleLeft, theme.Info, bold: true);
        var column = UiFactory.Column(list, "ModeToggles", UiLayout.Stretch(22, 64, 22, 16), spacing: 10f);
        var group = column.GameObject.AddComponent<ToggleGroup>();
        // A player may have no challenge chosen at all, which is the state free roam needs;
        // without this a chosen mode could only be swapped for another.
        group.AllowSwitchOff = true;
        var parking = GroupToggle(column, "CheckParking", "PARKING", menu.CheckParking, group, 40);
        var points = GroupToggle(column, "CheckPoints", "CHECKPOINT RUNS", menu.CheckPoints, group, 40);
        var school = GroupToggle(column, "DrivingSchool", "DRIVING SCHOOL", menu.DrivingSchool, group, 40);
        // Stunts are a button and not a fourth toggle, so they are no part of the exclusive group
        // or of ModeToggles. The click is attached at the end of the method, with the panel it
        // opens.
        var stunts = Quiet(UiFactory.Button(column, "StuntsBtn", "STUNT COURSES", null, UiLayout.Sized(0, 44), theme.Secondary));
        // Each lock disables its choice at once. Parking has none, so it is the one challenge that
        // can be used from the start.
        menu.lock2 = Lock(points, "lock2", Lock2Text, points, row: true);
        menu.lock3 = Lock(school, "lock3", Lock3Text, school, row: true);
        menu.lock0 = Lock(stunts, "lock0", Lock0Text, stunts, row: true);
        // The menu's start switches the stored mode on, once the locks are settled.
        menu.ModeToggles = new[] { parking, points, school };

        // The free-roam start clears the three level modes first, so the driving scene starts in free roam.
        modes.FirstFocus = Quiet(UiFactory.Button(free, "Goto_Gameplay", "START FREE ROAM", () =>
        {
            // The toggles are cleared silently and the handlers then called by hand. That way each
            // handler runs with false even if its toggle was already off, and the ShowLevelList
            // listeners do not run on the way into the game.
            parking.SetIsOnWithoutNotify(false);
            points.SetIsOnWithoutNotify(false);
            school.SetIsOnWithoutNotify(false);
            menu.CheckParking(false);
            menu.CheckPoints(false);
            menu.DrivingSchool(false);
            // Must come last: the scene should be asked for only when the three modes are already
            // cleared.
            menu.Goto_Gameplay(SceneNames.Gameplay_City);
        }, UiLayout.BottomBand(64, 20, 22, 22)));

        Quiet(UiFactory.Button(card, "ModeSelection_Back", "BACK", menu.ModeSelection_Back, UiLayout.At(UiAnchor.BottomLeft, 28, -20, 200, 52), theme.Secondary));

        // The three city level lists, each on its own panel, opened by its mode's toggle (MainMenu.ShowLevelList).
        menu.ParkingMissionsPanel = LevelPanel(screen, "ParkingMissionsPanel", "PARKING LEVELS", out var parkingGrid);
        // The list component goes on the panel before its cards are made, because each card's
        // click is bound to a method of that component. LevelPanel hands the panel back hidden, so
        // the missions are in place before it is opened.
        var parkingList = menu.ParkingMissionsPanel.AddComponent<ParkingEventsManager>();
        parkingList.missions = LevelCards(parkingGrid, "ParkingMission", LevelCatalog.Parking, parkingList.SelectParkingEvent,
            static (b, l, l1) => new ParkingEventsManager.Missions(b, l, l1));
        menu.ParkingEvents = parkingList;

        menu.CheckPointsMissionsPanel = LevelPanel(screen, "CheckPointsMissionsPanel", "CHECKPOINT RUNS", out var pointsGrid);
        var pointsList = menu.CheckPointsMissionsPanel.AddComponent<Checkpointsmanager>();
        pointsList.missions = LevelCards(pointsGrid, "CheckPointsMission", LevelCatalog.CheckPoints, pointsList.SelectStuntsEvent,
            static (b, l, l1) => new Checkpointsmanager.Missions(b, l, l1));
        menu.CheckPointsEvents = pointsList;

        menu.DrivingMissionsPanel = LevelPanel(screen, "DrivingMissionsPanel", "DRIVING SCHOOL", out var schoolGrid);
        var schoolList = menu.DrivingMissionsPanel.AddComponent<DrivingLevels_manager>();
        schoolList.missions = LevelCards(schoolGrid, "DrivingMission", LevelCatalog.DrivingSchool, schoolList.SelectStuntsEvent,
            static (b, l, l1) => new DrivingLevels_manager.Missions(b, l, l1));
        menu.DrivingEvents = schoolList;

        // Built with a row instead of a grid, and the area handed out is not used here, so
        // LevelCards plays no part in this panel.
        menu.StuntsMissionsPanel = LevelPanel(screen, "StuntsMissionsPanel", "STUNT COURSES", out _, grid: false);
        // A second listener beside the mode handler that GroupToggle attached: the first tells the
        // menu about the mode, this one opens or closes the matching list. They are added only now
        // because the panels had to exist first.
        parking.OnValueChanged.AddListener(on => menu.ShowLevelList(0, on));
        points.OnValueChanged.AddListener(on => menu.ShowLevelList(1, on));
        school.OnValueChanged.AddListener(on => menu.ShowLevelList(2, on));
        // The panel is looked up on the menu when the button is clicked, and Show does nothing if
        // it is already open.
        stunts.OnClick.AddListener(() => Show(menu.StuntsMissionsPanel, true));

        // Hides the challenges screen with its level panels, which are its children. The container
        // stays active, so showing the screen alone is enough as long as nobody hid the container.
        screen.GameObject.SetActive(false);
    }

    /// <summary>
    /// A panel over the challenges screen that holds one mode's level list: <paramref name="levels"/> is the area
    /// the list's cards go in (a plain rect for a grid of cards, else a row).
    /// </summary>
    private static GameObject LevelPanel(UiParent parent, string name, string title, out UiParent levels, bool grid = true)
    {
        // The parent can be a panel or a plain object, so the engine, and from it the theme, is
        // reached through its GameObject.
        var theme = UiTheme.For(parent.GameObject.Engine);
        var overlay = UiFactory.Overlay(parent, name);
        var card = UiFactory.Panel(overlay, name + "Card", UiLayout.Centered(900, 460, 0, 60), theme.SurfaceRaised);
        UiFactory.Label(card, name + "Title", title, UiLayout.TopBand(44, 18, 28, 28), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        UiFactory.Label(card, name + "Hint", "Pick a level to start.", UiLayout.TopBand(24, 64, 28, 28), theme.SmallSize, TextAnchor.MiddleLeft, theme.TextMuted);
        // Margins left, top, right, bottom: 100 clears the title and the hint, which end at 88,
        // and 92 clears the BACK button, which reaches 72 up. LevelAreaWidth and LevelAreaHeight
        // repeat these margins as numbers, so change them together.
        var area = UiLayout.Stretch(28, 100, 28, 92);
        levels = grid
            ? UiFactory.Rect(card, "Levels", area).GameObject
            : UiFactory.Row(card, "Levels", area, spacing: 14f, expand: false).GameObject;
        // BACK and the screen's back action do the same: they hide only this panel, and the
        // challenges screen beneath it stays open.
        Quiet(UiFactory.Button(card, "Close" + name, "BACK", () => overlay.GameObject.SetActive(false),
            UiLayout.At(UiAnchor.BottomLeft, 28, -20, 200, 52), theme.Secondary));
        UiScreen.On(overlay.GameObject, () => overlay.GameObject.SetActive(false));
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    /// <summary>Size of the level-card area inside a level panel (its card less the margins of "Levels").</summary>
    private const float LevelAreaWidth = 900 - 56, LevelAreaHeight = 460 - 192;

    /// <summary>
    /// The cards' width is worked out from these two, so another column count needs no other
    /// change, but narrower cards leave less room for the titles.
    /// </summary>
    private const int LevelColumns = 5;
    private const float LevelGap = 14f;

    /// <summary>
    /// A grid of numbered level cards, one per level of <paramref name="levels"/> in level order, named
    /// <paramref name="prefix"/> and the level's index (0 for the first; its card says 1). A card shows its
    /// number, title and area and, while the level is locked, a shade and a padlock (named after the card with
    /// "Lock1" and "Lock"); both are shown and the card is not clickable from the start, until the list has read
    /// the profile. Each card
    /// keeps its pop-in tween, which the list runs when it is opened.
    /// </summary>
    private static T[] LevelCards<T>(UiParent grid, string prefix, IReadOnlyList<LevelInfo> levels, Action<int> select, Func<Button, Image, Image, T> entry)
    {
        var theme = UiTheme.For(grid.GameObject.Engine);
        // Rounds up: 10 levels give 14 / 5 = 2 rows and 11 give 15 / 5 = 3. The minimum of 1 keeps
        // an empty list from dividing by zero in the height below.
        int rows = Math.Max(1, (levels.Count + LevelColumns - 1) / LevelColumns);
        // Five cards and four gaps fill the width: (844 - 56) / 5 = 157.6.
        float w = (LevelAreaWidth - (LevelColumns - 1) * LevelGap) / LevelColumns;
        // Rows share the height but are capped at 128, so a single row does not stretch over the
        // whole area. Two rows give (268 - 14) / 2 = 127, three give (268 - 28) / 3 = 80.
        float h = MathF.Min(128f, (LevelAreaHeight - (rows - 1) * LevelGap) / rows);
        var cards = new T[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            // Copied for the click's lambda; the loop variable is shared and would read
            // levels.Count by the time of a click.
            int index = i;
            // Column is i % 5 and row is i / 5, and half a card is added because the pivot is the
            // centre. With two rows, card 6 is in column 1 of row 1: x = 171.6 + 78.8 = 250.4 and
            // y = 141 + 63.5 = 204.5.
            float cx = i % LevelColumns * (w + LevelGap) + w * 0.5f;
            float cy = i / LevelColumns * (h + LevelGap) + h * 0.5f;
            // Pinned to the area's top left, with the pivot in the middle so the pop-in grows from the card's centre.
            var layout = new UiLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(cx, cy), new Vector2(w, h));
            var button = Quiet(UiFactory.Button(grid, prefix + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => select(index), layout, theme.Secondary));
            var number = button.Label!;
            number.FontSize = theme.TitleSize;
            number.Color = theme.Accent;
            // The number hangs from the card's top edge and is sized by the card's height, as are
            // the title and the area under it, so all three shrink together when more rows make
            // the cards lower. On a 127-high card it runs from about 10 to 76.
            number.RectTransform.AnchorMin = new Vector2(0, 0);
            number.RectTransform.AnchorMax = new Vector2(1, 0);
            number.RectTransform.Pivot = new Vector2(0.5f, 0);
            number.RectTransform.SizeDelta = new Vector2(-16, h * 0.52f);
            number.RectTransform.AnchoredPosition = new Vector2(0, h * 0.08f);
            var title = UiFactory.Label(button, prefix + i + "Title", levels[i].Title, UiLayout.BottomBand(h * 0.26f, h * 0.16f, 8, 8), theme.SmallSize,
                TextAnchor.MiddleCenter, theme.Text, bold: true);
            // Level titles differ in length, so they shrink to one line; a wrapped title would run
            // into the area name below. Neither text catches the pointer, which leaves the click
            // to the card.
            title.Wrap = false;
            title.AutoShrink = true;
            title.RaycastTarget = false;
            var area = UiFactory.Label(button, prefix + i + "Area", levels[i].Area.ToUpperInvariant(), UiLayout.BottomBand(h * 0.14f, h * 0.04f, 8, 8),
                theme.CaptionSize - 2f, TextAnchor.MiddleCenter, theme.TextDim, bold: true);
            area.Wrap = false;
            area.AutoShrink = true;
            area.RaycastTarget = false;

            var shade = UiFactory.Image(button, prefix + i + "Lock1", UiLayout.Stretch(), new Color(0.03f, 0.04f, 0.07f, 0.62f), cornerRadius: theme.ButtonRadius);
            shade.RaycastTarget = false;
            var padlock = UiFactory.Image(button, prefix + i + "Lock", UiLayout.At(UiAnchor.TopRight, -8, 8, 30, 30), Color.White, MenuArt.Padlock);
            padlock.RaycastTarget = false;
            // Locked until the list's start has read the profile, so nothing can start a level the profile has not opened.
            button.Interactable = false;

            // The tween grows the card from 70 % to full size and waits 0.03 s longer for each
            // card, so the tenth starts after 0.27 s and the cards appear in a wave. Unscaled time
            // keeps it independent of the game's time scale.
            button.GameObject.AddComponent(new ButtonTween
            {
                Tween = Tween.ScaleTo(button.Transform, Vector3.One, 0.3f, Ease.OutBack).From(new Vector3(0.7f, 0.7f, 1f))
                    .SetDelay(i * 0.03f).SetUnscaled(),
            });
            // The caller's factory turns the three widgets into its own mission type, in the order
            // button, padlock, shade. Both images have the same type, so swapping them would
            // compile and hide the wrong one.
            cards[i] = entry(button, padlock, shade);
        }
        return cards;
    }

    // ----- settings -----

    private static void BuildSettings(Canvas canvas, MainMenu menu)
    {
        var theme = UiTheme.For(canvas.Engine);
        var overlay = UiFactory.Overlay(canvas, "SettingsPanel");
        menu.SettingsPanel = overlay.GameObject;
        var card = UiFactory.Panel(overlay, "SettingsCard", UiLayout.Centered(860, 640, 0, 20), theme.SurfaceRaised);
        UiFactory.Title(card, "SettingsTitle", "SETTINGS", UiLayout.TopBand(56, 18, 28, 28));

        // The menu keeps the pictures for both states of each setting so that its handlers can
        // swap them. The images below start with one fixed picture each, which need not match the
        // stored setting yet.
        menu.AudioOn_img = MenuArt.SoundOn;
        menu.AudioOff_img = MenuArt.SoundOff;
        menu.MusicOn_img = MenuArt.MusicOn;
        menu.MusicOff_img = MenuArt.MusicOff;
        menu.Selected = MenuArt.LevelSelected;
        menu.NotSelected = MenuArt.LevelNotSelected;
        menu.Arrows = MenuArt.Arrows;
        menu.Steering = MenuArt.Steering;
        menu.Tilt = MenuArt.Tilt;
        // The four switches share one pair of pictures although the menu has separate fields for
        // each of them.
        menu.FPS_Selected = menu.Shadows_Selected = menu.AntiAlias_Selected = menu.LensFlares_Selected = MenuArt.SwitchOn;
        menu.FPS_NotSelected = menu.Shadows_NotSelected = menu.AntiAlias_NotSelected = menu.LensFlares_NotSelected = MenuArt.SwitchOff;

        // Sound, music and steering: icon buttons in a row.
        var icons = UiFactory.Row(card, "SettingIcons", UiLayout.TopBand(128, 86, 60, 60), spacing: 24f);
        // The last two arguments go together: OnOff begins with "ON", so the function gives 0 for
        // on. The switch rows use SwitchWords, which begins with "OFF", and give 1 for on.
        menu.Audio_Btn = IconSetting(icons, "AudioBtn", "Audio_Btn", "SOUND", menu.AudioBtn, MenuArt.SoundOn, OnOff, () => menu.IsAudioOn ? 0 : 1);
        menu.Music_Btn = IconSetting(icons, "MusicBtn", "Music_Btn", "MUSIC", menu.MusicBtn, MenuArt.MusicOn, OnOff, () => menu.IsMusicOn ? 0 : 1);
        // Here the menu's index is used directly, so SteeringWords must keep the order of
        // ControllsTypeIndex: 0 arrows, 1 wheel, 2 tilt.
        menu.Controlls_Btn = IconSetting(icons, "ControllsType", "Controlls_Btn", "STEERING", menu.ControllsType, MenuArt.Arrows,
            SteeringWords, () => menu.ControllsTypeIndex);

        // Graphics level.
        var graphicsTitle = UiFactory.Label(card, "GraphicsTitle", "GRAPHICS", UiLayout.TopBand(30, 236, 60, 60), theme.BodySize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var levels = UiFactory.Row(card, "GraphicsLevels", UiLayout.TopBand(56, 272, 60, 60), spacing: 14f);
        menu.Low = LevelButton(levels, "Low_Graphics", "Low", "LOW", menu.Low_Graphics);
        menu.Medium = LevelButton(levels, "Medium_Graphics", "Medium", "MEDIUM", menu.Medium_Graphics);
        menu.High = LevelButton(levels, "High_Graphics", "High", "HIGH", menu.High_Graphics);
        menu.Ultra = LevelButton(levels, "Ultra_Graphics", "Ultra", "ULTRA", menu.Ultra_Graphics);
        // The chosen level in words too: the selected look alone is easy to miss.
        SettingValue.On(graphicsTitle, "GRAPHICS", GraphicsWords, () =>
            menu.Low?.Texture == menu.Selected ? 0 : menu.Medium?.Texture == menu.Selected ? 1 : menu.High?.Texture == menu.Selected ? 2 : menu.Ultra?.Texture == menu.Selected ? 3 : -1);

        // Switches, two columns of three rows ("SwitchesLeft", "SwitchesRight"); the third row of the right column is the on-screen controls' choice, said in its caption.
        var left = UiFactory.Column(card, "SwitchesLeft", UiLayout.At(UiAnchor.TopLeft, 60, 352, 350, SwitchColumnHeight), spacing: 12f);
        var right = UiFactory.Column(card, "SwitchesRight", UiLayout.At(UiAnchor.TopRight, -60, 352, 350, SwitchColumnHeight), spacing: 12f);
        menu.Shadows_Btn = SwitchSetting(left, "ShowShadows", "Shadows_Btn", "SHADOWS", menu.ShowShadows, () => menu.CanShowShadows);
        menu.AntiAlias_Btn = SwitchSetting(left, "ShowAntiAliansing", "AntiAlias_Btn", "ANTI-ALIASING", menu.ShowAntiAliansing, () => menu.CanShowAntiAlias);
        menu.LensFlares_Btn = SwitchSetting(right, "ShowLensFlares", "LensFlares_Btn", "LENS FLARES", menu.ShowLensFlares, () => menu.CanShowLensFlares);
        menu.FPS_Btn = SwitchSetting(right, "ShowFPS", "FPS_Btn", "SHOW FPS", menu.ShowFPS, () => menu.CanShowFPS);
        // Null instead of a state function: this row gets no ON/OFF word, because its caption
        // itself says the choice and the menu rewrites it.
        menu.ControlsShown_Btn = SwitchSetting(right, "ShowControlsAlways", "ControlsShown_Btn", MainMenu.ControlsShownCaption(false), menu.ShowControlsAlways, null);
        // SwitchSetting returns only the picture, so the caption is found from the picture's
        // parent by name. The name is the button's name plus "Caption"; renaming either side would
        // leave ControlsShown_Text null without an error.
        menu.ControlsShown_Text = menu.ControlsShown_Btn.Transform.Parent!.Find("ShowControlsAlwaysCaption")?.GameObject.GetComponent<Label>();

        Quiet(UiFactory.Button(card, "Settings_BackBtn", "DONE", menu.Settings_BackBtn, UiLayout.At(UiAnchor.Bottom, 0, -24, 240, theme.ButtonHeight)));
        UiScreen.On(overlay.GameObject, menu.Settings_BackBtn);
        overlay.GameObject.SetActive(false);
    }

    /// <summary>
    /// Word lists indexed by the functions given to SettingValue. The position is the meaning, so a
    /// reordered list would show wrong words.
    /// </summary>
    private static readonly string[] OnOff = { "ON", "OFF" };
    private static readonly string[] SwitchWords = { "OFF", "ON" };
    private static readonly string[] SteeringWords = { "ARROWS", "WHEEL", "TILT" };
    private static readonly string[] GraphicsWords = { "LOW", "MEDIUM", "HIGH", "ULTRA" };

    /// <summary>Height of a settings switch row and of the two switch columns (three rows each).</summary>
    public const float SwitchRowHeight = 50f, SwitchColumnHeight = 3 * SwitchRowHeight + 2 * 12f;

    /// <summary>
    /// A square button showing a picture (the image named <paramref name="imageName"/>) with a caption under it that
    /// says the setting and its value ("SOUND: ON").
    /// </summary>
    private static Image IconSetting(UiParent parent, string buttonName, string imageName, string caption, Action onClick, Texture picture,
        string[] words, Func<int> value)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        // The cell is 128 high: the round button takes the top 92 and the caption the bottom 28,
        // which leaves 8 between them.
        var cell = UiFactory.Rect(parent, buttonName + "Cell", UiLayout.Sized(0, 128));
        var b = UiFactory.Button(cell, buttonName, "", onClick, UiLayout.At(UiAnchor.Top, 0, 0, 92, 92), theme.Round);
        Quiet(b);
        var img = UiFactory.Image(b, imageName, UiLayout.Stretch(14), Color.White, picture);
        img.RaycastTarget = false;
        var label = UiFactory.Label(cell, buttonName + "Caption", caption, UiLayout.BottomBand(28, 0), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted, bold: true);
        label.Wrap = false;
        label.AutoShrink = true;
        // Ties the caption to a function instead of a fixed text, so the words come from the
        // menu's current value. The returned image is separate: the menu has to change the picture
        // itself.
        SettingValue.On(label, caption, words, value);
        return img;
    }

    /// <summary>A graphics-level button: its look is the image named <paramref name="imageName"/>, under its caption.</summary>
    private static Image LevelButton(UiParent parent, string buttonName, string imageName, string caption, Action onClick)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        var r = UiFactory.Rect(parent, buttonName, UiLayout.Sized(0, 56));
        // An invisible image over the whole rect gives the button something to hit, since the
        // picture and the caption both ignore the pointer.
        var hit = r.GameObject.AddComponent(new Image());
        hit.Color = Color.Clear;
        var b = r.GameObject.AddComponent(new Button());
        UiFactory.ApplyTints(b, theme);
        b.PlayClickSound = false;
        b.OnClick.AddListener(onClick);
        var look = UiFactory.Image(r, imageName, UiLayout.Stretch(), Color.White, MenuArt.LevelNotSelected);
        look.PreserveAspect = false;
        look.RaycastTarget = false;
        // Tints go to the visible picture; on the clear image hover and press would show nothing.
        b.TargetGraphic = look;
        var label = UiFactory.Label(r, "Text", caption, UiLayout.Stretch(8, 0, 8, 0), theme.BodySize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        label.RaycastTarget = false;
        return look;
    }

    /// <summary>A row with a caption, its value in words and an on/off picture on the right; the whole row is the button.</summary>
    /// <summary>A switch row: its caption, its state in words (ON / OFF, unless <paramref name="on"/> is null because the caption says it), its picture.</summary>
    private static Image SwitchSetting(UiParent parent, string buttonName, string imageName, string caption, Action onClick, Func<bool>? on)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        var r = UiFactory.Rect(parent, buttonName, UiLayout.Sized(0, SwitchRowHeight));
        // A faint background that also makes the whole row clickable, as the caption, the word and
        // the picture on it ignore the pointer.
        var bg = r.GameObject.AddComponent(new Image());
        bg.Color = new Color(1, 1, 1, 0.05f);
        bg.CornerRadius = 12f;
        var b = r.GameObject.AddComponent(new Button());
        UiFactory.ApplyTints(b, theme);
        b.PlayClickSound = false;
        b.OnClick.AddListener(onClick);
        // The picture covers 12 to 79 from the right edge, so a caption without a state word stops
        // at 90; with one it gives up 10 more.
        var label = UiFactory.Label(r, buttonName + "Caption", caption, UiLayout.Stretch(18, 0, on != null ? 100 : 90, 0), theme.BodySize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        label.RaycastTarget = false;
        label.Wrap = false;
        label.AutoShrink = true;
        if (on != null)
        {
            var value = UiFactory.Label(r, buttonName + "Value", "", UiLayout.At(UiAnchor.Right, -88, 0, 60, 36), theme.SmallSize, TextAnchor.MiddleRight, theme.TextMuted, bold: true);
            value.RaycastTarget = false;
            SettingValue.On(value, "", SwitchWords, () => on() ? 1 : 0);
        }
        // Starts with the off picture whatever the setting is; the menu gets the image back and
        // changes its texture.
        var look = UiFactory.Image(r, imageName, UiLayout.At(UiAnchor.Right, -12, 0, 67, 36), Color.White, MenuArt.SwitchOff);
        look.RaycastTarget = false;
        return look;
    }

    // ----- quit and rate us -----

    private static void BuildExit(Canvas canvas, MainMenu menu)
    {
        var theme = UiTheme.For(canvas.Engine);
        var overlay = UiFactory.Overlay(canvas, "ExitPanel");
        menu.ExitPanel = overlay.GameObject;
        var card = UiFactory.Panel(overlay, "ExitCard", UiLayout.Centered(480, 280), theme.SurfaceRaised);
        UiFactory.Title(card, "ExitTitle", "LEAVE THE GAME?", UiLayout.TopBand(56, 24, 24, 24));
        UiFactory.Label(card, "ExitText", "Your progress is saved.", UiLayout.TopBand(30, 88, 24, 24), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var row = UiFactory.Row(card, "ExitButtons", UiLayout.BottomBand(theme.ButtonHeight, 28, 32, 32), spacing: 16f);
        var stay = Quiet(UiFactory.Button(row, "ExitBtn_No", "STAY", menu.ExitBtn_No, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        // Going back counts as STAY, and STAY has the first focus, so confirming without looking
        // keeps the player in the game.
        UiScreen.On(overlay.GameObject, menu.ExitBtn_No, stay);
        Quiet(UiFactory.Button(row, "ExitBtn_Yes", "QUIT", menu.ExitBtn_Yes, UiLayout.Sized(0, theme.ButtonHeight), theme.DangerButton));
        overlay.GameObject.SetActive(false);
    }

    private static void BuildRateUs(Canvas canvas, MainMenu menu)
    {
        var theme = UiTheme.For(canvas.Engine);
        var overlay = UiFactory.Overlay(canvas, "RateUsPanel");
        menu.RateUsPanel = overlay.GameObject;
        var card = UiFactory.Panel(overlay, "RateUsCard", UiLayout.Centered(520, 320), theme.SurfaceRaised);
        UiFactory.Title(card, "RateUsTitle", "ENJOYING THE RIDE?", UiLayout.TopBand(56, 24, 24, 24));
        UiFactory.Label(card, "RateUsStars", "\u2605 \u2605 \u2605 \u2605 \u2605", UiLayout.TopBand(40, 86, 24, 24), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Warning, bold: true);
        UiFactory.Label(card, "RateUsText", "A rating helps other drivers find the game.", UiLayout.TopBand(30, 134, 24, 24), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var row = UiFactory.Row(card, "RateUsButtons", UiLayout.BottomBand(theme.ButtonHeight, 28, 32, 32), spacing: 16f);
        Quiet(UiFactory.Button(row, "RateUs_Later", "LATER", menu.RateUs_Later, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        var rate = Quiet(UiFactory.Button(row, "RateUs_Now", "RATE NOW", menu.RateUs_Now, UiLayout.Sized(0, theme.ButtonHeight)));
        // Going back counts as LATER, while the first focus is on RATE NOW; that is why the screen
        // is registered only after both buttons exist.
        UiScreen.On(overlay.GameObject, menu.RateUs_Later, rate);
        overlay.GameObject.SetActive(false);
    }

    // ----- helpers -----

    /// <summary>A padlock over <paramref name="choice"/>'s rect, saying what unlocks it; the choice cannot be used while it shows.</summary>
    private static GameObject Lock(Behaviour host, string name, string requirement, Selectable choice, bool row = false)
    {
        var theme = UiTheme.For(host.Engine);
        // On a row the mode's own caption stays readable through the shade; a tile is covered.
        var shade = UiFactory.Image(new UiParent(host.GameObject), name, UiLayout.Stretch(), new Color(0.03f, 0.04f, 0.07f, row ? 0.6f : 0.85f), cornerRadius: theme.ButtonRadius);
        var icon = UiFactory.Image(shade, "Padlock", UiLayout.At(UiAnchor.Left, 10, 0, 30, 30), Color.White, MenuArt.Padlock);
        icon.RaycastTarget = false;
        UiFactory.Label(shade, "Requirement", requirement, row ? UiLayout.Stretch(46, 0, 14, 0) : UiLayout.Stretch(46, 0, 8, 0), theme.CaptionSize,
            row ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter, theme.Warning, bold: true).RaycastTarget = false;
        // Leaves the padlock and its text on the choice itself, so code that has only the choice
        // can still find out what locks it.
        choice.GameObject.AddComponent(new LockedChoice { Lock = shade.GameObject, Requirement = requirement });
        // Locked from the start, also while its screen is still hidden.
        choice.Interactable = false;
        return shade.GameObject;
    }

    /// <summary>
    /// Returns the widget it was given, with its own type, so a call can wrap a factory call and
    /// the result can still be stored as a Button.
    /// </summary>
    private static T Quiet<T>(T s) where T : Selectable
    {
        s.PlayClickSound = false;
        return s;
    }

    private static void Show(GameObject? go, bool shown)
    {
        // Skips an object that is missing or no longer live, and one already in the wanted state,
        // so SetActive runs only for a real change.
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}
