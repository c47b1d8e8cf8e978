using Tarmac.Game.City;
using Tarmac.Platform.Hosting;

namespace Tarmac.Game.Tests.City;

/// <summary>The game with the city built as scenery alone: no controller, car or driving screens.</summary>
internal static class SceneryOnly
{
    public static void Install(GameRuntime runtime)
    {
        TarmacGame.Install(runtime);
        runtime.Engine.Scenes.Register(new CityScene { WithGameplay = false });
    }
}
