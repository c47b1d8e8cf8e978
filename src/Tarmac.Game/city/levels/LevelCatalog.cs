namespace Tarmac.Game.City.Levels;

/// <summary>What the menu shows of one level: its card's title and the area it is driven in.</summary>
public readonly record struct LevelInfo(string Title, string Area);

/// <summary>
/// The city's numbered levels as the menu lists them, one list per mode in level order, so the menu knows how many
/// levels there are and what to call them without building the city. Each list is made from the same table its
/// mode's file builds the levels from (<see cref="ParkingLevels"/>, <see cref="CheckpointRuns"/>,
/// <see cref="DrivingSchoolRoutes"/>), so the two cannot drift apart; a test loads the city and compares the counts.
/// </summary>
public static class LevelCatalog
{
    /// <summary>The parking levels.</summary>
    public static IReadOnlyList<LevelInfo> Parking => ParkingLevels.Catalog;

    /// <summary>The checkpoint runs.</summary>
    public static IReadOnlyList<LevelInfo> CheckPoints => CheckpointRuns.Catalog;

    /// <summary>The driving-school routes.</summary>
    public static IReadOnlyList<LevelInfo> DrivingSchool => DrivingSchoolRoutes.Catalog;

    /// <summary>A card title from a level's name: "RoundTheBlock" reads "ROUND THE BLOCK".</summary>
    public static string TitleOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var b = new System.Text.StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '_') { b.Append(' '); continue; }
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(name[i - 1]) && name[i - 1] != '_') b.Append(' ');
            b.Append(char.ToUpperInvariant(c));
        }
        return b.ToString();
    }

    /// <summary>The area of the city a point (x, z) lies in, by the menu's names of the areas.</summary>
    public static string AreaAt(float x, float z)
    {
        if (MathF.Abs(x) < CityLayout.CityHalf && MathF.Abs(z) < CityLayout.CityHalf) return "City";
        if (x <= CityLayout.OffroadX1) return "Offroad";
        if (x >= CityLayout.PortX0) return "SeaPort";
        if (z >= CityLayout.ApronZ0 - 40f) return "Airport";
        if (z <= CityLayout.ArenaZ1 + 40f) return "StuntsArena";
        return "City";
    }
}
