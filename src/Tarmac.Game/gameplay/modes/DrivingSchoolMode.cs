using Tarmac.Game.Gameplay.Levels;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The driving-school levels: the run shows the parent of the driving-school levels, whose selected level spawns
/// the car. The instruction text and its background are this mode's panels.
/// </summary>
public sealed class DrivingSchoolMode : GameplayMode
{
    public override bool SelectedBy(Gameplay_Handler handler) => handler.isDrivingSchool;

    public override bool HasContent => Handler.LevelCount(LevelProgress.DrivingSchool) > 0;

    public override void Begin() => SetShown(Handler.DrivingSchool, true);

    /// <summary>The instruction line and its background, hidden until a rule has something to say.</summary>
    public override void BuildPanels(GameplayScreens screens)
    {
        var bg = UiFactory.Rect(screens.Hud, "instructionbg", UiLayout.Stretch());
        bg.GameObject.SetActive(false);
        Handler.instructionbg = bg.GameObject;
        var text = UiFactory.Label(screens.Hud, "instructions", "", UiLayout.At(UiAnchor.Center, 0, 0, 600, 60), null, TextAnchor.MiddleCenter);
        text.GameObject.SetActive(false);
        Handler.instructions = text;
    }
}
