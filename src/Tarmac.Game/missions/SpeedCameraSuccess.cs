using System.Collections;
using Tarmac.Platform.Core;

namespace Tarmac.Game.Gameplay;

/// <summary>
/// The speed camera's success sequence: the car runs on without the player for a second and a half of game time
/// in the start view's camera, then the game stops on the success panel until the player continues.
/// </summary>
public partial class Gameplay_Handler
{
    /// <summary>Game seconds from the pass to the timed part of the sequence.</summary>
    public const float SpeedCamRunOnSeconds = 1f;

    /// <summary>Real seconds before the game stops.</summary>
    public const float SpeedCamStopDelay = 0.5f;

    /// <summary>Real seconds with the game stopped before the panel shows.</summary>
    public const float SpeedCamPanelDelay = 1f;

    /// <summary>Whether a success sequence is under way (from the pass until the player continues).</summary>
    public bool SpeedCamSuccessRunning { get; private set; }

    // The car's own sounds go quiet while the sequence runs; filled in where the car's audio mixer is joined,
    // and doing nothing without it.
    partial void PauseCarAudio();

    partial void ResumeCarAudio();

    /// <summary>Starts the success sequence (a camera calls it on a pass fast enough).</summary>
    public void SpeedCamSuccess()
    {
        SpeedCamSuccessRunning = true;
        if (Live.Is(FinishPoint)) FinishPoint!.Play();
        SetShown(MobileControls, false);
        PauseCarAudio();
        GameplayStartAnimationCam();
        Invoke(videoad, SpeedCamRunOnSeconds);
    }

    /// <summary>Starts the timed part of the success sequence.</summary>
    public void videoad() => StartRoutine(SpeedCamSuccessDelay());

    private IEnumerator SpeedCamSuccessDelay()
    {
        yield return new WaitForSecondsRealtime(SpeedCamStopDelay);
        Time.TimeScale = 0f;
        yield return new WaitForSecondsRealtime(SpeedCamPanelDelay);
        if (Live.Is(MissionComplete)) MissionComplete!.Play();
        if (Live.Is(GameplayMusic)) GameplayMusic!.Stop();
        SetShown(VictoryEffects, true);
        SetShown(SpeedCamSuccessPanel, true);
    }

    /// <summary>The success panel's continue button: the game runs again and the player has the car.</summary>
    public void SpeedCamSuccessContinue()
    {
        PlayClick();
        Time.TimeScale = 1f;
        if (Live.Is(MissionComplete)) MissionComplete!.Stop();
        if (Live.Is(FinishPoint)) FinishPoint!.Stop();
        // With the music switched off no track was ever chosen: there is nothing to play again.
        if (Live.Is(GameplayMusic) && GameplayMusic!.Clip != null) GameplayMusic.Play();
        SetShown(VictoryEffects, false);
        SetShown(SpeedCamSuccessPanel, false);
        SetShown(MobileControls, true);
        ResumeCarAudio();
        DrivingCamera();
        SpeedCamSuccessRunning = false;
    }
}
