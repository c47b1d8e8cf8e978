using Tarmac.Game.Monetization;
using Tarmac.Game.Profile;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Content;

/// <summary>
/// The menu scene "MainMenu" in its first, minimal form: the title, the wallet, and buttons to drive and to
/// quit, with the scene's loading screen. The full menu replaces the contents of this scene.
/// </summary>
public sealed class MainMenuScene : SceneDefinition
{
    public const string SceneName = "MainMenu";

    /// <summary>The scene the drive button opens.</summary>
    public const string DriveScene = "Gameplay_City";

    public override string Name => SceneName;

    public override IEnumerable<object?> Build(Engine engine)
    {
        // Normally made by the splash; this covers starting straight in the menu.
        GameServices.Ensure(engine);

        var theme = UiTheme.For(engine);
        var prefs = engine.GetService<PreferenceStore>();
        var canvas = UiFactory.Canvas(engine, "MenuCanvas");
        var backdrop = UiFactory.Image(canvas, "Backdrop", UiLayout.Stretch(), Color.White, ShellArt.Backdrop);
        backdrop.PreserveAspect = false;
        backdrop.RaycastTarget = false;

        ShellTitle.Add(canvas, "Logo", UiLayout.At(UiAnchor.TopLeft, 64, 48, 520, 150), 84f);

        var wallet = UiFactory.Row(canvas, "Wallet", UiLayout.At(UiAnchor.TopRight, -40, 40, 380, 52), expand: true);
        Chip(wallet, "Cash_Text", "CASH  " + (prefs == null ? 0 : Wallet.Cash(prefs)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), theme.Money);
        Chip(wallet, "Diamond_Text", "DIAMONDS  " + (prefs == null ? 0 : Wallet.Diamonds(prefs)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), theme.Info);

        var card = UiFactory.Panel(canvas, "MenuPanel", UiLayout.At(UiAnchor.BottomLeft, 64, -64, 420, 250));
        UiFactory.Label(card, "MenuHeading", "MAIN MENU", UiLayout.TopBand(40, 18, 24, 24), theme.HeadingSize, TextAnchor.MiddleLeft, theme.Text, bold: true);
        var buttons = UiFactory.Column(card, "MenuButtons", UiLayout.Stretch(24, 74, 24, 24), spacing: 14f);

        var drive = UiFactory.Button(buttons, "Play_Btn", "DRIVE", () => { if (Live.Is(LoadingManager.instance)) LoadingManager.instance!.LoadScene(DriveScene); }, UiLayout.Sized(0, theme.ButtonHeight));
        // Until the city exists the button stays visible but cannot be pressed.
        drive.Interactable = engine.Scenes.IsRegistered(DriveScene);
        UiFactory.Button(buttons, "Quit_Btn", "QUIT", () => engine.GetService<DeviceServices>()?.Quit(), UiLayout.Sized(0, theme.ButtonHeight), theme.Secondary);

        LoadingScreen.Add(engine);
        yield break;
    }

    private static void Chip(UiParent parent, string name, string text, Color color)
    {
        var chip = UiFactory.Panel(parent, name + "Chip", UiLayout.Sized(0, 52), cornerRadius: 26f);
        UiFactory.Label(chip, name, text, UiLayout.Stretch(18, 0, 18, 0), UiTheme.For(parent.GameObject.Engine).SmallSize, TextAnchor.MiddleCenter, color, bold: true);
    }
}
