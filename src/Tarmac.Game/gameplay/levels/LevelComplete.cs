using System.Globalization;
using Tarmac.Game.Cars;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>
/// One gate of a checkpoint run, on the object with the gate's trigger. The player's car driving in chimes,
/// counts the gate on the controller's <c>checkpointcounter</c>, bursts the confetti, shows the next gate and
/// updates the "n / total" readout; the last gate (no <see cref="Nextcheckpoint"/>) completes the run. The gate's
/// arch goes 0.2 s of game time later. The clock is not consulted: reaching the last gate after the time ran out
/// still completes the run.
/// </summary>
/// <remarks>
/// A car is several colliders tagged "Player" (body, cabin, wheels), which can all enter in the same physics step,
/// so a gate counts its first pass only.
/// </remarks>
public sealed class LevelComplete : Behaviour
{
    /// <summary>Seconds of game time between the pass and the arch going.</summary>
    public const float HideDelay = 0.2f;

    /// <summary>The run's "n / total" readout; may be absent.</summary>
    public Label? checkpointcounttext;

    /// <summary>How many gates the run has.</summary>
    public int Totalcheckpoint;

    /// <summary>The gate after this one, hidden until this one is passed; absent on the last gate.</summary>
    public GameObject? Nextcheckpoint;

    /// <summary>This gate's visible arch.</summary>
    public GameObject? checkpoint;

    /// <summary>The burst shown on the pass.</summary>
    public GameObject? confetti;

    private bool passed;
    private Action? hideArch;

    /// <summary>Whether this gate has been passed.</summary>
    public bool Passed => passed;

    protected override void Awake() => hideArch = checkpointoff;

    protected override void Start() => Updatetext();

    protected override void OnTriggerEnter(Collider other)
    {
        if (passed || other == null || !other.GameObject.CompareTag(CarCatalogue.PlayerTag)) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        passed = true;
        if (Live.Is(h!.check)) h.check!.Play();
        h.checkpointcounter += 1;
        SetShown(confetti);
        SetShown(Nextcheckpoint);
        Updatetext();
        if (!Live.Is(Nextcheckpoint)) h.ParkingMissionComplete();
        Invoke(hideArch!, HideDelay);
    }

    /// <summary>Hides this gate's arch.</summary>
    public void checkpointoff()
    {
        if (Live.Is(checkpoint)) checkpoint!.SetActive(false);
    }

    /// <summary>Shows the gates passed of the total, e.g. "2 / 5".</summary>
    public void Updatetext()
    {
        if (!Live.Is(checkpointcounttext)) return;
        var h = Gameplay_Handler.Of(Engine);
        int counter = Live.Is(h) ? h!.checkpointcounter : 0;
        checkpointcounttext!.Text = string.Concat(counter.ToString(CultureInfo.InvariantCulture), " / ", Totalcheckpoint.ToString(CultureInfo.InvariantCulture));
    }

    private static void SetShown(GameObject? go)
    {
        if (Live.Is(go) && !go!.ActiveSelf) go.SetActive(true);
    }
}
