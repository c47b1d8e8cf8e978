namespace Tarmac.Game.World;

/// <summary>Tags and physics layers the scenery's colliders carry, as the driving rules read them.</summary>
public static class CityTags
{
    /// <summary>Drivable paved surfaces (the drift scorer counts only over these).</summary>
    public const string Road = "Road";

    /// <summary>Solid obstacles that break a drift: buildings, barriers, walls.</summary>
    public const string Wall = "Wall";

    public const string Untagged = "Untagged";

    /// <summary>The physics layer of the walls round the world's edge.</summary>
    public const int BoundaryLayer = 13;
}
