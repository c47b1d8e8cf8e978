using Tarmac.Platform.Core;
using Tarmac.Platform.Input;
using Tarmac.Platform.UI;

namespace Tarmac.Platform.Tests.UI;

/// <summary>A headless engine with one scene built by the test, scripted input and helpers to click in canvas units.</summary>
internal sealed class UiWorld
{
    public const float Dt = 1f / 60f;

    public UiWorld(Action<Engine> build, int screenWidth = 1280, int screenHeight = 720)
    {
        Engine = new Engine();
        Input = InputSystem.Of(Engine);
        Ui = UiSystem.Of(Engine);
        Source = Input.Scripted!;
        Source.SetScreenSize(screenWidth, screenHeight);
        Engine.Scenes.Register(new DelegateScene("T", build));
        Engine.Scenes.LoadScene("T");
        Step();
    }

    public Engine Engine { get; }

    public InputSystem Input { get; }

    public UiSystem Ui { get; }

    public ScriptedInputSource Source { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Dt);
    }

    /// <summary>Moves the pointer (window pixels), presses, steps, releases, steps: a click spread over two frames.</summary>
    public void Click(float x, float y)
    {
        Source.PointerMove(x, y);
        Step();
        Source.PointerDown();
        Step();
        Source.PointerUp();
        Step();
    }
}
