/*
 * Checks tweens by playing them on an engine stepped in fixed frames and comparing the value they
 * write with elapsed time over duration. Tweens on a transform run with that object's engine,
 * while float tweens are handed theirs. Completion is watched through callbacks, IsPlaying and the
 * engine-wide count of playing tweens.
 */
using System.Numerics;
using Tarmac.Platform.Animation;
using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Animation;

public class TweenTests
{
    private const float Dt = 0.125f;

    private static void Run(Engine e, int frames)
    {
        for (int i = 0; i < frames; i++) e.RunFrame(Dt);
    }

    [Fact]
    public void Restart_JumpsBackToTheStart_AndCompletesOnceWithTheCallback()
    {
        var e = new Engine();
        float value = -1f;
        int completed = 0;
        var tween = Tween.FloatTo(v => value = v, 0f, 10f, 1f, Ease.Linear, e).OnCompleted(() => completed++);

        tween.Play();
        Run(e, 4);
        Assert.Equal(5f, value, 4);
        Assert.True(tween.IsPlaying);

        tween.Restart();
        // Restart writes the start value at once, before any frame runs.
        Assert.Equal(0f, value);
        Run(e, 7);
        Assert.Equal(8.75f, value, 4);
        Assert.Equal(0, completed);

        // The eighth frame since the restart completes the tween, and the ninth shows that the
        // callback does not come again.
        Run(e, 2);
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, Tweener.Of(e).PlayingCount);

        // Restarting a finished tween runs it again, and allocates nothing.
        Run(e, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            tween.Restart();
            Run(e, 9);
        }

        // The callback ran once in the first part and once for each of the three restarts, hence
        // four below.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, completed);
    }

    [Fact]
    public void UnscaledTween_RunsWhileTimeIsStopped_ScaledOneWaits()
    {
        var e = new Engine();
        var go = new GameObject(e, "Button");
        var moved = Tween.MoveLocal(go.Transform, new Vector3(4, 0, 0), 1f, Ease.Linear);
        float alpha = 0f;
        var fade = Tween.FloatTo(a => alpha = a, 0f, 1f, 1f, Ease.Linear, e).SetUnscaled();
        e.Time.TimeScale = 0f;
        moved.Play();
        fade.Play();
        Run(e, 4);

        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.Equal(0.5f, alpha, 4);
        e.Time.TimeScale = 1f;
        // Only these two frames count for the scaled tween: 0.25 s of 1 s towards x = 4 gives 1.
        Run(e, 2);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void PunchScale_SpringsBackToItsRestScale_EvenWhenRestartedMidway()
    {
        var e = new Engine();
        var go = new GameObject(e, "Button");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var punch = Tween.PunchScale(go.Transform, new Vector3(0.5f, 0.5f, 0.5f), 0.5f, vibrato: 3);
        punch.Play();
        e.RunFrame(0.0625f);
        Assert.NotEqual(2f, go.Transform.LocalScale.X);

        // Restarting while the scale is off its rest value must not take that value as the new
        // rest, or the punch would end away from 2.
        punch.Restart();
        Run(e, 5);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.False(punch.IsPlaying);
    }

    [Fact]
    public void TweenOnADestroyedObject_StopsQuietly()
    {
        var e = new Engine();
        var go = new GameObject(e, "Panel");
        int completed = 0;
        var t = Tween.ScaleTo(go.Transform, Vector3.Zero, 1f).OnCompleted(() => completed++);
        t.Play();
        Run(e, 2);
        e.Destroy(go);
        // Runs past the moment the tween would have ended, to show that destroying its target ends
        // it without the completion callback.
        Run(e, 10);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweener.Of(e).PlayingCount);
    }

    [Fact]
    public void YoyoLoops_GoThereAndBack()
    {
        var e = new Engine();
        float v = 0f;
        // Two loops mean one pass out and one back, 1 s in all.
        var t = Tween.FloatTo(x => v = x, 0f, 1f, 0.5f, Ease.Linear, e).SetLoops(2, TweenLoopType.Yoyo);
        t.Play();
        Run(e, 2);
        Assert.Equal(0.5f, v, 4);
        Run(e, 3);
        // At 0.625 s the tween is 0.125 s into the way back, a quarter of that pass, so it has
        // dropped from 1 to 0.75.
        Assert.Equal(0.75f, v, 4);
        Run(e, 3);
        Assert.Equal(0f, v);
        Assert.False(t.IsPlaying);
    }
}
