using Tarmac.Platform.Core;

namespace Tarmac.Platform.Animation;

/// <summary>
/// Advances every running <see cref="Animator"/> once per frame, after all Update calls and before routines,
/// delayed calls and LateUpdate, so game code sets parameters in Update and sees the result in LateUpdate.
/// Animators run in the order they were enabled. Tweens run just after, in <see cref="Tweener"/>.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> animators = new();
    private bool holes;

    /// <summary>The engine's animation system, attached on first use. Hosts should attach it while composing the engine.</summary>
    public static AnimationSystem Of(Engine engine) => engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());

    public int AnimatorCount { get; private set; }

    internal void Register(Animator a)
    {
        if (a.Slot >= 0) return;
        a.Slot = animators.Count;
        animators.Add(a);
        AnimatorCount++;
    }

    internal void Unregister(Animator a)
    {
        if (a.Slot < 0) return;
        animators[a.Slot] = null;
        a.Slot = -1;
        AnimatorCount--;
        holes = true;
    }

    protected internal override void AfterUpdate()
    {
        var clock = Engine.Time;
        float scaled = clock.FrameDeltaTime, unscaled = clock.UnscaledDeltaTime;
        // Animators enabled by an event during this pass wait for the next frame.
        int count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            try
            {
                a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
            }
            catch (Exception e)
            {
                Services.Log.Error("animation", $"Animator on '{a.GameObject.Name}' failed: {e}");
            }
        }

        if (holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            a.Slot = w;
            animators[w++] = a;
        }

        animators.RemoveRange(w, animators.Count - w);
        holes = false;
    }
}
