using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Garage;

public static partial class GarageScreens
{
    /// <summary>
    /// Every garage screen and the button that is its way back: Escape, Backspace or the gamepad's B press that
    /// button, and the arrows, Tab, the d-pad and the left stick move the focus between the screen's buttons.
    /// </summary>
    public static readonly (string Panel, string Back)[] Screens =
    {
        ("GarageMainPanel", "GaragePanel_Back"), ("ModificationPanel", "ModifyPanel_Back"),
        ("PaintPanel", "PaintPanel_Back"), ("SmokePanel", "SmokePanel_Back"), ("VinylsPanel", "VinylsPanel_Back"),
        ("NeonPanel", "NeonPanel_Back"), ("RimsPanel", "RimsPanel_Back"), ("SpoilerPanel", "SpoilerPanel_Back"),
        ("RoofSkooperPanel", "SkooperPanel_Back"), ("DecalsPanel", "Decals_Back"), ("PhotoModePanel", "PhotoModePanel_Back"),
        ("Paint_ConfirmationPanel", "PaintPanel_Confirmation_Back"), ("Smoke_ConfirmationPanel", "SmokePanel_Confirmation_Back"),
        ("Vinyls_ConfirmationPanel", "VinylPanel_Confirmation_Back"), ("Decals_ConfirmationPanel", "Decals_Confirmation_Back"),
        ("Rims_ConfirmationPanel", "Rims_Confirmation_Back"), ("Spoiler_ConfirmationPanel", "SpoilerPanel_Confirmation_Back"),
        ("Skooper_ConfirmationPanel", "SkooperPanel_Confirmation_Back"),
        ("UnlockPanel", "UnlockNo"), ("WarningPanel", "InsufficeintCashOkButton"), ("UnlockSuccessfullInfo", "InfoPanelOkButton"),
    };

    /// <summary>Makes every garage screen under <paramref name="canvas"/> usable by keyboard and gamepad.</summary>
    public static void AddKeyboardAndPad(GameObject canvas)
    {
        var root = canvas.Transform;
        foreach (var (panelName, backName) in Screens)
        {
            var panel = root.Find(panelName)?.GameObject;
            var back = panel?.Transform.Find(backName)?.GameObject.GetComponent<Button>();
            if (panel == null || back == null)
            {
                Log.Warn("garage", $"screen {panelName} or its back button {backName} is missing; it gets no keys");
                continue;
            }
            // The back button's own action, also while the button itself is hidden for a moment (the photo icons hide for a shot).
            var screen = UiScreen.On(panel, () => back.OnClick.Invoke());
            // Space stamps a sticker on the decal panel; Enter and the pad's A still press the focused button.
            if (panelName == "DecalsPanel") screen.SpacePresses = false;
        }
    }
}
