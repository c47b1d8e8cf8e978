/*
 * Decides which behaviours get Start, Update, FixedUpdate and LateUpdate, and in what order.
 * Behaviour registers itself here when enabled and unregisters when disabled; Engine.RunFrame
 * flushes starts before each kind of pass that needs them and then runs the loops. A behaviour
 * enters the loops only after its Start, and only those whose method it overrides. Its slot fields
 * hold its index in each list, with -1 for none, and must change together with the lists.
 */
namespace Tarmac.Platform.Core;

/// <summary>
/// The per-event lists of running behaviours. Removal leaves a hole that is compacted after the pass, so
/// behaviours may enable, disable or destroy each other while a pass runs; behaviours added during a pass
/// get their first call on the next pass.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly SlotList update = new(SlotKind.Update);
    private readonly SlotList fixedUpdate = new(SlotKind.Fixed);
    private readonly SlotList lateUpdate = new(SlotKind.Late);
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startBatch = new();

    public int RunningCount { get; private set; }

    public void Register(Behaviour b)
    {
        RunningCount++;
        if (!b.Started)
        {
            // Disabling does not take a behaviour out of pendingStart, so without this flag one
            // switched off and on again before the flush would be queued twice.
            if (!b.PendingStart)
            {
                b.PendingStart = true;
                pendingStart.Add(b);
            }
            return;
        }
        AddToLoops(b);
    }

    public void Unregister(Behaviour b)
    {
        RunningCount--;
        // The slot is read afresh for each list, because any earlier compaction may have moved
        // this behaviour to a lower index.
        if (b.UpdateSlot >= 0) { update.RemoveAt(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.FixedSlot >= 0) { fixedUpdate.RemoveAt(b.FixedSlot); b.FixedSlot = -1; }
        if (b.LateSlot >= 0) { lateUpdate.RemoveAt(b.LateSlot); b.LateSlot = -1; }
    }

    private void AddToLoops(Behaviour b)
    {
        if (b.Flags.Has(LifecycleFlags.Update)) b.UpdateSlot = update.Add(b);
        if (b.Flags.Has(LifecycleFlags.FixedUpdate)) b.FixedSlot = fixedUpdate.Add(b);
        if (b.Flags.Has(LifecycleFlags.LateUpdate)) b.LateSlot = lateUpdate.Add(b);
    }

    /// <summary>Calls Start on every behaviour that became active since the last flush, in activation order.</summary>
    public void FlushStarts()
    {
        // A Start may enable further behaviours, which land in pendingStart while the batch is
        // being walked; looping until it is empty starts them in this same flush.
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                b.PendingStart = false;
                // One disabled while waiting is dropped here with PendingStart already cleared, so
                // enabling it later queues it again.
                if (!b.Running || b.Started) continue;
                // RunStart sets Started before calling Start, so a Start that throws is logged and
                // not tried again, and the behaviour still joins the loops.
                Run(b, static x => x.RunStart(), "Start");
                if (b.Running) AddToLoops(b);
            }
        }
        startBatch.Clear();
    }

    public void RunUpdate() => update.Run(static b => b.RunUpdate(), "Update");
    public void RunFixedUpdate() => fixedUpdate.Run(static b => b.RunFixedUpdate(), "FixedUpdate");
    public void RunLateUpdate() => lateUpdate.Run(static b => b.RunLateUpdate(), "LateUpdate");

    internal static void Run(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            // One faulty behaviour must not take the frame loop down with it.
            Services.Log.Error("engine", $"{what} of {b} threw: {e}");
        }
    }

    /// <summary>
    /// Slots below count hold a behaviour or null, holes counts the nulls, and running is the depth
    /// of nested passes. Indices stay fixed while running is above zero.
    /// </summary>
    private sealed class SlotList
    {
        private readonly SlotKind kind;
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private int holes;
        private int running;

        public SlotList(SlotKind kind) => this.kind = kind;

        public int Add(Behaviour b)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = b;
            return count++;
        }

        public void RemoveAt(int slot)
        {
            items[slot] = null;
            holes++;
            if (running == 0) Compact();
        }

        public void Run(Action<Behaviour> call, string what)
        {
            running++;
            // The bound is taken once, and Add only appends, so behaviours added during the pass
            // lie beyond it and wait for the next one.
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b != null) BehaviourRegistry.Run(b, call, what);
            }
            running--;
            if (running == 0 && holes > 0) Compact();
        }

        /// <summary>
        /// Closes the gaps without changing the call order and tells each moved behaviour its new
        /// slot. With A, null, C the count goes from 3 to 2 and C moves from slot 2 to 1.
        /// </summary>
        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var b = items[r];
                if (b == null) continue;
                if (w != r)
                {
                    items[w] = b;
                    items[r] = null;
                    Reslot(b, w);
                }
                w++;
            }
            count = w;
            holes = 0;
        }

        private void Reslot(Behaviour b, int to)
        {
            switch (kind)
            {
                case SlotKind.Update: b.UpdateSlot = to; break;
                case SlotKind.Fixed: b.FixedSlot = to; break;
                default: b.LateSlot = to; break;
            }
        }
    }

    private enum SlotKind { Update, Fixed, Late }
}
