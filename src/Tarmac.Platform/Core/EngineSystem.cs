namespace Tarmac.Platform.Core;

/// <summary>
/// A subsystem plugged into the frame loop (physics, UI events, audio, animation, the preference store's
/// periodic save...). The order of one frame:
/// <c>FrameStart → (FixedUpdate behaviours → FixedStep)* → Update behaviours → AfterUpdate → routines and
/// delayed calls → LateUpdate behaviours → LateFrame → end-of-frame destruction and scene activation</c>.
/// Systems run in the order of their <see cref="Order"/>, then registration.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }

    /// <summary>Before any behaviour runs this frame (input, UI events).</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>After the behaviours' FixedUpdate of one step (the physics step itself and its events).</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After every Update (animation).</summary>
    protected internal virtual void AfterUpdate() { }

    /// <summary>After every LateUpdate (cameras, audio, periodic saves).</summary>
    protected internal virtual void LateFrame() { }

    /// <summary>A scene is about to be replaced; the old scene's objects are still alive.</summary>
    protected internal virtual void BeforeSceneChange(string from, string to) { }

    protected internal virtual void OnObjectDestroyed(GameObject go) { }

    protected internal virtual void Shutdown() { }
}
