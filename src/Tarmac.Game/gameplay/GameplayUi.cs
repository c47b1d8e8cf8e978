using System.Globalization;
using Tarmac.Game.Ambient;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The driving screen's widgets, bound to a <see cref="Gameplay_Handler"/>: the HUD (cash, diamonds, speed and
/// gear, run distance, total kilometres, the mirror frame, the damage flash), the start screen with its "Drive"
/// button, the pause menu, the level-reward offer and the level-complete panel, and a hidden, named object for
/// every other panel the missions fill in later. Objects are named after the handler's fields, buttons after
/// the operation they call.
/// </summary>
public static class GameplayUi
{
    /// <summary>The HUD sits under the driving controls; the menus above them.</summary>
    public const int HudSortOrder = 10;

    public const int PanelsSortOrder = 30;

    /// <summary>Name of the start screen and of its button (bound to <see cref="Gameplay_Handler.Drive"/>).</summary>
    public const string StartPanel = "StartPanel";

    public const string DriveButton = "Drive";

    /// <summary>Seconds of the damage flash.</summary>
    public const float FlashSeconds = 0.45f;

    public static void Build(Engine engine, Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(handler);
        engine.Build(() =>
        {
            var hud = UiFactory.Canvas(engine, "GameplayHud", HudSortOrder);
            BuildHud(engine, hud, handler);
            BuildMissionPlaceholders(hud, handler);
            BuildDamageFlash(hud, handler);
            AddFpsReadout(hud);
            return hud.GameObject;
        });
        engine.Build(() =>
        {
            var panels = UiFactory.Canvas(engine, "GameplayPanels", PanelsSortOrder);
            BuildStartScreen(engine, panels, handler);
            BuildPauseMenu(engine, panels, handler);
            BuildRewardPanels(engine, panels, handler);
            return panels.GameObject;
        });
    }

    // ----- HUD -----

    private static void BuildHud(Engine engine, Canvas hud, Gameplay_Handler h)
    {
        var theme = UiTheme.For(engine);
        var prefs = engine.GetService<PreferenceStore>();

        var wallet = UiFactory.Column(hud, "Wallet", UiLayout.At(UiAnchor.TopLeft, 24, 24, 230, 104), spacing: 8f);
        h.Cash_Text = Chip(wallet, "Cash_Text", "CASH", theme.Money, theme);
        h.Diamond_Text = Chip(wallet, "Diamond_Text", "DIAMONDS", theme.Info, theme);

        // Dashboard, bottom centre between the indicator buttons.
        var dash = UiFactory.Panel(hud, "Dashboard", UiLayout.At(UiAnchor.Bottom, 0, -20, 320, 96), cornerRadius: 22f);
        h.VehicleSpeed = UiFactory.Label(dash, "VehicleSpeed", "0", UiLayout.At(UiAnchor.Left, 16, -10, 140, 56), theme.TitleSize + 8f, TextAnchor.MiddleRight, theme.Text, bold: true);
        h.VehicleSpeed.Wrap = false;
        UiFactory.Label(dash, "SpeedUnit", "KM/H", UiLayout.At(UiAnchor.Left, 16, 28, 140, 18), theme.CaptionSize, TextAnchor.MiddleRight, theme.TextMuted, bold: true);
        var gearBox = UiFactory.Panel(dash, "GearBox", UiLayout.At(UiAnchor.Right, -20, 0, 60, 64), theme.SurfaceRaised, 14f);
        h.Gear = UiFactory.Label(gearBox, "Gear", "N", UiLayout.Stretch(), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Accent, bold: true);
        h.Gear.Wrap = false;
        UiFactory.Label(dash, "GearCaption", "GEAR", UiLayout.At(UiAnchor.Right, -92, 0, 56, 22), theme.CaptionSize, TextAnchor.MiddleRight, theme.TextMuted, bold: true);

        // Distances, top centre: this run in metres (the car writes it), all runs in kilometres.
        var trip = UiFactory.Panel(hud, "Distances", UiLayout.At(UiAnchor.Top, 0, 20, 300, 44), cornerRadius: 22f);
        h.DistanceTravelled_Text = UiFactory.Label(trip, "DistanceTravelled_Text", "0 M", UiLayout.Stretch(18, 0, 150, 0), theme.SmallSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        float km = prefs?.GetFloat(PrefKeys.totalDistanceInKm) ?? 0f;
        if (float.IsNaN(km) || float.IsInfinity(km) || km < 0f) km = 0f;
        // The lifetime counter writes the bare figure; the unit is a label of its own.
        h.distanceTravelled = UiFactory.Label(trip, "distanceTravelled", km.ToString("F2", CultureInfo.InvariantCulture),
            UiLayout.Stretch(130, 0, 48, 0), theme.SmallSize, TextAnchor.MiddleRight, theme.TextMuted, bold: true);
        UiFactory.Label(trip, "DistanceUnit", "KM", UiLayout.At(UiAnchor.Right, -16, 0, 30, 20), theme.CaptionSize, TextAnchor.MiddleRight, theme.TextMuted, bold: true);

        // Rear-view mirror under the distances.
        var frame = UiFactory.Panel(hud, "MirrorPanel", UiLayout.At(UiAnchor.Top, 0, 74, 400, 128), new Color(0.02f, 0.02f, 0.03f, 0.95f), 16f);
        var glass = UiFactory.Image(frame, "MirrorImage", UiLayout.Stretch(8), Color.White, cornerRadius: 10f);
        glass.RaycastTarget = false;
        glass.GameObject.AddComponent<MirrorDisplay>();
        frame.RaycastTarget = false;
        frame.GameObject.SetActive(false);
        h.MirrorPanel = frame.GameObject;
    }

    private static Label Chip(UiParent parent, string name, string caption, Color color, UiTheme theme)
    {
        var chip = UiFactory.Panel(parent, name + "Chip", UiLayout.Sized(0, 48), cornerRadius: 24f);
        UiFactory.Label(chip, name + "Caption", caption, UiLayout.At(UiAnchor.Left, 18, 0, 90, 40), theme.CaptionSize, TextAnchor.MiddleLeft, color, bold: true);
        var label = UiFactory.Label(chip, name, "0", UiLayout.Stretch(96, 0, 20, 0), theme.BodySize, TextAnchor.MiddleRight, theme.Text, bold: true);
        label.Wrap = false;
        return label;
    }

    /// <summary>Hidden, empty objects for the panels and readouts the missions and levels fill in.</summary>
    private static void BuildMissionPlaceholders(Canvas hud, Gameplay_Handler h)
    {
        var root = UiFactory.Rect(hud, "MissionUi", UiLayout.Stretch());
        GameObject Hidden(string name)
        {
            var r = UiFactory.Rect(root, name, UiLayout.Stretch());
            r.GameObject.SetActive(false);
            return r.GameObject;
        }
        Label HiddenLabel(string name)
        {
            var l = UiFactory.Label(root, name, "", UiLayout.At(UiAnchor.Center, 0, 0, 600, 60), null, TextAnchor.MiddleCenter);
            l.GameObject.SetActive(false);
            return l;
        }

        h.Timer = Hidden("Timer");
        h.CountSequence = Hidden("CountSequence");
        h.instructionbg = Hidden("instructionbg");
        h.instructions = HiddenLabel("instructions");
        h.FlashScreen = Hidden("FlashScreen");
        h.SpeedCamRewardText = HiddenLabel("SpeedCamRewardText");
        h.SpeedCamCurrentSpeedText = HiddenLabel("SpeedCamCurrentSpeedText");
        h.SpeedCamRequiredSpeedText = HiddenLabel("SpeedCamRequiredSpeedText");
        h.Stunts_PlayerResetBtn = Hidden("Stunts_PlayerResetBtn");
        h.TaxiMissionCompletePanel = Hidden("TaxiMissionCompletePanel");
        h.ParkourMissionCompletePanel = Hidden("ParkourMissionCompletePanel");
        h.DestructionMissionCompletePanel = Hidden("DestructionMissionCompletePanel");
        var gauge = UiFactory.Image(root, "ParkingImage", UiLayout.Centered(120, 120), UiTheme.For(hud.Engine).Accent, cornerRadius: 60f);
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0f;
        gauge.GameObject.SetActive(false);
        h.ParkingImage = gauge;
        h.TaxiDestination_BG = Hidden("TaxiDestination_BG");
        h.TaxiCheckPointDestination = HiddenLabel("TaxiCheckPointDestination");
        h.TaxiMissionStartPanel = Hidden("TaxiMissionStartPanel");
        h.StuntsMissionStartPanel = Hidden("StuntsMissionStartPanel");
        h.DestructionMissionStartPanel = Hidden("DestructionMissionStartPanel");
        h.TaxiInstructionPanel = Hidden("TaxiInstructionPanel");
        h.DestructionInstructionPanel = Hidden("DestructionInstructionPanel");
        h.DestructionTimer = Hidden("DestructionTimer");
        h.CashCollected_Anim = Hidden("CashCollected_Anim");
        h.DiamondCollected_Anim = Hidden("DiamondCollected_Anim");
        h.SpeedCamFailedAnim = Hidden("SpeedCamFailedAnim");
        h.SpeedCamSuccessPanel = Hidden("SpeedCamSuccessPanel");
    }

    /// <summary>A red full-screen flash played by the "GotHit" parameter; its end clears the parameter again.</summary>
    private static void BuildDamageFlash(Canvas hud, Gameplay_Handler h)
    {
        var flash = UiFactory.Image(hud, "DamageAnim", UiLayout.Stretch(), new Color(0.85f, 0.05f, 0.05f, 0f));
        flash.RaycastTarget = false;
        var clip = new AnimationClip("DamageFlash", FlashSeconds)
            .ColorTrack(c => flash.Color = c,
                new Key<Color>(0f, new Color(0.85f, 0.05f, 0.05f, 0f)),
                new Key<Color>(0.06f, new Color(0.85f, 0.05f, 0.05f, 0.5f)),
                new Key<Color>(FlashSeconds, new Color(0.85f, 0.05f, 0.05f, 0f)))
            .Event(FlashSeconds * 0.97f, nameof(StopDamageAnim.StopAnim));
        var controller = new AnimatorController("DamageFlash").AddBool(Gameplay_Handler.GotHit);
        var idle = controller.AddState("Idle");
        var hit = controller.AddState("Hit", clip);
        controller.DefaultState = idle;
        controller.AddTransition(idle, hit).When(Gameplay_Handler.GotHit);
        controller.AddTransition(hit, idle).AfterExitTime(1f);
        var animator = flash.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        flash.GameObject.AddComponent<StopDamageAnim>();
        h.DamageAnim = animator;
    }

    /// <summary>The frame-rate readout, bottom right; hidden unless the player switched it on.</summary>
    public static Label AddFpsReadout(UiParent parent)
    {
        var theme = UiTheme.For(parent.GameObject.Engine);
        var fps = UiFactory.Label(parent, "FpsReadout", "", UiLayout.At(UiAnchor.BottomRight, -20, -12, 160, 28), theme.SmallSize, TextAnchor.MiddleRight, theme.Success, bold: true);
        fps.RaycastTarget = false;
        fps.Enabled = false;
        fps.GameObject.AddComponent<Shell.FpsReadout>();
        return fps;
    }

    // ----- start screen -----

    private static void BuildStartScreen(Engine engine, Canvas canvas, Gameplay_Handler h)
    {
        var theme = UiTheme.For(engine);
        var panel = UiFactory.Rect(canvas, StartPanel, UiLayout.Stretch());
        var card = UiFactory.Panel(panel, "StartCard", UiLayout.At(UiAnchor.Bottom, 0, -136, 460, 176));
        UiFactory.Label(card, "StartHeading", "READY TO DRIVE?", UiLayout.TopBand(40, 18, 24, 24), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        var keys = canvas.GameObject.AddComponent(new GameplayKeys { Handler = h, StartPanel = panel.GameObject });
        UiFactory.Button(card, DriveButton, "DRIVE", keys.StartDriving, UiLayout.BottomBand(theme.ButtonHeight + 8f, 24, 40, 40));
        UiFactory.Label(card, "StartHint", "ENTER", UiLayout.BottomBand(18, 4, 40, 40), theme.CaptionSize, TextAnchor.MiddleCenter, theme.TextDim, bold: true);
    }

    // ----- pause menu -----

    private static void BuildPauseMenu(Engine engine, Canvas canvas, Gameplay_Handler h)
    {
        var theme = UiTheme.For(engine);
        var overlay = UiFactory.Overlay(canvas, "PausePanel");
        var card = UiFactory.Panel(overlay, "PauseCard", UiLayout.Centered(420, 470), theme.SurfaceRaised);
        UiFactory.Title(card, "PauseTitle", "PAUSED", UiLayout.TopBand(56, 20, 24, 24));
        var column = UiFactory.Column(card, "PauseButtons", UiLayout.Stretch(32, 96, 32, 28), spacing: 12f);
        // These play the scene's own click first, so the toolkit's click stays quiet.
        Quiet(UiFactory.Button(column, "Resume_Btn", "RESUME", h.Resume_Btn, UiLayout.Sized(0, theme.ButtonHeight)));
        Quiet(UiFactory.Button(column, "Restart_Btn", "RESTART", h.Restart_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        h.LeaveMission_Btn = Quiet(UiFactory.Button(column, "LeaveMission_Btn", "LEAVE MISSION", h.LeaveMissionBtn, UiLayout.Sized(0, theme.ButtonHeight), theme.DangerButton)).GameObject;
        h.BackToGarage_Btn = Quiet(UiFactory.Button(column, "BackToGarage_Btn", "GARAGE", h.BackToGarage, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary)).GameObject;
        Quiet(UiFactory.Button(column, "Home_Btn", "HOME", h.Home_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        overlay.GameObject.SetActive(false);
        h.PausePanel = overlay.GameObject;
    }

    private static Button Quiet(Button b)
    {
        b.PlayClickSound = false;
        return b;
    }

    // ----- level reward offer and level complete -----

    private static void BuildRewardPanels(Engine engine, Canvas canvas, Gameplay_Handler h)
    {
        var theme = UiTheme.For(engine);

        var reward = UiFactory.Overlay(canvas, "rewardedpanel");
        var card = UiFactory.Panel(reward, "RewardCard", UiLayout.Centered(460, 300));
        UiFactory.Title(card, "RewardTitle", "DOUBLE YOUR REWARD?", UiLayout.TopBand(56, 20, 24, 24));
        UiFactory.Label(card, "RewardText", "Watch a short video to double the cash of this level.", UiLayout.Stretch(32, 84, 32, 150), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var buttons = UiFactory.Column(card, "RewardButtons", UiLayout.BottomBand(2 * theme.ButtonHeight + 12f, 24, 32, 32), spacing: 12f);
        UiFactory.Button(buttons, "doublereward", "WATCH  \u00D72", h.doublereward, UiLayout.Sized(0, theme.ButtonHeight));
        UiFactory.Button(buttons, "No_thanks", "NO, THANKS", h.No_thanks, UiLayout.Sized(0, theme.ButtonHeight), theme.Ghost);
        reward.GameObject.SetActive(false);
        h.rewardedpanel = reward.GameObject;

        var complete = UiFactory.Overlay(canvas, "ParkingLevelCompletePanel");
        var done = UiFactory.Panel(complete, "LevelCompleteCard", UiLayout.Centered(460, 300));
        UiFactory.Title(done, "LevelCompleteTitle", "LEVEL COMPLETE", UiLayout.TopBand(56, 20, 24, 24));
        var next = UiFactory.Column(done, "LevelCompleteButtons", UiLayout.BottomBand(2 * theme.ButtonHeight + 12f, 24, 32, 32), spacing: 12f);
        // Bound by the level lists when they arrive.
        UiFactory.Button(next, "NextParkingLevel", "NEXT LEVEL", null, UiLayout.Sized(0, theme.ButtonHeight));
        Quiet(UiFactory.Button(next, "LevelComplete_Home_Btn", "HOME", h.Home_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        complete.GameObject.SetActive(false);
        h.ParkingLevelCompletePanel = complete.GameObject;
    }
}
