using Tarmac.Platform.Core;

namespace Tarmac.Platform.Tests.Rendering;

/// <summary>A fresh engine with one scene built by the caller.</summary>
internal static class RenderFixture
{
    public static Engine World(Action<Engine> build, int seed = 12345)
    {
        var e = new Engine(seed);
        e.Scenes.Register(new DelegateScene("T", build));
        e.Scenes.LoadScene("T");
        return e;
    }
}
