using System.Globalization;
using Tarmac.Game.Profile;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;
using Tarmac.Platform.UI;

namespace Tarmac.Game.Gameplay.Levels;

/// <summary>
/// The checkpoint run's clock, on the controller's <c>Timer</c> object. It counts the run's limit down in game
/// time (a pause stops it) and shows minutes and seconds as " 1:15" (seconds under ten as " 1: 5"). When the
/// clock has run out in a checkpoint run it shows the fail panel once; driving goes on, and the panel offers ten
/// seconds more (<see cref="starton_failtime"/>), a restart or the way home. Once below zero the clock stays there.
/// </summary>
/// <remarks>
/// The limit is entry <c>"Levels" mod 10</c> of <see cref="timeToCompleteLevels"/>. Nothing writes "Levels", so
/// that is entry 0, which the checkpoint mode sets to the shown run's own limit (<see cref="RunTimeLimit"/>)
/// before the timer starts.
/// </remarks>
public sealed class TimeController : Behaviour
{
    /// <summary>The seconds <see cref="starton_failtime"/> gives.</summary>
    public const float ExtraTime = 10f;

    /// <summary>The clock's readout.</summary>
    public Label? timecounterText;

    /// <summary>The limits in whole seconds, picked by the stored "Levels" value mod 10.</summary>
    public int[] timeToCompleteLevels = Array.Empty<int>();

    /// <summary>Shown when the clock runs out in a checkpoint run.</summary>
    public GameObject? FailPenal;

    private float timeToCompleteLevel;
    private int remainder;
    private TimerState state = null!;

    // The readout's minutes and seconds last written, so an unchanged clock formats nothing.
    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    /// <summary>Whether the clock of the calling thread's engine has run out (and no extra time was taken since).</summary>
    public static bool isTimeOver
    {
        get => Engine.CurrentOrNull is { } e && StateOf(e).TimeOver;
        set => StateOf(Engine.Current).TimeOver = value;
    }

    /// <summary>Whether the clock of <paramref name="engine"/> has run out.</summary>
    public static bool IsTimeOverIn(Engine engine) => StateOf(engine).TimeOver;

    /// <summary>The seconds left (below zero once the clock has run out).</summary>
    public float TimeLeft => timeToCompleteLevel;

    /// <summary>The running-out flag, one per engine (cleared by every timer's start).</summary>
    public sealed class TimerState
    {
        public bool TimeOver;
    }

    public static TimerState StateOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<TimerState>();
        if (s == null) engine.SetService(s = new TimerState());
        return s;
    }

    protected override void Awake() => state = StateOf(Engine);

    protected override void Start()
    {
        remainder = this.Prefs().GetInt(PrefKeys.Levels) % 10;
        if ((uint)remainder >= (uint)timeToCompleteLevels.Length)
        {
            Log.Warn("levels", $"{PrefKeys.Levels} mod 10 = {remainder} has no time limit among {timeToCompleteLevels.Length}; using the first");
            remainder = 0;
        }
        timeToCompleteLevel = timeToCompleteLevels.Length > 0 ? timeToCompleteLevels[remainder] : 0f;
        state.TimeOver = false;
    }

    protected override void Update()
    {
        float t = timeToCompleteLevel;
        int minutes = (int)(MathF.Abs(t) / 60f);
        int seconds = (int)t % 60;
        // The clock waits for the player: it runs once the start view has ended and the car can be driven.
        if (t >= 0f && PlayerDriving()) timeToCompleteLevel = t - Time.DeltaTime;
        if (t < 0f && !state.TimeOver && InCheckpointRun())
        {
            if (Live.Is(FailPenal)) FailPenal!.SetActive(true);
            state.TimeOver = true;
        }
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            ShowClock(minutes, seconds);
        }
    }

    private bool PlayerDriving()
    {
        var h = Gameplay_Handler.Of(Engine);
        return !Live.Is(h) || h!.IsDriving;
    }

    /// <summary>Ten more seconds after the clock ran out (the fail panel's extra-time offer). The panel stays as it is.</summary>
    public void starton_failtime()
    {
        timeToCompleteLevel = ExtraTime;
        state.TimeOver = false;
    }

    private bool InCheckpointRun()
    {
        var h = Gameplay_Handler.Of(Engine);
        return Live.Is(h) && h!.isCheckPoints;
    }

    // " " + m + ":" then " " + s below ten, else s: written into a span so a new second costs no garbage.
    private void ShowClock(int minutes, int seconds)
    {
        if (!Live.Is(timecounterText)) return;
        Span<char> buf = stackalloc char[32];
        int n = 0;
        buf[n++] = ' ';
        minutes.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        buf[n++] = ':';
        if (seconds <= 9) buf[n++] = ' ';
        seconds.TryFormat(buf[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        timecounterText!.SetText(buf[..n]);
    }
}

/// <summary>On a checkpoint run's object: the whole seconds the run allows, put into its timer when the run is shown.</summary>
public sealed class RunTimeLimit : Behaviour
{
    public int Seconds;
}
