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

    /// <summary>
    /// The instruction banner, top centre under the distances and the mirror's place: a rounded panel with an
    /// amber edge holding the message in bold. Both are hidden until a rule has something to say; the rules show
    /// them and hide the banner (and with it the message).
    /// </summary>
    public override void BuildPanels(GameplayScreens screens)
    {
        var theme = UiTheme.For(screens.Engine);
        var bg = UiFactory.Panel(screens.Hud, "instructionbg", UiLayout.At(UiAnchor.Top, 0, BannerTop, BannerWidth, BannerHeight), theme.Surface, BannerHeight * 0.5f);
        bg.OutlineWidth = 2f;
        bg.OutlineColor = theme.Warning with { A = 0.85f };
        bg.RaycastTarget = false;
        bg.GameObject.SetActive(false);
        Handler.instructionbg = bg.GameObject;
        var text = UiFactory.Label(bg, "instructions", "", UiLayout.Stretch(28, 0, 28, 0), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        text.AutoShrink = true;
        text.Wrap = false;
        text.GameObject.SetActive(false);
        Handler.instructions = text;
    }

    // Below the distances (top 20, 44 high) and the mirror (top 74, 128 high), so neither covers it.
    private const float BannerTop = 214f, BannerWidth = 640f, BannerHeight = 68f;
}
