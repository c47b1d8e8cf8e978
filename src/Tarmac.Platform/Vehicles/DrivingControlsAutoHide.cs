using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Vehicles;

/// <summary>
/// Lets the on-screen driving controls get out of the way of a player who drives with the keyboard or a gamepad: they
/// fade out <see cref="HideAfterSeconds"/> after such driving input, and come back at once when the mouse moves or
/// clicks, or a finger touches (the pointer). <see cref="DrivingInputSettings.ControlsAlwaysShown"/> keeps them on.
/// <para>Hiding is only a look: the controls' object stays active, so the keys and the pad still drive the car and
/// scripts can still press the buttons by name; hidden buttons let the pointer through, and the first touch brings
/// them back. Times are real time, so a paused game does not stop the fade.</para>
/// </summary>
public sealed class DrivingControlsAutoHide : Behaviour
{
    /// <summary>How long keyboard or gamepad driving goes on before the controls fade.</summary>
    public const float HideAfterSeconds = 3f;

    /// <summary>Fade-out and fade-in times.</summary>
    public const float FadeOutSeconds = 0.4f, FadeInSeconds = 0.15f;

    /// <summary>Below this a driving action's value is not counted as input (a resting stick).</summary>
    private const float InputThreshold = 0.2f;

    private static readonly InputAction[] DrivingActions =
        [InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight, InputAction.Handbrake];

    private InputSystem? input;
    private DrivingInputSettings? settings;
    private CanvasGroup? group;
    private double keyDrivingSince = double.NaN;

    /// <summary>Whether the controls are (or are fading towards) hidden.</summary>
    public bool Hidden { get; private set; }

    /// <summary>The controls' opacity now, 0..1.</summary>
    public float Alpha => group?.Alpha ?? 1f;

    protected override void Awake()
    {
        input = Engine.GetSystem<InputSystem>();
        settings = DrivingInputSettings.Of(Engine);
        group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());
    }

    // Shown again whenever the controls come back (after the pause menu, where the pointer was in use but not seen
    // here); keyboard driving fades them again as usual.
    protected override void OnEnable()
    {
        keyDrivingSince = double.NaN;
        Hidden = false;
    }

    protected override void Update()
    {
        var inp = input;
        var g = group;
        if (inp == null || g == null) return;
        double now = Time.RealtimeSinceStartup;

        if (settings!.ControlsAlwaysShown || PointerUsed(inp))
        {
            keyDrivingSince = double.NaN;
            Hidden = false;
        }
        else
        {
            if (double.IsNaN(keyDrivingSince) && KeyOrPadDriving(inp)) keyDrivingSince = now;
            if (now - keyDrivingSince >= HideAfterSeconds) Hidden = true;
        }

        float target = Hidden ? 0f : 1f;
        if (g.Alpha != target)
        {
            float rate = 1f / (Hidden ? FadeOutSeconds : FadeInSeconds);
            g.Alpha = MathUtil.MoveTowards(g.Alpha, target, rate * Time.UnscaledDeltaTime);
        }
        bool blocks = !Hidden;
        if (g.BlocksRaycasts != blocks) g.BlocksRaycasts = blocks;
    }

    private static bool PointerUsed(InputSystem inp) =>
        inp.PointerDelta != System.Numerics.Vector2.Zero
        || inp.GetPointerButton(PointerButton.Left) || inp.GetPointerButton(PointerButton.Right) || inp.GetPointerButton(PointerButton.Middle)
        || inp.ScrollDelta != 0f;

    private static bool KeyOrPadDriving(InputSystem inp)
    {
        for (int i = 0; i < DrivingActions.Length; i++)
            if (inp.GetActionValue(DrivingActions[i]) > InputThreshold) return true;
        return false;
    }
}
