using System.Numerics;
using Tarmac.Game.Monetization;
using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// The scene the game opens with: the title over the dusk road, and the bar that fills while the menu
/// loads. It also creates the persistent services object, so ads and analytics exist before the menu starts.
/// </summary>
public sealed class SplashScene : SceneDefinition
{
    public const string SceneName = SceneNames.Splash;

    public override string Name => SceneName;

    public override IEnumerable<object?> Build(Engine engine)
    {
        // First root, so its managers register before anything else starts.
        GameServices.Ensure(engine);

        var theme = UiTheme.For(engine);
        var canvas = UiFactory.Canvas(engine, "SplashCanvas");
        var splash = canvas.GameObject.AddComponent<Splash>();
        splash.LoadingSceneName = MainMenuScene.SceneName;

        var backdrop = UiFactory.Image(canvas, "Backdrop", UiLayout.Stretch(), Color.White, ShellArt.Backdrop);
        backdrop.PreserveAspect = false;
        backdrop.RaycastTarget = false;

        ShellTitle.Add(canvas, "Logo", UiLayout.Centered(900, 200, 0, -175), 124f);

        var bottom = UiFactory.Rect(canvas, "LoadingArea", UiLayout.BottomBand(150, 36, 240, 240));
        UiFactory.Label(bottom, "TipText", ShellArt.PickTip(engine), UiLayout.TopBand(30, 0), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted);
        splash.LoadingSlider = UiFactory.ProgressBar(bottom, "LoadingSlider",
            new UiLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-34, 58), new Vector2(-68, 10)));
        splash.LoadingText = UiFactory.Label(bottom, "LoadingText", string.Format(System.Globalization.CultureInfo.InvariantCulture, Splash.PercentFormat, "0"),
            UiLayout.At(UiAnchor.TopRight, 0, 48, 60, 30), theme.BodySize, TextAnchor.MiddleRight, theme.Text, bold: true);
        UiFactory.Label(bottom, "Version", "v" + typeof(SplashScene).Assembly.GetName().Version?.ToString(3), UiLayout.BottomBand(24, 0),
            theme.CaptionSize, TextAnchor.MiddleCenter, theme.TextDim);
        yield break;
    }
}
