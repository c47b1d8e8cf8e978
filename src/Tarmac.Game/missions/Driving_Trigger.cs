using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Missions;

/// <summary>
/// The driving-school examiner, riding on the player's car during a driving-school level. When the car enters a
/// rule volume (a trigger whose object carries one of the rule tags) it shows the rule's message on the instruction
/// banner, takes the fine from the cash if the rule was broken, switches the volume off so it speaks once, and hides
/// the banner two seconds of game time later. Volumes with any other tag are none of its business and stay as they
/// are. Each hide is its own: a newer message does not push back the hide of an older one.
/// </summary>
public sealed class Driving_Trigger : Behaviour
{
    public const string IndicatorOn = "IndicatorOn";
    public const string checkindicatorRight = "checkindicatorRight";
    public const string checkindicatorLeft = "checkindicatorLeft";
    public const string checklane = "checklane";
    public const string GoToLane = "GoToLane";
    public const string CheckSpeed = "CheckSpeed";
    public const string overspeeding = "overspeeding";

    public const string TurnOnIndicatorText = "Please! Turn On Your Indicator ";
    public const string GreatText = "Great!";
    public const string IndicatorOffText = "Your Indicator Is Off : -20$";
    public const string KeepLaneText = "Please Drive In Your Left Lane";
    public const string OppositeLaneText = "Drive In Opposite Lane : -20$";
    public const string SpeedLimitText = "Drive Speed Of Less Than 55";
    public const string OverSpeedingText = "Over Speeding : 20$";

    /// <summary>The cash a broken rule costs.</summary>
    public const int Fine = 20;

    /// <summary>The speed the "overspeeding" check allows, in km/h (this speed itself passes).</summary>
    public const float SpeedLimitKmh = 55f;

    /// <summary>Game seconds the banner stays after a message.</summary>
    public const float MessageSeconds = 2f;

    private CarController? car;
    private Action? hide;

    /// <summary>
    /// The rule of a volume tagged <paramref name="tag"/>: its message and whether it fines, given the controller's
    /// indicator flags and the car's speed. False for a tag that is not a rule.
    /// </summary>
    public static bool Judge(string tag, bool leftOn, bool rightOn, float speedKmh, out string message, out bool fined)
    {
        fined = false;
        switch (tag)
        {
            case IndicatorOn: message = TurnOnIndicatorText; return true;
            case checkindicatorRight: fined = !rightOn; break;
            case checkindicatorLeft: fined = !leftOn; break;
            case checklane: message = KeepLaneText; return true;
            case GoToLane: message = OppositeLaneText; fined = true; return true;
            case CheckSpeed: message = SpeedLimitText; return true;
            case overspeeding:
                fined = speedKmh > SpeedLimitKmh;
                message = fined ? OverSpeedingText : GreatText;
                return true;
            default: message = ""; return false;
        }
        message = fined ? IndicatorOffText : GreatText;
        return true;
    }

    protected override void Awake()
    {
        car = GetComponent<CarController>();
        hide = textOff;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.GameObject;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        float speed = car != null ? car.SpeedKmh : 0f;
        if (!Judge(volume.Tag, h!.indicatorLeftOn, h.indicatorRightOn, speed, out var message, out bool fined)) return;

        Show(h.instructionbg);
        if (Live.Is(h.instructions))
        {
            Show(h.instructions!.GameObject);
            h.instructions.Text = message;
        }
        if (fined)
        {
            Wallet.AddCash(this.Prefs(), -Fine);
            h.UpdateGameplayUI();
        }
        // The car's other colliders are still to report this volume: off now, it speaks once.
        volume.SetActive(false);
        Invoke(hide!, MessageSeconds);
    }

    /// <summary>Hides the instruction banner.</summary>
    public void textOff()
    {
        var h = Gameplay_Handler.Of(Engine);
        if (Live.Is(h) && Live.Is(h!.instructionbg) && h.instructionbg!.ActiveSelf) h.instructionbg.SetActive(false);
    }

    private static void Show(GameObject? go)
    {
        if (Live.Is(go) && !go!.ActiveSelf) go.SetActive(true);
    }
}
