/*
 * Tests the "wait until" step, which holds a script until a condition is true or a timeout in real
 * seconds has passed. World builds an engine, stores and runner in a known state, and its Run
 * method advances the engine as the script asks while counting frames. The custom "mark" step
 * records the engine's frame number, so the tests can tell exactly when the script moved on. The
 * cases cover conditions met later, met at once and never met, the allocations of a waiting frame,
 * and malformed steps.
 */
using Tarmac.Platform.Automation;
using Tarmac.Platform.Core;
using Tarmac.Platform.Services;

namespace Tarmac.Platform.Tests.Automation;

public class WaitUntilTests
{
    /// <summary>
    /// Frame counts in the test data follow from this value: 0.5 s is 25 frames, 1 s is 50.
    /// </summary>
    private const float FrameDt = 0.02f;

    /// <summary>
    /// Has no behaviour of its own; it only gives the scene a component on which InvokeRealtime can
    /// be called.
    /// </summary>
    private sealed class Probe : Behaviour { }

    /// <summary>
    /// A menu scene (a shown button, a hidden panel, a hidden object "Later"; with <c>timed</c>, a real-time
    /// delayed call shows "Later" 0.3 s in and starts an asynchronous load of a six-step scene "Next"), and a
    /// runner that counts the frames it runs; the step "mark" notes the frame the script has reached.
    /// </summary>
    private sealed class World
    {
        public readonly Engine Engine = new();
        public readonly PreferenceStore Prefs = PreferenceStore.InMemory();
        public readonly AnalyticsLog Analytics = AnalyticsLog.InMemory();
        public readonly ScriptRunner Runner;
        public readonly List<long> Marks = new();
        /// <summary>
        /// -1 means that it has not happened yet. Frame 0 is a real frame number, so 0 could not
        /// serve.
        /// </summary>
        public long ShownAt = -1, SwitchedAt = -1;
        public int FramesRun;

        public World(bool timed = false)
        {
            Engine.Scenes.Register(new DelegateScene("Menu", e =>
            {
                new GameObject(e, "PlayBtn");
                new GameObject(e, "HiddenPanel").SetActive(false);
                var later = new GameObject(e, "Later");
                later.SetActive(false);
                if (!timed) return;
                new GameObject(e, "Timer").AddComponent<Probe>().InvokeRealtime(() =>
                {
                    later.SetActive(true);
                    // Noted in the same callback that shows the object, so it is the earliest
                    // frame at which the wait can succeed.
                    ShownAt = e.Time.FrameCount;
                    e.Scenes.LoadSceneAsync("Next");
                }, 0.3f);
            }));
            // The 6 matches the six yields in BuildNext; change both together.
            Engine.Scenes.Register(new DelegateScene("Next", BuildNext, 6));
            // Subscribed before Menu is loaded, so the name is tested to let only the switch to
            // Next set the frame.
            Engine.Scenes.ActiveSceneChanged += (_, to) => { if (to == "Next") SwitchedAt = Engine.Time.FrameCount; };
            Engine.Scenes.LoadScene("Menu");
            Prefs.SetInt("TotalCash", 1500);
            Prefs.SetFloat("Volume", 0.5f);
            Prefs.SetString("Name", "Road Runner");
            Analytics.Record("Parking_Start: 0");
            // Recorded twice on purpose: the "events 2" case needs both, and the failure messages
            // count three events in total.
            Analytics.Record("FreeRoam , enable");
            Analytics.Record("FreeRoam , enable");
            Runner = new ScriptRunner(new ScriptContext(Engine, FrameDt, headless: true) { Prefs = Prefs, Analytics = Analytics });
            Runner.Register("mark", (_, c) => Mark(c));
        }

        private static IEnumerable<object?> BuildNext(Engine e)
        {
            for (int i = 0; i < 6; i++)
            {
                new GameObject(e, "Block" + i);
                yield return null;
            }
        }

        /// <summary>
        /// Yields nothing, so marking takes no frame and the step after it runs at the same frame
        /// number.
        /// </summary>
        private IEnumerable<int> Mark(ScriptContext c)
        {
            Marks.Add(c.Engine.Time.FrameCount);
            yield break;
        }

        /// <summary>Runs the script the way the headless host does, but gives up on a wait that never ends.</summary>
        public void Run(string script)
        {
            var it = Runner.Execute(ScriptStep.Parse(script));
            while (it.MoveNext())
                for (int i = 0; i < it.Current; i++)
                {
                    Engine.RunFrame(FrameDt);
                    // The limit is 200 s of real time at this frame time, well above the timeouts
                    // that Run is given here. Without it a wait that ignored its timeout would
                    // hang the test run.
                    if (++FramesRun > 10_000) Assert.Fail("the script is still waiting after 10000 frames");
                }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ConditionsMetLater_TheScriptGoesOnTheFrameEachHolds(float timeScale)
    {
        var w = new World(timed: true);
        // Set after Menu has loaded and its timer has started. Both the timer and the timeout run
        // on real time, so the script must finish at scale 0 as well.
        w.Engine.Time.TimeScale = timeScale;

        w.Run("""
            wait until active Later 5
            mark
            wait until scene Next 5
            mark
            """);

        // The object shows 0.3 s in, the scene six build steps later: neither is the end of a timeout.
        Assert.InRange(w.ShownAt, 14, 17);
        // Next builds one object per step, and each of its six steps takes at least a frame.
        Assert.True(w.SwitchedAt >= w.ShownAt + 6, $"shown at frame {w.ShownAt}, switched at {w.SwitchedAt}");
        // The marks equal the event frames exactly, so a wait that noticed its condition one frame
        // late would fail.
        Assert.Equal([w.ShownAt, w.SwitchedAt], w.Marks);
        // No frame was run after the switch, so the script ended in the frame that met its last
        // condition.
        Assert.Equal(w.SwitchedAt, w.FramesRun);
        // At time scale 0 game time stood still the whole while.
        Assert.Equal(timeScale * w.Engine.Time.RealtimeSinceStartup, w.Engine.Time.Time, 5);
    }

    /// <summary>
    /// The last word is the timeout, even where the value before it is a number or holds spaces:
    /// "Parking_Start: 0 5" waits 5 s for "Parking_Start: 0". The condition is tested before the
    /// timeout, so a timeout of 0 still passes if it already holds. The last case shows that the
    /// keywords ignore case.
    /// </summary>
    [Theory]
    [InlineData("wait until scene Menu 5")]
    [InlineData("wait until active PlayBtn 0")]
    [InlineData("wait until inactive HiddenPanel 5")]
    [InlineData("wait until pref int TotalCash 1500 5")]
    [InlineData("wait until pref float Volume 0.5 5")]
    [InlineData("wait until pref string Name Road Runner 5")]
    [InlineData("wait until pref absent Nothing 5")]
    [InlineData("wait until event Parking_Start: 0 5")]
    [InlineData("wait until events 2 FreeRoam , enable 2.5")]
    [InlineData("WAIT UNTIL SCENE Menu 5")]
    public void AConditionThatHoldsAtOnce_RunsNoFrame(string line)
    {
        var w = new World();
        w.Run(line + "\nmark");
        Assert.Equal(0, w.FramesRun);
        Assert.Equal([0L], w.Marks);
    }

    /// <summary>
    /// The frame count is the timeout divided by 0.02 s, whatever the time scale. With a timeout of
    /// 0 the condition is tested once and the step fails without running a frame.
    /// </summary>
    [Theory]
    [InlineData("wait until scene Garage 0.5", 1f, 25, "the active scene is 'Menu'")]
    [InlineData("wait until scene Garage 0.5", 0f, 25, "the active scene is 'Menu'")]
    [InlineData("wait until active HiddenPanel 0.5", 0f, 25, "the object exists but is hidden")]
    [InlineData("wait until active Missing 1", 1f, 50, "no object has that name")]
    [InlineData("wait until inactive PlayBtn 0.5", 1f, 25, "the object is shown")]
    [InlineData("wait until pref int TotalCash 5 0.5", 1f, 25, "TotalCash is 1500")]
    [InlineData("wait until pref string Name Nobody 0.5", 1f, 25, "Name is \"Road Runner\"")]
    [InlineData("wait until event Nope at all 0.5", 1f, 25, "no event \"Nope at all\" was recorded (3 events)")]
    [InlineData("wait until events 3 FreeRoam , enable 0.1", 1f, 5, "\"FreeRoam , enable\" was recorded 2 times")]
    [InlineData("wait until scene Garage 0", 1f, 0, "the active scene is 'Menu'")]
    public void AConditionNeverMet_FailsWhenTheTimeoutHasPassed_NamingTheLineAndWhatItSaw(string line, float timeScale, int frames, string seen)
    {
        var w = new World();
        w.Engine.Time.TimeScale = timeScale;
        // The message repeats the timeout as it was written, so it is taken from the line as text.
        string timeout = line.Split(' ')[^1];

        var ex = Assert.Throws<ScriptException>(() => w.Run("mark\n\n" + line + "\nmark"));

        Assert.Equal(3, ex.Step.Line);
        Assert.Equal($"script line 3 ({line}): timed out after {timeout} s: {seen}", ex.Message);
        Assert.Equal(frames, w.FramesRun);
        Assert.Equal(frames * (double)FrameDt, w.Engine.Time.RealtimeSinceStartup, 5);
        Assert.Equal([0L], w.Marks);
    }

    // The check runs every frame of the wait, inside the frame loop, so it must allocate nothing.
    [Theory]
    [InlineData("wait until scene Garage 10")]
    [InlineData("wait until active HiddenPanel 10")]
    [InlineData("wait until pref float Volume 2 10")]
    [InlineData("wait until events 5 FreeRoam , enable 10")]
    public void WaitingFrames_AllocateNothing(string line)
    {
        var w = new World();
        var it = w.Runner.Execute(ScriptStep.Parse(line));
        // The first ten frames are left out of the measurement, so that one-time allocations are
        // over before counting starts.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(it.MoveNext());
            w.Engine.RunFrame(FrameDt);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Nothing is asserted inside the measured loop, so only the runner and the engine's
            // frame are counted. The 110 frames used in total are 2.2 s, well within the 10 s
            // timeout, so the wait is still going at the end.
            it.MoveNext();
            w.Engine.RunFrame(FrameDt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A wait hands out one frame at a time, which lets it test its condition again after each.
        Assert.Equal(1, it.Current);
    }

    /// <summary>
    /// The last word is taken as the timeout before the condition is read. In "wait until scene 5"
    /// the 5 is therefore the timeout and the scene name is what is missing, and "pref float Volume
    /// 5" lacks its value in the same way.
    /// </summary>
    [Theory]
    [InlineData("wait until scene MainMenu", "the last word must be the timeout in seconds, not 'MainMenu'")]
    [InlineData("wait until scene MainMenu soon", "not 'soon'")]
    [InlineData("wait until scene MainMenu Infinity", "not 'Infinity'")]
    [InlineData("wait until scene MainMenu -1", "the timeout cannot be negative")]
    [InlineData("wait until", "use wait until CONDITION SECONDS")]
    [InlineData("wait until 5", "use wait until scene|active|inactive|focus|pref|event|events ... SECONDS")]
    [InlineData("wait until colour red 5", "use wait until scene|active|inactive|focus|pref|event|events ... SECONDS")]
    [InlineData("wait until scene 5", "missing argument 3")]
    [InlineData("wait until scene Main Menu 5", "unexpected 'Menu' after the condition")]
    [InlineData("wait until pref int TotalCash lots 5", "'lots' is not a whole number")]
    [InlineData("wait until pref float Volume 5", "missing argument 5")]
    [InlineData("wait until pref colour TotalCash 1 5", "use wait until pref int|float|string KEY VALUE")]
    [InlineData("wait until event 5", "missing the event name")]
    [InlineData("wait until events many Parking 5", "'many' is not a whole number")]
    public void ABadWaitUntil_IsReportedWithItsLine_BeforeAnyStepRuns(string line, string reason)
    {
        var w = new World();
        var ex = Assert.Throws<ScriptException>(() => w.Run("pref int Ran 1\nwait 1\n" + line));
        Assert.Equal(3, ex.Step.Line);
        Assert.Contains("script line 3", ex.Message);
        Assert.Contains(reason, ex.Message);
        // The two good steps before the bad line must have had no effect: no preference stored
        // and, below, no frame run.
        Assert.False(w.Prefs.HasKey("Ran"));
        Assert.Equal(0, w.FramesRun);
    }
}
