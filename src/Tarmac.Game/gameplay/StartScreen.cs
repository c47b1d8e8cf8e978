using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The start screen shown over the start view: a card with the "DRIVE" button, also pressed with Confirm
/// (Enter, the pad's A). Driving off hides the screen and calls <see cref="Gameplay_Handler.Drive"/>.
/// </summary>
public sealed class StartScreen : Behaviour
{
    /// <summary>Name of the start screen's object.</summary>
    public const string PanelName = "StartPanel";

    /// <summary>Name of its button.</summary>
    public const string DriveButton = "Drive";

    public Gameplay_Handler? Handler;

    /// <summary>The screen, hidden when the drive starts.</summary>
    public GameObject? StartPanel;

    private InputSystem? input;

    public static StartScreen Build(Engine engine, UiParent canvas, Gameplay_Handler handler)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var theme = UiTheme.For(engine);
        var panel = UiFactory.Rect(canvas, PanelName, UiLayout.Stretch());
        var card = UiFactory.Panel(panel, "StartCard", UiLayout.At(UiAnchor.Bottom, 0, -136, 460, 176));
        UiFactory.Label(card, "StartHeading", "READY TO DRIVE?", UiLayout.TopBand(40, 18, 24, 24), theme.HeadingSize, TextAnchor.MiddleCenter, theme.Text, bold: true);
        var screen = canvas.GameObject.AddComponent(new StartScreen { Handler = handler, StartPanel = panel.GameObject });
        var drive = UiFactory.Button(card, DriveButton, "DRIVE", screen.StartDriving, UiLayout.BottomBand(theme.ButtonHeight + 8f, 24, 40, 40));
        // Back from the start view goes home, as the pause menu's HOME does.
        UiScreen.On(panel.GameObject, handler.Home_Btn, drive);
        UiFactory.Label(card, "StartHint", "ENTER", UiLayout.BottomBand(18, 4, 40, 40), theme.CaptionSize, TextAnchor.MiddleCenter, theme.TextDim, bold: true);
        return screen;
    }

    protected override void Awake() => input = InputSystem.Of(Engine);

    /// <summary>Leaves the start screen and starts the drive (the "Drive" button).</summary>
    public void StartDriving()
    {
        if (Live.Is(StartPanel)) StartPanel!.SetActive(false);
        if (Live.Is(Handler)) Handler!.Drive();
    }

    protected override void LateUpdate()
    {
        if (input == null || !Live.Is(StartPanel) || !StartPanel!.ActiveInHierarchy) return;
        if (input.GetActionDown(InputAction.Confirm)) StartDriving();
    }
}
