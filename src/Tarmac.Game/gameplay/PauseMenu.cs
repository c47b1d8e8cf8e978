using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The pause menu: resume, restart, leave the mission or go to the garage, home. The buttons are bound to the
/// controller's operations (which play the scene's own click, so the toolkit's click stays quiet); this behaviour
/// builds the menu, shows it with the right one of leave-mission and garage, and lets Pause or Back (Escape, the
/// pad's Start or B) resume. The menu has to have been open since the last frame, so the press that paused
/// cannot also resume.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public Gameplay_Handler? Handler;

    private InputSystem? input;
    private bool openBefore;

    public static PauseMenu Build(Engine engine, UiParent canvas, Gameplay_Handler h)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(h);
        var theme = UiTheme.For(engine);
        var overlay = UiFactory.Overlay(canvas, "PausePanel");
        var card = UiFactory.Panel(overlay, "PauseCard", UiLayout.Centered(420, 470), theme.SurfaceRaised);
        UiFactory.Title(card, "PauseTitle", "PAUSED", UiLayout.TopBand(56, 20, 24, 24));
        var column = UiFactory.Column(card, "PauseButtons", UiLayout.Stretch(32, 96, 32, 28), spacing: 12f);
        var resume = Quiet(UiFactory.Button(column, "Resume_Btn", "RESUME", h.Resume_Btn, UiLayout.Sized(0, theme.ButtonHeight)));
        UiScreen.On(overlay.GameObject, h.Resume_Btn, resume);
        Quiet(UiFactory.Button(column, "Restart_Btn", "RESTART", h.Restart_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        h.LeaveMission_Btn = Quiet(UiFactory.Button(column, "LeaveMission_Btn", "LEAVE MISSION", h.LeaveMissionBtn, UiLayout.Sized(0, theme.ButtonHeight), theme.DangerButton)).GameObject;
        h.BackToGarage_Btn = Quiet(UiFactory.Button(column, "BackToGarage_Btn", "GARAGE", h.BackToGarage, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary)).GameObject;
        Quiet(UiFactory.Button(column, "Home_Btn", "HOME", h.Home_Btn, UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary));
        overlay.GameObject.SetActive(false);
        h.PausePanel = overlay.GameObject;
        var menu = canvas.GameObject.AddComponent(new PauseMenu { Handler = h });
        h.Menu = menu;
        return menu;
    }

    /// <summary>A button that leaves the click to the operation it calls.</summary>
    public static Button Quiet(Button b)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.PlayClickSound = false;
        return b;
    }

    /// <summary>Whether the menu is open.</summary>
    public bool IsOpen => Handler != null && Live.Is(Handler.PausePanel) && Handler.PausePanel!.ActiveInHierarchy;

    /// <summary>Opens the menu, offering to leave the mission while one runs and the garage otherwise.</summary>
    public void Show(bool missionRunning)
    {
        var h = Handler;
        if (h == null) return;
        SetShown(h.PausePanel, true);
        SetShown(h.BackToGarage_Btn, !missionRunning);
        SetShown(h.LeaveMission_Btn, missionRunning);
    }

    public void Hide()
    {
        if (Handler != null) SetShown(Handler.PausePanel, false);
    }

    protected override void Awake() => input = InputSystem.Of(Engine);

    protected override void LateUpdate()
    {
        var h = Handler;
        if (!Live.Is(h) || input == null) return;
        bool open = IsOpen;
        if (open && openBefore && (input.GetActionDown(InputAction.Pause) || input.GetActionDown(InputAction.Back)))
        {
            h!.Resume_Btn();
            open = false;
        }
        openBefore = open;
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}
