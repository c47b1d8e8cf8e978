using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Modes;

/// <summary>
/// The timed checkpoint runs: the run shows the selected run's object (which spawns the car), the level timer and
/// the start countdown. A stored run index outside the scene's list falls back to the first run with a log line.
/// </summary>
public sealed class CheckpointsMode : GameplayMode
{
    public override bool SelectedBy(Gameplay_Handler handler) => handler.isCheckPoints;

    public override bool HasContent => Handler.CheckPoints_Missions.Length > 0;

    public override void Begin()
    {
        var h = Handler;
        SetShown(h.CheckPoints_Missions[this.Prefs().ReadIndex(PrefKeys.SelectCheckPointsMissions, h.CheckPoints_Missions.Length)], true);
        SetShown(h.Timer, true);
        SetShown(h.CountSequence, true);
    }

    /// <summary>The timer and the countdown, hidden until a checkpoint run begins; the run's timer fills them in.</summary>
    public override void BuildPanels(GameplayScreens screens)
    {
        Handler.Timer = Hidden(screens.Hud, "Timer");
        Handler.CountSequence = Hidden(screens.Hud, "CountSequence");
    }

    private static GameObject Hidden(UiParent parent, string name)
    {
        var r = UiFactory.Rect(parent, name, UiLayout.Stretch());
        r.GameObject.SetActive(false);
        return r.GameObject;
    }
}
