using System.Globalization;
using Tarmac.Game.Cars;
using Tarmac.Game.Gameplay;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;
using Tarmac.Platform.Vehicles;

namespace Tarmac.Game.Missions;

/// <summary>
/// One speed camera: a volume across the road that reads the car's dashboard speed as it passes. At
/// <see cref="MaxSpeed"/> or faster the screen flashes, the camera pays <see cref="reward"/>, starts the
/// controller's success sequence and goes (<see cref="Parent"/> hidden). Slower, but at
/// <see cref="FailureFloorKmh"/> or more, the flash comes with the failure animation showing both speeds and the
/// camera stays. Slower still, nothing happens. The success test comes first, so a camera asking less than the
/// floor still pays.
/// </summary>
/// <remarks>
/// A car is several colliders tagged "Player" (body, cabin, wheels) that enter one after another as it drives
/// through, so the colliders of one body entering within <see cref="PassSeconds"/> of game time are one pass.
/// </remarks>
public sealed class SpeedCameraTrigger : Behaviour
{
    private const string Category = "speedcam";

    /// <summary>Below this dashboard speed (km/h) a camera that was not beaten does nothing.</summary>
    public const int FailureFloorKmh = 40;

    /// <summary>Game seconds in which the colliders of one car entering are one pass.</summary>
    public const float PassSeconds = 1f;

    /// <summary>The whole camera; hidden after a successful pass.</summary>
    public GameObject? Parent;

    /// <summary>The sign's reward line.</summary>
    public SpeedCameraSignText? RewardText;

    /// <summary>The sign's speed line.</summary>
    public SpeedCameraSignText? RequiredSpeedText;

    /// <summary>Cash paid for a successful pass.</summary>
    public int reward;

    /// <summary>Required speed in km/h: a pass at this speed or faster succeeds.</summary>
    public int MaxSpeed;

    private int speed;
    private Rigidbody? lastBody;
    private double lastPassAt = double.NegativeInfinity;

    /// <summary>The speed read at the last pass.</summary>
    public int LastSpeed => speed;

    /// <summary>How many passes this camera has judged since the scene was built.</summary>
    public int PassCount { get; private set; }

    /// <summary>The sign's reward line for a reward.</summary>
    public static string RewardLine(int reward) => string.Concat("Reward: ", reward.ToString(CultureInfo.InvariantCulture), "$");

    /// <summary>The sign's speed line for a required speed.</summary>
    public static string SpeedLine(int maxSpeed) => string.Concat(maxSpeed.ToString(CultureInfo.InvariantCulture), " KMPH");

    protected override void Start()
    {
        if (Live.Is(RewardText)) RewardText!.Text = RewardLine(reward);
        if (Live.Is(RequiredSpeedText)) RequiredSpeedText!.Text = SpeedLine(MaxSpeed);
    }

    // Shown again after a mission: the next car through is a new pass.
    protected override void OnEnable()
    {
        lastBody = null;
        lastPassAt = double.NegativeInfinity;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag(CarCatalogue.PlayerTag)) return;
        var body = other.AttachedRigidbody;
        double now = Time.Time;
        if (body != null && ReferenceEquals(body, lastBody) && now - lastPassAt < PassSeconds) return;
        lastBody = body;
        lastPassAt = now;
        var readout = Readout(other);
        if (!int.TryParse(readout, NumberStyles.Integer, CultureInfo.InvariantCulture, out int read))
        {
            Log.Warn(Category, $"the dashboard shows \"{readout}\", not a whole number; the pass is not judged");
            return;
        }
        Pass(read);
    }

    /// <summary>Judges a pass at a dashboard reading of <paramref name="kmh"/> (what entering the volume does).</summary>
    public void Pass(int kmh)
    {
        speed = kmh;
        PassCount++;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        if (speed >= MaxSpeed)
        {
            Flash(h!);
            if (Live.Is(h!.SpeedCamRewardText)) h.SpeedCamRewardText!.Text = string.Concat("+", reward.ToString(CultureInfo.InvariantCulture));
            h.SpeedCamSuccess();
            Wallet.AddCash(this.Prefs(), reward);
            h.UpdateGameplayUI();
            if (Live.Is(Parent)) Parent!.SetActive(false);
        }
        else if (speed >= FailureFloorKmh)
        {
            Flash(h!);
            if (Live.Is(h!.SpeedCamCurrentSpeedText)) h.SpeedCamCurrentSpeedText!.Text = string.Concat(speed.ToString(CultureInfo.InvariantCulture), " KM/h");
            if (Live.Is(h.SpeedCamRequiredSpeedText)) h.SpeedCamRequiredSpeedText!.Text = string.Concat(MaxSpeed.ToString(CultureInfo.InvariantCulture), " KM/h");
            if (Live.Is(h.SpeedCamFailedAnim) && !h.SpeedCamFailedAnim!.ActiveSelf) h.SpeedCamFailedAnim.SetActive(true);
        }
    }

    private static void Flash(Gameplay_Handler h)
    {
        if (Live.Is(h.FlashScreen))
        {
            // A flash still fading starts again from full.
            if (h.FlashScreen!.ActiveSelf) h.FlashScreen.GetComponent<SpeedCameraFlash>()?.Restart();
            else h.FlashScreen.SetActive(true);
        }
        if (Live.Is(h.FlashAudio)) h.FlashAudio!.Play();
    }

    // The dashboard of the car that drove in (its controller's speed text); the HUD copy when it has none.
    private string Readout(Collider other)
    {
        var car = other.AttachedRigidbody?.GetComponent<CarController>() ?? other.GameObject.GetComponentInParent<CarController>();
        if (car != null) return car.SpeedText;
        var h = Gameplay_Handler.Of(Engine);
        return Live.Is(h) && Live.Is(h!.VehicleSpeed) ? h.VehicleSpeed!.Text : "";
    }
}
