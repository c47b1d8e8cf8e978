using Tarmac.Game.Missions;
using Tarmac.Game.Profile;
using Tarmac.Game.Monetization;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The taxi mission of the city: offered by a taxi trigger, it runs from the instructions through the pickup stop and
/// the drive to the drop-off until the completion panel's continue (or the pause menu's leave, which ends it the same
/// way and pays nothing). The mission triggers stay hidden all that time; the speed cameras come back at delivery.
/// </summary>
public sealed class TaxiMode : GameplayMode
{
    public const string StartButton = "StartInstruction_TaxiMission";
    public const string InstructionButton = "Start_TaxiMission";
    public const string ContinueButton = "TaxiMissionCompleteContinue";

    public override bool IsRunning => Handler.TaxiMissionActive;

    public override void Leave() => TaxiMissionCompleteContinue();

    /// <summary>The offer's start button: the instructions, and no other mission until this one ends.</summary>
    public void StartInstruction_TaxiMission()
    {
        var h = Handler;
        SetShown(h.CurrentMissionTrigger, false);
        h.TaxiMissionActive = true;
        PlayClick();
        SetShown(h.TaxiMissionStartPanel, false);
        SetShown(h.TaxiInstructionPanel, true);
        h.DisableMissionTriggers();
    }

    /// <summary>The instructions' button: a passenger waits at one of the stops.</summary>
    public void Start_TaxiMission()
    {
        var h = Handler;
        AdsManager.AliveIn(Engine)?._ShowInterstitialAd();
        PlayClick();
        SetShown(h.TaxiInstructionPanel, false);
        var parent = TaxiMissions_Parent.Of(Engine);
        if (parent == null) Tarmac.Platform.Services.Log.Warn("missions", "no taxi missions in this scene");
        parent?.ShowTaxiMission();
    }

    /// <summary>The completion panel's continue, and the pause menu's leave: back to driving freely.</summary>
    public void TaxiMissionCompleteContinue()
    {
        var h = Handler;
        PlayClick();
        SetShown(h.TaxiMissionCompletePanel, false);
        MissionCar()?.Release();
        SetShown(h.MobileControls, true);
        SetShown(h.VictoryEffects, false);
        var shown = TaxiMission_Handler.Of(Engine);
        if (Live.Is(shown))
        {
            this.Prefs().SetInt(shown!.GameObject.Name, 1);
            SetShown(shown.GameObject, false);
        }
        // The stop's gauge and its sound belong to the mission: a mission left at the stop takes them along.
        if (Live.Is(h.ParkingImage)) SetShown(h.ParkingImage!.GameObject, false);
        if (Live.Is(h.ParkingAudio)) h.ParkingAudio!.Stop();
        h.EnableMissionTriggers();
        h.DrivingCamera();
        if (Live.Is(h.GameplayMusic)) h.GameplayMusic!.Play();
        if (Live.Is(h.MissionComplete)) h.MissionComplete!.Stop();
        h.TaxiMissionActive = false;
    }

    public override void BuildPanels(GameplayScreens screens)
    {
        var theme = UiTheme.For(screens.Engine);
        var h = Handler;

        // The offer: shown while the car is in a taxi trigger, and the car can still drive away.
        h.TaxiMissionStartPanel = OfferPanel(screens, "TaxiMissionStartPanel", "TaxiOffer", "TAXI",
            "A passenger needs a ride. Pick her up and drive her to her stop: 500 cash.", StartButton, StartInstruction_TaxiMission);

        var instructions = UiFactory.Overlay(screens.Panels, "TaxiInstructionPanel");
        var card = UiFactory.Panel(instructions, "TaxiInstructionCard", UiLayout.Centered(560, 340));
        UiFactory.Title(card, "TaxiInstructionTitle", "TAXI MISSION", UiLayout.TopBand(56, 20, 24, 24));
        UiFactory.Label(card, "TaxiInstructionText",
            "Drive to the yellow beacon: your passenger waits there. Stop in the marked bay until the gauge is full and she walks to the car. Then follow the green beacon and the distance to her stop.",
            UiLayout.Stretch(32, 84, 32, 110), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        var ok = PauseMenu.Quiet(UiFactory.Button(card, InstructionButton, "OK", Start_TaxiMission, UiLayout.BottomBand(theme.ButtonHeight, 28, 150, 150)));
        UiScreen.On(instructions.GameObject, null, ok);
        instructions.GameObject.SetActive(false);
        h.TaxiInstructionPanel = instructions.GameObject;

        var complete = UiFactory.Overlay(screens.Panels, "TaxiMissionCompletePanel");
        var done = UiFactory.Panel(complete, "TaxiCompleteCard", UiLayout.Centered(460, 300));
        UiFactory.Title(done, "TaxiCompleteTitle", "PASSENGER DELIVERED", UiLayout.TopBand(56, 20, 24, 24));
        UiFactory.Label(done, "TaxiCompleteReward", "+" + Dropout_Trigger.Reward + " CASH", UiLayout.TopBand(50, 92, 24, 24), theme.TitleSize, TextAnchor.MiddleCenter, theme.Success, bold: true);
        var cont = PauseMenu.Quiet(UiFactory.Button(done, ContinueButton, "CONTINUE", TaxiMissionCompleteContinue, UiLayout.BottomBand(theme.ButtonHeight, 28, 110, 110)));
        UiScreen.On(complete.GameObject, null, cont);
        complete.GameObject.SetActive(false);
        h.TaxiMissionCompletePanel = complete.GameObject;

        // The stop's gauge, in the middle of the view.
        var gauge = UiFactory.Image(screens.Hud, "ParkingImage", UiLayout.Centered(130, 130, 0, -40), theme.Accent, cornerRadius: 65f);
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0f;
        gauge.RaycastTarget = false;
        gauge.GameObject.SetActive(false);
        h.ParkingImage = gauge;

        var bg = UiFactory.Panel(screens.Hud, "TaxiDestination_BG", UiLayout.At(UiAnchor.Top, 0, 104, 300, 52), cornerRadius: 20f);
        bg.RaycastTarget = false;
        var readout = UiFactory.Label(bg, "TaxiCheckPointDestination", "", UiLayout.Stretch(12, 4, 12, 4), theme.BodySize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        readout.Wrap = false;
        bg.GameObject.SetActive(false);
        h.TaxiDestination_BG = bg.GameObject;
        h.TaxiCheckPointDestination = readout;

    }
}
