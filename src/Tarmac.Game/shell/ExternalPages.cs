namespace Tarmac.Game.Shell;

/// <summary>
/// The web pages the menu opens, all in one place so a release only has to change them here. They live on the
/// game's own project site; the rate-us page is the store prefix followed by the application's identifier.
/// </summary>
public static class ExternalPages
{
    /// <summary>The game's project site, which hosts every page below.</summary>
    public const string Site = "https://tarmac-game.github.io/";

    /// <summary>Identifier of the application on its store page.</summary>
    public const string ApplicationId = "tarmac.city.driving";

    /// <summary>Product-page address without the application identifier.</summary>
    public const string StorePagePrefix = Site + "store/?id=";

    /// <summary>The game's own product page, where players rate it.</summary>
    public const string StorePage = StorePagePrefix + ApplicationId;

    /// <summary>The privacy-policy document.</summary>
    public const string PrivacyPolicy = Site + "privacy/";

    /// <summary>The developer's page listing the other games.</summary>
    public const string DeveloperPage = Site + "games/";
}
