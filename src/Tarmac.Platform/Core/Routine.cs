using System.Collections;

namespace Tarmac.Platform.Core;

/// <summary>Yield this to wait a number of game seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to wait a number of real seconds (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A timed routine: an iterator that yields null (one frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/> or a nested iterator.
/// Owned by a behaviour and stopped with it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeScaled = double.NegativeInfinity;
    private double resumeReal = double.NegativeInfinity;
    private Func<bool>? until;
    private Routine? waitFor;
    private long resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal bool FirstStepDone;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
    }

    /// <summary>Advances the routine if its wait is over. Returns false once it is finished.</summary>
    internal bool Step(GameClock clock)
    {
        if (IsDone) return false;
        if (clock.FrameCount < resumeFrame) return true;
        if (clock.Time < resumeScaled) return true;
        if (clock.RealtimeSinceStartup < resumeReal) return true;
        if (until != null)
        {
            if (!until()) return true;
            until = null;
        }
        if (waitFor != null)
        {
            if (!waitFor.IsDone) return true;
            waitFor = null;
        }
        resumeScaled = resumeReal = double.NegativeInfinity;

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Services.Log.Error("routine", $"Routine of {Owner} failed and was stopped: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeFrame = clock.FrameCount + 1;
                    return true;
                case WaitForSeconds w:
                    resumeScaled = clock.Time + w.Seconds;
                    resumeFrame = clock.FrameCount + 1;
                    return true;
                case WaitForSecondsRealtime w:
                    resumeReal = clock.RealtimeSinceStartup + w.Seconds;
                    resumeFrame = clock.FrameCount + 1;
                    return true;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    until = w.Condition;
                    return true;
                case Routine r:
                    if (r.IsDone) continue;
                    waitFor = r;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    resumeFrame = clock.FrameCount + 1;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>The engine's list of live routines, stepped once per frame after the per-frame updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> active = new();
    private readonly GameClock clock;

    internal RoutineRunner(GameClock clock) => this.clock = clock;

    public int Count => active.Count;

    internal void Add(Routine r)
    {
        // Run to the first yield straight away, as callers expect.
        r.FirstStepDone = true;
        if (r.Step(clock)) active.Add(r);
        else r.Owner.ForgetRoutine(r);
    }

    internal void StepAll()
    {
        int n = active.Count;
        for (int i = 0; i < n && i < active.Count; i++)
        {
            var r = active[i];
            if (!r.Step(clock)) r.Owner.ForgetRoutine(r);
        }
        active.RemoveAll(static r => r.IsDone);
    }

    internal void Clear() => active.Clear();
}
