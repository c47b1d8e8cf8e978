using System.Numerics;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.TestTrack;

/// <summary>
/// The test track's heads-up display: speed and gear from the car's dashboard, a rev bar, the camera view and
/// steering mode, the rear-view mirror, and buttons to cycle the steering mode ("Mode_Btn"), change car
/// ("Car_Btn", which spawns the next preset so the camera and controls must pick it up) and reset the car to the
/// start ("Reset_Btn", also the R key). The pause button freezes time on this track.
/// </summary>
public sealed class TestTrackHud : Behaviour
{
    private static readonly string[] ModeNames = { "ARROWS", "WHEEL", "TILT" };
    private static readonly string[] SteeringCaptions = { "STEERING: ARROWS", "STEERING: WHEEL", "STEERING: TILT" };
    private int shownMode = -1;
    private static readonly string[] ViewNames = { "CINEMATIC", "CHASE", "WHEEL", "HOOD" };

    private InputSystem? input;
    private VehicleRegistry? registry;
    private string? shownSpeed, shownGear;
    private int shownInfo = -1;
    private float shownRpm = -1f;
    private int presetIndex;

    public Label? Speed { get; set; }
    public Label? Gear { get; set; }
    public Label? Info { get; set; }
    public Slider? RevBar { get; set; }
    public GameObject? PausedLabel { get; set; }
    public DrivingControls? Controls { get; set; }

    /// <summary>The steering-mode button, whose caption names the mode.</summary>
    public Button? ModeButton { get; set; }

    /// <summary>Puts the car back on the start line, at rest.</summary>
    public void ResetCar()
    {
        var car = registry?.ActiveCar;
        car?.Reposition(TestTrackScene.SpawnPosition, TestTrackScene.SpawnRotation);
    }

    /// <summary>Replaces the car by the next preset's, at the start line.</summary>
    public void NextCar()
    {
        var old = registry?.ActiveCar;
        presetIndex = (presetIndex + 1) % CarPresets.All.Count;
        if (old != null) Engine.Destroy(old.GameObject);
        var car = TestCars.Build(Engine, CarPresets.All[presetIndex]);
        car.Reposition(TestTrackScene.SpawnPosition, TestTrackScene.SpawnRotation);
    }

    public void NextMode()
    {
        if (Controls == null) return;
        Controls.Mode = (DrivingInputMode)(((int)Controls.Mode + 1) % 3);
    }

    public void TogglePause()
    {
        bool pause = Time.TimeScale > 0f;
        Time.TimeScale = pause ? 0f : 1f;
        PausedLabel?.SetActive(pause);
    }

    protected override void Awake()
    {
        input = InputSystem.Of(Engine);
        registry = VehicleRegistry.Of(Engine);
        if (Controls != null) Controls.PausePressed += TogglePause;
    }

    protected override void OnDestroy()
    {
        if (Controls != null) Controls.PausePressed -= TogglePause;
        // Leaving the track never leaves the game frozen.
        if (Time.TimeScale == 0f) Time.TimeScale = 1f;
    }

    protected override void Update()
    {
        if (input!.GetKeyDown(Key.R)) ResetCar();
        var car = registry!.ActiveCar;
        if (car == null) return;
        if (!ReferenceEquals(car.SpeedText, shownSpeed) && Speed != null) Speed.Text = shownSpeed = car.SpeedText;
        if (!ReferenceEquals(car.GearText, shownGear) && Gear != null) Gear.Text = shownGear = car.GearText;
        float rpm = car.Rpm / MathF.Max(1f, car.Preset.RedlineRpm);
        if (RevBar != null && MathF.Abs(rpm - shownRpm) > 0.004f)
        {
            shownRpm = rpm;
            RevBar.SetValueWithoutNotify(rpm);
        }
        var cam = CarCamera.Main(Engine);
        int view = cam != null ? (int)cam.View : 1;
        int mode = Controls != null ? (int)Controls.Mode : 0;
        if (mode != shownMode && ModeButton?.Label != null && (uint)mode < (uint)SteeringCaptions.Length)
        {
            shownMode = mode;
            ModeButton.Label.Text = SteeringCaptions[mode];
        }
        int info = (CarPresetIndex(car.Preset) * 4 + view) * 3 + mode;
        if (info != shownInfo && Info != null)
        {
            // Re-formatted only when the car, view or mode changes.
            shownInfo = info;
            Info.Text = $"{car.Preset.Name.ToUpperInvariant()}  ·  VIEW {ViewNames[view]}  ·  STEERING {ModeNames[mode]}";
        }
    }

    private static int CarPresetIndex(CarPreset p)
    {
        for (int i = 0; i < CarPresets.All.Count; i++) if (ReferenceEquals(CarPresets.All[i], p)) return i;
        return CarPresets.All.Count;
    }

    /// <summary>Builds the HUD canvas ("TrackHud") and its mirror panel ("MirrorPanel").</summary>
    public static TestTrackHud Build(Engine engine, DrivingControls controls, CarPreset startPreset)
    {
        TestTrackHud? hud = null;
        engine.Build(() =>
        {
            var theme = UiTheme.For(engine);
            var canvas = UiFactory.Canvas(engine, "TrackHud", 10);
            var h = new TestTrackHud { Controls = controls };
            h.presetIndex = Math.Max(0, CarPresetIndex(startPreset) % CarPresets.All.Count);

            // Speed and gear, bottom centre.
            var dash = UiFactory.Panel(canvas, "Dashboard", UiLayout.At(UiAnchor.Bottom, 0, -24, 330, 118));
            dash.Color = new Color(0.05f, 0.07f, 0.1f, 0.7f);
            h.Speed = UiFactory.Label(dash, "VehicleSpeed", "0", UiLayout.At(UiAnchor.TopLeft, 16, 6, 160, 74), 64f, TextAnchor.MiddleRight, theme.Text, bold: true);
            h.Speed.Wrap = false;
            UiFactory.Label(dash, "SpeedUnit", "km/h", UiLayout.At(UiAnchor.TopLeft, 182, 40, 60, 30), theme.SmallSize, TextAnchor.MiddleLeft, theme.TextMuted);
            var gearBadge = UiFactory.Image(dash, "GearBadge", UiLayout.At(UiAnchor.TopRight, -16, 14, 56, 56), theme.Accent, cornerRadius: 28f);
            gearBadge.RaycastTarget = false;
            h.Gear = UiFactory.Label(gearBadge, "Gear", "N", UiLayout.Stretch(), 30f, TextAnchor.MiddleCenter, Color.White, bold: true);
            h.RevBar = UiFactory.ProgressBar(dash, "RevBar", UiLayout.BottomBand(8, 16, 20, 20), 0f, theme.Accent);
            FpsReadout.AddTo(canvas);

            // Title, info and help, top left.
            var card = UiFactory.Panel(canvas, "TrackInfo", UiLayout.At(UiAnchor.TopLeft, 24, 24, 400, 146));
            UiFactory.Label(card, "TrackTitle", "TEST TRACK", UiLayout.At(UiAnchor.TopLeft, 18, 10, 300, 34), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
            h.Info = UiFactory.Label(card, "TrackStatus", "", UiLayout.At(UiAnchor.TopLeft, 18, 46, 370, 24), theme.CaptionSize, TextAnchor.MiddleLeft, theme.Accent, bold: true);
            h.Info.AutoShrink = true;
            var help = UiFactory.Label(card, "TrackHelp", "W/S or \u2191/\u2193 drive and brake (hold to reverse) · A/D or \u2190/\u2192 steer · SPACE handbrake · C camera · M mirror · Q/E indicators · R reset · ESC pause",
                UiLayout.At(UiAnchor.TopLeft, 18, 74, 370, 64), theme.CaptionSize, TextAnchor.UpperLeft, theme.TextMuted);
            help.Wrap = true;
            // The steering button says the mode it is in; each caption on the button's own dark fill (it sits over the track).
            var row = UiFactory.Row(canvas, "TrackButtons", UiLayout.At(UiAnchor.TopLeft, 24, 180, 460, 46), 10f, expand: false);
            h.ModeButton = UiFactory.Button(row, "Mode_Btn", SteeringCaptions[0], h.NextMode, UiLayout.Sized(220, 48), theme.Secondary);
            var car = UiFactory.Button(row, "Car_Btn", "NEXT CAR", h.NextCar, UiLayout.Sized(110, 48), theme.Secondary);
            var reset = UiFactory.Button(row, "Reset_Btn", "RESET", h.ResetCar, UiLayout.Sized(110, 48), theme.Secondary);
            foreach (var b in new[] { h.ModeButton, car, reset })
                if (b.Label != null) b.Label.FontSize = 18f;

            // Rear-view mirror, top centre.
            var mirror = UiFactory.Panel(canvas, "MirrorPanel", UiLayout.At(UiAnchor.Top, 40, 18, 380, 124), new Color(0.02f, 0.02f, 0.03f, 0.9f), 14f);
            var image = UiFactory.Image(mirror, "MirrorImage", UiLayout.Stretch(6), Color.White, cornerRadius: 10f);
            image.RaycastTarget = false;
            image.GameObject.AddComponent(new MirrorDisplay());
            controls.MirrorPanel = mirror.GameObject;

            var paused = UiFactory.Title(canvas, "PausedLabel", "PAUSED", UiLayout.Centered(400, 80));
            paused.GameObject.SetActive(false);
            h.PausedLabel = paused.GameObject;

            canvas.GameObject.AddComponent(h);
            hud = h;
            return canvas.GameObject;
        });
        return hud!;
    }
}
