using Tarmac.Platform.Core;

namespace Tarmac.Game.City.Levels;

/// <summary>The city's levels of this mode, in level order (being written).</summary>
public static class ParkingLevels
{
    /// <summary>What the menu shows of each level, in level order.</summary>
    public static IReadOnlyList<LevelInfo> Catalog { get; } = Array.Empty<LevelInfo>();

    public static GameObject[] Build(Engine engine, Transform parent) => Array.Empty<GameObject>();
}
