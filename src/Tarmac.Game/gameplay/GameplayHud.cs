using System.Globalization;
using Tarmac.Game.Ambient;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The driving screen's heads-up display: cash and diamonds, the dashboard (speed and gear, copied from the
/// active car every frame), the run distance and the lifetime kilometres, the rear-view mirror frame, the damage
/// flash and the frame-rate readout. The widgets are the controller's fields, named after them; this behaviour
/// builds them and keeps the dashboard current.
/// </summary>
public sealed class GameplayHud : Behaviour
{
    /// <summary>The HUD sits under the driving controls.</summary>
    public const int SortOrder = 10;

    /// <summary>Seconds of the damage flash.</summary>
    public const float FlashSeconds = 0.45f;

    public Gameplay_Handler? Handler;

    private VehicleRegistry? registry;

    // Dashboard texts last copied, compared by reference so an unchanged reading costs nothing.
    private string? shownSpeed, shownGear;

    /// <summary>Builds the HUD canvas bound to <paramref name="handler"/>.</summary>
    public static Canvas Build(Engine engine, Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(handler);
        var hud = UiFactory.Canvas(engine, "GameplayHud", SortOrder);
        BuildReadouts(engine, hud, handler);
        BuildDamageFlash(hud, handler);
        FpsReadout.AddTo(hud);
        hud.GameObject.AddComponent(new GameplayHud { Handler = handler });
        return hud;
    }

    protected override void Awake() => registry = VehicleRegistry.Of(Engine);

    // The dashboard: the active car's gear and speed texts.
    protected override void Update()
    {
        var car = registry!.ActiveCar;
        var h = Handler;
        if (car == null || h == null) return;
        var gear = car.GearText;
        if (!ReferenceEquals(gear, shownGear))
        {
            shownGear = gear;
            if (Live.Is(h.Gear)) h.Gear!.Text = gear;
        }
        var speed = car.SpeedText;
        if (!ReferenceEquals(speed, shownSpeed))
        {
            shownSpeed = speed;
            if (Live.Is(h.VehicleSpeed)) h.VehicleSpeed!.Text = speed;
        }
    }

    private static void BuildReadouts(Engine engine, Canvas hud, Gameplay_Handler h)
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
}
