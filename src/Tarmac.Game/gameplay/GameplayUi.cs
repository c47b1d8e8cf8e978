using System.Globalization;
using Tarmac.Game.Ambient;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Gameplay.Modes;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// Puts the driving screen together for a <see cref="Gameplay_Handler"/>: the HUD (<see cref="GameplayHud"/>)
/// with each mode's own panels, the start screen, the pause menu, the level-reward offer and the level-complete
/// panel, and a hidden, named object for each panel of the city missions that are still to come (each mission
/// builds its own in its <see cref="GameplayMode.BuildPanels"/> once it exists, and its placeholder here goes).
/// Objects are named after the handler's fields, buttons after the operation they call.
/// </summary>
public static class GameplayUi
{
    /// <summary>The menus sit above the driving controls.</summary>
    public const int PanelsSortOrder = 30;

    public static void Build(Engine engine, Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(handler);
        Canvas? hud = null;
        engine.Build(() =>
        {
            hud = GameplayHud.Build(engine, handler);
            BuildMissionPlaceholders(hud, handler);
            return hud.GameObject;
        });
        engine.Build(() =>
        {
            var panels = UiFactory.Canvas(engine, "GameplayPanels", PanelsSortOrder);
            StartScreen.Build(engine, panels, handler);
            PauseMenu.Build(engine, panels, handler);
            BuildRewardPanels(engine, panels, handler);
            Tarmac.Game.Missions.SpeedCameraPanels.Build(engine, panels, handler);
            var screens = new GameplayScreens(engine, hud!, panels);
            for (int i = 0; i < handler.Modes.Count; i++) handler.Modes[i].BuildPanels(screens);
            return panels.GameObject;
        });
    }

    /// <summary>Hidden, empty objects for the stunt missions' panels still to come, and the pickups' pop-ups (the city's pickups fill them).</summary>
    private static void BuildMissionPlaceholders(Canvas hud, Gameplay_Handler h)
    {
        var root = UiFactory.Rect(hud, "MissionUi", UiLayout.Stretch());
        GameObject Hidden(string name)
        {
            var r = UiFactory.Rect(root, name, UiLayout.Stretch());
            r.GameObject.SetActive(false);
            return r.GameObject;
        }

        h.Stunts_PlayerResetBtn = Hidden("Stunts_PlayerResetBtn");
        h.ParkourMissionCompletePanel = Hidden("ParkourMissionCompletePanel");
        h.StuntsMissionStartPanel = Hidden("StuntsMissionStartPanel");
        h.CashCollected_Anim = Hidden("CashCollected_Anim");
        h.DiamondCollected_Anim = Hidden("DiamondCollected_Anim");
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
        var watch = UiFactory.Button(buttons, "doublereward", "WATCH  \u00D72", h.doublereward, UiLayout.Sized(0, theme.ButtonHeight));
        UiScreen.On(reward.GameObject, h.No_thanks, watch);
        UiFactory.Button(buttons, "No_thanks", "NO, THANKS", h.No_thanks, UiLayout.Sized(0, theme.ButtonHeight), theme.Ghost);
        reward.GameObject.SetActive(false);
        h.rewardedpanel = reward.GameObject;

        var complete = UiFactory.Overlay(canvas, "ParkingLevelCompletePanel");
        var done = UiFactory.Panel(complete, "LevelCompleteCard", UiLayout.Centered(460, 360));
        UiFactory.Title(done, "LevelCompleteTitle", "LEVEL COMPLETE", UiLayout.TopBand(56, 20, 24, 24));
        var next = UiFactory.Column(done, "LevelCompleteButtons", UiLayout.BottomBand(3 * theme.ButtonHeight + 24f, 24, 32, 32), spacing: 12f);
        h.NextLevelButtonObject = UiFactory.Button(next, Gameplay_Handler.NextLevelButton, "NEXT LEVEL", h.NextParkingLevel, UiLayout.Sized(0, theme.ButtonHeight)).GameObject;
        PauseMenu.Quiet(UiFactory.Button(next, "LevelComplete_Restart_Btn", "PLAY AGAIN", h.Restart_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        PauseMenu.Quiet(UiFactory.Button(next, "LevelComplete_Home_Btn", "HOME", h.Home_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        // No way back from a finished level: the player picks where to go.
        UiScreen.On(complete.GameObject, null, h.NextLevelButtonObject.GetComponent<Button>());
        complete.GameObject.SetActive(false);
        h.ParkingLevelCompletePanel = complete.GameObject;
    }
}
