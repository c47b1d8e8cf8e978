using Tarmac.Game.Shell;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Shell;

/// <summary>
/// Adds the loading screen and its <see cref="LoadingManager"/> to the scene being built. Every scene that
/// can be left calls <see cref="Add"/> once. The panel keeps the top-left corner clear for the
/// medium-rectangle banner shown while a scene loads.
/// </summary>
public static class LoadingScreen
{
    /// <summary>Drawn above every other screen of a scene.</summary>
    public const int CanvasSortOrder = 900;

    public static LoadingManager Add(Engine engine)
    {
        var theme = UiTheme.For(engine);
        var canvas = UiFactory.Canvas(engine, "LoadingCanvas", CanvasSortOrder);
        var manager = canvas.GameObject.AddComponent<LoadingManager>();

        // The panel is opaque and catches the pointer, so nothing behind it can be pressed while loading.
        var panel = UiFactory.Image(canvas, "LoadingPanel", UiLayout.Stretch(), Color.White, ShellArt.Backdrop);
        panel.PreserveAspect = false;
        // Nor by key or pad: the topmost screen, with nothing to focus and no way back.
        UiScreen.On(panel.GameObject, null).Navigable = false;
        var shade = UiFactory.Image(panel, "Shade", UiLayout.Stretch(), new Color(0.01f, 0.02f, 0.04f, 0.45f));
        shade.RaycastTarget = false;

        var title = UiFactory.Label(panel, "LoadingTitle", "LOADING", UiLayout.At(UiAnchor.BottomLeft, 72, -190, 420, 72),
            theme.TitleSize + 8f, TextAnchor.MiddleLeft, theme.Text, bold: true);
        title.LetterSpacing = 6f;
        title.Shadow = true;

        var dots = UiFactory.Row(panel, "LoadingDots", UiLayout.At(UiAnchor.BottomLeft, 318, -210, 84, 16), spacing: 12f, expand: false);
        var dotObjects = new GameObject?[3];
        for (int i = 0; i < dotObjects.Length; i++)
        {
            var dot = UiFactory.Image(dots, "Dot" + i, UiLayout.Sized(16, 16), theme.Accent, cornerRadius: 8f);
            dot.RaycastTarget = false;
            dotObjects[i] = dot.GameObject;
        }

        dots.GameObject.AddComponent<LoadingImage>().Dots = dotObjects;

        var tipCard = UiFactory.Panel(panel, "TipCard", UiLayout.At(UiAnchor.BottomRight, -72, -150, 520, 96));
        UiFactory.Label(tipCard, "TipHeading", "TIP", UiLayout.At(UiAnchor.TopLeft, 20, 12, 200, 22), theme.CaptionSize, TextAnchor.MiddleLeft, theme.Accent, bold: true);
        UiFactory.Label(tipCard, "TipText", ShellArt.PickTip(engine), UiLayout.Stretch(20, 36, 20, 10), theme.SmallSize, TextAnchor.UpperLeft, theme.TextMuted);

        var bar = UiFactory.ProgressBar(panel, "sliderBar", new UiLayout(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1),
            new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -72), new System.Numerics.Vector2(-144, 10)));
        bar.GameObject.SetActive(false);

        panel.GameObject.SetActive(false);
        manager.LoadingPanel = panel.GameObject;
        manager.sliderBar = bar;
        return manager;
    }
}
