namespace Tarmac.Game.City.Levels;

/// <summary>What the menu shows of one level: its card's title and the area it is driven in.</summary>
public readonly record struct LevelInfo(string Title, string Area);

/// <summary>
/// The city's numbered levels as the menu lists them, one table per mode in level order, so the menu knows how
/// many levels there are and what to call them without building the city. Each table must have exactly one row
/// per level object its mode's file builds (<see cref="ParkingLevels"/>, <see cref="CheckpointRuns"/>,
/// <see cref="DrivingSchoolRoutes"/>), in the same order; a test loads the city and compares the counts.
/// </summary>
public static class LevelCatalog
{
    /// <summary>The parking levels.</summary>
    public static readonly IReadOnlyList<LevelInfo> Parking = new LevelInfo[]
    {
        new("LEVEL 1", "City"),
        new("LEVEL 2", "City"),
        new("LEVEL 3", "City"),
        new("LEVEL 4", "City"),
        new("LEVEL 5", "City"),
        new("LEVEL 6", "City"),
        new("LEVEL 7", "City"),
        new("LEVEL 8", "City"),
        new("LEVEL 9", "City"),
        new("LEVEL 10", "City"),
    };

    /// <summary>The checkpoint runs.</summary>
    public static readonly IReadOnlyList<LevelInfo> CheckPoints = new LevelInfo[]
    {
        new("LEVEL 1", "City"),
        new("LEVEL 2", "City"),
        new("LEVEL 3", "City"),
        new("LEVEL 4", "City"),
        new("LEVEL 5", "City"),
        new("LEVEL 6", "City"),
        new("LEVEL 7", "City"),
        new("LEVEL 8", "City"),
        new("LEVEL 9", "City"),
        new("LEVEL 10", "City"),
    };

    /// <summary>The driving-school routes.</summary>
    public static readonly IReadOnlyList<LevelInfo> DrivingSchool = new LevelInfo[]
    {
        new("LEVEL 1", "City"),
        new("LEVEL 2", "City"),
        new("LEVEL 3", "City"),
        new("LEVEL 4", "City"),
        new("LEVEL 5", "City"),
        new("LEVEL 6", "City"),
        new("LEVEL 7", "City"),
        new("LEVEL 8", "City"),
        new("LEVEL 9", "City"),
        new("LEVEL 10", "City"),
    };
}
