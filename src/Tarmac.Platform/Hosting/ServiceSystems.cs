using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Hosting;

/// <summary>
/// Writes the preference store at most about once a second, and always before a scene change and at quit.
/// While writes fail it tells the player through the toast: at once, again every
/// <see cref="RepeatNoticeSeconds"/> while it goes on, and once when saving works again. A notice waits
/// for the toast on screen to go rather than replace it.
/// </summary>
public sealed class PreferenceSaveSystem : EngineSystem
{
    /// <summary>Real seconds between two reminders that saving still fails.</summary>
    public const double RepeatNoticeSeconds = 60.0;

    /// <summary>Shown once when a write works after failures the player was told of.</summary>
    public const string SavingAgainMessage = "Your progress is being saved again.";

    private readonly PreferenceStore prefs;
    private readonly Toast? toast;
    private bool failureShown;
    private bool recoveryPending;
    private double lastNotice;

    /// <param name="prefs">The store to write.</param>
    /// <param name="toast">Where the player is told that saving fails; null tells no one.</param>
    public PreferenceSaveSystem(PreferenceStore prefs, Toast? toast = null)
    {
        this.prefs = prefs;
        this.toast = toast;
    }

    public override int Order => 1000;

    protected internal override void LateFrame()
    {
        double now = Engine.Time.RealtimeSinceStartup;
        prefs.Tick(now);
        if (toast != null) Report(toast, now);
    }

    protected internal override void BeforeSceneChange(string from, string to) => prefs.Flush();

    protected internal override void Shutdown() => prefs.FlushAtExit();

    private void Report(Toast screen, double now)
    {
        string? problem = prefs.SaveProblem;
        if (problem == null)
        {
            if (failureShown)
            {
                failureShown = false;
                recoveryPending = true;
            }
            if (recoveryPending && screen.Current == null)
            {
                recoveryPending = false;
                screen.Show(SavingAgainMessage, ToastPosition.Top, 2f);
            }
            return;
        }

        recoveryPending = false;
        // A clock that went backwards (a new host clock) counts as time passed.
        if (failureShown && now >= lastNotice && now - lastNotice < RepeatNoticeSeconds) return;
        if (screen.Current != null) return;
        screen.Show(problem, ToastPosition.Top, Toast.MaxSeconds);
        failureShown = true;
        lastNotice = now;
    }
}

/// <summary>Counts down the toast on real time, so it also expires on a paused screen.</summary>
public sealed class ToastSystem : EngineSystem
{
    private readonly Toast toast;

    public ToastSystem(Toast toast) => this.toast = toast;

    protected internal override void LateFrame() => toast.Update(Engine.Time.UnscaledDeltaTime);
}
