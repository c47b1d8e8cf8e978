using Tarmac.Platform.Core;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// A behaviour whose work only feeds the picture (a mesh posed on the CPU, cells shown or hidden by distance): it runs
/// once just before each frame the window draws, after every update, and never in the headless game, which draws
/// nothing.
/// </summary>
public abstract class DrawPreparation : Behaviour
{
    private Action? hook;

    /// <summary>The work for the coming frame; the behaviour is enabled and its object active.</summary>
    protected abstract void PrepareDraw();

    private protected override void OnEnabledInternal()
    {
        hook ??= Run;
        RenderWorld.Of(Engine).BeforeDraw += hook;
    }

    private protected override void OnDisabledInternal()
    {
        if (hook != null) RenderWorld.Of(Engine).BeforeDraw -= hook;
    }

    private void Run()
    {
        if (Running) PrepareDraw();
    }
}
