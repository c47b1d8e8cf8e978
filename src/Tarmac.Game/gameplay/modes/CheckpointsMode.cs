using System.Numerics;
using Tarmac.Game.Gameplay.Levels;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The timed checkpoint runs: the run shows the selected run's object (which spawns the car), the level timer and
/// the start countdown. A stored run index outside the scene's list falls back to the first run with a log line.
/// </summary>
/// <remarks>
/// The mode's panels: the <c>Timer</c> (the clock and the gates readout, top right under the buttons), the
/// <c>CountSequence</c> (3-2-1-GO over the start of the drive) and the fail panel the clock shows when it runs out.
/// When the run is shown, its own limit (<see cref="RunTimeLimit"/>) goes into entry 0 of the timer's limits, the
/// entry the timer picks, and its gates get the gates readout.
/// </remarks>
public sealed class CheckpointsMode : GameplayMode
{
    /// <summary>The limit of a run that brings none of its own, in seconds.</summary>
    public const int DefaultLimit = 120;

    /// <summary>Name of the fail panel's extra-time button.</summary>
    public const string ExtraTimeButton = "starton_failtime";

    /// <summary>The timer's clock (on the controller's <c>Timer</c>).</summary>
    public TimeController? Clock { get; private set; }

    /// <summary>The "n / total" gates readout.</summary>
    public Label? GateCountText { get; private set; }

    /// <summary>The panel shown when the clock runs out.</summary>
    public GameObject? FailPanel { get; private set; }

    private readonly List<LevelComplete> gates = new();

    public override bool SelectedBy(Gameplay_Handler handler) => handler.isCheckPoints;

    public override bool HasContent => Handler.CheckPoints_Missions.Length > 0;

    public override void Begin()
    {
        var h = Handler;
        var run = h.CheckPoints_Missions[this.Prefs().ReadIndex(PrefKeys.SelectCheckPointsMissions, h.CheckPoints_Missions.Length)];
        if (Live.Is(run)) PrepareRun(run);
        SetShown(run, true);
        SetShown(h.Timer, true);
        SetShown(h.CountSequence, true);
    }

    // Before anything of the run starts: the run's limit into the entry the timer reads, the readout into its gates.
    private void PrepareRun(GameObject run)
    {
        var limit = run.GetComponent<RunTimeLimit>();
        if (Live.Is(Clock) && limit != null && limit.Seconds > 0)
        {
            if (Clock!.timeToCompleteLevels.Length == 0) Clock.timeToCompleteLevels = new int[1];
            Clock.timeToCompleteLevels[0] = limit.Seconds;
        }
        run.GetComponentsInChildren(gates, includeInactive: true);
        for (int i = 0; i < gates.Count; i++)
            if (gates[i].checkpointcounttext == null) gates[i].checkpointcounttext = GateCountText;
        gates.Clear();
    }

    /// <summary>The timer with the gates readout, the countdown and the fail panel, all hidden until a run begins.</summary>
    public override void BuildPanels(GameplayScreens screens)
    {
        var theme = UiTheme.For(screens.Engine);
        var h = Handler;

        var timer = UiFactory.Panel(screens.Hud, "Timer", UiLayout.At(UiAnchor.TopRight, -24, 104, 236, 112), cornerRadius: 22f);
        timer.RaycastTarget = false;
        UiFactory.Label(timer, "TimeCaption", "TIME", UiLayout.At(UiAnchor.TopLeft, 18, 10, 80, 20), theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var clockText = UiFactory.Label(timer, "timecounterText", "", UiLayout.At(UiAnchor.TopRight, -18, 6, 150, 52), theme.TitleSize, TextAnchor.MiddleRight, theme.Warning, bold: true);
        clockText.Wrap = false;
        var row = UiFactory.Panel(timer, "GatesRow", UiLayout.BottomBand(36, 10, 10, 10), theme.SurfaceRaised, 14f);
        row.RaycastTarget = false;
        UiFactory.Label(row, "GatesCaption", "GATES", UiLayout.At(UiAnchor.Left, 10, 0, 80, 24), theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        GateCountText = UiFactory.Label(row, "checkpointcounttext", "", UiLayout.At(UiAnchor.Right, -10, 0, 110, 30), theme.BodySize, TextAnchor.MiddleRight, theme.Text, bold: true);
        GateCountText.Wrap = false;
        Clock = timer.GameObject.AddComponent(new TimeController { timecounterText = clockText, timeToCompleteLevels = DefaultLimits() });
        timer.GameObject.SetActive(false);
        h.Timer = timer.GameObject;

        var count = UiFactory.Rect(screens.Hud, "CountSequence", UiLayout.Stretch());
        var countText = UiFactory.Label(count, "CountText", "", UiLayout.Centered(400, 200, 0, -60), theme.DisplaySize * 2f, TextAnchor.MiddleCenter, theme.Text, bold: true);
        countText.Wrap = false;
        countText.Shadow = true;
        countText.ShadowOffset = new Vector2(0, 4);
        count.GameObject.AddComponent(new StartCountdown { CountText = countText, DriveStartedWith = h.MobileControls, Go = theme.Success, Number = theme.Text });
        count.GameObject.SetActive(false);
        h.CountSequence = count.GameObject;

        // Not a full-screen overlay: the car can still be driven while the panel is up.
        var fail = UiFactory.Panel(screens.Panels, "FailPenal", UiLayout.At(UiAnchor.Top, 0, 120, 520, 232), theme.SurfaceRaised);
        UiFactory.Title(fail, "FailTitle", "TIME'S UP!", UiLayout.TopBand(52, 18, 24, 24));
        UiFactory.Label(fail, "FailText", "Take ten more seconds, or start the run again.", UiLayout.TopBand(30, 76, 24, 24), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var buttons = UiFactory.Row(fail, "FailButtons", UiLayout.BottomBand(theme.ButtonHeight, 24, 24, 24), spacing: 12f);
        var extra = UiFactory.Button(buttons, ExtraTimeButton, "+10 SEC", ExtraTime, UiLayout.Sized(0, theme.ButtonHeight));
        // Its buttons by Enter or the pad's A too; Escape still pauses and Space stays the handbrake, as the car drives on.
        UiScreen.On(fail.GameObject, null, extra).SpacePresses = false;
        PauseMenu.Quiet(UiFactory.Button(buttons, "FailPenal_Restart_Btn", "RESTART", h.Restart_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        PauseMenu.Quiet(UiFactory.Button(buttons, "FailPenal_Home_Btn", "HOME", h.Home_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        fail.GameObject.SetActive(false);
        FailPanel = fail.GameObject;
        Clock.FailPenal = FailPanel;
    }

    /// <summary>The extra-time button: ten more seconds on the clock, and the panel goes so the clock shows again.</summary>
    public void ExtraTime()
    {
        if (Live.Is(Clock)) Clock!.starton_failtime();
        SetShown(FailPanel, false);
    }

    private static int[] DefaultLimits()
    {
        var limits = new int[10];
        Array.Fill(limits, DefaultLimit);
        return limits;
    }
}

/// <summary>
/// The start countdown: once the drive has started (the driving controls are shown) it shows "3", "2", "1" and
/// "GO!" a second each in game time, each popping in large, and then hides its object.
/// </summary>
public sealed class StartCountdown : Behaviour
{
    public const float StepSeconds = 1f;

    private static readonly string[] Steps = { "3", "2", "1", "GO!" };

    public Label? CountText;

    /// <summary>The countdown waits while this object is hidden (the driving controls, shown when the drive starts); none: it starts at once.</summary>
    public GameObject? DriveStartedWith;

    public Color Number = Color.White;
    public Color Go = Color.White;

    private float elapsed;
    private int shownStep;
    private bool counting;

    /// <summary>The text shown now ("" before the count starts).</summary>
    public string Showing => Live.Is(CountText) ? CountText!.Text : "";

    /// <summary>Whether "GO!" has been reached.</summary>
    public bool Gone => counting && elapsed >= StepSeconds * (Steps.Length - 1);

    protected override void OnEnable()
    {
        elapsed = 0f;
        shownStep = -1;
        counting = false;
        if (Live.Is(CountText)) CountText!.Text = "";
    }

    protected override void Update()
    {
        if (!counting)
        {
            if (Live.Is(DriveStartedWith) && !DriveStartedWith!.ActiveInHierarchy) return;
            counting = true;
        }
        else elapsed += Time.DeltaTime;
        int step = (int)(elapsed / StepSeconds);
        if (step >= Steps.Length)
        {
            GameObject.SetActive(false);
            return;
        }
        if (!Live.Is(CountText)) return;
        if (step != shownStep)
        {
            shownStep = step;
            CountText!.Text = Steps[step];
            CountText.Color = step == Steps.Length - 1 ? Go : Number;
        }
        // Each figure pops in at half as large again and settles within a quarter of its second.
        float f = MathF.Max(0f, 1f - (elapsed - step * StepSeconds) / (StepSeconds * 0.25f));
        float k = 1f + 0.5f * f * f;
        CountText!.Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
