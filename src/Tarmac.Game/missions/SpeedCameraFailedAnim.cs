using Tarmac.Platform.Core;

namespace Tarmac.Game.Missions;

/// <summary>
/// The failure animation's panel: the warning caption first, then the car's speed, then the required speed, then
/// the panel closes. The animation's timeline calls the three steps through the relays beside it
/// (<see cref="enableCurrentSpeed"/>, <see cref="enableRequiredSpeed"/>, <see cref="resetAnimation"/>); closing
/// hides the panel, which winds the animation back to its start for the next failure.
/// </summary>
public sealed class SpeedCamFailedAnimHandler : Behaviour
{
    /// <summary>
    /// The handler of the calling thread's engine, set when it starts (each engine keeps its own). It may point at a
    /// destroyed object after a scene change: test it with <c>Live.Is</c>.
    /// </summary>
    public static SpeedCamFailedAnimHandler? instance
    {
        get => Engine.CurrentOrNull?.GetService<SpeedCamFailedAnimHandler>();
        set
        {
            if (value == null) Engine.CurrentOrNull?.RemoveService<SpeedCamFailedAnimHandler>();
            else value.Engine.SetService(value);
        }
    }

    /// <summary>The handler registered in <paramref name="engine"/>, if any (possibly destroyed).</summary>
    public static SpeedCamFailedAnimHandler? Of(Engine? engine) => engine?.GetService<SpeedCamFailedAnimHandler>();

    /// <summary>The warning caption, shown first.</summary>
    public GameObject? WarningText;

    /// <summary>The holder of the current-speed line.</summary>
    public GameObject? CurrentSpeed;

    /// <summary>The holder of the required-speed line.</summary>
    public GameObject? RequiredSpeed;

    /// <summary>The whole animated panel, hidden when the animation ends.</summary>
    public GameObject? Panel;

    protected override void Start() => Engine.SetService(this);

    public void ShowCurrentSpeed()
    {
        SetShown(WarningText, false);
        SetShown(CurrentSpeed, true);
    }

    public void ShowRequiredSpeed()
    {
        SetShown(RequiredSpeed, true);
        SetShown(CurrentSpeed, false);
    }

    public void ResetAnimSettings()
    {
        SetShown(WarningText, true);
        SetShown(RequiredSpeed, false);
        SetShown(Live.Is(Panel) ? Panel : GameObject, false);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (Live.Is(go) && go!.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>Called by the failure animation when the car's speed is to show.</summary>
public sealed class enableCurrentSpeed : Behaviour
{
    public void EnableCurrentSpeed() => Find(Engine)?.ShowCurrentSpeed();

    internal static SpeedCamFailedAnimHandler? Find(Engine engine)
    {
        var h = SpeedCamFailedAnimHandler.Of(engine);
        return Live.Is(h) ? h : null;
    }
}

/// <summary>Called by the failure animation when the required speed is to show.</summary>
public sealed class enableRequiredSpeed : Behaviour
{
    public void EnableRequiredSpeed() => enableCurrentSpeed.Find(Engine)?.ShowRequiredSpeed();
}

/// <summary>Called by the failure animation at its end.</summary>
public sealed class resetAnimation : Behaviour
{
    public void ResetAnim() => enableCurrentSpeed.Find(Engine)?.ResetAnimSettings();
}
