/*
 * Runs an engine frame by frame with small behaviours and checks the order of their lifecycle
 * callbacks, when destruction takes hold and how many fixed steps run. NewEngine must come first
 * in a test: GameObjects are constructed without being handed an engine, and probes with no list
 * of their own pick up the log it has just installed. Probe writes names such as "a.Start" into
 * that log, and the tests compare positions in it. The other behaviours each act or count inside a
 * single callback, so a test can see what the engine does in the middle of a pass.
 */
using System.Collections;
using System.Numerics;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Core;

/// <summary>Records every lifecycle call into a shared log.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Null until a test sets it or Awake falls back to ProbeLog.Current. Add would throw if it ran
    /// before either.
    /// </summary>
    public List<string> LogList = null!;
    public string Id = "";
    public int Updates, FixedUpdates;

    private void Add(string what) => LogList.Add(Id + "." + what);

    protected override void Awake() { LogList ??= ProbeLog.Current; Add("Awake"); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// Logs the first call and merely counts later ones, so the log stays short while Updates still
    /// tells how many frames reached this probe.
    /// </summary>
    protected override void Update() { if (Updates++ == 0) Add("Update"); }
    protected override void FixedUpdate() { if (FixedUpdates++ == 0) Add("FixedUpdate"); }
    protected override void LateUpdate() { }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

internal static class ProbeLog
{
    /// <summary>
    /// Each thread has its own slot, so tests running in parallel on different threads don't mix
    /// their logs. An initialiser would run on one thread alone, which is why Current creates the
    /// list on demand.
    /// </summary>
    [ThreadStatic] public static List<string>? CurrentField;
    public static List<string> Current => CurrentField ??= new List<string>();
}

public class LifecycleTests
{
    private const float Dt = 1f / 60f;

    private static (Engine engine, List<string> log) NewEngine()
    {
        var e = new Engine();
        var log = new List<string>();
        // Installed before any component is added, because Awake may run inside AddComponent,
        // before the caller can set LogList.
        ProbeLog.CurrentField = log;
        return (e, log);
    }

    [Fact]
    public void SceneLoad_CreatesEveryObjectBeforeAnyStart_AndStartsBeforeFirstUpdate()
    {
        var (e, log) = NewEngine();
        e.Scenes.Register(new DelegateScene("S", eng =>
        {
            new GameObject("a").AddComponent<Probe>().Id = "a";
            var b = new GameObject("b");
            new GameObject("b1", b.Transform).AddComponent<Probe>().Id = "b1";
        }));
        e.Scenes.LoadScene("S");
        // Two frames make about 0.033 s. At the roughly 50 steps a second expected further down,
        // one frame of 0.0167 s may be too short for a fixed step.
        e.RunFrame(Dt);
        e.RunFrame(Dt);

        // Matches the suffix because Id is assigned after AddComponent returns, so an Awake that
        // ran inside it would be logged without a name.
        int lastAwake = log.FindLastIndex(s => s.EndsWith(".Awake"));
        int firstStart = log.FindIndex(s => s.EndsWith(".Start"));
        Assert.True(lastAwake < firstStart, string.Join(",", log));
        Assert.Equal(1, log.Count(s => s == "a.Start"));
        Assert.True(log.IndexOf("a.Start") < log.IndexOf("a.Update"));
        Assert.True(log.IndexOf("b1.Start") < log.IndexOf("b1.FixedUpdate"));
        Assert.Equal("S", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void InactiveObject_IsNotAwokenUntilActivated_AndDisableStopsUpdates()
    {
        var (e, log) = NewEngine();
        var go = new GameObject("x");
        // Switched off before the component is added, which leaves time to set Id and LogList. The
        // first entry can then be exactly "x.Awake".
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Id = "x";
        p.LogList = log;
        e.RunFrame(Dt);
        Assert.Empty(log);

        go.SetActive(true);
        e.RunFrame(Dt);
        // FixedUpdate is filtered out because whether a step falls into this frame depends on the
        // time built up so far. "x.Update" passes the filter, since it doesn't end with
        // "FixedUpdate".
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update" }, log.Where(s => !s.EndsWith("FixedUpdate")));
        int updates = p.Updates;
        go.SetActive(false);
        e.RunFrame(Dt);
        Assert.Equal(updates, p.Updates);
        Assert.Equal("x.OnDisable", log[^1]);
    }

    [Fact]
    public void SpawnedCopy_IsActiveAndAwakeWhenSpawnReturns_WithWholeTreeBuiltFirst()
    {
        var (e, log) = NewEngine();
        // Stays at -1 if Awake runs before OnAwake is assigned or not at all; 0 would mean Awake
        // ran before the wheels were attached.
        int childrenSeenAtAwake = -1;
        var template = new Template("Car", eng =>
        {
            var root = new GameObject("Car");
            var probe = root.AddComponent<ChildCounter>();
            probe.OnAwake = () => childrenSeenAtAwake = root.Transform.ChildCount;
            new GameObject("Wheel", root.Transform);
            new GameObject("Wheel2", root.Transform);
            return root;
        });
        var copy = e.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // No frame runs between Spawn and these checks, so activation, Awake and placement must
        // all have happened inside Spawn.
        Assert.True(copy.ActiveInHierarchy);
        Assert.True(copy.GetComponent<ChildCounter>()!.IsActiveAndEnabled);
        Assert.Equal(2, childrenSeenAtAwake);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }

    private sealed class ChildCounter : Behaviour
    {
        public Action? OnAwake;
        protected override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void DestroyDuringUpdate_IsDeferredToEndOfFrame_AndReferenceReadsDead()
    {
        var (e, log) = NewEngine();
        var victim = new GameObject("victim");
        var vp = victim.AddComponent<Probe>();
        vp.Id = "v"; vp.LogList = log;
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim;
        e.RunFrame(Dt);
        Assert.False(victim.IsAlive);
        // The C# reference in vp is still non-null here; Live.Is is what tells that the component
        // behind it is dead.
        Assert.False(Live.Is(vp));
        Assert.Contains("v.OnDestroy", log);
        Assert.True(killer.TargetAliveAfterDestroyCall);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject Target = null!;
        public bool TargetAliveAfterDestroyCall;
        protected override void Update()
        {
            // Leaves the recorded value alone in later frames, once the target is gone.
            if (!Target.IsAlive) return;
            Engine.Destroy(Target);
            // Read straight after Destroy in the same Update: true here shows that the call merely
            // marks the target.
            TargetAliveAfterDestroyCall = Target.IsAlive;
        }
    }

    [Fact]
    public void BehavioursMayDisableEachOtherDuringAPass()
    {
        var (e, _) = NewEngine();
        var a = new GameObject("a").AddComponent<Disabler>();
        var b = new GameObject("b").AddComponent<Disabler>();
        var c = new GameObject("c").AddComponent<Disabler>();
        a.Other = b; // a disables b on its first update; c keeps running
        e.RunFrame(Dt);
        e.RunFrame(Dt);
        Assert.Equal(2, a.Count);
        // b comes after a in creation order and is switched off before its first turn, so it
        // misses even the first frame. c, next in line, must not be skipped because of that.
        Assert.Equal(0, b.Count);
        Assert.Equal(2, c.Count);
        b.Enabled = true;
        e.RunFrame(Dt);
        Assert.Equal(1, b.Count);
    }

    private sealed class Disabler : Behaviour
    {
        public Disabler? Other;
        public int Count;
        protected override void Update()
        {
            Count++;
            // Clearing Other makes this a single shot; otherwise a would disable b again after the
            // test re-enables it.
            if (Other != null) { Other.Enabled = false; Other = null; }
        }
    }

    [Fact]
    public void PhysicsSteps_AreFixed_AndStopAtTimeScaleZero()
    {
        var (e, _) = NewEngine();
        var p = new GameObject("p").AddComponent<Probe>();
        p.LogList = new List<string>();
        for (int i = 0; i < 60; i++) e.RunFrame(Dt); // one second
        // One second should give about 50 steps; one more or less is allowed for rounding in the
        // summed frame times.
        Assert.InRange(p.FixedUpdates, 49, 51);
        e.Time.TimeScale = 0;
        int before = p.FixedUpdates;
        for (int i = 0; i < 60; i++) e.RunFrame(Dt);
        Assert.Equal(before, p.FixedUpdates);
        // Update keeps running at time scale zero: 60 frames before plus 60 after make 120.
        Assert.True(p.Updates >= 120);
    }
}
