/*
 * Holds calls that fall due at a game or real time and runs them once per frame from
 * Engine.RunFrame, after the routines and before LateUpdate. Schedule and Cancel may be called
 * from inside a running action, so Cancel only marks entries and RunDue removes them when its
 * batch is done.
 */
namespace Tarmac.Platform.Core;

/// <summary>Delayed (and repeating) calls of an operation, cancellable per owner and name.</summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public string? Name;
        public double Due;
        public float Rate;
        public bool Realtime;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private readonly GameClock clock;

    internal DelayedCalls(GameClock clock) => this.clock = clock;

    public int Count => entries.Count;

    /// <summary>
    /// A negative delay counts as zero. A call scheduled from inside an action misses the current
    /// batch and runs in the next RunDue at the earliest.
    /// </summary>
    internal void Schedule(Behaviour owner, Action action, string? name, float delay, float rate, bool realtime)
    {
        entries.Add(new Entry
        {
            Owner = owner,
            Action = action,
            Name = name,
            Due = (realtime ? clock.RealtimeSinceStartup : clock.Time) + Math.Max(0f, delay),
            Rate = rate,
            Realtime = realtime,
        });
    }

    /// <summary>
    /// A null name matches all of the owner's calls; a given name cannot match calls scheduled
    /// without one.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        }
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        }
        return false;
    }

    internal void RunDue()
    {
        if (entries.Count == 0) return;
        due.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            double now = e.Realtime ? clock.RealtimeSinceStartup : clock.Time;
            if (now >= e.Due) due.Add(e);
        }
        // Earliest first, so chains of calls keep their order.
        if (due.Count > 1) due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            // An earlier action in this batch may have cancelled this call or destroyed its owner.
            if (e.Cancelled || !e.Owner.IsAlive) { e.Cancelled = true; continue; }
            // Updated before the action runs, so a repeating action can cancel itself. The next
            // time counts from the previous due time, not from now: due 1.0 with rate 0.5, first
            // run at 2.2, moves to 1.5 and catches up one call per frame.
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Services.Log.Error("invoke", $"Delayed call {e.Name ?? "(action)"} of {e.Owner} failed: {ex}");
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
