/*
 * Checks scene switching, object lookup and transforms against a small set of registered scenes.
 * NewEngine registers "A" with a singleton, "Big", which is built in steps, and "Empty". LoadScene
 * called between frames takes effect before it returns, while a call made inside an Update waits
 * for the end of that frame; async loads move forward as RunFrame is called. TransformTests needs
 * no scene and compares rotations and positions with the world matrix and the parent chain.
 */
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Core;

public class SceneTests
{
    private const float Dt = 1f / 60f;

    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// Nothing clears this when the scene goes, so it keeps pointing at the destroyed
        /// component. The persistence test depends on that to show a stale reference reading as
        /// dead.
        /// </summary>
        public static Singleton? instance;
        protected override void Awake() => instance = this;
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private static Engine NewEngine(int steps = 5)
    {
        var e = new Engine();
        e.Scenes.Register(new DelegateScene("A", eng => new GameObject("InA").AddComponent<Singleton>()));
        // The same count goes to the builder, which yields once per part, and to the scene itself.
        // Keep the two equal, since the async test checks the progress in between.
        e.Scenes.Register(new DelegateScene("Big", BuildBig(steps), steps));
        e.Scenes.Register(new DelegateScene("Empty", eng => { }));
        return e;
    }

    /// <summary>
    /// Calls Steps afresh for each load, because an iterator that has run out can't build the scene
    /// again. No part is created until the loader starts enumerating.
    /// </summary>
    private static Func<Engine, IEnumerable<object?>> BuildBig(int steps) => eng => Steps(steps);

    private static IEnumerable<object?> Steps(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            new GameObject("Part" + i).AddComponent<Counter>();
            // Ends one build step and hands control back to the loader, so the parts can be spread
            // over several frames.
            yield return null;
        }
    }

    [Fact]
    public void AsyncLoad_ReportsRealProgress_HoldsAtPointNine_AndActivatesOnRequest()
    {
        var e = NewEngine(steps: 6);
        e.Scenes.LoadScene("A");
        var op = e.Scenes.LoadSceneAsync("Big");
        // Set before the first frame runs, so the load has no chance to activate on its own.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Far more frames than the six build steps, so the later readings show the load waiting at
        // 0.9.
        for (int i = 0; i < 20; i++)
        {
            e.RunFrame(Dt);
            progress.Add(op.Progress);
        }
        // Pairs each reading with the one after it: progress may stand still but must not drop.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        // Six steps should leave at least four readings strictly between 0 and 0.9; a load that
        // jumped straight to the hold would leave none.
        Assert.True(progress.Count(p => p > 0 && p < 0.9f) >= 4, string.Join(",", progress));
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("A", e.Scenes.ActiveSceneName);
        // Built but held: nothing of the new scene runs yet.
        Assert.Null(e.Scenes.Active.Find("Part0"));

        op.AllowSceneActivation = true;
        e.RunFrame(Dt);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", e.Scenes.ActiveSceneName);
        Assert.NotNull(e.Find("Part5"));
        Assert.Null(e.Find("InA"));
        e.RunFrame(Dt);
        // A count of 1 shows that neither the held frames nor the activating frame updated the new
        // scene; its first Update came in the frame just run.
        Assert.Equal(1, e.Find("Part0")!.GetComponent<Counter>()!.Updates);
    }

    [Fact]
    public void PersistentObjectsSurviveLoads_AndStaleSingletonReadsDead()
    {
        var e = NewEngine();
        e.Scenes.LoadScene("A");
        var services = new GameObject("Services");
        var counter = services.AddComponent<Counter>();
        // Services was made while A was the active scene, and this call is what should carry it
        // over the next load.
        e.DontDestroyOnLoad(services);
        var old = Singleton.instance;
        Assert.True(Live.Is(old));

        e.Scenes.LoadScene("Empty");
        e.RunFrame(Dt);
        Assert.True(services.IsAlive);
        Assert.True(counter.IsActiveAndEnabled);
        // The static field still holds the very same object, yet Live.Is reports it dead, so
        // comparing with null would not reveal the unload.
        Assert.Same(old, Singleton.instance);
        Assert.False(Live.Is(Singleton.instance));
        Assert.Same(services, e.Find("Services"));

        e.Scenes.LoadScene("A");
        // No frame has run since LoadScene, so the new singleton's Awake must already have
        // replaced the reference.
        Assert.True(Live.Is(Singleton.instance));
        Assert.NotSame(old, Singleton.instance);
    }

    [Fact]
    public void LoadSceneInsideAFrame_SwitchesAtTheEndOfThatFrame_AndResetsTimeScale()
    {
        var e = NewEngine();
        e.Scenes.LoadScene("A");
        var loader = new GameObject("Loader").AddComponent<LoadOnUpdate>();
        loader.Target = "Empty";
        // Update still runs at time scale zero, so the loader gets its turn, and the later check
        // for 1 proves that the switch reset the scale.
        e.Time.TimeScale = 0f;
        e.RunFrame(Dt);
        Assert.Equal("Empty", e.Scenes.ActiveSceneName);
        Assert.True(loader.SceneWhenCalled == "A");
        Assert.Equal(1f, e.Time.TimeScale);
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public string Target = "";
        public string? SceneWhenCalled;
        protected override void Update()
        {
            // Loads once: SceneWhenCalled is set right after the request and blocks any further
            // one.
            if (SceneWhenCalled != null) return;
            Engine.Scenes.LoadScene(Target);
            // Read after LoadScene returns, so "A" here proves that the switch was put off.
            SceneWhenCalled = Engine.Scenes.ActiveSceneName;
        }
    }

    [Fact]
    public void UnknownScene_IsRefused_AndAsyncLoadNeverCompletes()
    {
        var e = NewEngine();
        e.Scenes.LoadScene("A");
        Assert.False(e.Scenes.LoadScene("Nowhere"));
        var op = e.Scenes.LoadSceneAsync("Nowhere");
        for (int i = 0; i < 10; i++) e.RunFrame(Dt);
        // A refused async load still returns an operation, but IsDone stays false, so code that
        // waits on IsDone alone would wait forever and must look at Failed too.
        Assert.True(op.Failed);
        Assert.False(op.IsDone);
        Assert.Equal("A", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void FindByPath_AndTransformHierarchy()
    {
        var e = NewEngine();
        var root = new GameObject("Canvas");
        var panel = new GameObject("PausePanel", root.Transform);
        var btn = new GameObject("Resume_Btn", panel.Transform);
        panel.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        btn.Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);
        // A lookup may start at the root, at a parent further down or at the object's own name,
        // and all three must give the same button.
        Assert.Same(btn, e.Find("Canvas/PausePanel/Resume_Btn"));
        Assert.Same(btn, e.Find("PausePanel/Resume_Btn"));
        Assert.Same(btn, e.Find("Resume_Btn"));
        Assert.Equal(new System.Numerics.Vector3(10, 5, 0), btn.Transform.Position);
        panel.SetActive(false);
        // The button itself was not switched off; it counts as inactive because its parent is.
        Assert.False(btn.ActiveInHierarchy);
        Assert.Null(e.Find("Resume_Btn", activeOnly: true));
        Assert.Equal("Canvas/PausePanel/Resume_Btn", btn.Transform.Path);
    }
}

public class TransformTests
{
    [Fact]
    public void NestedRotations_AgreeWithTheWorldMatrix()
    {
        var e = new Engine();
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        // Each level turns about a different axis, so multiplying the rotations in the wrong order
        // would give a different forward direction.
        a.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        b.Transform.LocalEulerAngles = new System.Numerics.Vector3(30, 0, 0);
        c.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 45);
        c.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -2);
        var m = c.Transform.LocalToWorld;
        // Forward is local -Z. TransformNormal ignores translation, so the offset of c doesn't
        // disturb the comparison.
        var fromMatrix = System.Numerics.Vector3.TransformNormal(-System.Numerics.Vector3.UnitZ, m);
        var fwd = c.Transform.Forward;
        Assert.True(System.Numerics.Vector3.Distance(fromMatrix, fwd) < 1e-4f, $"{fromMatrix} vs {fwd}");

        // Setting a world rotation on a child gives back that rotation.
        var want = Tarmac.Platform.Core.MathUtil.FromEulerDegrees(new System.Numerics.Vector3(10, 20, 30));
        c.Transform.Rotation = want;
        // The dot product of two equal unit quaternions is 1; the margin allows for rounding on
        // the way through the parents' rotations.
        Assert.True(System.Numerics.Quaternion.Dot(want, c.Transform.Rotation) > 0.9999f);
        // World position follows the rotated parents.
        var p = c.Transform.Position;
        // a and b both sit at the origin, so the world position of c is its local offset turned by
        // b's world rotation. The rotation just given to c turns it in place and must not move it.
        var expected = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, 0, -2), b.Transform.Rotation);
        Assert.True(System.Numerics.Vector3.Distance(p, expected) < 1e-4f, $"{p} vs {expected}");
    }
}
