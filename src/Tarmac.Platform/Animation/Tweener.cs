using Tarmac.Platform.Core;

namespace Tarmac.Platform.Animation;

/// <summary>
/// Runs the engine's playing tweens once per frame, after every Update and just after the animators (so a
/// tween on a property an animator also drives has the last word). Tweens started during the pass begin
/// on the next frame.
/// </summary>
public sealed class Tweener : EngineSystem
{
    private readonly List<Tween?> running = new();
    private bool holes;

    /// <summary>The engine's tween runner, attached on first use. Hosts should attach it while composing the engine.</summary>
    public static Tweener Of(Engine engine) => engine.GetSystem<Tweener>() ?? engine.AddSystem(new Tweener());

    /// <summary>After <see cref="AnimationSystem"/> (order 0) within the same phase.</summary>
    public override int Order => 10;

    public int PlayingCount { get; private set; }

    internal void Add(Tween t)
    {
        if (t.Slot >= 0) return;
        t.Slot = running.Count;
        running.Add(t);
        PlayingCount++;
    }

    internal void Remove(Tween t)
    {
        if (t.Slot < 0) return;
        running[t.Slot] = null;
        t.Slot = -1;
        PlayingCount--;
        holes = true;
    }

    /// <summary>Stops every playing tween (no callbacks).</summary>
    public void KillAll()
    {
        for (int i = 0; i < running.Count; i++) running[i]?.Kill();
    }

    protected internal override void AfterUpdate()
    {
        var clock = Engine.Time;
        float scaled = clock.FrameDeltaTime, unscaled = clock.UnscaledDeltaTime;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t == null) continue;
            bool keep;
            try
            {
                keep = t.Step(scaled, unscaled);
            }
            catch (Exception e)
            {
                Services.Log.Error("animation", $"Tween failed and was stopped: {e}");
                t.Kill();
                continue;
            }

            // The step (or its callback) may have restarted or removed it already.
            if (!keep && t.Slot == i && !t.IsPlaying) Remove(t);
        }

        if (holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t == null) continue;
            t.Slot = w;
            running[w++] = t;
        }

        running.RemoveRange(w, running.Count - w);
        holes = false;
    }
}
