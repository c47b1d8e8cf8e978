/*
 * Checks coroutine waits, delayed calls, the handling of long frames and the seeded random source.
 * Time moves by the amounts passed to RunFrame, so seconds of waiting cost no real delay and the
 * expected moments can be worked out from frame counts. Most tests run one frame first, so their
 * clock reads about 0.017 s when the waits are started.
 */
using System.Collections;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Core;

public class TimingTests
{
    private const float Dt = 1f / 60f;

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means not finished yet. Both are read from the real-time clock, even for the
        /// game-time wait, so a pause shows up as a later finish.
        /// </summary>
        public double GameDoneAt = -1, RealDoneAt = -1;
        public int Frames;

        public IEnumerator GameWait()
        {
            yield return new WaitForSeconds(1f);
            GameDoneAt = Time.RealtimeSinceStartup;
        }

        public IEnumerator RealWait()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealDoneAt = Time.RealtimeSinceStartup;
        }

        public IEnumerator FrameWait()
        {
            while (true)
            {
                // Counts before yielding, so the number tells how often the routine was entered or
                // resumed.
                Frames++;
                yield return null;
            }
        }
    }

    private static Waiter NewWaiter(Engine e) => new GameObject("w").AddComponent<Waiter>();

    [Fact]
    public void GameTimeWaits_StopAtTimeScaleZero_WhileRealTimeWaitsRun()
    {
        var e = new Engine();
        var w = NewWaiter(e);
        e.RunFrame(Dt);
        e.Time.TimeScale = 0f;
        w.StartRoutine(w.GameWait());
        w.StartRoutine(w.RealWait());
        for (int i = 0; i < 120; i++) e.RunFrame(Dt);
        Assert.Equal(-1, w.GameDoneAt);
        // The wait starts at about 0.017 s, so it should end just after 1.017 s.
        Assert.InRange(w.RealDoneAt, 1.0, 1.05 + Dt);

        e.Time.TimeScale = 1f;
        for (int i = 0; i < 70; i++) e.RunFrame(Dt);
        // The 121 frames so far make about 2.017 s, and the game-time second begins to count only
        // now, which gives about 3.017 s.
        Assert.InRange(w.GameDoneAt, 3.0, 3.1);
    }

    [Fact]
    public void RoutineRunsToFirstYieldAtOnce_AndDeactivationStopsIt()
    {
        var e = new Engine();
        var w = NewWaiter(e);
        e.RunFrame(Dt);
        w.StartRoutine(w.FrameWait());
        // No frame has run since StartRoutine, so the 1 comes from the call itself; the two frames
        // after it make 3.
        Assert.Equal(1, w.Frames);
        e.RunFrame(Dt);
        e.RunFrame(Dt);
        Assert.Equal(3, w.Frames);
        w.GameObject.SetActive(false);
        e.RunFrame(Dt);
        // Reactivating the object must not bring the stopped routine back, so the count stays at
        // 3.
        w.GameObject.SetActive(true);
        e.RunFrame(Dt);
        Assert.Equal(3, w.Frames);
    }

    private sealed class Caller : Behaviour
    {
        public List<string> Calls = new();
        public void Ping() => Calls.Add("ping@" + Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        public void Tick() => Calls.Add("tick");
    }

    [Fact]
    public void DelayedCalls_RunOnceAtTheirTime_AndCancelStopsThem()
    {
        var e = new Engine();
        var c = new GameObject("c").AddComponent<Caller>();
        e.RunFrame(Dt);
        c.Invoke(nameof(Caller.Ping), 0.5f);
        // Asked for after Ping but due sooner, so its place at the front shows that calls run by
        // due time and not by order of request.
        c.Invoke(() => c.Calls.Add("lambda"), 0.25f);
        c.Invoke(nameof(Caller.Tick), 0.3f);
        Assert.True(c.IsInvoking(nameof(Caller.Tick)));
        c.CancelInvoke(nameof(Caller.Tick));
        for (int i = 0; i < 60; i++) e.RunFrame(Dt);
        Assert.Equal(2, c.Calls.Count);
        Assert.Equal("lambda", c.Calls[0]);
        Assert.StartsWith("ping@0.5", c.Calls[1]);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void DelayedCalls_AreCancelledWhenTheOwnerIsDestroyed()
    {
        var e = new Engine();
        var c = new GameObject("c").AddComponent<Caller>();
        e.RunFrame(Dt);
        c.InvokeRepeating(nameof(Caller.Tick), 0.1f, 0.1f);
        for (int i = 0; i < 20; i++) e.RunFrame(Dt);
        int ticks = c.Calls.Count;
        // Twenty frames make 0.33 s, room for ticks at 0.1, 0.2 and 0.3; the last may slip by a
        // frame.
        Assert.InRange(ticks, 2, 3);
        e.Destroy(c.GameObject);
        // Half a second more, enough for about five further ticks if the repeat had outlived its
        // owner.
        for (int i = 0; i < 30; i++) e.RunFrame(Dt);
        Assert.Equal(ticks, c.Calls.Count);
    }

    [Fact]
    public void LongFrames_AreClipped_SoPhysicsCannotSpiral()
    {
        var e = new Engine();
        long before = e.PhysicsStepCount;
        e.RunFrame(5f);
        // Five seconds at about 50 steps a second would need some 250 steps. The cap drops the
        // surplus, while the real-time clock still moves by the full five seconds.
        Assert.InRange(e.PhysicsStepCount - before, 1, e.MaxPhysicsStepsPerFrame);
        Assert.Equal(5.0, e.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void RandomRange_IsUniformInRange_AndRepeatsWithTheSeed()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var counts = new int[5];
        for (int i = 0; i < 5000; i++)
        {
            int v = a.Range(5);
            Assert.Equal(v, b.Range(5));
            counts[v]++;
        }
        // 5000 draws over five values should give about 1000 each. The seed is fixed, so the
        // result is the same on every run.
        Assert.All(counts, n => Assert.InRange(n, 850, 1150));
        Assert.Equal(0, a.Range(0));
    }
}
