using Tarmac.Game.Gameplay;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Missions;

/// <summary>
/// The speed cameras' part of the driving screen, bound to the controller's fields of the same names: the white
/// <c>FlashScreen</c>, the failure animation <c>SpeedCamFailedAnim</c> (a card under the mirror: the warning, then
/// the car's speed, then the required speed) and the success panel <c>SpeedCamSuccessPanel</c> with the reward and
/// its continue button. All hidden until a camera shows them.
/// </summary>
public static class SpeedCameraPanels
{
    public const string WarningCaption = "SPEED CAMERA: TOO SLOW!";
    public const string SuccessTitle = "SPEED CAMERA";
    public const string ContinueButton = "SpeedCamSuccessContinue";

    /// <summary>Seconds of the failure animation and the moments of its three calls.</summary>
    public const float FailedAnimSeconds = 4.2f, CurrentSpeedAt = 1.1f, RequiredSpeedAt = 2.4f, ResetAt = 3.7f;

    /// <summary>The failure animation's only state.</summary>
    public const string FailedState = "Failed";

    public static void Build(Engine engine, Canvas canvas, Gameplay_Handler h)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(h);
        var theme = UiTheme.For(engine);
        BuildFailedAnim(canvas, h, theme);
        BuildSuccessPanel(canvas, h, theme);
        BuildFlash(canvas, h);
    }

    private static void BuildFlash(Canvas canvas, Gameplay_Handler h)
    {
        var flash = UiFactory.Image(canvas, "FlashScreen", UiLayout.Stretch(), new Color(1f, 1f, 1f, 0f));
        flash.RaycastTarget = false;
        flash.GameObject.AddComponent(new SpeedCameraFlash { Screen = flash });
        flash.GameObject.SetActive(false);
        h.FlashScreen = flash.GameObject;
    }

    private static void BuildFailedAnim(Canvas canvas, Gameplay_Handler h, UiTheme theme)
    {
        // Under the mirror, clear of the road ahead and of the pedals; nothing on it takes the pointer.
        var root = UiFactory.Rect(canvas, "SpeedCamFailedAnim", UiLayout.At(UiAnchor.Top, 0, 214, 520, 112));
        var card = UiFactory.Panel(root, "SpeedCamFailedCard", UiLayout.Stretch(), new Color(0.55f, 0.04f, 0.08f, 0.92f), 18f);
        card.RaycastTarget = false;

        var warning = UiFactory.Label(card, "WarningText", WarningCaption, UiLayout.Stretch(16, 0, 16, 0), theme.HeadingSize, TextAnchor.MiddleCenter, Color.White, bold: true);
        warning.RaycastTarget = false;

        GameObject Line(string holder, string caption, string labelName, out Label value)
        {
            var r = UiFactory.Rect(card, holder, UiLayout.Stretch());
            var c = UiFactory.Label(r, holder + "Caption", caption, UiLayout.Stretch(24, 10, 24, 62), theme.SmallSize, TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.86f), bold: true);
            c.RaycastTarget = false;
            value = UiFactory.Label(r, labelName, "", UiLayout.Stretch(24, 42, 24, 8), theme.TitleSize, TextAnchor.MiddleCenter, Color.White, bold: true);
            value.Wrap = false;
            value.RaycastTarget = false;
            r.GameObject.SetActive(false);
            return r.GameObject;
        }
        var current = Line("CurrentSpeed", "YOUR SPEED", "SpeedCamCurrentSpeedText", out var currentText);
        var required = Line("RequiredSpeed", "REQUIRED SPEED", "SpeedCamRequiredSpeedText", out var requiredText);
        h.SpeedCamCurrentSpeedText = currentText;
        h.SpeedCamRequiredSpeedText = requiredText;

        var go = root.GameObject;
        go.AddComponent(new SpeedCamFailedAnimHandler { WarningText = warning.GameObject, CurrentSpeed = current, RequiredSpeed = required, Panel = go });
        go.AddComponent<enableCurrentSpeed>();
        go.AddComponent<enableRequiredSpeed>();
        go.AddComponent<resetAnimation>();

        var red = card.Color;
        var clip = new AnimationClip("SpeedCamFailed", FailedAnimSeconds)
            .FloatTrack(a => card.Color = new Color(red.R, red.G, red.B, a), new Key<float>(0f, 0f), new Key<float>(0.15f, red.A))
            .Event(CurrentSpeedAt, nameof(enableCurrentSpeed.EnableCurrentSpeed))
            .Event(RequiredSpeedAt, nameof(enableRequiredSpeed.EnableRequiredSpeed))
            .Event(ResetAt, nameof(resetAnimation.ResetAnim));
        var controller = new AnimatorController("SpeedCamFailed");
        controller.DefaultState = controller.AddState(FailedState, clip);
        go.AddComponent<Animator>().Controller = controller;
        go.SetActive(false);
        h.SpeedCamFailedAnim = go;
    }

    private static void BuildSuccessPanel(Canvas canvas, Gameplay_Handler h, UiTheme theme)
    {
        var panel = UiFactory.Overlay(canvas, "SpeedCamSuccessPanel");
        var card = UiFactory.Panel(panel, "SpeedCamSuccessCard", UiLayout.Centered(460, 330));
        UiFactory.Title(card, "SpeedCamSuccessTitle", SuccessTitle, UiLayout.TopBand(56, 20, 24, 24));
        UiFactory.Label(card, "SpeedCamSuccessCaption", "FAST ENOUGH! YOUR REWARD", UiLayout.TopBand(28, 84, 24, 24), theme.SmallSize, TextAnchor.MiddleCenter, theme.TextMuted, bold: true);
        var reward = UiFactory.Label(card, "SpeedCamRewardText", "", UiLayout.TopBand(80, 116, 24, 24), theme.DisplaySize, TextAnchor.MiddleCenter, theme.Money, bold: true);
        reward.Wrap = false;
        h.SpeedCamRewardText = reward;
        var go = UiFactory.Button(card, ContinueButton, "CONTINUE", h.SpeedCamSuccessContinue, UiLayout.BottomBand(theme.ButtonHeight, 28, 40, 40));
        // Back continues too: the game is stopped, there is nowhere else to go.
        UiScreen.On(panel.GameObject, h.SpeedCamSuccessContinue, go);
        panel.GameObject.SetActive(false);
        h.SpeedCamSuccessPanel = panel.GameObject;
    }
}
