/*
 * Runs one arena mission as a chain of button clicks and one timed sequence, with its panels kept
 * on the shared handler. BuildPanels creates the panels and wires their buttons to the public
 * methods. Accepting the offer saves the car's pose and moves it to the arena; OK on the
 * instructions shows the timer; DestructionMissionCompleted pays and starts the routine that
 * brings up the completion panel. From there Restart goes back to the instructions and Continue
 * returns the car to the saved pose. Two flags carry the state between these steps: one spans the
 * whole visit, the other a single attempt.
 */
using System.Collections;
using Tarmac.Game.Missions;
using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The destruction mission of the city: the car is taken to an arena of boxes, and destroying them all (or the time
/// running out) pays 1000 and shows the completion panel, which restarts the arena or takes the car back to where
/// the mission was accepted. The pause menu's leave ends it as that continue does.
/// </summary>
public sealed class DestructionMode : GameplayMode
{
    /// <summary>
    /// Cash for one finished attempt, also printed on the completion card. The offer text in
    /// BuildPanels spells out 1000 itself, so a new amount has to be written there too.
    /// </summary>
    public const int Reward = 1000;
    /// <summary>
    /// The four button names match the methods their clicks run; BuildPanels passes name and method
    /// together.
    /// </summary>
    public const string StartButton = "Start_DestructionMission";
    public const string InstructionButton = "DestructionInstruction_OK";
    public const string RestartButton = "Restart_DestructionMission";
    public const string ContinueButton = "Continue_DestructionMission";

    /// <summary>
    /// True from accepting the offer until Continue. Restarts and the completion panel leave it
    /// set, so the mode still counts as running there.
    /// </summary>
    private bool running;
    /// <summary>
    /// Set when an attempt has ended and cleared by Start and by OK. Restart leaves it set, so
    /// nothing can be paid between a restart and the next OK.
    /// </summary>
    private bool completed;
    /// <summary>
    /// Filled in Awake, so it is set before an attempt can end. Each call of it makes a new
    /// enumerator, so a replay runs the sequence from its first wait.
    /// </summary>
    private Func<IEnumerator>? completion;

    /// <summary>The timer's behaviour (on the controller's <c>DestructionTimer</c>).</summary>
    public TimeManager? Timer { get; private set; }

    public override bool IsRunning => running;

    /// <summary>
    /// Works in the middle of an attempt as well: the car goes back and no cash is added, since
    /// only DestructionMissionCompleted pays.
    /// </summary>
    public override void Leave() => Continue_DestructionMission();

    protected override void Awake() => completion = CompletionSequence;

    public void Start_DestructionMission()
    {
        var h = Handler;
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        SetShown(h.CurrentMissionTrigger, false);
        running = true;
        completed = false;
        PlayClick();
        h.DisableMissionTriggers();
        var car = MissionCar();
        if (Live.Is(h.savedPlayerPosition) && car != null)
        {
            // Has to come before RespositionPlayer below; afterwards the car would already be in
            // the arena and Continue would bring it back there.
            h.savedPlayerPosition!.Transform.Position = car.Transform.Position;
            h.savedPlayerPosition.Transform.Rotation = car.Transform.Rotation;
        }
        SetShown(h.DestructionMissionStartPanel, false);
        var parent = DestructionMission_Parent.Of(Engine);
        if (parent == null)
        {
            Tarmac.Platform.Services.Log.Warn("missions", "no destruction arenas in this scene");
        }
        else
        {
            // The index goes in first, because ShowDestructionMission takes no argument to say
            // which arena is meant.
            parent.CurrentDestructionMission_index = h.MissionTriggerIndex;
            parent.ShowDestructionMission();
        }
        var arena = DestructionMission.Of(Engine);
        // Without an arena the car stays where it is, yet the instructions still open and the
        // mission counts as running.
        if (arena != null) h.RespositionPlayer(arena.MissionStartPosition);
        SetShown(h.DestructionInstructionPanel, true);
    }

    /// <summary>
    /// First attempts and replays both pass through here, which makes it the place to open a new
    /// attempt. The timer appears now and not in Start, so it stays hidden while the player reads.
    /// </summary>
    public void DestructionInstruction_OK()
    {
        PlayClick();
        SetShown(Handler.DestructionInstructionPanel, false);
        completed = false;
        SetShown(Handler.DestructionTimer, true);
    }

    /// <summary>
    /// Leaves the saved pose alone, so Continue after several replays still returns the car to
    /// where the offer was accepted.
    /// </summary>
    public void Restart_DestructionMission()
    {
        var h = Handler;
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        PlayClick();
        // Drops a completion sequence still waiting, which would otherwise freeze the car and open
        // the completion panel over the new attempt.
        StopAllRoutines();
        var arena = DestructionMission.Of(Engine);
        arena?.ResetBoxes();
        SetShown(h.DestructionTimer, false);
        SetShown(h.DestructionInstructionPanel, true);
        if (arena != null) h.RespositionPlayer(arena.MissionStartPosition);
        SetShown(h.DestructionMissionCompletePanel, false);
        SetShown(h.VictoryEffects, false);
        SetShown(h.MobileControls, true);
        h.DrivingCamera();
        if (Live.Is(h.GameplayMusic)) h.GameplayMusic!.Play();
        if (Live.Is(h.MissionComplete)) h.MissionComplete!.Stop();
    }

    /// <summary>
    /// Serves both the panel's button and the pause menu's leave, so it hides the instructions,
    /// timer and completion panel alike, whichever happens to be up.
    /// </summary>
    public void Continue_DestructionMission()
    {
        var h = Handler;
        PlayClick();
        // Leaving within the 1.5 seconds after the end cancels the rest of the sequence; the cash
        // is already paid and stays.
        StopAllRoutines();
        h.RespositionPlayer(h.savedPlayerPosition);
        var arena = DestructionMission.Of(Engine);
        if (arena != null) SetShown(arena.GameObject, false);
        SetShown(h.DestructionTimer, false);
        SetShown(h.DestructionInstructionPanel, false);
        SetShown(h.VictoryEffects, false);
        SetShown(h.MobileControls, true);
        h.DrivingCamera();
        if (Live.Is(h.GameplayMusic)) h.GameplayMusic!.Play();
        if (Live.Is(h.MissionComplete)) h.MissionComplete!.Stop();
        SetShown(h.DestructionMissionCompletePanel, false);
        running = false;
        // Undoes the DisableMissionTriggers of Start; restarts in between leave the triggers off.
        h.EnableMissionTriggers();
    }

    /// <summary>
    /// The end of an attempt, by the last box or the timer: 1000 cash, then the car is held and the completion panel
    /// shows 1.5 seconds later. An attempt ends once: a time-out in those 1.5 seconds pays nothing more.
    /// </summary>
    public void DestructionMissionCompleted()
    {
        if (completed) return;
        // Set before the payment, because the timer stays shown until the sequence ends and could
        // report a time-out meanwhile.
        completed = true;
        var h = Handler;
        if (Live.Is(h.FinishPoint)) h.FinishPoint!.Play();
        // The controls and the camera changed here are put back by both Restart and Continue.
        SetShown(h.MobileControls, false);
        h.GameplayStartAnimationCam();
        Wallet.AddCash(this.Prefs(), Reward);
        h.UpdateGameplayUI();
        StartRoutine(completion!());
    }

    /// <summary>
    /// Waits 0.5 seconds, freezes the car, then waits 1 more before the panel. The car is looked up
    /// after the first wait and skipped if there is none by then.
    /// </summary>
    private IEnumerator CompletionSequence()
    {
        var h = Handler;
        yield return new WaitForSeconds(0.5f);
        MissionCar()?.Freeze();
        yield return new WaitForSeconds(1f);
        if (Live.Is(h.MissionComplete)) h.MissionComplete!.Play();
        if (Live.Is(h.GameplayMusic)) h.GameplayMusic!.Stop();
        SetShown(h.VictoryEffects, true);
        SetShown(h.DestructionMissionCompletePanel, true);
        SetShown(h.DestructionTimer, false);
    }

    /// <summary>
    /// Stores each panel in a handler field, from which the methods above show and hide it.
    /// </summary>
    public override void BuildPanels(GameplayScreens screens)
    {
        var theme = UiTheme.For(screens.Engine);
        var h = Handler;

        h.DestructionMissionStartPanel = OfferPanel(screens, "DestructionMissionStartPanel", "DestructionOffer", "DESTRUCTION",
            "Smash every box of the arena before the clock runs out: 1000 cash.", StartButton, Start_DestructionMission);

        var instructions = UiFactory.Overlay(screens.Panels, "DestructionInstructionPanel");
        var card = UiFactory.Panel(instructions, "DestructionInstructionCard", UiLayout.Centered(560, 320));
        UiFactory.Title(card, "DestructionInstructionTitle", "DESTRUCTION", UiLayout.TopBand(56, 20, 24, 24));
        UiFactory.Label(card, "DestructionInstructionText", "Drive into every crate of the arena. The clock starts when you press OK.",
            UiLayout.Stretch(32, 84, 32, 110), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var ok = PauseMenu.Quiet(UiFactory.Button(card, InstructionButton, "OK", DestructionInstruction_OK, UiLayout.BottomBand(theme.ButtonHeight, 28, 150, 150)));
        UiScreen.On(instructions.GameObject, null, ok);
        instructions.GameObject.SetActive(false);
        h.DestructionInstructionPanel = instructions.GameObject;

        var complete = UiFactory.Overlay(screens.Panels, "DestructionMissionCompletePanel");
        var done = UiFactory.Panel(complete, "DestructionCompleteCard", UiLayout.Centered(460, 360));
        UiFactory.Title(done, "DestructionCompleteTitle", "ARENA CLEARED", UiLayout.TopBand(56, 20, 24, 24));
        UiFactory.Label(done, "DestructionCompleteReward", "+" + Reward + " CASH", UiLayout.TopBand(50, 92, 24, 24), theme.TitleSize, TextAnchor.MiddleCenter, theme.Success, bold: true);
        // Room for two buttons and the one gap of 12 between them: with a button height of 60 that
        // is 132.
        var buttons = UiFactory.Column(done, "DestructionCompleteButtons", UiLayout.BottomBand(2 * theme.ButtonHeight + 12f, 24, 60, 60), spacing: 12f);
        var cont = PauseMenu.Quiet(UiFactory.Button(buttons, ContinueButton, "CONTINUE", Continue_DestructionMission, UiLayout.Sized(0, theme.ButtonHeight)));
        PauseMenu.Quiet(UiFactory.Button(buttons, RestartButton, "PLAY AGAIN", Restart_DestructionMission, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        UiScreen.On(complete.GameObject, null, cont);
        complete.GameObject.SetActive(false);
        h.DestructionMissionCompletePanel = complete.GameObject;

        // The timer: the clock and the box count, top right; its display is a child, so the countdown can hide it.
        var timerGo = UiFactory.Rect(screens.Hud, "DestructionTimer", UiLayout.Stretch());
        var display = UiFactory.Panel(timerGo, "TimerObject", UiLayout.At(UiAnchor.TopRight, -24, 104, 236, 112), cornerRadius: 22f);
        display.RaycastTarget = false;
        UiFactory.Label(display, "TimeCaption", "TIME", UiLayout.At(UiAnchor.TopLeft, 18, 10, 80, 20), theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var minutes = UiFactory.Label(display, "minuteBox", "01", UiLayout.At(UiAnchor.TopRight, -92, 6, 64, 52), theme.TitleSize, TextAnchor.MiddleRight, theme.Warning, bold: true);
        UiFactory.Label(display, "TimeColon", ":", UiLayout.At(UiAnchor.TopRight, -74, 6, 18, 52), theme.TitleSize, TextAnchor.MiddleCenter, theme.Warning, bold: true);
        var seconds = UiFactory.Label(display, "secondBox", "60", UiLayout.At(UiAnchor.TopRight, -16, 6, 64, 52), theme.TitleSize, TextAnchor.MiddleRight, theme.Warning, bold: true);
        var row = UiFactory.Panel(display, "BoxesRow", UiLayout.BottomBand(36, 10, 10, 10), theme.SurfaceRaised, 14f);
        row.RaycastTarget = false;
        UiFactory.Label(row, "BoxesCaption", "BOXES", UiLayout.At(UiAnchor.Left, 12, 0, 90, 30), theme.CaptionSize, TextAnchor.MiddleLeft, theme.TextMuted, bold: true);
        var boxes = UiFactory.Label(row, "BoxesDestroyed", "00", UiLayout.At(UiAnchor.Right, -12, 0, 90, 30), theme.BodySize, TextAnchor.MiddleRight, theme.Text, bold: true);
        // Keeps each number on one line when its text outgrows the box.
        minutes.Wrap = seconds.Wrap = boxes.Wrap = false;
        Timer = timerGo.GameObject.AddComponent(new TimeManager { TimerObject = display.GameObject, minuteBox = minutes, secondBox = seconds, BoxesDestroyed = boxes });
        timerGo.GameObject.SetActive(false);
        h.DestructionTimer = timerGo.GameObject;
    }
}
