/*
 * Exercises the animator by building small controllers in code, stepping a real engine frame by
 * frame, and checking states, track values and events after known amounts of time. Build puts one
 * animated object with a child and a probe into a scene. Clips call the probe's methods by name,
 * and the probe can write back to the animator's parameters, so an event can cause the next state
 * change. Most expected numbers are simply the number of frames run times the frame length.
 */
using System.Numerics;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Animation;

/// <summary>Receives animation events and records them with the animator's state time.</summary>
internal sealed class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public Animator Animator = null!;

    /// <summary>
    /// Events find this method by its name as a string, so renaming it means changing the clips
    /// too. The invariant culture keeps the decimal point the same on every machine, since tests
    /// compare the exact text.
    /// </summary>
    public void Mid() => Calls.Add("Mid@" + Animator.StateTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    public void Tick() => Calls.Add("Tick");

    // Like a damage flash that switches itself off when it ends.
    public void StopAnim()
    {
        Calls.Add("StopAnim");
        // Clears the flag from inside the event. The state change it permits is seen on the
        // following frame, not in the frame that fired the event.
        Animator.SetBool("GotHit", false);
    }
}

/// <summary>Counts the flash's end without allocating.</summary>
internal sealed class QuietEventProbe : Behaviour
{
    /// <summary>
    /// A plain counter, because the strings and growing list of EventProbe would themselves show up
    /// in the allocation measurement.
    /// </summary>
    public int Stops;
    public Animator Animator = null!;

    public void StopAnim()
    {
        Stops++;
        Animator.SetBool("GotHit", false);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so repeated frames land precisely on event and key
    /// times such as 0.25, 0.5 and 1.
    /// </summary>
    private const float Dt = 0.125f;

    private static (Engine e, Animator anim, EventProbe probe) Build(AnimatorController controller, AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var e = new Engine();
        // Raises the cap on a single frame's time, so that the frames of 1.5 s and 3 s used below
        // count in full.
        e.Time.MaximumDeltaTime = 10f;
        Animator anim = null!;
        EventProbe probe = null!;
        e.Scenes.Register(new DelegateScene("T", _ =>
        {
            var go = new GameObject("Flash");
            new GameObject("Child", go.Transform);
            anim = go.AddComponent<Animator>();
            anim.Controller = controller;
            anim.UpdateMode = mode;
            probe = go.AddComponent<EventProbe>();
            probe.Animator = anim;
        }));
        // Loading runs the delegate above, which fills in the locals returned on the next line.
        e.Scenes.LoadScene("T");
        return (e, anim, probe);
    }

    /// <summary>
    /// Idle is added first and is the state the animator starts in. Hit has no exit time, so it
    /// lasts until GotHit is cleared, which the clip's own last event does through the probe.
    /// </summary>
    private static AnimatorController DamageController()
    {
        var flash = new AnimationClip("Flash", 1f).Event(0.5f, "Mid").Event(1f, "StopAnim");
        var c = new AnimatorController("Damage").AddBool("GotHit");
        var idle = c.AddState("Idle");
        var hit = c.AddState("Hit", flash);
        c.AddTransition(idle, hit).When("GotHit", true);
        c.AddTransition(hit, idle).When("GotHit", false);
        return c;
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(3f)]
    public void BoolParameter_SwitchesStates_AndEventsFireOnceAtTheirTimes(float frame)
    {
        var (e, anim, probe) = Build(DamageController());
        e.RunFrame(Dt);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetBool("GotHit", true);
        e.RunFrame(frame);
        // With the 3 s frame both events have already fired and the flag is cleared, yet the state
        // is still Hit: the way back to Idle is taken on the next frame.
        Assert.Equal("Hit", anim.CurrentStateName);
        if (frame < 0.5f)
        {
            // The frame that entered Hit already counted towards the clip, so these two bring it
            // to 0.375 s and the next one reaches Mid at 0.5 s. Four more reach StopAnim at 1 s.
            for (int i = 0; i < 2; i++) e.RunFrame(frame);
            Assert.Empty(probe.Calls);
            e.RunFrame(frame);
            Assert.Equal(new[] { "Mid@0.5" }, probe.Calls);
            for (int i = 0; i < 4; i++) e.RunFrame(frame);
        }

        // Both events, in order, once each; the second cleared the flag.
        Assert.Equal(2, probe.Calls.Count);
        Assert.StartsWith("Mid", probe.Calls[0]);
        Assert.Equal("StopAnim", probe.Calls[1]);
        Assert.False(anim.GetBool("GotHit"));

        e.RunFrame(Dt);
        Assert.Equal("Idle", anim.CurrentStateName);
        // Idling for longer than the clip shows that neither event fires late or twice.
        for (int i = 0; i < 10; i++) e.RunFrame(Dt);
        Assert.Equal(2, probe.Calls.Count);

        // Hit again: the clip plays from its start and fires again.
        anim.SetBool("GotHit", true);
        for (int i = 0; i < 10; i++) e.RunFrame(Dt);
        Assert.Equal(4, probe.Calls.Count);
    }

    [Fact]
    public void LoopingClip_FiresItsEventOnEveryPass_EvenWhenOneFrameSpansSeveral()
    {
        var spin = new AnimationClip("Spin", 1f, loop: true).Event(0.25f, "Tick");
        var c = new AnimatorController();
        c.AddState("Spin", spin);
        var (e, anim, probe) = Build(c);

        // Two seconds of a one-second loop pass the event at 0.25 s and 1.25 s.
        for (int i = 0; i < 16; i++) e.RunFrame(Dt);
        Assert.Equal(2, probe.Calls.Count);

        // From 2 s to 5 s in one frame, the event is passed at 2.25, 3.25 and 4.25 s, which makes
        // five calls. The normalized time counts whole passes and does not wrap to 0.
        e.RunFrame(3f);
        Assert.Equal(5, probe.Calls.Count);
        Assert.Equal(5f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void ExitTime_SwitchesAtTheExactMoment_CarryingTheRestOfTheFrame()
    {
        var c = new AnimatorController();
        var intro = c.AddState("Intro", new AnimationClip("Intro", 1f).Event(1f, "Tick"));
        var hold = c.AddState("Hold", new AnimationClip("Hold", 2f));
        c.AddTransition(intro, hold).AfterExitTime(1f);
        var (e, anim, probe) = Build(c);

        // Intro uses 1 s of this frame, its event on the very moment of exit still fires, and the
        // remaining 0.5 s is played in Hold.
        e.RunFrame(1.5f);
        Assert.Equal("Hold", anim.CurrentStateName);
        Assert.Equal(0.5f, anim.StateTime, 4);
        Assert.Equal(new[] { "Tick" }, probe.Calls);
    }

    [Fact]
    public void TimeScaleZero_HoldsANormalAnimator_ButNotAnUnscaledOne()
    {
        float normalValue = -1f, unscaledValue = -1f;
        AnimatorController Ramp(Action<float> setter)
        {
            var c = new AnimatorController();
            // The ramp goes from 0 to 1 in one second, so the value it writes equals the state
            // time and both can be checked against the same number.
            c.AddState("Ramp", new AnimationClip("Ramp", 1f).FloatTrack(setter, Key.At(0f, 0f), Key.At(1f, 1f)));
            return c;
        }

        var (e, normal, _) = Build(Ramp(v => normalValue = v));
        var go = new GameObject(e, "Menu");
        var unscaled = go.AddComponent<Animator>();
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        unscaled.Controller = Ramp(v => unscaledValue = v);
        e.RunFrame(Dt);

        e.Time.TimeScale = 0f;
        for (int i = 0; i < 4; i++) e.RunFrame(Dt);
        Assert.Equal(Dt, normal.StateTime, 4);
        Assert.Equal(Dt, normalValue, 4);
        // One frame ran at normal scale and four at zero: the unscaled animator counts all five
        // (0.625 s), the normal one only the first (0.125 s).
        Assert.Equal(5 * Dt, unscaled.StateTime, 4);
        Assert.Equal(5 * Dt, unscaledValue, 4);
    }

    [Fact]
    public void Tracks_DriveDescendantsByPath_AndEventsReachThem()
    {
        var clip = new AnimationClip("Show", 1f)
            .PositionTrack("Child", Key.At(0f, Vector3.Zero), Key.At(1f, new Vector3(0, 2, 0)))
            .ScaleTrack(null, Key.At(0f, Vector3.One), Key.At(1f, new Vector3(2, 2, 2), Ease.Linear))
            .ActiveTrack("Child", Key.At(0f, true), Key.At(0.75f, false));
        var c = new AnimatorController();
        c.AddState("Show", clip);
        var (e, anim, _) = Build(c);
        var child = anim.Transform.Find("Child")!;

        // At 0.5 s the position and scale are halfway, and the child is still active because its
        // key lies at 0.75 s. Two more frames land exactly on that key.
        for (int i = 0; i < 4; i++) e.RunFrame(Dt);
        Assert.Equal(1f, child.LocalPosition.Y, 4);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);
        Assert.True(child.GameObject.ActiveSelf);

        for (int i = 0; i < 2; i++) e.RunFrame(Dt);
        Assert.False(child.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_flash_with_tracks_and_an_event_allocates_nothing_from_its_first_play_on()
    {
        var e = new Engine();
        Animator anim = null!;
        QuietEventProbe probe = null!;
        var flash = new AnimationClip("Flash", 0.5f)
            .PositionTrack("Child", Key.At(0f, Vector3.Zero), Key.At(0.5f, new Vector3(0, 1, 0)))
            .ActiveTrack("Child", Key.At(0f, true), Key.At(0.4f, false))
            .Event(0.45f, nameof(QuietEventProbe.StopAnim));
        var c = new AnimatorController("Damage").AddBool("GotHit");
        var idle = c.AddState("Idle");
        var hit = c.AddState("Hit", flash);
        c.AddTransition(idle, hit).When("GotHit", true);
        c.AddTransition(hit, idle).When("GotHit", false);
        e.Scenes.Register(new DelegateScene("T", _ =>
        {
            var go = new GameObject("Flash");
            new GameObject("Child", go.Transform);
            anim = go.AddComponent<Animator>();
            anim.Controller = c;
            probe = go.AddComponent<QuietEventProbe>();
            probe.Animator = anim;
        }));
        e.Scenes.LoadScene("T");
        // These frames stay in Idle, so the first play of Hit falls inside the measurement and
        // must also cost nothing.
        for (int i = 0; i < 5; i++) e.RunFrame(1f / 60);

        var bytes = new long[4];
        for (int hitIndex = 0; hitIndex < bytes.Length; hitIndex++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            anim.SetBool("GotHit", true);
            // 45 frames are 0.75 s, enough for the event at 0.45 s to clear the flag and for Idle
            // to return before the next hit.
            for (int i = 0; i < 45; i++) e.RunFrame(1f / 60);
            bytes[hitIndex] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // One stop per hit proves that the flash really played, so the zeros below are not those
        // of an idle animator.
        Assert.Equal(bytes.Length, probe.Stops);
        Assert.Equal(new long[bytes.Length], bytes);
    }

    [Fact]
    public void A_target_made_after_the_animator_was_enabled_is_found_when_its_state_is_first_entered()
    {
        var clip = new AnimationClip("Show", 1f)
            .PositionTrack("Late", Key.At(0f, Vector3.Zero), Key.At(1f, new Vector3(0, 2, 0)))
            .Event(0.5f, nameof(EventProbe.Tick), "Late");
        var c = new AnimatorController().AddBool("Go");
        var idle = c.AddState("Idle");
        var show = c.AddState("Show", clip);
        c.AddTransition(idle, show).When("Go", true);
        var (e, anim, _) = Build(c);
        e.RunFrame(Dt);

        var late = new GameObject("Late", anim.Transform);
        // This probe's Animator stays null, which is fine for Tick only; Mid and StopAnim would
        // dereference it.
        var lateProbe = late.AddComponent<EventProbe>();
        anim.SetBool("Go", true);
        for (int i = 0; i < 5; i++) e.RunFrame(Dt);

        // Five frames are 0.625 s, at 2 units a second: y = 1.25.
        Assert.Equal(2f * 5 * Dt, late.Transform.LocalPosition.Y, 3);
        Assert.Equal(new[] { "Tick" }, lateProbe.Calls);
    }

    [Fact]
    public void Deactivation_ResetsToTheDefaultState_AndParameters()
    {
        var (e, anim, _) = Build(DamageController());
        anim.SetBool("GotHit", true);
        e.RunFrame(Dt);
        Assert.Equal("Hit", anim.CurrentStateName);

        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        // Both the state and the flag have to be reset: if GotHit had survived, this frame would
        // lead from Idle straight back into Hit.
        e.RunFrame(Dt);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.False(anim.GetBool("GotHit"));
    }
}
