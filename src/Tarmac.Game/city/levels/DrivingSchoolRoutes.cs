using Tarmac.Platform.Core;

namespace Tarmac.Game.City.Levels;

/// <summary>The city's levels of this mode, in level order (being written).</summary>
public static class DrivingSchoolRoutes
{
    public static GameObject[] Build(Engine engine, Transform parent) => Array.Empty<GameObject>();
}
