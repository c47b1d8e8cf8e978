using Tarmac.Game.Gameplay;
using Tarmac.Platform.Core;
using Tarmac.Platform.Physics;

namespace Tarmac.Game.Missions;

/// <summary>
/// One finish gate of a driving-school level, on the gate's trigger volume. When the player's car drives in it
/// chimes, shows its confetti, and either shows the next gate of the chain or, at the last gate, completes the level;
/// the gate itself goes 0.2 s of game time later. The car counts as in while any of its colliders is, so its
/// several colliders make one entry; leaving and coming back is a new one.
/// </summary>
public sealed class DrivingLevel_Complete : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Game seconds the passed gate stays in view.</summary>
    public const float HideSeconds = 0.2f;

    /// <summary>The gate shown after this one; none at the level's last gate.</summary>
    public GameObject? Nextcheckpoint;

    /// <summary>What this gate hides once passed (the gate itself).</summary>
    public GameObject? checkpoint;

    /// <summary>The burst shown when the gate is passed.</summary>
    public GameObject? confetti;

    private int inside;
    private Action? hide;

    protected override void Awake() => hide = checkpointoff;

    protected override void OnDisable() => inside = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != PlayerTag) return;
        if (inside++ > 0) return;
        var h = Gameplay_Handler.Of(Engine);
        if (!Live.Is(h)) return;
        if (Live.Is(h!.check)) h.check!.Play();
        Show(confetti);
        if (Live.Is(Nextcheckpoint)) Show(Nextcheckpoint);
        else h.ParkingMissionComplete();
        Invoke(hide!, HideSeconds);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == PlayerTag && inside > 0) inside--;
    }

    /// <summary>Hides the passed gate.</summary>
    public void checkpointoff()
    {
        if (Live.Is(checkpoint) && checkpoint!.ActiveSelf) checkpoint.SetActive(false);
    }

    private static void Show(GameObject? go)
    {
        if (Live.Is(go) && !go!.ActiveSelf) go.SetActive(true);
    }
}
