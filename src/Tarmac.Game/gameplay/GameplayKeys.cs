using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Input;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// Keyboard and pad for the driving screen's menus: Confirm (Enter) drives off from the start screen, Pause or
/// Back (Escape) resumes from the pause menu. Pausing itself is the driving controls' key; the menu has to have
/// been open since the last frame, so the press that paused cannot also resume.
/// </summary>
public sealed class GameplayKeys : Behaviour
{
    public Gameplay_Handler? Handler;

    /// <summary>The start screen, hidden when the drive starts.</summary>
    public GameObject? StartPanel;

    private InputSystem? input;
    private bool pausedBefore;

    protected override void Awake() => input = InputSystem.Of(Engine);

    /// <summary>Leaves the start screen and starts the drive (the "Drive" button).</summary>
    public void StartDriving()
    {
        if (Live.Is(StartPanel)) StartPanel!.SetActive(false);
        if (Live.Is(Handler)) Handler!.Drive();
    }

    protected override void LateUpdate()
    {
        var h = Handler;
        if (!Live.Is(h) || input == null) return;
        if (Live.Is(StartPanel) && StartPanel!.ActiveInHierarchy)
        {
            if (input.GetActionDown(InputAction.Confirm)) StartDriving();
            return;
        }
        bool paused = Live.Is(h!.PausePanel) && h.PausePanel!.ActiveInHierarchy;
        if (paused && pausedBefore && (input.GetActionDown(InputAction.Pause) || input.GetActionDown(InputAction.Back)))
        {
            h.Resume_Btn();
            paused = false;
        }
        pausedBefore = paused;
    }
}
